namespace Cubeburst.Engine.Core;

/// <summary>Layers by name (index = position, 32 at most), tags, and which layers collide.</summary>
public sealed class ProjectSettings
{
    public const int MaxLayers = 32;

    readonly string?[] layerNames = new string?[MaxLayers];
    readonly HashSet<string> tags = new(StringComparer.Ordinal) { "Untagged" };
    readonly uint[] collisionMasks = new uint[MaxLayers];

    public ProjectSettings()
    {
        layerNames[0] = "Default";
        Array.Fill(collisionMasks, uint.MaxValue);
    }

    public IReadOnlyCollection<string> Tags => tags;

    public IEnumerable<string> LayerNames
    {
        get { foreach (var n in layerNames) if (n != null) yield return n; }
    }

    public void SetLayer(int index, string name)
    {
        if (index < 0 || index >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(index), $"layer index {index} is outside 0 to 31");
        layerNames[index] = name;
    }

    public void AddTag(string tag) => tags.Add(tag);

    public bool HasTag(string tag) => tags.Contains(tag);

    /// <summary>Index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        for (int i = 0; i < MaxLayers; i++) if (layerNames[i] == name) return i;
        return -1;
    }

    public string? LayerName(int index) => index is >= 0 and < MaxLayers ? layerNames[index] : null;

    /// <summary>The bit of each named layer; unknown names add nothing.</summary>
    public int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int i = LayerIndex(n);
            if (i >= 0) m |= 1 << i;
        }
        return m;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide) { collisionMasks[a] |= 1u << b; collisionMasks[b] |= 1u << a; }
        else { collisionMasks[a] &= ~(1u << b); collisionMasks[b] &= ~(1u << a); }
    }

    public bool Collides(int a, int b) => (collisionMasks[a] & (1u << b)) != 0;

    /// <summary>Layers that layer <paramref name="a"/> collides with, as a bit mask.</summary>
    public uint CollisionMask(int a) => collisionMasks[a];
}
