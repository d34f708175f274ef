/*
 * Carries a content failure both as one readable message and as separate parts, so a catcher can
 * get the place without parsing text.
 */
namespace Cubeburst.Engine.Content;

/// <summary>Bad content: names the file, the object path and the field, and what would fix it.</summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// Sets the message alone; File, ObjectPath, Field and Problem stay null.
    /// </summary>
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }

    public ContentException(string file, string? objectPath, string? field, string problem)
        : base(Format(file, objectPath, field, problem))
    {
        File = file; ObjectPath = objectPath; Field = field; Problem = problem;
    }

    public ContentException(string file, string? objectPath, string? field, string problem, Exception inner)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file; ObjectPath = objectPath; Field = field; Problem = problem;
    }

    public string? File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }
    public string? Problem { get; }

    /// <summary>
    /// Leaves out a null or empty object path or field: file "a.json", no object, field ".speed"
    /// and problem "got null" give "a.json: field .speed: got null".
    /// </summary>
    static string Format(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectPath)) where += ": object " + objectPath;
        if (!string.IsNullOrEmpty(field)) where += ": field " + field;
        return where + ": " + problem;
    }
}
