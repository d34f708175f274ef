using System.Numerics;

namespace Cubeburst.Tools.ModelMaker;

static partial class Models
{
    /// <summary>Colours of one character.</summary>
    sealed record Outfit(string Skin, string Hair, string Shirt, string ShirtDark, string Belt, string Trousers, string Shoes, string Eyes);

    /// <summary>The enemy: an angry brute in a red shirt. 17 cells tall, facing +z.</summary>
    static VoxelShape Enemy()
    {
        var s = Humanoid("Enemy", new Outfit("#8DB255", "#2E3A1F", "#B3312C", "#7E1F1B", "#3B2A1A", "#3A4660", "#1E1E22", "#FFE14D"));
        // A spiky crest on the head.
        s.Set(4, 17, 1, "#2E3A1F"); s.Set(5, 17, 2, "#2E3A1F"); s.Set(4, 17, 2, "#2E3A1F"); s.Set(5, 17, 1, "#2E3A1F");
        return s;
    }

    /// <summary>The hostage: a worker in blue overalls and a yellow helmet, built on the same skeleton as the enemy.</summary>
    static VoxelShape Hostage()
    {
        var s = Humanoid("Hostage", new Outfit("#E8B98F", "#FFC928", "#3E7CC4", "#2C5A91", "#2C5A91", "#2C5A91", "#5B3A1E", "#2A2A2A"));
        // A helmet brim over the forehead.
        s.Box(3, 16, 4, 6, 16, 4, "#FFC928");
        return s;
    }

    /// <summary>
    /// A blocky person whose body parts are regions named after them. Cells: body x 2..7 and z 0..3, arms at
    /// x 0..1 and 8..9; legs up to y 5, hips 6..7, chest 8..12, head 13..16. The character's right is +x.
    /// </summary>
    static VoxelShape Humanoid(string name, Outfit o)
    {
        var s = new VoxelShape(name);
        // Legs: shin and foot below the knee (y 0..2), thigh above (3..5).
        foreach (var (x0, x1) in new[] { (2, 4), (5, 7) })
        {
            s.Box(x0, 0, 1, x1, 2, 2, o.Trousers);
            s.Box(x0, 0, 1, x1, 0, 3, o.Shoes);
            s.Box(x0, 3, 1, x1, 5, 2, o.Trousers);
        }
        s.Box(2, 6, 0, 7, 7, 3, o.Trousers);
        s.Box(2, 7, 0, 7, 7, 3, o.Belt);
        s.Box(2, 8, 0, 7, 12, 3, o.Shirt);
        s.Paint(2, 8, 0, 7, 8, 3, o.ShirtDark);
        s.Paint(4, 10, 3, 5, 12, 3, o.ShirtDark);
        // Arms: upper arm (y 9..12) in the shirt, forearm (5..8) bare with the hand at the bottom.
        foreach (var (x0, x1) in new[] { (0, 1), (8, 9) })
        {
            s.Box(x0, 9, 1, x1, 12, 2, o.Shirt);
            s.Box(x0, 5, 1, x1, 8, 2, o.Skin);
            s.Paint(x0, 8, 1, x1, 8, 2, o.Shirt);
        }
        // Head: skin, hair on top and at the back, eyes on the front (+z).
        s.Box(3, 13, 0, 6, 16, 3, o.Skin);
        s.Paint(3, 16, 0, 6, 16, 3, o.Hair);
        s.Paint(3, 13, 0, 6, 16, 0, o.Hair);
        s.Set(3, 15, 3, o.Eyes); s.Set(6, 15, 3, o.Eyes);

        // Regions and the joints their meshes turn about; a bone of the rig sits at each pivot.
        s.Region("hips", (2, 6, 0), (7, 7, 3), new Vector3(5, 6, 2));
        s.Region("chestBottom", (2, 8, 0), (7, 9, 3), new Vector3(5, 8, 2));
        s.Region("chestTop", (2, 10, 0), (7, 12, 3), new Vector3(5, 10, 2));
        s.Region("head", (3, 13, 0), (6, 17, 4), new Vector3(5, 13, 2));
        s.Region("handL1", (0, 9, 1), (1, 12, 2), new Vector3(1, 13, 2));
        s.Region("handL2", (0, 5, 1), (1, 8, 2), new Vector3(1, 9, 2));
        s.Region("handR1", (8, 9, 1), (9, 12, 2), new Vector3(9, 13, 2));
        s.Region("handR2", (8, 5, 1), (9, 8, 2), new Vector3(9, 9, 2));
        s.Region("legL1", (2, 3, 1), (4, 5, 2), new Vector3(3.5f, 6, 2));
        s.Region("legL2", (2, 0, 1), (4, 2, 3), new Vector3(3.5f, 3, 2));
        s.Region("legR1", (5, 3, 1), (7, 5, 2), new Vector3(6.5f, 6, 2));
        s.Region("legR2", (5, 0, 1), (7, 2, 3), new Vector3(6.5f, 3, 2));
        return s;
    }
}
