namespace Cubeburst.Play.Flow.Validation;

/// <summary>
/// One fault a level check found: the object it concerns (a scene path, or none for the file as a whole), what is
/// wrong, and the file to name when it is not the scene's own (the project settings, say). A warning does not fail.
/// </summary>
public readonly record struct LevelProblem(string? ObjectPath, string Text, bool IsWarning = false, string? File = null);
