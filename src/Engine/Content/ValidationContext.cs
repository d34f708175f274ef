namespace Cubeburst.Engine;

/// <summary>Where a component's configured values came from, so a check can name the place.</summary>
public sealed class ValidationContext
{
    public ValidationContext(string file, string objectPath, string componentName)
    {
        File = file; ObjectPath = objectPath; ComponentName = componentName;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string ComponentName { get; }

    /// <summary>Stops the load with a message that names this place and <paramref name="field"/>.</summary>
    public void Fail(string field, string problem) =>
        throw new ContentException(File, ObjectPath, ComponentName + "." + field, problem);
}
