namespace Cubeburst.Engine.Content;

/// <summary>
/// Marks a shared asset type (material, mesh, clip, font…). Content refers to an asset by name;
/// the name resolves to a built-in registered in code or to the file "FOLDER/NAME.json" under content.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetAttribute : Attribute
{
    public AssetAttribute(string folder) => Folder = folder;
    public string Folder { get; }
}
