/*
 * Turns scene JSON into a Scene in passes that Build runs in order. BuildObject walks the entries
 * depth first and hands those with a "prefab" key to BuildInstance, which builds the prefab's root
 * through BuildObject again and lays the instance's own settings, components, children and
 * overrides over it. On the way, AddComponents and ApplyOverrides queue field values as
 * BindRecords; Build binds them in queue order once the Scene has its roots, then calls Validate.
 * Build does not reset the queue, root list or object counter, and it disposes the documents the
 * queued JSON lives in, so an instance serves one Build call.
 */
using System.Numerics;
using System.Text.Json;
using Cubeburst.Engine.Content.Readers;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>
/// One scene load. The tree is built detached from a scene file and the prefabs it uses; configured
/// fields are bound once the whole tree exists (so references may point forward); then content checks
/// run. Any fault throws one <see cref="ContentException"/> and the half-built tree is dropped.
/// </summary>
internal sealed partial class SceneBuild
{
    /// <summary>
    /// These key lists feed the messages and their suggestions. Which keys are accepted is decided
    /// by the comparisons in Build, BuildObject, BuildInstance and Settings.Take, so a new key has
    /// to be added in both places.
    /// </summary>
    static readonly string[] SceneKeys = { "objects" };
    static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "prefab", "voxels" };
    static readonly string[] InstanceKeys = { "prefab", "name", "active", "layer", "tag", "position", "rotation", "scale", "overrides", "components", "children" };
    static readonly string[] ObjectOverrideKeys = { "active", "layer", "tag", "position", "rotation", "scale" };

    /// <summary>
    /// Field values waiting for the binding pass. Json is a view into a document held in docs, so a
    /// record is usable only until Build disposes those documents.
    /// </summary>
    readonly struct BindRecord
    {
        public BindRecord(Component c, ComponentKind kind, JsonElement json, FileScope scope, bool isOverride)
        {
            C = c; Kind = kind; Json = json; Scope = scope; IsOverride = isOverride;
        }
        public readonly Component C;
        public readonly ComponentKind Kind;
        public readonly JsonElement Json;
        /// <summary>
        /// The file that wrote Json, which for an override can differ from the file that created
        /// the component: a scene overriding a prefab's component records the scene's scope.
        /// </summary>
        public readonly FileScope Scope;
        public readonly bool IsOverride;
    }

    readonly ContentSceneSource source;
    readonly Runtime runtime;
    readonly ProjectSettings settings;
    readonly BindContext ctx;
    readonly List<SceneObject> roots = new();
    /// <summary>
    /// Order carries meaning. A prefab's own records are queued while its root is built, before the
    /// overrides of the instance that uses it, so binding from first to last lets the outer file
    /// write last. If a prefab gives a field 5 and the scene overrides it with 8, the 5 is bound
    /// first and the 8 replaces it.
    /// </summary>
    readonly BlockList<BindRecord> binds = new();
    /// <summary>
    /// The scope of the last override queued for a component; an outer file's entry replaces an
    /// inner one. Keys compare by reference, so a component type with its own Equals cannot merge
    /// two entries.
    /// </summary>
    readonly Dictionary<Component, FileScope> overriddenIn = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One parsed document per prefab name, shared by its instances in this build. Disposal goes
    /// through docs, which lists the same documents.
    /// </summary>
    readonly Dictionary<string, JsonDocument> prefabDocs = new(StringComparer.Ordinal);
    /// <summary>
    /// Prefabs being built right now, outermost first, for finding cycles. A fault leaves names on
    /// it, which does no harm because the build ends there.
    /// </summary>
    readonly List<string> prefabStack = new();
    /// <summary>
    /// Documents to dispose when Build ends. The ones passed in by the caller are added too, so
    /// Build takes ownership of them.
    /// </summary>
    readonly List<JsonDocument> docs = new();
    readonly Reader<Vector3> vector3 = Reader.For<Vector3>();
    readonly Reader<Quaternion> euler = Reader.For<Quaternion>();
    readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    /// <summary>
    /// A view of names that is searched with a span of characters, so a name seen before costs no
    /// new string.
    /// </summary>
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> namesBySpan;
    readonly string?[] layerNames = new string?[ProjectSettings.MaxLayers];
    readonly List<string> tags;
    string[]? componentFields;
    // Objects made so far, against ContentSceneSource.MaxSceneObjects; the scene file and its entry being built, to say where.
    int objectCount;
    string sceneFile = "";
    int sceneEntry;

    public SceneBuild(ContentSceneSource source, Runtime runtime)
    {
        this.source = source;
        this.runtime = runtime;
        settings = runtime.Settings;
        ctx = new BindContext(source, runtime);
        namesBySpan = names.GetAlternateLookup<ReadOnlySpan<char>>();
        // The position in this array is the layer number that Apply stores on an object.
        for (int i = 0; i < layerNames.Length; i++) layerNames[i] = settings.LayerName(i);
        tags = new List<string>(settings.Tags);
    }

    /// <summary>Builds "scenes/NAME.json", or <paramref name="prefabScene"/>: a scene made in code that holds one prefab, named after it.</summary>
    /// <param name="suppliedScene">The parsed text of a scene the host supplied instead of a file; errors still name "scenes/NAME.json".</param>
    public Scene Build(string sceneName, JsonDocument? prefabScene = null, JsonDocument? suppliedScene = null)
    {
        byte[]? rented = null;
        // Read with its components' keys left to the binder: a failed build reports a key given twice first.
        JsonDocument? readFile = null;
        try
        {
            var rel = (prefabScene != null ? "prefabs/" : "scenes/") + sceneName + ".json";
            // The first document present wins, and the file is parsed only when the caller passed
            // neither. For a passed document readFile and rented therefore stay null, which turns
            // off the repeated-key check and the buffer return below.
            var doc = prefabScene ?? suppliedScene ?? (readFile = ContentJson.Parse(source.ContentFolder, rel, rootIsObject: false, out rented, componentsBound: true));
            docs.Add(doc);
            // The scene's scope has no root name. That is fine because its entries are built with
            // isScopeRoot false, so each must bring its own "name".
            var scope = new FileScope(rel, null);
            sceneFile = rel;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(rel, null, null, "expected an object { \"objects\": [ ... ] }");
            // An object with no keys passes: the loop does nothing and adds no roots.
            foreach (var p in root.EnumerateObject())
            {
                if (!p.NameEquals("objects"u8)) throw new ContentException(rel, null, p.Name, "unknown key" + ContentNames.Suggest(p.Name, SceneKeys));
                if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(rel, null, "objects", "expected an array of objects");
                int i = 0;
                foreach (var o in p.Value.EnumerateArray())
                {
                    // Stays on the top-level entry while its whole subtree is built, so NewObject
                    // can name that entry even when the limit is hit deep inside a prefab.
                    sceneEntry = i;
                    BuildObject(o, null, scope, false, Index("objects", i++));
                }
            }
            // Runs after this file's entries are built, since BuildObject only sets "voxels"
            // aside. BuildInstance makes the same call for its prefab's scope.
            MakePieces(scope);

            var scene = new Scene(runtime, sceneName);
            for (int i = 0; i < roots.Count; i++) scene.AddRootUnlive(roots[i]);
            // The context needs the finished roots before the first Bind, because a field may
            // refer to an object anywhere in the scene.
            ctx.Roots = scene.Roots;
            ctx.OutsidePathsUnset = prefabScene != null;
            ctx.Children = new ChildIndex();

            for (int i = 0; i < binds.Count; i++)
            {
                ref readonly var b = ref binds[i];
                // Sets the file, object and component that a fault in the next Bind is reported
                // against.
                ctx.At(b.Scope, b.C.SceneObject, b.Kind.Name);
                // In a component entry "type" names the class; in an override it can only be a
                // field of that name, because ApplyOverrides refuses it otherwise. Hence
                // namesClass is off for overrides.
                try { b.Kind.Binder.Bind(b.C, b.Json, ctx, component: b.C, namesClass: !b.IsOverride); }
                catch (ContentException ex) when (ex.ObjectPath == null && ex.File != null && ex.File.StartsWith(VoxModelAsset.Folder + "/", StringComparison.Ordinal))
                {
                    // A model named by a field: say which field named it.
                    throw ctx.Fail(ex.Message, ex);
                }
            }

            // A separate loop, so a check sees the final values of its own component and of others
            // it refers to. Override records are skipped because the component's own record
            // already brings it here once.
            for (int i = 0; i < binds.Count; i++)
                if (!binds[i].IsOverride && binds[i].Kind.Validates) Validate(binds[i]);
            return scene;
        }
        catch (ContentException) when (readFile != null && ContentJson.RepeatedKey(readFile, "scenes/" + sceneName + ".json") is ContentException repeated)
        {
            // The filter runs before the finally block, so readFile can still be read. When no key
            // is repeated the filter is false and the first exception goes on unchanged.
            throw repeated;
        }
        finally
        {
            // Documents go first and the buffer after them, so that the pool cannot hand out the
            // array while a document may still read from it.
            foreach (var d in docs) d.Dispose();
            if (rented is { Length: > 0 }) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static string Index(string field, int i) => field + "[" + i + "]";

    /// <summary>An object of the scene, counted against <see cref="ContentSceneSource.MaxSceneObjects"/>.</summary>
    SceneObject NewObject(string name)
    {
        // Counts before creating: the object that reaches the limit exactly is still made, and the
        // next one throws.
        if (++objectCount > ContentSceneSource.MaxSceneObjects)
            throw new ContentException(sceneFile, null, Index("objects", sceneEntry),
                $"the scene makes more than {ContentSceneSource.MaxSceneObjects.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} objects by here, prefab copies and voxel pieces included (a shipped level makes under 8,000); remove copies, or split it into levels");
        return new SceneObject(name);
    }

    /// <summary>
    /// Callers pass the nearest object that exists. While an entry has no object yet that is its
    /// parent, and the field then tells which entry it was.
    /// </summary>
    ContentException Fail(FileScope scope, SceneObject? obj, string? field, string problem) =>
        new(scope.File, scope.PathOf(obj), field, problem);

    /// <summary>An object of a file; <paramref name="where"/> names its place for messages until it has a name.</summary>
    SceneObject BuildObject(JsonElement e, SceneObject? parent, FileScope scope, bool isScopeRoot, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(scope, parent, where, "expected an object, got " + BindContext.Describe(e));
        // Values are gathered first and used afterwards, so the order of keys in the file does not
        // matter. A default JsonElement has the kind Undefined, which means the key was absent. A
        // JSON null has the kind Null and counts as present, so "layer": null is refused rather
        // than ignored.
        JsonElement name = default, prefab = default, components = default, children = default, voxels = default;
        Settings set = default;
        foreach (var p in e.EnumerateObject())
        {
            var key = RawJson.Key(p);
            if (key.SequenceEqual("name"u8)) name = p.Value;
            else if (key.SequenceEqual("components"u8)) components = p.Value;
            else if (key.SequenceEqual("children"u8)) children = p.Value;
            else if (key.SequenceEqual("prefab"u8)) prefab = p.Value;
            else if (key.SequenceEqual("voxels"u8)) voxels = p.Value;
            else if (!set.Take(key, p.Value)) set.Other(p.Name);
        }
        // BuildInstance reads the entry again with its own set of keys, so anything gathered here
        // is dropped. "voxels" next to "prefab" is refused there as an unknown key.
        if (prefab.ValueKind != JsonValueKind.Undefined) return BuildInstance(e, prefab, parent, scope, isScopeRoot, where);

        string objName;
        // A prefab's root may go unnamed and then takes its scope's RootName, which BuildInstance
        // always fills in; other objects must have a name.
        if (name.ValueKind != JsonValueKind.Undefined) objName = ReadName(name, scope, parent, where);
        else if (isScopeRoot) objName = scope.RootName!;
        else throw Fail(scope, parent, where, "missing \"name\"");

        var obj = NewObject(objName);
        // Placed in the tree before its settings are read, so that faults from here on can be
        // reported against the object itself.
        if (parent != null) parent.Transform.AttachChildUnchecked(obj.Transform);
        else roots.Add(obj);
        if (isScopeRoot) scope.InstanceRoot = obj;
        // Held back until the object exists, so the message can name it instead of its parent.
        if (set.Unknown != null) throw Fail(scope, obj, set.Unknown, "unknown key" + ContentNames.Suggest(set.Unknown, ObjectKeys));
        Apply(obj, set, scope);
        // Components after the layer is set; children after the components (depth-first order).
        if (components.ValueKind != JsonValueKind.Undefined) AddComponents(obj, components, scope);
        if (children.ValueKind != JsonValueKind.Undefined) AddChildren(obj, children, scope);
        if (voxels.ValueKind != JsonValueKind.Undefined) pendingVoxels.Add((obj, voxels, scope));
        return obj;
    }

    /// <summary>The plain object settings of one JSON object, gathered in one pass.</summary>
    struct Settings
    {
        public JsonElement Active, Layer, Tag, Position, Rotation, Scale;
        public string? Unknown;

        /// <summary>
        /// Returns false for a key that is no object setting and leaves it to the caller:
        /// BuildObject notes it, while an instance or override tries its other keys or throws.
        /// Values are stored unchecked; Apply checks them.
        /// </summary>
        public bool Take(ReadOnlySpan<byte> key, JsonElement v)
        {
            if (key.SequenceEqual("position"u8)) Position = v;
            else if (key.SequenceEqual("rotation"u8)) Rotation = v;
            else if (key.SequenceEqual("scale"u8)) Scale = v;
            else if (key.SequenceEqual("layer"u8)) Layer = v;
            else if (key.SequenceEqual("tag"u8)) Tag = v;
            else if (key.SequenceEqual("active"u8)) Active = v;
            else return false;
            return true;
        }

        /// <summary>
        /// Keeps the first unknown key, so the message points at the earliest one in the file.
        /// </summary>
        public void Other(string key) => Unknown ??= key;
    }

    // Far enough for any level; beyond them objects vanish from view and physics loses its footing.
    static readonly ValueRangeAttribute PositionRange = new(-1e5, 1e5);
    static readonly ValueRangeAttribute ScaleRange = new(-1e4, 1e4);

    /// <summary>
    /// Fails through ctx, so the caller must have called ctx.At for the field beforehand.
    /// </summary>
    Vector3 InRange(Vector3 v, ValueRangeAttribute range) => range.Refusal(v) is string outside ? throw ctx.Fail(outside) : v;

    string ReadName(JsonElement n, FileScope scope, SceneObject? parent, string where)
    {
        if (n.ValueKind != JsonValueKind.String) throw Fail(scope, parent, where + ".name", "expected a non-empty name");
        // Names repeat across a level (every instance of a prefab): one string each.
        Span<char> buffer = stackalloc char[RawJson.MaxChars];
        var chars = RawJson.Chars(n, buffer);
        // Looked up before the checks below: a name enters the dictionary only after passing them,
        // so a hit needs no second check.
        if (namesBySpan.TryGetValue(chars, out var name)) return name;
        if (chars.Length == 0) throw Fail(scope, parent, where + ".name", "expected a non-empty name");
        if (chars.IndexOfAny('/', ':') >= 0) throw Fail(scope, parent, where + ".name", $"the name '{chars}' contains '/' or ':', which paths use");
        name = chars.ToString();
        names[name] = name;
        return name;
    }

    /// <summary>
    /// Writes only the settings whose keys are present. That lets one method serve new objects,
    /// instances and overrides: an instance that gives just "position" keeps the prefab's rotation,
    /// scale, layer and tag. ctx.At comes before each read so that a bad value is reported under
    /// its own key.
    /// </summary>
    void Apply(SceneObject obj, in Settings set, FileScope scope)
    {
        if (set.Position.ValueKind != JsonValueKind.Undefined) { ctx.At(scope, obj, "position"); obj.Transform.LocalPosition = InRange(vector3.Read(set.Position, ctx, default), PositionRange); }
        if (set.Rotation.ValueKind != JsonValueKind.Undefined) { ctx.At(scope, obj, "rotation"); obj.Transform.LocalRotation = euler.Read(set.Rotation, ctx, default); }
        if (set.Scale.ValueKind != JsonValueKind.Undefined) { ctx.At(scope, obj, "scale"); obj.Transform.LocalScale = InRange(vector3.Read(set.Scale, ctx, default), ScaleRange); }
        var v = set.Active;
        if (v.ValueKind != JsonValueKind.Undefined)
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(scope, obj, "active", "expected true or false, got " + BindContext.Describe(v));
            obj.SetActiveUnchecked(v.GetBoolean());
        }
        v = set.Layer;
        if (v.ValueKind != JsonValueKind.Undefined)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(scope, obj, "layer", "expected a layer name, got " + BindContext.Describe(v));
            Span<char> buffer = stackalloc char[RawJson.MaxChars];
            var name = RawJson.Chars(v, buffer);
            int layer = -1;
            // Stops at the first match; layer stays -1 when no name fits, which the next line
            // turns into an error.
            for (int i = 0; i < layerNames.Length && layer < 0; i++) if (name.SequenceEqual(layerNames[i])) layer = i;
            if (layer < 0) throw Fail(scope, obj, "layer", $"unknown layer '{name}'" + ContentNames.Suggest(name.ToString(), settings.LayerNames));
            obj.SetLayerUnchecked(layer);
        }
        v = set.Tag;
        if (v.ValueKind != JsonValueKind.Undefined)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(scope, obj, "tag", "expected a tag, got " + BindContext.Describe(v));
            Span<char> buffer = stackalloc char[RawJson.MaxChars];
            var tag = RawJson.Chars(v, buffer);
            string? found = null;
            // Keeps the string from the settings list, so objects with the same tag share it and
            // no new string is made.
            for (int i = 0; i < tags.Count && found == null; i++) if (tag.SequenceEqual(tags[i])) found = tags[i];
            obj.Tag = found ?? throw Fail(scope, obj, "tag", $"unknown tag '{tag}'" + ContentNames.Suggest(tag.ToString(), tags));
        }
    }

    /// <summary>
    /// Creates the components in file order and adds them to those the object already has, so an
    /// instance's list extends its prefab's. Their fields keep the constructor's values until the
    /// binding pass.
    /// </summary>
    void AddComponents(SceneObject obj, JsonElement list, FileScope scope)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(scope, obj, "components", "expected an array of components");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var field = ComponentField(i++);
            if (e.ValueKind != JsonValueKind.Object) throw Fail(scope, obj, field, "expected an object { \"type\": ... }, got " + BindContext.Describe(e));
            // "type" normally comes first; "enabled" and the fields wait for the binding pass.
            JsonElement t = default;
            foreach (var p in e.EnumerateObject())
                if (RawJson.Key(p).SequenceEqual("type"u8)) { t = p.Value; break; }
            if (t.ValueKind != JsonValueKind.String) throw Fail(scope, obj, field + ".type", "missing the component \"type\"");
            var kind = source.Catalog.Component(t, out var problem);
            if (kind == null) throw Fail(scope, obj, field + ".type", problem!);
            Component c;
            // Creating a component runs its constructor, which may throw anything; the wrapper
            // turns that into a content error that names the file and object.
            try { c = kind.Create(); }
            catch (Exception ex) { throw new ContentException(scope.File, scope.PathOf(obj), field, $"{kind.Name} could not be created: {ex.Message}", ex); }
            c.Attach(obj);
            obj.AddComponentDetached(c);
            // Stores the whole entry, "type" included; the binder later reads the remaining keys
            // from it.
            binds.Add(new BindRecord(c, kind, e, scope, isOverride: false));
        }
    }

    string ComponentField(int i)
    {
        // The first 16 names are made once, on first use. Index 3 returns the stored
        // "components[3]", while index 16 builds its string anew.
        componentFields ??= Enumerable.Range(0, 16).Select(k => Index("components", k)).ToArray();
        return i < componentFields.Length ? componentFields[i] : Index("components", i);
    }

    void AddChildren(SceneObject obj, JsonElement list, FileScope scope)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(scope, obj, "children", "expected an array of objects");
        // Counts the children already there, since an instance adds to its prefab's: with 2 from
        // the prefab and 3 listed here, room for 5 is reserved.
        obj.Transform.ReserveChildren(obj.Transform.ChildCount + list.GetArrayLength());
        int i = 0;
        foreach (var e in list.EnumerateArray()) BuildObject(e, obj, scope, false, ChildField(i++));
    }

    // Each object is built with its place named for messages; the same few names serve every parent.
    readonly List<string> childFields = new();

    /// <summary>
    /// Grows the list up to the index asked for: index 2 on an empty list adds "children[0]" to
    /// "children[2]" and returns the last.
    /// </summary>
    string ChildField(int i)
    {
        while (childFields.Count <= i) childFields.Add(Index("children", childFields.Count));
        return childFields[i];
    }

    /// <summary>
    /// Builds the prefab's tree under the parent in the prefab's own scope, then applies the rest
    /// of the entry in the using file's scope, so a fault is reported against the file that wrote
    /// the value.
    /// </summary>
    SceneObject BuildInstance(JsonElement e, JsonElement prefabName, SceneObject? parent, FileScope scope, bool isScopeRoot, string where)
    {
        string? instanceName = e.TryGetProperty("name"u8, out var n) ? ReadName(n, scope, parent, where) : null;
        // Gives messages a path before the instance exists: its own name, else the prefab's, else
        // "?" when the prefab value is not a string.
        string PathHere() => scope.PathOf(parent) + "/" + (instanceName ?? (prefabName.ValueKind == JsonValueKind.String ? prefabName.GetString() : "?"));
        ContentException Bad(string field, string problem) => new(scope.File, PathHere(), field, problem);

        if (prefabName.ValueKind != JsonValueKind.String) throw Bad("prefab", "expected a prefab name, got " + BindContext.Describe(prefabName));
        var name = prefabName.GetString()!;
        // Checked before the name becomes part of a file path.
        var refusal = ContentNames.Refusal(name);
        if (refusal != null) throw Bad("prefab", $"prefab name '{name}' refused: {refusal}");
        // Only prefabs still being built count, so using one twice side by side is fine. With
        // Room, Door and Hinge on the stack and Hinge using Door, SkipWhile drops Room and the
        // message reads "Door -> Hinge -> Door".
        if (prefabStack.Contains(name))
            throw Bad("prefab", "prefab cycle: " + string.Join(" -> ", prefabStack.SkipWhile(s => s != name)) + " -> " + name);
        var doc = Prefab(name, Bad);

        var root = doc.RootElement;
        var rel = "prefabs/" + name + ".json";
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(rel, null, null, "a prefab file holds one root object");
        // A "name" that is not a string falls back to the prefab's name here, and ReadName then
        // refuses it when the root is built.
        var rootName = root.TryGetProperty("name"u8, out var rn) && rn.ValueKind == JsonValueKind.String ? rn.GetString()! : name;
        var inner = new FileScope(rel, rootName);

        // The name stays on the stack while the root and everything below it is built, because
        // that is where nested prefabs are met.
        prefabStack.Add(name);
        var inst = BuildObject(root, parent, inner, true, "");
        MakePieces(inner);
        prefabStack.RemoveAt(prefabStack.Count - 1);
        // When a prefab's root is itself an instance of another prefab, both scopes have this same
        // object as their root.
        if (isScopeRoot) scope.InstanceRoot = inst;
        // Renamed only after the build, so inner.RootName keeps the name taken from the prefab
        // file.
        if (instanceName != null) inst.Name = instanceName;

        JsonElement overrides = default, components = default, children = default;
        Settings set = default;
        foreach (var p in e.EnumerateObject())
        {
            var key = RawJson.Key(p);
            if (key.SequenceEqual("prefab"u8) || key.SequenceEqual("name"u8)) continue;
            if (set.Take(key, p.Value)) continue;
            if (key.SequenceEqual("overrides"u8)) overrides = p.Value;
            else if (key.SequenceEqual("components"u8)) components = p.Value;
            else if (key.SequenceEqual("children"u8)) children = p.Value;
            else throw Fail(scope, inst, p.Name, "unknown key" + ContentNames.Suggest(p.Name, InstanceKeys));
        }
        Apply(inst, set, scope);
        if (components.ValueKind != JsonValueKind.Undefined) AddComponents(inst, components, scope);
        if (children.ValueKind != JsonValueKind.Undefined) AddChildren(inst, children, scope);
        // Last, so that override paths can also reach the components and children this instance
        // has just added.
        if (overrides.ValueKind != JsonValueKind.Undefined) ApplyOverrides(inst, name, overrides, scope);
        return inst;
    }

    JsonDocument Prefab(string name, Func<string, string, ContentException> bad)
    {
        if (prefabDocs.TryGetValue(name, out var doc)) return doc;
        // Looked for before parsing, so a misspelled name gets a suggestion and is reported at the
        // instance that used it.
        if (ContentNames.ExactFile(source.ContentFolder, "prefabs", name) == null)
            throw bad("prefab", $"unknown prefab '{name}' (no prefabs/{name}.json)" + ContentNames.Suggest(name, ContentNames.List(source.ContentFolder, "prefabs")));
        doc = ContentJson.Parse(source.ContentFolder, "prefabs/" + name + ".json", rootIsObject: true);
        docs.Add(doc);
        prefabDocs[name] = doc;
        return doc;
    }

    /// <summary>"Child/Path:Type" sets fields of a component inside the instance, ":Type" on its root; "Child/Path" alone sets object settings.</summary>
    void ApplyOverrides(SceneObject inst, string prefabName, JsonElement overrides, FileScope scope)
    {
        if (overrides.ValueKind != JsonValueKind.Object) throw Fail(scope, inst, "overrides", "expected an object of \"Child/Path:Type\": { field: value }");
        foreach (var p in overrides.EnumerateObject())
        {
            var key = p.Name;
            var field = "overrides[\"" + key + "\"]";
            // "Body/Gun:Weapon" has its colon at 8, giving the path "Body/Gun" and the type
            // "Weapon". ":Weapon" gives an empty path, which stands for the instance root. Without
            // a colon typeName is null and the entry sets object settings.
            int colon = key.LastIndexOf(':');
            var path = colon < 0 ? key : key.Substring(0, colon);
            var typeName = colon < 0 ? null : key.Substring(colon + 1);
            // Refuses a leading '/' and any whole step "..", either of which could lead out of the
            // instance. A name that merely contains two dots passes.
            if (path.StartsWith('/') || path.Split('/').Contains(".."))
                throw Fail(scope, inst, field, "override paths lead to objects inside the instance, e.g. \"Body/Gun:Weapon\"");
            SceneObject? target = inst;
            if (path.Length > 0 && path != ".")
            {
                target = ReferencePath.Resolve(path, inst, Array.Empty<SceneObject>(), out _, out var problem);
                if (target == null) throw Fail(scope, inst, field, $"no object '{path}' in prefab '{prefabName}': {problem}");
            }
            if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(scope, target, field, "expected an object of fields, got " + BindContext.Describe(p.Value));

            if (typeName == null)
            {
                Settings set = default;
                foreach (var q in p.Value.EnumerateObject())
                    if (!set.Take(RawJson.Key(q), q.Value))
                        throw Fail(scope, target, q.Name, "an object override sets only " + string.Join(", ", ObjectOverrideKeys) + ContentNames.Suggest(q.Name, ObjectOverrideKeys));
                Apply(target, set, scope);
                continue;
            }

            Component? comp = null;
            ComponentKind? kind = null;
            var comps = target.Components;
            // The first component that matches the name is taken, in the order they were added.
            for (int i = 0; i < comps.Count && comp == null; i++)
                if (TypeCatalog.IsNamed(comps[i].GetType(), typeName)) comp = comps[i];
            if (comp == null)
                throw Fail(scope, target, field, $"object has no component '{typeName}'" + ContentNames.Suggest(typeName, comps.Select(c => c.GetType().Name)));
            if (p.Value.TryGetProperty("type"u8, out _) && ConfigMember.Find(comp.GetType(), "type") == null) throw Fail(scope, target, comp.GetType().Name + ".type", "an override names its component in its key, not by \"type\"");
            // Looks the kind up by the component's actual type, not by the text of the key, and
            // makes one on the spot when the catalog returns none.
            kind = source.Catalog.Component(comp.GetType().Name, out _) ?? new ComponentKind(comp.GetType());
            // Queued rather than applied at once: the component's own record is already in the
            // list and would otherwise overwrite these values when bound.
            binds.Add(new BindRecord(comp, kind, p.Value, scope, isOverride: true));
            overriddenIn[comp] = scope;
        }
    }

    void Validate(in BindRecord rec)
    {
        var c = rec.C;
        // The check reports against the file that wrote the component's values last.
        var scope = overriddenIn.TryGetValue(c, out var s) ? s : rec.Scope;
        var where = new ValidationContext(scope, c.SceneObject, rec.Kind.Name) { Source = source };
        // A ContentException goes through as it is; anything else is wrapped, so that callers of
        // Build see a failed check as a content error with its file and object.
        try { c.OnValidate(where); }
        catch (ContentException) { throw; }
        catch (Exception ex) { throw new ContentException(scope.File, where.ObjectPath, rec.Kind.Name, "content check failed: " + ex.Message, ex); }
    }
}
