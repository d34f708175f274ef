using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>Stands in for a piece owner: counts the pieces below it in its creation hook.</summary>
public sealed class PieceCounter : Component
{
    public int seenOnCreate = -1;

    protected internal override void OnCreate() => seenOnCreate = SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count;
}
