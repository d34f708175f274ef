using System.Numerics;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>
/// A target that falls apart into voxel pieces. A piece finds the nearest owner above it when it is created and
/// passes its strikes and events to it; the controller pays the owner's reward when its first piece lands after it
/// is finished.
/// </summary>
public interface IPieceOwner : ICheckpointTarget
{
    /// <summary>The owner's pieces, in the order it found them.</summary>
    IReadOnlyList<Voxel3> Voxels { get; }

    /// <summary>True once its pieces have replaced its solid model.</summary>
    bool IsVoxelized { get; }

    /// <summary>Set by the controller once the owner's reward has been paid.</summary>
    bool DestructionRewarded { get; set; }

    /// <summary>The points its destruction adds to the counter.</summary>
    int VoxelReward(GlobalSettings? settings);

    /// <summary>The coins it throws when broken apart.</summary>
    int Coins { get; }

    /// <summary>A bullet at <paramref name="bulletAt"/> entered one of its attached pieces, which has just come loose.</summary>
    void OnPieceStruck(Voxel3 piece, Vector3 bulletAt, bool isCharged);

    // Only an owner that moves with its pieces (an enemy) needs to hear of them growing and coming loose.
    void OnPieceShowStarted() { }
    void OnPieceShowFinished() { }
    void OnPieceDetached(Voxel3 piece) { }
}
