using Cubeburst.Engine.Content;

namespace Cubeburst.Engine.Core;

/// <summary>
/// A behaviour's hook threw. The message starts with where: the object's path, the component and the hook,
/// e.g. "/Game/Hero (Weapon).Update: ...", and the original exception is kept as the inner one.
/// </summary>
public sealed class HookException : Exception
{
    public HookException(Component component, string hook, Exception inner)
        : base($"{Where(component, hook)}: {inner.GetType().Name}: {inner.Message}", inner)
    {
        ObjectPath = component.IsAttached ? component.SceneObject.Path : null;
        ComponentName = component.GetType().Name;
        Hook = hook;
    }

    public string? ObjectPath { get; }
    public string ComponentName { get; }
    public string Hook { get; }

    static string Where(Component c, string hook) =>
        $"{(c.IsAttached ? c.SceneObject.Path : "(no object)")} ({c.GetType().Name}).{hook}";

    /// <summary>Only the first hook to fail is named; content errors keep their own message.</summary>
    internal static bool ShouldWrap(Exception e) => e is not HookException and not ContentException;
}
