/*
 * Supplies the data types and components that content tests fill and inspect. Kinds covers plain
 * values, nested objects, lists and assets, while Links covers references to scene objects and
 * components. Health and Journal override engine hooks, so their effects show when validation or
 * creation runs. Journal's counts are static and shared by the whole test process.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Tests.Engine.Content;

public enum Gait { Walk, Run, Crawl }

public struct Span2 { public float min; public float max; }

public sealed class Stats
{
    public int hp = 10;
    public float armor = 1f;
    public Span2 reach;
    public List<Vector3> spots = new();
}

[Asset("materials")]
public sealed class TestMaterial
{
    public Color color = Color.White;
    public float shine;
    public TestMaterial? fallback;
}

/// <summary>One field of every kind content can set.</summary>
public sealed class Kinds : Component
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double precise;
    public string? label = "default";
    public Gait gait;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    /// <summary>
    /// Starts as Identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color tint2;
    public int[] ints = Array.Empty<int>();
    public List<string> words = new();
    public Span2 span;
    public Stats stats = new();
    public Span2[] spans = Array.Empty<Span2>();
    public TestMaterial? material;
    public TestMaterial? builtIn;
    public float Power { get; set; }
    [NotConfigured] public float secret;
    public readonly int fixedValue = 0;
}

/// <summary>References of every kind.</summary>
public sealed class Links : Component
{
    public SceneObject? target;
    public Transform? anchor;
    public Kinds? kinds;
    /// <summary>
    /// Declared as the base Component, so the field's type alone does not say which component
    /// belongs here.
    /// </summary>
    public Component? picked;
    public Links[] others = Array.Empty<Links>();
    public List<Transform> points = new();
    public SceneObject? cleared;
}

/// <summary>A content check: health must be positive.</summary>
public sealed class Health : Component
{
    public int hp = 3;

    protected internal override void OnValidate(ValidationContext context)
    {
        // Zero and negative values fail; 1 is the lowest value that passes.
        if (hp <= 0) context.Fail("hp", "must be above 0");
    }
}

/// <summary>Counts creation hooks per key, so a test can see which hooks ran.</summary>
public sealed class Journal : Component
{
    /// <summary>
    /// Nothing here clears the counts, so a test needs a key of its own to read an exact number.
    /// </summary>
    public static readonly ConcurrentDictionary<string, int> Created = new();
    /// <summary>
    /// Must be set before OnCreate runs, or the count goes to the shared empty key.
    /// </summary>
    public string key = "";

    protected internal override void OnCreate() => Created.AddOrUpdate(key, 1, (_, n) => n + 1);
}

/// <summary>A component whose own field is called type, as the class name's key is.</summary>
public sealed class Posed : Component
{
    public Gait type;
    public int count;
}
