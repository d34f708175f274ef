namespace Cubeburst.Engine.Core;

/// <summary>Runs the hooks in the orders the engine promises: creation depth first, ticks in creation order.</summary>
internal sealed class Lifecycle
{
    readonly Runtime runtime;
    readonly List<Component> pendingStart = new();
    readonly List<Component> updates = new();
    readonly List<Component> lateUpdates = new();
    // Beside each tick list, whether its component rests: the passes skip long runs of idle components by
    // scanning these bytes, without touching the components themselves.
    readonly List<bool> updateResting = new();
    readonly List<bool> lateUpdateResting = new();

    internal Lifecycle(Runtime runtime) => this.runtime = runtime;

    internal int PendingStartCount => pendingStart.Count;

    // Components built for the scene so far (nothing is destroyed during a level): room kept in the lists for all.
    int expected;

    /// <summary>Room for <paramref name="components"/> more components to be created without the lists growing.</summary>
    internal void Reserve(int components)
    {
        expected += components;
        pendingStart.EnsureCapacity(expected);
        updates.EnsureCapacity(expected);
        lateUpdates.EnsureCapacity(expected);
        updateResting.EnsureCapacity(expected);
        lateUpdateResting.EnsureCapacity(expected);
    }

    internal void Clear()
    {
        expected = 0;
        pendingStart.Clear();
        // Components of the old scene keep no places in the new scene's lists.
        for (int i = 0; i < updates.Count; i++) updates[i].UpdateSlot = -1;
        for (int i = 0; i < lateUpdates.Count; i++) lateUpdates[i].LateUpdateSlot = -1;
        updates.Clear();
        lateUpdates.Clear();
        updateResting.Clear();
        lateUpdateResting.Clear();
    }

    internal void OnRestingChanged(Component c)
    {
        if (c.UpdateSlot >= 0) updateResting[c.UpdateSlot] = c.Resting;
        if (c.LateUpdateSlot >= 0) lateUpdateResting[c.LateUpdateSlot] = c.Resting;
    }

    /// <summary>Creation hooks for a subtree that just became active, parent before children, components in order.</summary>
    internal void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return; // a hook hid this object again
            CreateAndEnable(comps[i]);
        }
        var ch = obj.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            Activate(ch[i].SceneObject);
        }
    }

    internal void CreateAndEnable(Component c)
    {
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            pendingStart.Add(c);
            if (Overrides(c, nameof(Component.OnUpdate)))
            {
                c.UpdateSlot = updates.Count;
                updates.Add(c);
                updateResting.Add(c.Resting);
            }
            if (Overrides(c, nameof(Component.OnLateUpdate)))
            {
                c.LateUpdateSlot = lateUpdates.Count;
                lateUpdates.Add(c);
                lateUpdateResting.Add(c.Resting);
            }
            try { c.OnCreate(); }
            catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, "Create", e); }
        }
        if (c.Enabled && !c.IsEnabledNotified && c.SceneObject.ActiveInHierarchy)
        {
            c.IsEnabledNotified = true;
            Enable(c);
        }
    }

    internal void Deactivate(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsEnabledNotified) { c.IsEnabledNotified = false; Disable(c); }
        }
        var ch = obj.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Deactivate(ch[i].SceneObject);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.IsCreated) return;
        bool should = c.Enabled && c.SceneObject.ActiveInHierarchy;
        if (should && !c.IsEnabledNotified) { c.IsEnabledNotified = true; Enable(c); }
        else if (!should && c.IsEnabledNotified) { c.IsEnabledNotified = false; Disable(c); }
    }

    static void Enable(Component c)
    {
        try { c.OnEnable(); }
        catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, "Enable", e); }
    }

    static void Disable(Component c)
    {
        try { c.OnDisable(); }
        catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, "Disable", e); }
    }

    /// <summary>Delivers a contact or trigger event, naming the component if its hook throws.</summary>
    internal static void SendContact(Component c, in Contact contact, bool trigger)
    {
        try
        {
            if (trigger) c.OnTrigger(in contact);
            else c.OnContact(in contact);
        }
        catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, trigger ? "Trigger" : "Contact", e); }
    }

    /// <summary>First-frame hooks of every created component whose object is active; others wait.</summary>
    internal void RunStarts()
    {
        int write = 0;
        // Hooks may create more components; they join this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsActiveAndEnabled)
            {
                c.IsStarted = true;
                try { c.OnStart(); }
                catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, "Start", e); }
            }
            else pendingStart[write++] = c;
        }
        pendingStart.RemoveRange(write, pendingStart.Count - write);
    }

    internal void RunUpdates()
    {
        for (int i = 0; i < updates.Count; i++)
        {
            if (updateResting[i] && (i = NextAwake(updateResting, i)) < 0) break;
            var c = updates[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); }
            catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, "Update", e); }
        }
    }

    internal void RunLateUpdates()
    {
        for (int i = 0; i < lateUpdates.Count; i++)
        {
            if (lateUpdateResting[i] && (i = NextAwake(lateUpdateResting, i)) < 0) break;
            var c = lateUpdates[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) when (HookException.ShouldWrap(e)) { throw new HookException(c, "LateUpdate", e); }
        }
    }

    /// <summary>The first place from <paramref name="from"/> on whose component is awake, or -1.</summary>
    static int NextAwake(List<bool> resting, int from)
    {
        int k = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(resting)[from..].IndexOf(false);
        return k < 0 ? -1 : from + k;
    }

    static readonly Dictionary<(Type, string), bool> overrideCache = new();

    static bool Overrides(Component c, string method)
    {
        var key = (c.GetType(), method);
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue(key, out bool v)) return v;
            var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            overrideCache[key] = v;
            return v;
        }
    }
}
