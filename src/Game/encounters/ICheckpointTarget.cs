using System.Numerics;
using Cubeburst.Engine.Core;

namespace Cubeburst.Play.Encounters;

/// <summary>
/// Something a checkpoint gathers from its subtree and walks when it is fought: whether it holds the stop, what a
/// barrel's blast and a disco ball's spray do to it, and whether it draws the hero's look. A kind of target
/// implements this on its own component; the checkpoint, the barrels and the disco ball need no change for it.
/// </summary>
public interface ICheckpointTarget
{
    SceneObject SceneObject { get; }
    Transform Transform { get; }

    /// <summary>
    /// Where the kind comes among a stop's targets; blasts, sprays and the look reach them kind by kind in this
    /// order, each kind in hierarchy order. The shipped kinds take 0 to 4; a new kind takes a larger number.
    /// </summary>
    int GatherOrder { get; }

    /// <summary>Dead, broken apart or exploded: out of the fight.</summary>
    bool IsFinished { get; }

    /// <summary>The stop is won only once every target that holds it is finished.</summary>
    bool HoldsStop { get; }

    /// <summary>How the watch of a stop names the kind in its warnings ("an enemy"), and what it counts as once given up ("dead").</summary>
    string Noun => "a " + GetType().Name.ToLowerInvariant();
    string FinishedWord => "destroyed";

    /// <summary>A target that holds the stop but went out of reach is given up on: it counts as finished from now on.</summary>
    void GiveUp();

    /// <summary>The blast of <paramref name="source"/> at <paramref name="p"/> reaches this target of its checkpoint.</summary>
    void TakeBlast(Checkpoint checkpoint, Barrel source, Vector3 p, float force, float radius, float upwardModifier);

    /// <summary>False when a disco ball's spray passes this target by; else where the spray aims and whether it is in pieces (the second bullet pool).</summary>
    bool SprayAim(out Vector3 aim, out bool inPieces);

    /// <summary>
    /// False when the target does not draw the hero's look now; else the point it draws it to, with a weight of 1, or
    /// growing as it nears the look's reference point when <paramref name="byNearness"/>.
    /// </summary>
    bool DrawsLook(out Vector3 point, out bool byNearness);
}
