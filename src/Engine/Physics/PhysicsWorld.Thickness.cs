using System.Numerics;

namespace Cubeburst.Engine;

// How thin the things a body can meet are, to tell when a fast body could pass through one in a step.
public sealed partial class PhysicsWorld
{
    // Per layer, the smallest extent (scene units) of any solid collider seen on it since the scene loaded. Only
    // ever lowered while the scene lasts: a collider that leaves or grows keeps its old figure, which errs towards
    // continuous collision, never away from it.
    readonly float[] thinnest = NewThinnest();
    // Per layer, the thinnest solid collider on any layer it collides with; rebuilt when a figure above is lowered.
    readonly float[] thinnestMet = new float[32];
    int thinnestVersion, thinnestMetVersion = -1;

    static float[] NewThinnest()
    {
        var a = new float[32];
        Array.Fill(a, float.PositiveInfinity);
        return a;
    }

    /// <summary>
    /// Records a solid collider as something bodies can meet. A collider on a body that always uses continuous
    /// collision is left out: that body's own sweep finds the pair.
    /// </summary>
    void NoteThickness(Collider c, Vector3 worldScale)
    {
        if (c.TriggerCache || (c.Attached != null && c.Attached.Ccd)) return;
        int layer = c.LayerCache & 31;
        float t = c.MinExtent(worldScale);
        if (!(t < thinnest[layer])) return;
        thinnest[layer] = t;
        thinnestVersion++;
    }

    /// <summary>The thinnest solid collider a collider on <paramref name="layer"/> can meet (scene units).</summary>
    float ThinnestMet(int layer)
    {
        if (thinnestMetVersion != thinnestVersion)
        {
            for (int a = 0; a < 32; a++)
            {
                float m = float.PositiveInfinity;
                for (int b = 0; b < 32; b++)
                    if (thinnest[b] < m && collision.Collides(a, b)) m = thinnest[b];
                thinnestMet[a] = m;
            }
            thinnestMetVersion = thinnestVersion;
        }
        return thinnestMet[layer & 31];
    }

    /// <summary>
    /// How far a body may move in one step and still meet whatever lies in its way: its own smallest extent plus
    /// that of the thinnest thing its colliders can meet. Debris thrown over thick ground needs no sweep; a shot
    /// at a thin pane still gets one.
    /// </summary>
    float SafeStep(Rigidbody rb)
    {
        var cols = rb.Colliders;
        float met = float.PositiveInfinity;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.TriggerCache) continue;
            float m = ThinnestMet(c.LayerCache);
            if (m < met) met = m;
        }
        if (float.IsPositiveInfinity(met)) return rb.MinExtent; // it meets nothing solid (yet): as before
        return rb.MinExtent + met;
    }

    void ResetThickness()
    {
        Array.Fill(thinnest, float.PositiveInfinity);
        thinnestVersion++;
    }
}
