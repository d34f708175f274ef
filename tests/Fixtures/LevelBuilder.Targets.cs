using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Fixtures;

/// <summary>Targets and figures built in code, the way content authors them, to put into a level.</summary>
public sealed partial class LevelBuilder
{
    public const float PieceSize = 0.1f;
    public const float PieceSpacing = 0.14f;

    /// <summary>A piece as content authors it: cube mesh, trigger box collider, name, size.</summary>
    public static SceneObject Piece(string name, Vector3 position, Material? material = null)
    {
        var o = Obj(name, new Voxel3(), new MeshRenderer { Mesh = null, SharedMaterial = material }, new BoxCollider { IsTrigger = true });
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(PieceSize);
        return o;
    }

    /// <summary>A prop at <paramref name="at"/> with a solid one-unit collider and a grid of pieces filling it.</summary>
    public static SceneObject Prop<T>(string name, Vector3 at, int perSide = 3) where T : DestructibleProp, new()
    {
        var model = Obj("Model", new MeshRenderer());
        var container = Obj("Voxels");
        float step = 0.3f;
        for (int x = 0; x < perSide; x++)
            for (int y = 0; y < perSide; y++)
                for (int z = 0; z < perSide; z++)
                    Piece("voxel", new Vector3((x - (perSide - 1) / 2f) * step, (y - (perSide - 1) / 2f) * step, (z - (perSide - 1) / 2f) * step))
                        .Transform.SetParent(container.Transform, keepWorldPose: false);
        var prop = new T { model = model, voxelsContainer = container };
        var o = Obj(name, prop, new Rigidbody { Mass = 5f }, new BoxCollider { Size = Vector3.One }, model, container);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>A chest of <paramref name="pieces"/> cubes in a row, standing <paramref name="ahead"/> units in front of its stop.</summary>
    public static (SceneObject Obj, Chest Chest) ChestAt(float x, float ahead, int pieces = 4)
    {
        var chest = new Chest();
        var model = Obj("Model");
        model.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var container = Obj("Voxels");
        for (int i = 0; i < pieces; i++)
        {
            var v = Obj("Voxel" + i, new Voxel3(), new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(0.25f), IsTrigger = true });
            v.Transform.LocalPosition = new Vector3(-0.375f + i * 0.25f, 0.5f, 0);
            v.Transform.SetParent(container.Transform, keepWorldPose: false);
        }
        chest.model = model;
        chest.voxelsContainer = container;
        var o = Obj("Chest", chest, new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(1f), Center = new Vector3(0, 0.5f, 0) }, model, container);
        o.Transform.LocalPosition = new Vector3(x, 0, ahead);
        return (o, chest);
    }

    /// <summary>
    /// A reward figure of <paramref name="cubes"/> cubes that fill at <paramref name="voxelsToReveal"/> points, under a last stop's
    /// figure list. The first cube is the palette's; with <paramref name="palette"/>, one palette cube wears each of its materials.
    /// </summary>
    public static (SceneObject Items, FinalItem Item) FinalItems(int cubes, int voxelsToReveal, Material[]? palette = null)
    {
        FinalItem? first = null;
        var items = Obj("FinalItems");
        for (int k = 0; k < 5; k++)
        {
            var container = Obj("Voxels");
            for (int i = 0; i < cubes; i++)
            {
                bool sample = palette == null ? i == 0 : i < palette.Length;
                var v = sample && palette != null
                    ? Obj(FinalItem.PaletteCubeName, new FinalVoxel(), new MeshRenderer { SharedMaterial = palette[i] })
                    : Obj(sample ? FinalItem.PaletteCubeName : "Cube" + i, new FinalVoxel());
                v.Transform.LocalPosition = new Vector3(0, i * 0.01f, 0);
                v.Transform.SetParent(container.Transform, keepWorldPose: false);
            }
            var label = new TextLabel();
            var percent = new FinalItemPercent { text = label };
            var glass = Obj("Glass");
            var item = new FinalItem { voxelsToReveal = voxelsToReveal, voxelsContainer = container, glassCube = glass, percent = percent, model = Obj("Model") };
            var o = Obj("Item" + k, item, container, glass, item.model, Obj("Percent", percent, label));
            o.Transform.LocalPosition = new Vector3(0, 0, 4);
            o.Transform.SetParent(items.Transform, keepWorldPose: false);
            first ??= item;
        }
        return (items, first!);
    }
}
