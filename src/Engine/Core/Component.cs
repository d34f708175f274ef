using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Engine.Core;

/// <summary>
/// Base of every behaviour and engine component. Hooks: creation, first frame, frame, late frame,
/// contact and trigger. Public fields (and public settable properties of engine components) are
/// the configured fields that content binds and clones copy.
/// </summary>
public abstract class Component
{
    SceneObject? sceneObject;
    bool enabled = true;
    bool resting;

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsEnabledNotified;
    // Places in the tick lists, in creation order; -1 when the component has no such tick (or is not created yet).
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is on no scene object; add it with SceneObject.AddComponent before using its object or transform");
    public Transform Transform => SceneObject.Transform;
    public bool IsAttached => sceneObject != null;

    /// <summary>The runtime of the scene this component lives in.</summary>
    public Runtime Runtime => sceneObject?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} is in no scene; add it to an object of a scene first");

    /// <summary>A disabled component gets no frame ticks and engine components stop taking part.</summary>
    [NotConfigured]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject != null && sceneObject.Scene != null && sceneObject.Scene.IsLive)
                sceneObject.Runtime!.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// A resting component skips its frame and late ticks until woken, keeping its place in the tick order.
    /// Unlike disabling it runs no enable or disable hook, and its first-frame hook, contacts and triggers go on.
    /// Set during a frame, it takes effect when the tick pass reaches the component: a component put to rest gets
    /// no further ticks that frame; one woken ticks this frame if its turn has not passed yet.
    /// </summary>
    [NotConfigured]
    public bool Resting
    {
        get => resting;
        protected set
        {
            if (resting == value) return;
            resting = value;
            if (UpdateSlot >= 0 || LateUpdateSlot >= 0) sceneObject?.Runtime?.Lifecycle.OnRestingChanged(this);
        }
    }

    /// <summary>Active in hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject != null && sceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    // Short hands for the services behaviours use most.
    protected GameTime Time => Runtime.Time;
    protected PointerInput Input => Runtime.Input;
    protected DebugLog Log => Runtime.Log;
    protected Rng Random => Runtime.Random;
    protected PreferencesStore Prefs => Runtime.Prefs;
    protected AudioService Audio => Runtime.Audio;

    /// <summary>Runs once, the first time the object is active in hierarchy.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once, before the component's first frame tick.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    /// <summary>Two solid colliders started touching; <paramref name="contact"/> names the other side.</summary>
    protected internal virtual void OnContact(in Contact contact) { }

    /// <summary>A collider started overlapping a trigger; <paramref name="contact"/> names the other side.</summary>
    protected internal virtual void OnTrigger(in Contact contact) { }

    /// <summary>Became active and enabled (after creation).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Stopped being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>The object's layer changed.</summary>
    protected internal virtual void OnLayerChanged() { }

    /// <summary>Checks configured values after content binding; report problems with <see cref="ValidationContext.Fail"/>.</summary>
    protected internal virtual void OnValidate(ValidationContext context) { }

    /// <summary>
    /// Engine components make here what their first activation would otherwise allocate (solver shapes, particle
    /// buffers), once, when their object is built: at scene load or in the clone. Hidden and pooled objects shown
    /// mid-level then allocate nothing. No behaviour code runs here, and no hook order changes.
    /// </summary>
    internal virtual void Prepare() { }

    /// <summary>Called on the copy after a clone has copied every configured field.</summary>
    protected internal virtual void OnCloned(Component source) { }

    protected SceneObject? Find(string path) => Runtime.Find(path);

    /// <summary>The <typeparamref name="T"/> that this component's scene serves (its own, else the process's); null when none does.</summary>
    protected T? FindService<T>() where T : class => sceneObject?.Scene?.Services.Find<T>();

    /// <summary>The main camera of this component's runtime, null when none is active.</summary>
    protected Camera? MainCamera => Camera.MainOf(Runtime);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
