using System.Numerics;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Core;

/// <summary>Local pose under a parent; world values are derived and cached.</summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    // Most objects are leaves (every voxel piece is one): they share one empty list and get their own at a first child.
    static readonly List<Transform> NoChildren = new(0);
    List<Transform> children = NoChildren;

    bool worldDirty = true;
    // Stale: the world values are out of date and nothing has read them or the version since they went so, here or
    // anywhere below; then everything below is stale too, and a move above need not tell it again.
    bool stale, allChildrenStale;
    int version;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Bumped whenever this transform's world pose may have changed (its own or an ancestor's move).</summary>
    public int Version
    {
        get
        {
            if (stale) Unstale();
            return version;
        }
    }

    /// <summary>Bumped whenever its own local values or its parent change, but not when only an ancestor moves.</summary>
    public int LocalVersion { get; private set; }

    /// <summary>Bumped whenever a direct child's own local values change or a child comes or goes.</summary>
    public int ChildrenVersion { get; private set; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    /// <summary>Room for <paramref name="count"/> children in all, so parenting that many here allocates nothing.</summary>
    public void ReserveChildren(int count)
    {
        if (count > children.Count) OwnChildren.EnsureCapacity(count);
    }

    List<Transform> OwnChildren => children != NoChildren ? children : children = new List<Transform>();

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            Invalidate();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (no skew).</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(SafeDiv(d.X, worldScale.X), SafeDiv(d.Y, worldScale.Y), SafeDiv(d.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>Rotates by an angle about an axis taken in world space or in this transform's own frame.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => Rotation = Mathx.LookRotation(worldPoint - Position, Vector3.UnitY);

    /// <summary>Moves under a new parent. With <paramref name="keepWorldPose"/> the world pose is kept; otherwise the local values are kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot put {SceneObject.Path} under {newParent!.SceneObject.Path}: that is inside it; choose a parent outside its subtree");

        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        if (parent != null) { parent.children.Remove(this); parent.ChildrenVersion++; }
        else oldScene?.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent != null) parent.OwnChildren.Add(this);
        else oldScene?.AddRoot(SceneObject);
        var newScene = parent?.SceneObject.Scene ?? oldScene;
        if (newScene != oldScene) SceneObject.SetSceneRecursive(newScene);

        if (keepWorldPose) SetWorldPose(wp, wr, ws);
        Invalidate();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Sets the local values that give this world pose under the current parent.</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var ps = parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        SetWorldPose(position, rotation);
    }

    /// <summary>Bumped by every pose change anywhere, so a query can tell cheaply whether anything moved.</summary>
    internal static int ChangeStamp;

    /// <summary>Sets world position and rotation together (one invalidation), as physics does for every moving body.</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (parent == null) { localPosition = position; localRotation = q; }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
        }
        Invalidate();
    }

    internal void Invalidate()
    {
        LocalVersion++;
        if (parent != null) parent.ChildrenVersion++;
        InvalidateWorld();
    }

    void InvalidateWorld()
    {
        ChangeStamp++;
        worldDirty = true;
        version++;
        stale = true;
        if (allChildrenStale) return;
        for (int i = 0; i < children.Count; i++) if (!children[i].stale) children[i].InvalidateWorld();
        allChildrenStale = true;
    }

    /// <summary>Its version or world values are being read: it and the stale ones above it are no longer stale.</summary>
    void Unstale()
    {
        for (var t = this; t != null && t.stale; t = t.parent)
        {
            t.stale = false;
            if (t.parent != null) t.parent.allChildrenStale = false;
        }
    }

    void Refresh()
    {
        if (!worldDirty) return;
        if (stale) Unstale();
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            worldPosition = parent.worldPosition + Vector3.Transform(parent.worldScale * localPosition, parent.worldRotation);
        }
        localToWorld = Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        worldDirty = false;
    }

    internal void AttachChildUnchecked(Transform child)
    {
        child.parent = this;
        OwnChildren.Add(child);
        child.Invalidate();
    }
}
