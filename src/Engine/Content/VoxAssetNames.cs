using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Content;

/// <summary>
/// Asset names that lead into a voxel model: the mesh "NAME.vox" (the whole model), "NAME.vox#REGION"
/// (one region around its pivot), "NAME.vox@INDEX" (the unit cube of one palette colour), and the
/// material "NAME.vox" (the model's palette).
/// </summary>
internal static class VoxAssetNames
{
    public const string Extension = ".vox";

    /// <summary>The model of a runtime by name, loaded once; a <see cref="ContentException"/> naming the file when it is missing or bad.</summary>
    public static VoxModelAsset Model(Runtime runtime, string name) =>
        runtime.Assets.Get<VoxModelAsset>(name) ?? throw new ContentException(VoxModelAsset.Folder + "/" + name + Extension, null, null, "no such model");

    /// <summary>The mesh or material a name gives, or null when the name is not a model's.</summary>
    internal static object? Resolve(Runtime runtime, Type type, string name)
    {
        int at = name.IndexOf(Extension, StringComparison.Ordinal);
        if (at <= 0) return null;
        var model = name.Substring(0, at);
        var rest = name.AsSpan(at + Extension.Length);
        string File() => VoxModelAsset.Folder + "/" + model + Extension;
        if (type == typeof(Material))
        {
            if (rest.Length != 0) throw new ContentException(File(), null, null, $"the material of a model is named '{model}{Extension}', not '{name}'");
            return Model(runtime, model).Material;
        }
        var asset = Model(runtime, model);
        if (rest.Length == 0) return asset.Solid(null);
        if (rest[0] == '#')
        {
            var region = rest.Slice(1).ToString();
            return asset.Solid(asset.Region(region) ?? throw new ContentException(File(), null, null,
                $"no region '{region}' (regions come from {VoxModelAsset.Folder}/{model}.json)" + ContentNames.Suggest(region, asset.Regions.Select(r => r.Name))));
        }
        if (rest[0] == '@' && int.TryParse(rest.Slice(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index) && index is >= 1 and <= 255)
            return asset.Cube(index);
        throw new ContentException(File(), null, null, $"a mesh of a model is named '{model}{Extension}', '{model}{Extension}#REGION' or '{model}{Extension}@INDEX' (1 to 255), not '{name}'");
    }
}
