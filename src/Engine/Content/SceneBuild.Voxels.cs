/*
 * Expands queued "voxels" blocks into child objects. One MakePieces takes a scope's blocks off the
 * queue; the other checks a block completely, then walks the model's cells or hands over to
 * MakeScenery. Both routes attach each new object, give it the template's settings through
 * TakeTemplate, add a renderer, and leave the template components to AddTemplateComponents, which
 * queues their JSON in binds. The piece count runs on across blocks, so earlier blocks leave less
 * room for later ones.
 */
using System.Numerics;
using System.Text.Json;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Content;

/// <summary>
/// Pieces from a voxel model: an object with "voxels" gets one child object per filled cell of the model,
/// made while the file's tree is built (so overrides, references and clones see them as authored objects).
/// </summary>
internal sealed partial class SceneBuild
{
    static readonly string[] VoxelsKeys = { "model", "size", "piece", "regions", "sampleName", "scenery" };
    static readonly string[] PieceKeys = { "name", "layer", "tag", "active", "components" };

    /// <summary>
    /// A block waits here with its holder and scope; blocks of other scopes stay queued when one
    /// scope is expanded.
    /// </summary>
    readonly List<(SceneObject Holder, JsonElement Block, FileScope Scope)> pendingVoxels = new();

    /// <summary>Voxel pieces this load has made so far, held to <see cref="VoxelPieceBudget.MaxPiecesPerScene"/>.</summary>
    int voxelPieces;

    /// <summary>Makes the pieces asked for in <paramref name="scope"/>; runs once its whole tree exists, so region containers may come later in the file.</summary>
    void MakePieces(FileScope scope)
    {
        for (int i = 0; i < pendingVoxels.Count; i++)
        {
            var (holder, block, s) = pendingVoxels[i];
            if (s != scope) continue;
            // Stepping i back makes the loop visit the entry that slides into the freed slot.
            pendingVoxels.RemoveAt(i--);
            MakePieces(holder, block, s);
        }
    }

    void MakePieces(SceneObject holder, JsonElement block, FileScope scope)
    {
        // Builds the exception for callers to throw: ".size" is reported as "voxels.size", and an
        // empty field means the whole block.
        ContentException Bad(string field, string problem) => Fail(scope, holder, "voxels" + field, problem);
        if (block.ValueKind != JsonValueKind.Object) throw Bad("", "expected an object { \"model\": NAME, \"size\": EDGE, \"piece\": { ... } }");
        // A default element has the kind Undefined, which marks a key that was not written. An
        // explicit null has the kind Null instead, so it fails the checks below and does not count
        // as left out. If a key is repeated, the last one wins.
        JsonElement model = default, size = default, piece = default, regions = default, sampleName = default, scenery = default;
        foreach (var p in block.EnumerateObject())
        {
            if (p.NameEquals("model"u8)) model = p.Value;
            else if (p.NameEquals("size"u8)) size = p.Value;
            else if (p.NameEquals("piece"u8)) piece = p.Value;
            else if (p.NameEquals("regions"u8)) regions = p.Value;
            else if (p.NameEquals("sampleName"u8)) sampleName = p.Value;
            else if (p.NameEquals("scenery"u8)) scenery = p.Value;
            else throw Bad("." + p.Name, "unknown key" + ContentNames.Suggest(p.Name, VoxelsKeys));
        }

        if (model.ValueKind != JsonValueKind.String) throw Bad(".model", "expected the name of a model in models/ (without \".vox\")");
        var modelName = model.GetString()!;
        if (modelName.EndsWith(VoxAssetNames.Extension, StringComparison.Ordinal)) throw Bad(".model", $"name the model without \".vox\": '{modelName[..^4]}'");
        VoxModelAsset asset;
        // Only an error that names no object gets this holder's path; one that already has a path
        // goes through unchanged.
        try { asset = VoxAssetNames.Model(runtime, modelName); }
        catch (ContentException ex) when (ex.ObjectPath == null) { throw new ContentException(scope.File, scope.PathOf(holder), "voxels.model", ex.Message, ex); }

        bool asScenery = false;
        if (scenery.ValueKind != JsonValueKind.Undefined)
        {
            if (scenery.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(".scenery", "expected true (the solid model, no pieces) or false, got " + BindContext.Describe(scenery));
            asScenery = scenery.ValueKind == JsonValueKind.True;
            if (asScenery && regions.ValueKind != JsonValueKind.Undefined) throw Bad(".regions", "scenery makes no pieces, so it has no regions to send them by; leave out \"regions\" or \"scenery\"");
            if (asScenery && sampleName.ValueKind != JsonValueKind.Undefined) throw Bad(".sampleName", "scenery makes no pieces to name; leave out \"sampleName\" or \"scenery\"");
        }

        // The budget counts what the model would make, before any piece is made; scenery makes none.
        int count = asScenery ? 0 : asset.Model.Voxels.Length;
        if (count > VoxelPieceBudget.MaxPiecesPerModel)
            throw Bad(".model", $"{asset.File}: {count} voxels would make {count} pieces; one model may make at most {VoxelPieceBudget.MaxPiecesPerModel}. "
                + "Draw a model this big as scenery, its solid mesh with no pieces: add \"scenery\": true");
        // Reaching the limit exactly is allowed; the running count grows only once both checks
        // have passed.
        if (voxelPieces + count > VoxelPieceBudget.MaxPiecesPerScene)
            throw Bad(".model", $"{asset.File}: its {count} pieces bring this scene's voxel pieces to {voxelPieces + count}; a scene may have at most {VoxelPieceBudget.MaxPiecesPerScene}. "
                + "Draw some models as scenery (\"scenery\": true: their solid mesh, no pieces) or use fewer");
        voxelPieces += count;

        float edge = 1;
        if (size.ValueKind != JsonValueKind.Undefined)
        {
            // A number too large for a float reads as infinity, which is above 0, so the finite
            // test is needed as well.
            if (size.ValueKind != JsonValueKind.Number || !(size.GetSingle() > 0) || !float.IsFinite(size.GetSingle()))
                throw Bad(".size", "expected the edge of one piece in scene units, above 0, got " + BindContext.Describe(size));
            edge = size.GetSingle();
        }

        // The template every piece is made from.
        string? pieceName = null;
        Settings set = default;
        JsonElement components = default;
        if (piece.ValueKind != JsonValueKind.Undefined)
        {
            if (piece.ValueKind != JsonValueKind.Object) throw Bad(".piece", "expected an object { \"name\": ..., \"layer\": ..., \"components\": [ ... ] }");
            foreach (var p in piece.EnumerateObject())
            {
                // Pose keys are refused before Take can accept them, because the pose comes from
                // the cell. Any other key goes to Take, which stores the value in set or returns
                // false for a key it does not know.
                var key = RawJson.Key(p);
                if (key.SequenceEqual("name"u8)) pieceName = ReadName(p.Value, scope, holder, "voxels.piece");
                else if (key.SequenceEqual("components"u8)) components = p.Value;
                else if (key.SequenceEqual("position"u8) || key.SequenceEqual("rotation"u8) || key.SequenceEqual("scale"u8) || !set.Take(key, p.Value))
                    throw Bad(".piece." + p.Name, "a piece template sets only " + string.Join(", ", PieceKeys) + ContentNames.Suggest(p.Name, PieceKeys));
            }
        }
        // Kinds are looked up and checked once here, before any object is made, and then shared by
        // all the objects of this block.
        var kinds = new List<(ComponentKind Kind, JsonElement Json)>();
        if (components.ValueKind != JsonValueKind.Undefined)
        {
            if (components.ValueKind != JsonValueKind.Array) throw Bad(".piece.components", "expected an array of components");
            int i = 0;
            foreach (var e in components.EnumerateArray())
            {
                var field = ".piece." + ComponentField(i++);
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type"u8, out var t) || t.ValueKind != JsonValueKind.String)
                    throw Bad(field, "expected an object { \"type\": ... }");
                var kind = source.Catalog.Component(t, out var problem) ?? throw Bad(field + ".type", problem!);
                if (kind.Name == nameof(MeshRenderer)) throw Bad(field + ".type", "every piece gets its MeshRenderer (its voxel's colour) from the model; leave it out");
                kinds.Add((kind, e));
            }
        }

        // Scenery leaves only after the template is checked, since it gets the same settings and
        // components as pieces do.
        if (asScenery)
        {
            MakeScenery(holder, asset, edge, pieceName ?? "block", set, kinds, scope);
            return;
        }

        string? sample = null;
        if (sampleName.ValueKind != JsonValueKind.Undefined) sample = ReadName(sampleName, scope, holder, "voxels.sampleName");

        // Regions named here name their pieces and may send them under another container.
        var used = new List<(VoxRegion Region, SceneObject Container)>();
        if (regions.ValueKind != JsonValueKind.Undefined)
        {
            if (regions.ValueKind != JsonValueKind.Object) throw Bad(".regions", "expected an object { \"REGION\": \"container path\" }");
            foreach (var p in regions.EnumerateObject())
            {
                var field = ".regions." + p.Name;
                var region = asset.Region(p.Name) ?? throw Bad(field, $"no region '{p.Name}' in {VoxModelAsset.Folder}/{modelName}.json"
                    + ContentNames.Suggest(p.Name, asset.Regions.Select(r => r.Name)));
                if (p.Value.ValueKind != JsonValueKind.String) throw Bad(field, "expected the path of the object its pieces go under (\".\" for this one)");
                // No child index is passed, so the path is resolved by walking the tree as it
                // stands now.
                var container = ReferencePath.Resolve(p.Value.GetString(), holder, roots, out var typeName, out var problem);
                if (container == null) throw Bad(field, $"no object '{p.Value.GetString()}': {problem}");
                if (typeName.Length > 0) throw Bad(field, "a container is an object path, without ':Type'");
                used.Add((region, container));
            }
        }

        var holderPose = holder.Transform;
        var holderRot = holderPose.Rotation;
        var pieceScale = new Vector3(edge);
        // Used for pieces under another container: a holder with world scale 2 and an edge of 0.5
        // gives a world size of 1.
        var worldScale = holderPose.LossyScale * edge;
        // One flag per colour value, so the sample name goes to the first piece of each colour;
        // values must stay below 256.
        Span<bool> sampled = stackalloc bool[256];
        SceneObject? first = null;
        // The order y, then z, then x fixes the order of the children and which piece counts as
        // the first of its colour.
        for (int y = 0; y < asset.Height; y++)
            for (int z = 0; z < asset.Depth; z++)
                for (int x = 0; x < asset.Width; x++)
                {
                    int colour = asset.CellAt(x, y, z);
                    // Colour 0 marks an empty cell, which gets no object.
                    if (colour == 0) continue;
                    var name = pieceName ?? "voxel";
                    SceneObject container = holder;
                    // Where regions overlap, the one written first in the file takes the cell,
                    // giving both the name and the container.
                    foreach (var (r, c) in used)
                        if (r.Contains(x, y, z)) { name = r.Name; container = c; break; }
                    // The sample name replaces even a region's name, but the piece stays in the
                    // region's container.
                    if (sample != null && !sampled[colour]) { sampled[colour] = true; name = sample; }

                    var obj = NewObject(name);
                    container.Transform.AttachChildUnchecked(obj.Transform);
                    // The half steps give the cell's centre, measured from the pivot: cell (2, 0,
                    // 0) with pivot (1.5, 0, 1.5) and edge 2 lands at (2, 1, -2).
                    var local = (new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) - asset.Pivot) * edge;
                    // Under the holder, local values are enough. Another container may have its
                    // own pose, so there the world pose is set, which keeps the piece where the
                    // holder's model puts it.
                    if (container == holder)
                    {
                        obj.Transform.LocalPosition = local;
                        obj.Transform.LocalScale = pieceScale;
                    }
                    else obj.Transform.SetWorldPose(holderPose.TransformPoint(local), holderRot, worldScale);
                    TakeTemplate(obj, ref first, set, scope);
                    // The colour comes from the mesh, chosen per colour value, while all pieces
                    // share the asset's one material.
                    var renderer = new MeshRenderer { Mesh = asset.Cube(colour), SharedMaterial = asset.Material, IsVoxelPiece = true };
                    renderer.Attach(obj);
                    obj.AddComponentDetached(renderer);
                    AddTemplateComponents(obj, kinds, scope);
                }
    }

    /// <summary>The model as scenery: one child a block of its solid surface (one when it fits a mesh), all at the holder's origin.</summary>
    void MakeScenery(SceneObject holder, VoxModelAsset asset, float edge, string name, in Settings set, List<(ComponentKind Kind, JsonElement Json)> kinds, FileScope scope)
    {
        SceneObject? first = null;
        foreach (var mesh in asset.SolidBlocks())
        {
            var obj = new SceneObject(name);
            holder.Transform.AttachChildUnchecked(obj.Transform);
            // Only the scale is set: the edge length is applied here, not in the mesh, and the
            // position keeps its initial value.
            obj.Transform.LocalScale = new Vector3(edge);
            TakeTemplate(obj, ref first, set, scope);
            var renderer = new MeshRenderer { Mesh = mesh, SharedMaterial = asset.Material };
            renderer.Attach(obj);
            obj.AddComponentDetached(renderer);
            AddTemplateComponents(obj, kinds, scope);
        }
    }

    /// <summary>The template's layer, tag and active flag: read for the first object made, copied to the others.</summary>
    void TakeTemplate(SceneObject obj, ref SceneObject? first, in Settings set, FileScope scope)
    {
        // The caller's first starts as null for each block, so Apply reads the settings once per
        // block. If a model makes 500 pieces, the other 499 copy the three values from the first
        // piece.
        if (first == null) { first = obj; Apply(obj, set, scope); return; }
        obj.SetLayerUnchecked(first.Layer);
        obj.Tag = first.Tag;
        obj.SetActiveUnchecked(first.ActiveSelf);
    }

    /// <summary>The template's components on a made object, bound with the rest of the file.</summary>
    void AddTemplateComponents(SceneObject obj, List<(ComponentKind Kind, JsonElement Json)> kinds, FileScope scope)
    {
        foreach (var (kind, json) in kinds)
        {
            Component c;
            // A failing constructor is reported with the file, the made object's path and the
            // component's name, keeping the cause as inner exception.
            try { c = kind.Create(); }
            catch (Exception ex) { throw new ContentException(scope.File, scope.PathOf(obj), kind.Name, $"{kind.Name} could not be created: {ex.Message}", ex); }
            c.Attach(obj);
            obj.AddComponentDetached(c);
            // The component is only queued: its JSON fields are not yet set when this method
            // returns. All pieces share the same JSON element, but each component gets its own
            // record.
            binds.Add(new BindRecord(c, kind, json, scope, isOverride: false));
        }
    }
}
