namespace Cubeburst.Levels;

/// <summary>The pieces a level is written with: objects, shapes, targets, walls and signs, in a stop's own axes.</summary>
public static class Scene
{
    /// <summary>A number as a scene holds it: rounded, and whole numbers written without a fraction.</summary>
    public static object R(double v, int digits = 2)
    {
        double x = Py.Round(v, digits);
        return x == Math.Floor(x) && Math.Abs(x) < int.MaxValue ? (object)(int)x : x;
    }

    public static List<object> R(IEnumerable<double> v, int digits = 2) => v.Select(x => R(x, digits)).ToList();

    public static List<object?> L(params object?[] items) => new(items);

    public static JsonObj Obj(string? name = null, double[]? pos = null, double[]? rot = null, double[]? scale = null,
        List<object?>? comps = null, List<object?>? children = null, string? prefab = null, string? layer = null,
        JsonObj? overrides = null, bool? active = null)
    {
        var o = new JsonObj();
        if (!string.IsNullOrEmpty(prefab)) o["prefab"] = prefab;
        if (!string.IsNullOrEmpty(name)) o["name"] = name;
        if (active != null) o["active"] = active.Value;
        if (!string.IsNullOrEmpty(layer)) o["layer"] = layer;
        if (pos != null) o["position"] = R(pos);
        if (rot != null && rot.Any(x => Math.Abs(x) > 1e-6)) o["rotation"] = R(rot, 1);
        if (scale != null) o["scale"] = R(scale);
        if (comps is { Count: > 0 }) o["components"] = comps;
        if (overrides != null && overrides.Items.Any()) o["overrides"] = overrides;
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    public static JsonObj Comp(string type, params (string key, object? value)[] fields)
    {
        var c = new JsonObj { ["type"] = type };
        foreach (var (k, v) in fields) c[k] = v;
        return c;
    }

    public static JsonObj Fields(params (string key, object? value)[] fields)
    {
        var c = new JsonObj();
        foreach (var (k, v) in fields) c[k] = v;
        return c;
    }

    public static JsonObj Mr(string mesh, string mat) => Comp("MeshRenderer", ("mesh", mesh), ("sharedMaterial", mat));

    public static JsonObj Shape(string name, string mesh, string mat, double[] pos, double[] scale, double yaw = 0, double[]? rot = null, bool collider = false)
    {
        var comps = L(Mr(mesh, mat));
        if (collider) comps.Add(Comp("BoxCollider"));
        return Obj(name, pos, rot ?? new[] { 0, yaw, 0 }, scale, comps);
    }

    public static JsonObj Cube(string name, string mat, double[] pos, double[] scale, double yaw = 0, double[]? rot = null, bool collider = false) =>
        Shape(name, "cube", mat, pos, scale, yaw, rot, collider);

    public static JsonObj Cyl(string name, string mat, double[] pos, double[] scale, double yaw = 0) => Shape(name, "cylinder", mat, pos, scale, yaw);

    public static JsonObj Sph(string name, string mat, double[] pos, double[] scale) => Shape(name, "sphere", mat, pos, scale);

    /// <summary>Local (x, z) of an object turned by <paramref name="yaw"/> degrees, in its parent's axes.</summary>
    public static (double x, double z) Rot2(double x, double z, double yaw)
    {
        double a = Py.Radians(yaw);
        return (x * Math.Cos(a) + z * Math.Sin(a), -x * Math.Sin(a) + z * Math.Cos(a));
    }

    public static double YawOf(double dx, double dz) => Py.Degrees(Math.Atan2(dx, dz));

    // ---- targets, in a stop's own axes (x right, z ahead of the stand point)

    /// <summary>A guard; <paramref name="kill"/> is the share of its cubes knocked loose that kills it (the prefab's 60 unless given).</summary>
    public static JsonObj Enemy(double x, double z, string kind = "Enemy", bool walk = false, string? name = null, double? speed = null, int? kill = null)
    {
        var ov = new JsonObj();
        var e = new JsonObj();
        if (walk) e["type"] = "Walking";
        if (speed is double s && s != 0) e["walkingSpeed"] = s;
        if (kill is int k) e["voxelsPercentToKill"] = k;
        if (e.Items.Any()) ov[":Enemy"] = e;
        return Obj(name, new[] { x, 0, z }, prefab: kind, overrides: ov);
    }

    public static JsonObj Prop(string kind, double x, double z, double yaw = 180, string? name = null, double y = 0) =>
        Obj(name, new[] { x, y, z }, new[] { 0, yaw, 0 }, prefab: kind);

    public static JsonObj Wall(double dist, object width) =>
        Obj(null, new[] { 0, 3, dist }, prefab: "RaycastWall", overrides: Fields((":BoxCollider", Fields(("size", L(width, 10, 0.2))))));

    /// <summary>A sign facing the camera; <paramref name="aboutCharging"/>: it says how to charge, and tells tap-to-charge players their way.</summary>
    public static JsonObj Sign(string text, double x, double y, double z, int size = 34, string color = "#FFFFFF", bool aboutCharging = false)
    {
        var label = Comp("TextLabel", ("text", text), ("space", "World"), ("faceCamera", true), ("fontSize", size), ("color", color));
        return Obj("Sign", new[] { x, y, z }, comps: aboutCharging ? L(label, Comp("TapToChargeText")) : L(label));
    }

    /// <summary>A placed object of a prefab, turned as given (no turn writes no rotation).</summary>
    public static JsonObj Placed(string prefab, double x, double z, double yaw = 0) =>
        Obj(null, new[] { x, 0, z }, yaw == 0 ? null : new[] { 0, yaw, 0 }, prefab: prefab);
}
