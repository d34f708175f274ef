using System.Numerics;
using System.Text.Json;

namespace Cubeburst.Engine;

/// <summary>
/// One scene load. The tree is built detached from a scene file and the prefabs it uses; configured
/// fields are bound once the whole tree exists (so references may point forward); then content checks
/// run. Any fault throws one <see cref="ContentException"/> and the half-built tree is dropped.
/// </summary>
internal sealed class SceneBuild
{
    static readonly string[] SceneKeys = { "objects" };
    static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "prefab" };
    static readonly string[] InstanceKeys = { "prefab", "name", "active", "layer", "tag", "position", "rotation", "scale", "overrides", "components", "children" };
    static readonly string[] ObjectOverrideKeys = { "active", "layer", "tag", "position", "rotation", "scale" };
    static readonly Dictionary<Type, bool> validates = new();

    readonly struct BindRecord
    {
        public BindRecord(Component c, JsonElement json, FileScope scope) { C = c; Json = json; Scope = scope; }
        public readonly Component C;
        public readonly JsonElement Json;
        public readonly FileScope Scope;
    }

    readonly ContentSceneSource source;
    readonly Runtime runtime;
    readonly ProjectSettings settings;
    readonly BindContext ctx;
    readonly List<SceneObject> roots = new();
    readonly List<BindRecord> binds = new();
    readonly List<BindRecord> created = new();
    readonly Dictionary<Component, FileScope> overriddenIn = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, JsonDocument> prefabDocs = new(StringComparer.Ordinal);
    readonly List<string> prefabStack = new();
    readonly List<JsonDocument> docs = new();
    readonly Reader<Vector3> vector3 = Reader.For<Vector3>();
    readonly Reader<Quaternion> euler = Reader.For<Quaternion>();
    string[]? componentFields;

    public SceneBuild(ContentSceneSource source, Runtime runtime)
    {
        this.source = source;
        this.runtime = runtime;
        settings = runtime.Settings;
        ctx = new BindContext(source, runtime);
    }

    public Scene Build(string sceneName)
    {
        var prev = Runtime.Current;
        Runtime.Current = runtime;
        try
        {
            var rel = "scenes/" + sceneName + ".json";
            var doc = ContentJson.Parse(source.ContentFolder, rel, rootIsObject: false);
            docs.Add(doc);
            var scope = new FileScope(rel, null);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(rel, null, null, "expected an object { \"objects\": [ ... ] }");
            foreach (var p in root.EnumerateObject())
            {
                if (!p.NameEquals("objects"u8)) throw new ContentException(rel, null, p.Name, "unknown key" + ContentNames.Suggest(p.Name, SceneKeys));
                if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(rel, null, "objects", "expected an array of objects");
                int i = 0;
                foreach (var o in p.Value.EnumerateArray()) BuildObject(o, null, scope, false, Index("objects", i++));
            }

            var scene = new Scene(runtime, sceneName);
            for (int i = 0; i < roots.Count; i++) scene.AddRootUnlive(roots[i]);
            ctx.Roots = scene.Roots;

            for (int i = 0; i < binds.Count; i++)
            {
                var b = binds[i];
                var type = b.C.GetType();
                ctx.At(b.Scope, b.C.SceneObject, type.Name);
                TypeBinder.For(type).Bind(b.C, b.Json, ctx, skipComponentKeys: true);
            }

            for (int i = 0; i < created.Count; i++) Validate(created[i]);
            return scene;
        }
        finally
        {
            Runtime.Current = prev;
            foreach (var d in docs) d.Dispose();
        }
    }

    static string Index(string field, int i) => field + "[" + i + "]";

    ContentException Fail(FileScope scope, SceneObject? obj, string? field, string problem) =>
        new(scope.File, scope.PathOf(obj), field, problem);

    /// <summary>An object of a file; <paramref name="where"/> names its place for messages until it has a name.</summary>
    SceneObject BuildObject(JsonElement e, SceneObject? parent, FileScope scope, bool isScopeRoot, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(scope, parent, where, "expected an object, got " + BindContext.Describe(e));
        if (e.TryGetProperty("prefab"u8, out var prefab)) return BuildInstance(e, prefab, parent, scope, isScopeRoot, where);

        string name;
        if (e.TryGetProperty("name"u8, out var n)) name = ReadName(n, scope, parent, where);
        else if (isScopeRoot) name = scope.RootName!;
        else throw Fail(scope, parent, where, "missing \"name\"");

        var obj = new SceneObject(name);
        if (parent != null) parent.Transform.AttachChildUnchecked(obj.Transform);
        else roots.Add(obj);
        if (isScopeRoot) scope.InstanceRoot = obj;

        JsonElement components = default, children = default;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name"u8)) continue;
            if (ObjectField(obj, p, scope)) continue;
            if (p.NameEquals("components"u8)) components = p.Value;
            else if (p.NameEquals("children"u8)) children = p.Value;
            else throw Fail(scope, obj, p.Name, "unknown key" + ContentNames.Suggest(p.Name, ObjectKeys));
        }
        // Components after the layer is set; children after the components (depth-first order).
        if (components.ValueKind != JsonValueKind.Undefined) AddComponents(obj, components, scope);
        if (children.ValueKind != JsonValueKind.Undefined) AddChildren(obj, children, scope);
        return obj;
    }

    string ReadName(JsonElement n, FileScope scope, SceneObject? parent, string where)
    {
        if (n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0) throw Fail(scope, parent, where + ".name", "expected a non-empty name");
        var name = n.GetString()!;
        if (name.Contains('/') || name.Contains(':')) throw Fail(scope, parent, where + ".name", $"the name '{name}' contains '/' or ':', which paths use");
        return name;
    }

    /// <summary>The plain object settings; false when <paramref name="p"/> is not one of them.</summary>
    bool ObjectField(SceneObject obj, JsonProperty p, FileScope scope)
    {
        var v = p.Value;
        if (p.NameEquals("position"u8)) { ctx.At(scope, obj, "position"); obj.Transform.LocalPosition = vector3.Read(v, ctx, default); }
        else if (p.NameEquals("rotation"u8)) { ctx.At(scope, obj, "rotation"); obj.Transform.LocalRotation = euler.Read(v, ctx, default); }
        else if (p.NameEquals("scale"u8)) { ctx.At(scope, obj, "scale"); obj.Transform.LocalScale = vector3.Read(v, ctx, default); }
        else if (p.NameEquals("active"u8))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(scope, obj, "active", "expected true or false, got " + BindContext.Describe(v));
            obj.SetActiveUnchecked(v.GetBoolean());
        }
        else if (p.NameEquals("layer"u8))
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(scope, obj, "layer", "expected a layer name, got " + BindContext.Describe(v));
            var name = v.GetString()!;
            int layer = settings.LayerIndex(name);
            if (layer < 0) throw Fail(scope, obj, "layer", $"unknown layer '{name}'" + ContentNames.Suggest(name, settings.LayerNames));
            obj.SetLayerUnchecked(layer);
        }
        else if (p.NameEquals("tag"u8))
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(scope, obj, "tag", "expected a tag, got " + BindContext.Describe(v));
            var tag = v.GetString()!;
            if (!settings.HasTag(tag)) throw Fail(scope, obj, "tag", $"unknown tag '{tag}'" + ContentNames.Suggest(tag, settings.Tags));
            obj.Tag = tag;
        }
        else return false;
        return true;
    }

    void AddComponents(SceneObject obj, JsonElement list, FileScope scope)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(scope, obj, "components", "expected an array of components");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var field = ComponentField(i++);
            if (e.ValueKind != JsonValueKind.Object) throw Fail(scope, obj, field, "expected an object { \"type\": ... }, got " + BindContext.Describe(e));
            if (!e.TryGetProperty("type"u8, out var t) || t.ValueKind != JsonValueKind.String) throw Fail(scope, obj, field + ".type", "missing the component \"type\"");
            var type = source.Catalog.Component(t.GetString()!, out var problem);
            if (type == null) throw Fail(scope, obj, field + ".type", problem!);
            Component c;
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (Exception ex) { throw new ContentException(scope.File, scope.PathOf(obj), field, $"{type.Name} could not be created: {(ex.InnerException ?? ex).Message}", ex); }
            if (e.TryGetProperty("enabled"u8, out var en)) c.Enabled = Enabled(en, scope, obj, type.Name);
            c.Attach(obj);
            obj.AddComponentDetached(c);
            var rec = new BindRecord(c, e, scope);
            binds.Add(rec);
            created.Add(rec);
        }
    }

    string ComponentField(int i)
    {
        componentFields ??= Enumerable.Range(0, 16).Select(k => Index("components", k)).ToArray();
        return i < componentFields.Length ? componentFields[i] : Index("components", i);
    }

    bool Enabled(JsonElement en, FileScope scope, SceneObject obj, string typeName) =>
        en.ValueKind is JsonValueKind.True or JsonValueKind.False ? en.GetBoolean()
            : throw Fail(scope, obj, typeName + ".enabled", "expected true or false, got " + BindContext.Describe(en));

    void AddChildren(SceneObject obj, JsonElement list, FileScope scope)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(scope, obj, "children", "expected an array of objects");
        int i = 0;
        foreach (var e in list.EnumerateArray()) BuildObject(e, obj, scope, false, Index("children", i++));
    }

    SceneObject BuildInstance(JsonElement e, JsonElement prefabName, SceneObject? parent, FileScope scope, bool isScopeRoot, string where)
    {
        string? instanceName = e.TryGetProperty("name"u8, out var n) ? ReadName(n, scope, parent, where) : null;
        string PathHere() => scope.PathOf(parent) + "/" + (instanceName ?? (prefabName.ValueKind == JsonValueKind.String ? prefabName.GetString() : "?"));
        ContentException Bad(string field, string problem) => new(scope.File, PathHere(), field, problem);

        if (prefabName.ValueKind != JsonValueKind.String) throw Bad("prefab", "expected a prefab name, got " + BindContext.Describe(prefabName));
        var name = prefabName.GetString()!;
        var refusal = ContentNames.Refusal(name);
        if (refusal != null) throw Bad("prefab", $"prefab name '{name}' refused: {refusal}");
        if (prefabStack.Contains(name))
            throw Bad("prefab", "prefab cycle: " + string.Join(" -> ", prefabStack.SkipWhile(s => s != name)) + " -> " + name);
        var doc = Prefab(name, Bad);

        var root = doc.RootElement;
        var rel = "prefabs/" + name + ".json";
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(rel, null, null, "a prefab file holds one root object");
        var rootName = root.TryGetProperty("name"u8, out var rn) && rn.ValueKind == JsonValueKind.String ? rn.GetString()! : name;
        var inner = new FileScope(rel, rootName);

        prefabStack.Add(name);
        var inst = BuildObject(root, parent, inner, true, "");
        prefabStack.RemoveAt(prefabStack.Count - 1);
        if (isScopeRoot) scope.InstanceRoot = inst;
        if (instanceName != null) inst.Name = instanceName;

        JsonElement overrides = default;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("prefab"u8) || p.NameEquals("name"u8)) continue;
            if (ObjectField(inst, p, scope)) continue;
            if (p.NameEquals("overrides"u8)) overrides = p.Value;
            else if (p.NameEquals("components"u8)) AddComponents(inst, p.Value, scope);
            else if (p.NameEquals("children"u8)) AddChildren(inst, p.Value, scope);
            else throw Fail(scope, inst, p.Name, "unknown key" + ContentNames.Suggest(p.Name, InstanceKeys));
        }
        if (overrides.ValueKind != JsonValueKind.Undefined) ApplyOverrides(inst, name, overrides, scope);
        return inst;
    }

    JsonDocument Prefab(string name, Func<string, string, ContentException> bad)
    {
        if (prefabDocs.TryGetValue(name, out var doc)) return doc;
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
            int colon = key.LastIndexOf(':');
            var path = colon < 0 ? key : key.Substring(0, colon);
            var typeName = colon < 0 ? null : key.Substring(colon + 1);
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
                foreach (var q in p.Value.EnumerateObject())
                    if (!ObjectField(target, q, scope))
                        throw Fail(scope, target, q.Name, "an object override sets only " + string.Join(", ", ObjectOverrideKeys) + ContentNames.Suggest(q.Name, ObjectOverrideKeys));
                continue;
            }

            Component? comp = null;
            var comps = target.Components;
            for (int i = 0; i < comps.Count && comp == null; i++)
                if (TypeCatalog.IsNamed(comps[i].GetType(), typeName)) comp = comps[i];
            if (comp == null)
                throw Fail(scope, target, field, $"object has no component '{typeName}'" + ContentNames.Suggest(typeName, comps.Select(c => c.GetType().Name)));
            if (p.Value.TryGetProperty("type"u8, out _)) throw Fail(scope, target, comp.GetType().Name + ".type", "an override names its component in its key, not by \"type\"");
            if (p.Value.TryGetProperty("enabled"u8, out var en)) comp.Enabled = Enabled(en, scope, target, comp.GetType().Name);
            binds.Add(new BindRecord(comp, p.Value, scope));
            overriddenIn[comp] = scope;
        }
    }

    void Validate(BindRecord rec)
    {
        var c = rec.C;
        var type = c.GetType();
        bool has;
        lock (validates)
        {
            if (!validates.TryGetValue(type, out has))
            {
                var m = type.GetMethod(nameof(Component.OnValidate), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                validates[type] = has = m != null && m.DeclaringType != typeof(Component);
            }
        }
        if (!has) return;
        // The check reports against the file that wrote the component's values last.
        var scope = overriddenIn.TryGetValue(c, out var s) ? s : rec.Scope;
        var path = scope.PathOf(c.SceneObject);
        try { c.OnValidate(new ValidationContext(scope.File, path, type.Name)); }
        catch (ContentException) { throw; }
        catch (Exception ex) { throw new ContentException(scope.File, path, type.Name, "content check failed: " + ex.Message, ex); }
    }
}
