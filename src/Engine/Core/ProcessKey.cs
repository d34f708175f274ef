namespace Cubeburst.Engine.Core;

/// <summary>
/// The key of one value that outlives scene loads (see <see cref="ProcessValues"/>): one static instance per value,
/// so the value's type is known where it is read and two values never share a key by their spelling.
/// </summary>
public sealed class ProcessKey<T>
{
    public ProcessKey(string name) => Name = name;

    /// <summary>What the value is, for messages and the debugger.</summary>
    public string Name { get; }

    public override string ToString() => Name;
}
