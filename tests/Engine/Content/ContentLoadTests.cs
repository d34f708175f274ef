/*
 * Builds scenes from JSON text through the content loader and checks the objects, field values and
 * references that come out. In the main test, Fixture writes the level, two prefabs and a material
 * into a ContentFolder, the folder's runtime builds the scene, and the assertions read it before
 * SetScene makes it live. The texts and the assertions depend on each other, so a value changed in
 * one has to change in the other. The remaining tests load the repository's own project settings
 * and try a component field that shares its name with the key that picks the component.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Tests.Engine.Content;

public class ContentLoadTests
{
    /// <summary>
    /// Enemy1 is a nearly plain copy of the prefab and serves as the control for Enemy2. An
    /// override key is a path for an object or path:Type for a component, with an empty path for
    /// the instance's root. The comment line inside the text means that loading it also needs a
    /// reader that accepts comments.
    /// </summary>
    const string Level = """
        {
          "objects": [
            {
              "name": "Game",
              "layer": "Voxel",
              "tag": "Player",
              "position": [1, 2, 3],
              "rotation": [10, 90, 0],
              "scale": [2, 2, 2],
              "components": [
                {
                  "type": "Kinds",
                  "flag": true, "count": -7, "big": 9000000000, "speed": 2.5, "precise": 0.1,
                  "label": "hello", "gait": "Crawl",
                  "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
                  "tint": "#FF000080", "tint2": [0, 1, 0],
                  "ints": [1, 2, 3], "words": ["a", "b"],
                  "span": { "min": 1, "max": 2 },
                  "stats": { "hp": 5, "reach": { "max": 4 }, "spots": [[1, 0, 0], [0, 1, 0]] },
                  "spans": [{ "min": 1 }, { "max": 9 }],
                  "material": "Red", "builtIn": "Blue",
                  "power": 11
                },
                {
                  "type": "Links",
                  // Forward references: these objects come later in the file.
                  "target": "/World/Enemy1",
                  "anchor": "Pivot",
                  "kinds": ".",
                  "picked": "/World/Enemy2:Health",
                  "others": ["/World/Enemy1:Links", "/World/Enemy2:Links"],
                  "points": ["./Pivot", "../World"],
                  "cleared": null
                },
                { "type": "Journal", "key": "%KEY%", "enabled": false }
              ],
              "children": [ { "name": "Pivot", "active": false } ]
            },
            {
              "name": "World",
              "children": [
                { "prefab": "Enemy", "name": "Enemy1", "position": [5, 0, 0] },
                {
                  "prefab": "Enemy", "name": "Enemy2", "tag": "Enemy",
                  "overrides": {
                    ":Health": { "hp": 7 },
                    "Body:Kinds": { "speed": 9, "stats": { "armor": 3 } },
                    "Body/Gun:Kinds": { "label": "override" },
                    "Body/Hat": { "active": false, "layer": "Voxel" }
                  },
                  "children": [ { "name": "Extra" } ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Paths start at the object that carries the component: from the root, Body/Gun goes down two
    /// levels and a dot is the root itself. The root's name gives way to the one in the scene's
    /// entry. Neither the nested Gun entry nor its prefab gives a name, and the object is then
    /// found under the prefab's name.
    /// </summary>
    const string Enemy = """
        {
          "name": "EnemyRoot",
          "components": [
            { "type": "Health", "hp": 4 },
            { "type": "Links", "target": "Body/Gun", "kinds": "Body", "anchor": "." }
          ],
          "children": [
            {
              "name": "Body",
              "components": [ { "type": "Kinds", "speed": 1, "stats": { "hp": 8, "armor": 2 } } ],
              "children": [
                { "prefab": "Gun" },
                { "name": "Hat" }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// From Gun, ../.. climbs over Body to the root of the enemy it sits in, so the result differs
    /// per copy, while /Game starts at the scene's roots and is the same for both.
    /// </summary>
    const string Gun = """
        { "components": [ { "type": "Kinds", "label": "gun" }, { "type": "Links", "target": "../..", "anchor": "/Game" } ] }
        """;

    /// <summary>
    /// The caller has to dispose the folder. Red falls back to Blue, for which no file is written
    /// here, so the test registers Blue itself.
    /// </summary>
    static ContentFolder Fixture(string key) => new ContentFolder()
        .Scene("Level1", Level.Replace("%KEY%", key))
        .Prefab("Enemy", Enemy)
        .Prefab("Gun", Gun)
        .File("materials/Red.json", """{ "color": "#FF0000", "shine": 0.5, "fallback": "Blue" }""");

    [Fact]
    public void GoodContentBindsEveryValueKindReferenceAndPrefab()
    {
        // Journal.Created is static and outlives a test, so a fresh key keeps this run's count
        // apart.
        var key = Guid.NewGuid().ToString();
        using var folder = Fixture(key);
        var rt = folder.Runtime();
        var blue = new TestMaterial { color = new Color(0, 0, 1) };
        // Has to come before Build, since the builtIn field and Red's fallback both name Blue.
        rt.Assets.Register("Blue", blue);

        var scene = rt.SceneSource!.Build(rt, "Level1");
        Assert.False(scene.IsLive);
        // Building binds the components without recording a creation; the entry appears only once
        // SetScene has run.
        Assert.False(Journal.Created.ContainsKey(key));

        var game = scene.Find("/Game")!;
        Assert.Equal(rt.LayerIndex("Voxel"), game.Layer);
        Assert.Equal("Player", game.Tag);
        Assert.Equal(new Vector3(1, 2, 3), game.Transform.LocalPosition);
        // The dot product of two unit quaternions is near 1 when they are the same rotation with
        // the same sign, which leaves room for rounding.
        Assert.True(Quaternion.Dot(Mathx.Euler(10, 90, 0), game.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 2), game.Transform.LocalScale);
        Assert.False(game.FindChild("Pivot")!.ActiveSelf);
        Assert.Equal("Untagged", scene.Find("/World")!.Tag);

        var k = game.GetComponent<Kinds>()!;
        Assert.True(k.flag);
        Assert.Equal(-7, k.count);
        Assert.Equal(9000000000L, k.big);
        Assert.Equal(2.5f, k.speed);
        Assert.Equal(0.1, k.precise);
        Assert.Equal("hello", k.label);
        Assert.Equal(Gait.Crawl, k.gait);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        // Checked by its effect: a 90 degree turn about Y takes +Z to +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, k.turn)) < 1e-5f);
        // Alpha is the last pair of hex digits: 80 is 128, so 128 / 255, about 0.5. The
        // three-number form below gets an alpha of 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), k.tint);
        Assert.Equal(new Color(0, 1, 0, 1), k.tint2);
        Assert.Equal(new[] { 1, 2, 3 }, k.ints);
        Assert.Equal(new[] { "a", "b" }, k.words);
        Assert.Equal((1f, 2f), (k.span.min, k.span.max));
        Assert.Equal(5, k.stats.hp);
        Assert.Equal(1f, k.stats.armor); // not written: keeps its default
        Assert.Equal(4f, k.stats.reach.max);
        Assert.Equal(new[] { Vector3.UnitX, Vector3.UnitY }, k.stats.spots);
        // The second item writes only max, so its min of 0 shows that an item takes nothing over
        // from the one before it.
        Assert.Equal(new[] { 1f, 0f }, new[] { k.spans[0].min, k.spans[1].min });
        Assert.Equal(9f, k.spans[1].max);
        Assert.Equal(11f, k.Power);
        Assert.Same(blue, k.builtIn);
        Assert.Equal(new Color(1, 0, 0), k.material!.color);
        Assert.Same(blue, k.material.fallback);
        Assert.Same(k.material, rt.Assets.Get<TestMaterial>("Red")); // cached

        var links = game.GetComponent<Links>()!;
        var enemy1 = scene.Find("/World/Enemy1")!;
        var enemy2 = scene.Find("/World/Enemy2")!;
        // The field's type decides what a path yields: the object, its Transform or a component on
        // it. A type after a colon, as in /World/Enemy2:Health, names the component outright.
        Assert.Same(enemy1, links.target);
        Assert.Same(game.FindChild("Pivot")!.Transform, links.anchor);
        Assert.Same(k, links.kinds);
        Assert.Same(enemy2.GetComponent<Health>(), links.picked);
        Assert.Equal(new[] { enemy1.GetComponent<Links>(), enemy2.GetComponent<Links>() }, links.others);
        // From a root object, .. leads to the level of the roots, so ../World finds Game's
        // sibling.
        Assert.Equal(new[] { game.FindChild("Pivot")!.Transform, scene.Find("/World")!.Transform }, links.points);
        Assert.Null(links.cleared);
        Assert.False(game.GetComponent<Journal>()!.Enabled);

        // Each instance's relative references point into that instance, nested prefab included.
        foreach (var e in new[] { enemy1, enemy2 })
        {
            var l = e.GetComponent<Links>()!;
            Assert.Same(e.FindChild("Body/Gun"), l.target);
            Assert.Same(e.FindChild("Body")!.GetComponent<Kinds>(), l.kinds);
            Assert.Same(e.Transform, l.anchor);
            var gun = e.FindChild("Body/Gun")!;
            Assert.Same(e, gun.GetComponent<Links>()!.target);
            Assert.Same(game.Transform, gun.GetComponent<Links>()!.anchor);
        }
        Assert.Equal(new Vector3(5, 0, 0), enemy1.Transform.LocalPosition);

        // Overrides change the second instance only, and leave unwritten fields as the prefab set them.
        Assert.Equal((4, 7), (enemy1.GetComponent<Health>()!.hp, enemy2.GetComponent<Health>()!.hp));
        var body1 = enemy1.FindChild("Body")!.GetComponent<Kinds>()!;
        var body2 = enemy2.FindChild("Body")!.GetComponent<Kinds>()!;
        Assert.Equal((1f, 9f), (body1.speed, body2.speed));
        // An override merges into a nested object: Enemy2 writes armor alone, so armor goes from 2
        // to 3 while hp stays 8.
        Assert.Equal((8, 2f, 8, 3f), (body1.stats.hp, body1.stats.armor, body2.stats.hp, body2.stats.armor));
        Assert.Equal(("gun", "override"), (enemy1.FindChild("Body/Gun")!.GetComponent<Kinds>()!.label, enemy2.FindChild("Body/Gun")!.GetComponent<Kinds>()!.label));
        Assert.True(enemy1.FindChild("Body/Hat")!.ActiveSelf);
        Assert.False(enemy2.FindChild("Body/Hat")!.ActiveSelf);
        Assert.Equal(rt.LayerIndex("Voxel"), enemy2.FindChild("Body/Hat")!.Layer);
        Assert.Equal(("Untagged", "Enemy"), (enemy1.Tag, enemy2.Tag));
        Assert.NotNull(enemy2.FindChild("Extra"));

        rt.SetScene(scene);
        Assert.True(scene.IsLive);
        // Going live records exactly one creation, although this component is disabled.
        Assert.Equal(1, Journal.Created[key]);
    }

    [Fact]
    public void RepositoryProjectSettingsLoad()
    {
        // The tests run from a build output folder, so the repository root is found by climbing
        // until the solution file appears. Above the topmost folder Parent is null, which ends the
        // loop and fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cubeburst.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var s = ContentSceneSource.LoadProjectSettings(Path.Combine(dir!.FullName, "content"));
        // The Collides checks below use these indices as bare numbers, so a moved layer should
        // fail here first. The count of 12 makes an extra layer fail too.
        var expected = new (string, int)[]
        {
            ("Default", 0), ("TransparentFX", 1), ("Ignore Raycast", 2), ("Water", 4), ("UI", 5), ("Voxel", 8),
            ("Raycast Wall", 9), ("Detached Voxel", 10), ("Voxelized", 11), ("Bullet", 12), ("Coin", 13),
            ("Door Sensor", 14),
        };
        foreach (var (name, index) in expected) Assert.Equal(index, s.LayerIndex(name));
        Assert.Equal(12, s.LayerNames.Count());
        foreach (var tag in new[] { "Untagged", "Bullet", "Enemy", "Barrel", "Box", "Tree", "Player", "MainCamera" }) Assert.True(s.HasTag(tag), tag);
        Assert.False(s.Collides(10, 8));
        Assert.True(s.Collides(12, 10));  // a bullet that meets a loose piece stops there
        Assert.False(s.Collides(11, 12)); // bullets pass a voxelized body to reach its pieces
        Assert.False(s.Collides(11, 10)); // nor does that body push its loose pieces out
        Assert.False(s.Collides(13, 12));
        Assert.False(s.Collides(12, 13)); // symmetric
        Assert.True(s.Collides(12, 8));   // bullets still enter attached pieces
        Assert.True(s.Collides(10, 0));   // loose pieces land on the ground
        Assert.False(s.Collides(14, 12)); // shots pass a door's sensor
        Assert.True(s.Collides(14, 0));   // enemies and props set it off
    }

    /// <summary>
    /// The first type key picks the component and a second sets the field called type, so A gets
    /// Run. An override already names its component in the key, so a single type there is the
    /// field, and B gets Crawl. C writes one key and keeps the default, Walk. Kinds does not accept
    /// a second type key, and the scene is refused.
    /// </summary>
    [Fact]
    public void AFieldCalledTypeIsSetByASecondTypeKeyOrAnOverrideAndAnUnknownOneStillFails()
    {
        using var folder = new ContentFolder()
            .Prefab("Poser", """{ "name": "Poser", "components": [ { "type": "Posed", "type": "Run", "count": 2 } ] }""")
            .Scene("S", """
                { "objects": [
                  { "prefab": "Poser", "name": "A" },
                  { "prefab": "Poser", "name": "B", "overrides": { ":Posed": { "type": "Crawl" } } },
                  { "name": "C", "components": [ { "type": "Posed" } ] }
                ] }
                """)
            .Scene("Bad", """{ "objects": [ { "name": "D", "components": [ { "type": "Kinds", "type": "Run" } ] } ] }""");
        var rt = folder.Runtime();
        rt.LoadSceneNow("S");
        Assert.Equal(Gait.Run, rt.Find("/A")!.GetComponent<Posed>()!.type);
        Assert.Equal(2, rt.Find("/A")!.GetComponent<Posed>()!.count);
        Assert.Equal(Gait.Crawl, rt.Find("/B")!.GetComponent<Posed>()!.type);
        Assert.Equal(Gait.Walk, rt.Find("/C")!.GetComponent<Posed>()!.type);
        var ex = Assert.Throws<ContentException>(() => rt.LoadSceneNow("Bad"));
        Assert.Contains("type", ex.Message);
    }
}
