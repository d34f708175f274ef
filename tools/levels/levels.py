import sys
from themes import *

LEVELS = {}
def level(fn): LEVELS[fn.__name__] = fn; return fn

@level
def Tutorial1():
    P = Path([(0, -9), (0, 0), (0, 4), (-3, 10), (-3, 16), (-3, 20), (0, 26), (0, 32), (0, 36), (3, 42), (3, 46)], 2.4)
    L = Level("Tutorial1", "Tutorial 1, the garden: tap to shoot. One guard close ahead, then two, then one more behind a chest; nothing else to learn.", P, sky_top="#5FA8E8",
              sky="#A8DBFF", ambient="#8A94A8", ground="Grass")
    # A low kill share: the tap that breaks a guard into cubes and one more finish it, so the first taps visibly win.
    K = 12
    L.stop(1, [enemy(0, 5, kill=K)], wall_dist=8.5, comment="One guard straight ahead: a tap turns it to cubes, the next one finishes it.")
    L.stop(5, [enemy(-0.9, 6, kill=K), enemy(1.1, 6.8, kill=K), prop("Box", -2.5, 8.2, 20)], wall_dist=9.5)
    L.stop(7, [enemy(0.3, 6.6, kill=K), prop("Chest", -0.2, 4.6), prop("Box", -2.6, 4.4, 10), prop("Tree", -2.6, 8.6, 0)], wall_dist=9.5,
           comment="A guard behind a chest of gold: break the chest too, for its coins.")
    L.final(10)
    L.scatter(mixer([(tree, 3), (bush, 2), (flowers, 3), (rock, 1)]), 50, 11)
    L.scatter(lambda i, x, z, rnd: hill(i, x, z, rnd, "Grass", "Hedge"), 10, 111, margin=30, path_clear=12)
    L.scatter(fence, 8, 112, path_clear=3.2, maxr=6)
    return L

@level
def Meadow():
    P = Path([(0, -10), (0, 0), (2, 8), (6, 14), (6, 22), (3, 30), (-2, 36), (-2, 46), (-2, 52), (1, 58), (1, 62)], 2.6)
    L = Level("Meadow", "Meadow: a lane winding over green hills. Guards, one walking; a chest, crates, a tree and a barrel.", P, sky_top="#4F95DA",
              sky="#9FD3FF", ambient="#7F8AA0", ground="Grass")
    L.stop(1, [enemy(-1, 6.5), enemy(1.2, 7.2), prop("Chest", 0.1, 5.2), prop("Box", -2.0, 7.8, 10)],
           comment="Two guards behind a chest.")
    L.stop(4, [enemy(-1.3, 7.5), enemy(1.4, 8.5, walk=True), prop("Barrel", 0, 6.4), prop("Tree", 2.6, 9.2, 0)],
           comment="A guard walks at the hero; the barrel in front finishes whatever is broken.")
    L.stop(7, [enemy(0, 9, walk=True), enemy(-1.4, 7.8), enemy(1.5, 8.2), prop("Barrel", 1.0, 6.2), prop("Box", -2.8, 9.6, 30)],
           comment="Three guards, the middle one walking, and a barrel.")
    L.final(10)
    L.scatter(mixer([(tree, 4), (bush, 2), (flowers, 2), (rock, 1)]), 70, 21)
    L.scatter(lambda i, x, z, rnd: hill(i, x, z, rnd, "Grass", "Hedge", 3.5), 14, 211, margin=34, path_clear=11)
    L.scatter(fence, 10, 212, path_clear=3.2, maxr=6)
    return L


@level
def Tutorial2():
    P = Path([(0, -10), (0, 0), (3, 6), (5, 12), (5, 18), (5, 22), (2, 28), (2, 35), (2, 39), (-2, 45), (-2, 49)], 2.4)
    L = Level("Tutorial2", "Tutorial 2, the orchard: hold to charge. A long hold swings a bigger, harder shot that tears more cubes loose: chests and guards in three stops.", P, sky_top="#6AB0EC",
              sky="#B5E0FF", ambient="#8A90A8", sun_rot=(45, 20, 0), ground="Grass")
    # Tougher than the first tutorial's guards: taps only chip at them, a held shot (twice the hole) finishes one in two.
    K = 50
    L.stop(1, [prop("Chest", 0, 5), enemy(0.2, 7.4, kill=K), sign("HOLD TO CHARGE\nLET GO: BIG HIT", 0, 3.0, 9, size=30, color="#FFE14D")],
           wall_dist=9.5, comment="A chest in front of a guard, and the sign: held shots break them in fewer hits.")
    L.stop(5, [enemy(-1.1, 7, kill=K), enemy(1.2, 7.6, kill=K), prop("Chest", 0, 5.4), prop("Tree", 2.4, 9, 0)], wall_dist=10.5)
    L.stop(7, [enemy(0, 7.8, kill=K), prop("Chest", -0.8, 5.2), prop("Chest", 0.9, 5.6)], wall_dist=10.5, comment="Two chests: a held shot breaks each in one or two hits.")
    L.final(10)
    L.scatter(mixer([(tree, 5), (flowers, 2), (bush, 1)]), 50, 12)
    L.scatter(lambda i, x, z, rnd: hill(i, x, z, rnd, "Grass", "Hedge"), 10, 121, margin=30, path_clear=12)
    return L

@level
def Tutorial3():
    P = Path([(0, -10), (0, 0), (-3, 6), (-6, 12), (-6, 19), (-6, 23), (-2, 29), (-2, 34), (-2, 38), (2, 44), (2, 48)], 2.4)
    L = Level("Tutorial3", "Tutorial 3, the yard: aim at a barrel. Break the guards once, then one shot at the barrel finishes them all.", P, sky_top="#5A9FE0",
              sky="#A3D5F7", ambient="#8590A4", sun_rot=(55, -60, 0), ground="Grass")
    # As tough as the second tutorial's, short of the loop levels' 60; the barrel's blast finishes any broken guard.
    K = 50
    L.stop(1, [enemy(-1.2, 6.6, kill=K), enemy(1.2, 7, kill=K), prop("Barrel", 0, 5.6), sign("HIT EACH ONCE,\nTHEN THE BARREL!", 0, 3.0, 9, size=30, color="#FF8A3D")],
           wall_dist=9.5, comment="Two guards beside a barrel: its blast finishes every broken guard of the stop.")
    L.stop(4, [enemy(-1.5, 7.8, kill=K), enemy(0, 8.6, kill=K), enemy(1.5, 8, kill=K), prop("BarrelChain", 0, 6.2, 0), prop("Box", -2.4, 9.4, 10)], wall_dist=10.5,
           comment="Three guards behind a chain of three barrels: one shot sets off all three.")
    L.stop(7, [enemy(-1.8, 10.8, walk=True, kill=K), enemy(1.8, 11.2, walk=True, kill=K), prop("Barrel", 0, 10), prop("Chest", 0, 5)], wall_dist=11.8,
           comment="Two guards walk in past a barrel: break them, then the barrel. The chest stands out of the blast's reach, which would fling it away whole.")
    L.final(10)
    L.scatter(mixer([(tree, 2), (crates, 2), (rock, 2), (bush, 2)]), 50, 13)
    L.scatter(fence, 12, 131, path_clear=3.2, maxr=7)
    L.scatter(lambda i, x, z, rnd: hill(i, x, z, rnd, "Grass", "Grass", 1.5), 8, 132, margin=30, path_clear=12)
    return L

@level
def Canyon():
    P = Path([(0, -10), (0, 0), (-4, 6), (-4, 14), (2, 20), (2, 28), (-2, 34), (-2, 44), (-2, 48)], 2.6)
    L = Level("Canyon", "Canyon: a sandy floor zig-zagging between red mesas under a low sun. Walkers, a barrel chain and brann guards.", P, sky_top="#D9884E",
              sky="#F7C58C", ambient="#9C7E70", sun_rot=(30, 60, 0), sun="#FFD2A0", sun_i=1.05, ground="Sand", path_mat="SandDark")
    L.stop(1, [enemy(-1.2, 8.6, walk=True), enemy(1.3, 9.2, walk=True), prop("Barrel", 0, 6), prop("Box", 2.6, 7.4, 15)],
           comment="Two guards walk in; the barrel between them finishes both once they are broken.")
    L.stop(3, [prop("BarrelChain", 0, 6.4, 0), enemy(-1.5, 8), enemy(0, 8.8), enemy(1.5, 8.2), prop("Tree", 2.9, 10, 0)],
           comment="Three guards behind a chain of barrels.")
    L.stop(5, [enemy(-1, 7, kind="EnemyBrann"), enemy(1.2, 7.8, kind="EnemyBrann"), enemy(0, 9.6, kind="EnemyBrann", walk=True), prop("Chest", 0, 5.4)],
           comment="Brann guards, built of cubes from the start, one of them walking, and a chest.")
    L.final(7)
    L.scatter(mixer([(mesa, 1)]), 26, 31, path_clear=5.5, maxr=14)
    L.scatter(mixer([(cactus, 2), (lambda i, x, z, rnd: rock(i, x, z, rnd, "RedRockDark"), 3)]), 30, 32, path_clear=3)
    L.scatter(lambda i, x, z, rnd: dune(i, x, z, rnd, "SandDark"), 12, 311, margin=20, path_clear=6)
    return L

@level
def Harbor():
    P = Path([(0, -10), (0, 0), (0, 6), (6, 10), (12, 14), (12, 24), (12, 28), (6, 32), (0, 36), (0, 44), (3, 50), (3, 54)], 2.8)
    L = Level("Harbor", "Harbor: plank piers over the water, crates everywhere. A hostage lying on the boards, and a barrel chain by the boats.", P, sky_top="#3E8FD0",
              sky="#8CCBEF", ambient="#7D8CA6", sun_rot=(40, -120, 0), sun="#FFF0D8", ground="Water", path_mat="Planks", edge_mat="DarkWood")
    pier = ("Planks", 7.5, 10)
    L.stop(1, [prop("Box", -2.2, 5.8, 10), prop("Box", -2.6, 7.6, 40), enemy(-0.6, 7.6), enemy(1.1, 8.6), prop("Chest", 0.6, 5.4)],
           floor=pier, comment="Guards among crates on the pier, a chest in front.")
    L.stop(5, [obj(None, [2.2, 0, 4.8], [0, 160, 0], None, prefab="HostageLying"), enemy(-0.1, 7.6), enemy(1.6, 8.2), enemy(-0.2, 9.8, walk=True, speed=0.55), prop("Box", -2.4, 8.6)],
           floor=pier, comment="A hostage lying on the boards: the guards turn to it, and the walker heads for it, slowly.")
    L.stop(8, [prop("BarrelChain", 0, 6.6, 0), enemy(-1.6, 8), enemy(1.6, 8.4), enemy(0, 9.6, walk=True), prop("Box", 2.5, 9.4)],
           floor=pier, comment="A chain of barrels in front of three guards.")
    L.final(11)
    L.add(cube("LastPier", "Planks", [3, 0.012, 56], [7, 0.02, 9]))
    L.scatter(mixer([(crates, 3), (bollard, 2)]), 22, 41, path_clear=1.8, maxr=3.2)
    def boat(i, x, z, rnd):
        yw = rnd.uniform(0, 180)
        return obj(f"Boat{i}", [x, 0, z], [0, yw, 0], None, children=[
            cube("Hull", rnd.choice(["White", "Brick", "Mushroom"]), [0, 0.3, 0], [1.6, 0.6, 4]),
            cube("Deck", "Planks", [0, 0.62, 0], [1.4, 0.06, 3.6]),
            cube("Cabin", "White", [0, 1.0, -0.6], [1.1, 0.8, 1.2]),
            cube("Mast", "Wood", [0, 2.2, 0.6], [0.1, 3.2, 0.1])])
    L.scatter(boat, 14, 42, path_clear=5, maxr=16)
    L.add(obj("Lighthouse", [24, 0, 46], children=[cyl("Tower", "White", [0, 5, 0], [2.2, 10, 2.2]), cyl("Band", "Brick", [0, 6, 0], [2.25, 1.2, 2.25]),
                                                  cyl("Lamp", "WindowLight", [0, 10.6, 0], [1.4, 1.2, 1.4]), cyl("Roof", "Brick", [0, 11.4, 0], [1.8, 0.4, 1.8])]))
    L.add(cube("Quay", "Concrete", [0, 0.015, -9], [16, 0.03, 10]), cube("QuayEdge", "Steel", [0, 0.05, -4], [16, 0.1, 0.3]))
    return L

@level
def Snowfield():
    P = Path([(0, -14), (0, 0), (4, 8), (9, 14), (9, 24), (9, 30), (4, 38), (4, 42)], 2.6)
    L = Level("Snowfield", "Snowfield: two stops on a long trail through snowy pines, in a pale cold light.", P, sky_top="#9DB7CF",
              sky="#D4E4F1", ambient="#9EA9BC", sun_rot=(25, -40, 0), sun="#F0F4FF", sun_i=0.95, ground="Snow", path_mat="Tiles")
    L.stop(1, [enemy(-1.2, 7, kind="EnemyTapOnCharacter"), enemy(1.2, 7.6, kind="EnemyTapOnCharacter"), prop("Tree", -2.4, 9.2, 0), prop("Box", -1.8, 5.6, 20), prop("Chest", 0.4, 5)],
           comment="Two guards whose pieces keep their own colours, a tree and a crate.")
    L.stop(4, [enemy(0, 10.6, kind="EnemyBrann", walk=True), enemy(-1.5, 7.8, kind="EnemyTapOnCharacter"), enemy(0.1, 8.8), enemy(1.6, 8.4), prop("Barrel", 0.4, 6),
               prop("Tree", 2.8, 10, 0)], wall_dist=11.6,
           comment="A brann walker behind a barrel, and three guards.")
    L.final(7)
    L.scatter(lambda i, x, z, rnd: pine(i, x, z, rnd, True), 60, 51, path_clear=3)
    L.scatter(mixer([(snowman, 1), (iceblock, 3)]), 18, 52, path_clear=3)
    L.scatter(lambda i, x, z, rnd: mountain(i, x, z, rnd, "Rock", "Snow"), 9, 411, margin=45, path_clear=26)
    L.scatter(lambda i, x, z, rnd: hill(i, x, z, rnd, "Snow", "Snow", 1.6), 10, 412, margin=24, path_clear=9)
    L.add(cube("FrozenLake", "Ice", [-14, 0.01, 24], [12, 0.02, 9], yaw=15))
    return L

@level
def Rooftop():
    P = Path([(0, -10), (0, 0), (0, 6), (-6, 12), (-6, 22), (-6, 30), (0, 35), (0, 42), (0, 48), (4, 54), (4, 58)], 2.6)
    L = Level("Rooftop", "Rooftop at night: neon and lit windows all round. Disco balls, and a double glass door on the roof.", P, sky_top="#070A1E",
              sky="#151A3C", ambient="#4A4F78", sun_rot=(60, 30, 0), sun="#B8C4FF", sun_i=0.7, ground="Asphalt", path_mat="Concrete", edge_mat="NeonCyan")
    L.stop(1, [obj(None, [0, 0, 6.6], None, None, prefab="DiscoBall"), enemy(-1.5, 8), enemy(0, 8.8), enemy(1.5, 8.2), prop("Box", -2.4, 4.2, 30)],
           comment="A disco ball over three guards: one shot at it sprays a bullet at each of them.")
    L.stop(4, [obj(None, [0, 0, 5.6], None, None, prefab="GlassDoors"), enemy(0, 9.4, walk=True), enemy(-1.6, 8.4), enemy(0.8, 4.4)],
           extra=side_walls("RoofWall", "Brick", -7, 7, 5.7, gap=(-3.3, 3.3)),
           comment="A double glass door in a brick wall: the walker opens it, the guard behind shows when it slides open.")
    L.stop(7, [obj(None, [0, 0, 6.8], None, None, prefab="DiscoBall"), enemy(-1.5, 8, kind="EnemyTapOnCharacter"), enemy(1.5, 8.4, kind="EnemyTapOnCharacter"),
               enemy(0, 10, walk=True), prop("Chest", 0, 5.2)],
           comment="Another disco ball, two guards, a walker and a chest.")
    L.final(10)
    L.scatter(building, 40, 61, path_clear=6, maxr=22)
    L.scatter(lambda i, x, z, rnd: lamp(i, x, z, rnd, rnd.choice(["NeonPink", "NeonCyan"])), 14, 62, path_clear=2.2, maxr=3)
    L.scatter(roof_unit, 18, 611, path_clear=3.4, maxr=7)
    return L

@level
def Lab():
    P = Path([(0, -10), (0, 0), (0, 8), (6, 12), (6, 20), (6, 26), (0, 30), (0, 38), (0, 45.5), (-4, 50.5), (-4, 54)], 2.6)
    L = Level("Lab", "Lab: a tiled yard between tanks and pipes. Single and double glass doors, and a hostage cowering among the guards.", P, sky_top="#8FA3B8",
              sky="#C9D6E0", ambient="#8E98A8", sun_rot=(55, 10, 0), sun="#FFFFFF", ground="Tiles", path_mat="Concrete", edge_mat="HazardYellow")
    L.stop(1, [obj(None, [0, 0, 6.4], None, None, prefab="GlassDoor"), enemy(0, 9.4, walk=True), enemy(-1, 5.2)],
           extra=side_walls("LabWall", "Concrete", -7, 7, 6.4, gap=(-0.92, 2.52)) + [cube("WallCap", "Steel", [0, 2.7, 6.4], [14, 0.2, 0.4])],
           comment="A single sliding door: the walker behind it sets it open on its way.")
    L.stop(4, [obj(None, [2.3, 0, 3.8], [0, 200, 0], None, prefab="Hostage"), enemy(-1.0, 8), enemy(0.8, 8.8), prop("Barrel", -0.4, 6.2), prop("Box", 2.6, 9.2)],
           comment="A hostage cowers in front at the right: the guards turn to it. Mind the line of fire.")
    L.stop(7, [obj(None, [0, 0, 5.8], None, None, prefab="GlassDoors"), enemy(-0.8, 8.4), enemy(0.9, 9, walk=True), prop("Chest", 0.8, 4.2), enemy(-0.8, 4.4, kind="EnemyTapOnCharacter")],
           extra=side_walls("LabWall", "Concrete", -8, 8, 5.9, gap=(-3.3, 3.3)),
           comment="A double door with guards behind it, a chest and a guard in front.")
    L.final(10)
    L.scatter(mixer([(pipe, 3), (crates, 1)]), 34, 71, path_clear=3.4, maxr=14)
    L.scatter(tile_patch, 20, 711, path_clear=2.2, maxr=9)
    L.scatter(lambda i, x, z, rnd: fence(i, x, z, rnd, "Metal"), 10, 712, path_clear=3.4, maxr=8)
    return L

@level
def Oasis():
    P = Path([(0, -10), (0, 0), (5, 8), (5, 16), (0, 22), (-4, 28), (-4, 36), (0, 42), (4, 48), (4, 56), (4, 60)], 2.6)
    L = Level("Oasis", "Oasis: four stops over the dunes past palms and a pool, in a hot white light. Chests, barrels and walkers.", P, sky_top="#E7B15A",
              sky="#FFE2A6", ambient="#A89880", sun_rot=(65, 40, 0), sun="#FFF2D0", sun_i=1.1, ground="Sand", path_mat="SandDark")
    L.stop(1, [prop("Chest", -0.9, 5.4), prop("Chest", 1.0, 5.8), enemy(-0.4, 8), enemy(1.4, 9, walk=True)], wall_dist=10.5,
           comment="Two chests to break, a guard and a walker.")
    L.stop(3, [prop("BarrelChain", 0, 6.2, 0), enemy(-1.5, 7.8), enemy(0, 8.6), enemy(1.5, 8), prop("Box", -2.6, 9.6)],
           comment="Three guards behind a chain of barrels.")
    L.stop(6, [enemy(-1.2, 9, walk=True), enemy(1.2, 9.6, walk=True), prop("Barrel", 0, 6.6), prop("Tree", 2.6, 9.8, 0)],
           comment="Two walkers and a barrel between them.")
    L.stop(8, [enemy(-1, 7.2, kind="EnemyBrann"), enemy(1.1, 7.8, kind="EnemyTapOnCharacter"), prop("Chest", 0, 5.2)],
           comment="A brann guard and one whose pieces keep their colours, over a chest.")
    L.final(10)
    L.scatter(mixer([(palm, 3), (cactus, 1), (lambda i, x, z, rnd: rock(i, x, z, rnd, "SandDark"), 1)]), 55, 81, path_clear=3)
    L.add(cube("Pool", "Water", [14, 0.02, 20], [9, 0.04, 7], yaw=20), cube("PoolRim", "SandDark", [14, 0.01, 20], [10.4, 0.03, 8.4], yaw=20))
    def pyramid(i, x, z, rnd):
        s = rnd.uniform(0.8, 1.4)
        return obj(f"Pyramid{i}", [x, 0, z], [0, rnd.uniform(0, 90), 0], None, children=[
            cube(f"Step{k + 1}", "SandDark" if k % 2 else "Sand", [0, (k + 0.5) * 1.2 * s, 0], [(10 - 2 * k) * s, 1.2 * s, (10 - 2 * k) * s]) for k in range(5)])
    L.add(pyramid(1, -30, 40, __import__("random").Random(3)), pyramid(2, 28, 66, __import__("random").Random(4)))
    L.scatter(dune, 16, 811, margin=30, path_clear=7)
    return L

@level
def Forest():
    P = Path([(0, -10), (0, 0), (-5, 7), (-5, 15), (0, 22), (4, 28), (4, 36), (-1, 42), (-4, 48), (-4, 56), (-4, 60)], 2.4)
    L = Level("Forest", "Forest at dusk: a mossy trail under tall pines and mushrooms. Trees to fell, brann guards, a hostage and a disco ball in a clearing.", P, sky_top="#6A4A7A",
              sky="#E9A77A", ambient="#76627A", sun_rot=(18, 70, 0), sun="#FFB27A", sun_i=0.95, ground="ForestFloor", path_mat="Moss")
    L.stop(1, [prop("Tree", -1.6, 10.0, 0), prop("Tree", 1.8, 7.6, 40), enemy(-0.2, 8.6, kind="EnemyBrann"), enemy(0.8, 6.2, kind="EnemyBrann")],
           comment="Two brann guards among trees.")
    L.stop(3, [obj(None, [-0.8, 0, 3.6], [0, 70, 0], None, prefab="HostageLying"), enemy(-0.2, 7.8, kind="EnemyTapOnCharacter"), enemy(1.6, 8.2, kind="EnemyTapOnCharacter"), prop("Box", -2.4, 8.6)],
           comment="A hostage on the ground, two guards over it.")
    L.stop(6, [obj(None, [0, 0, 7], None, None, prefab="DiscoBall"), enemy(-1.5, 8), enemy(1.4, 8.6), enemy(0, 9.8, walk=True), prop("Box", 2.4, 6.6), prop("Tree", -2.6, 10, 0)],
           comment="A disco ball hangs from the branches over three guards.")
    L.stop(8, [prop("BarrelChain", 0, 6.6, 0), enemy(-1.4, 9.6, walk=True, speed=0.6), enemy(1.4, 9)],
           comment="A slow walker and a guard behind a chain of barrels.")
    L.final(10)
    L.scatter(lambda i, x, z, rnd: pine(i, x, z, rnd), 70, 91, path_clear=3)
    L.scatter(mixer([(tree, 2), (mushroom, 2), (log, 1), (bush, 1)]), 40, 92, path_clear=2.8)
    L.scatter(lambda i, x, z, rnd: hill(i, x, z, rnd, "Moss", "ForestFloor", 2.5), 12, 911, margin=30, path_clear=11)
    return L

@level
def Volcano():
    P = Path([(0, -10), (0, 0), (4, 7), (4, 15), (4, 19), (-1, 25), (-5, 31), (-5, 39), (-5, 43), (-1, 49), (-1, 53)], 2.6)
    L = Level("Volcano", "Volcano: black rock under a smoky red sky, lava running beside the walk. Walkers, a chain, a disco ball and brann guards.", P, sky_top="#3A1410",
              sky="#C8583A", ambient="#7A5A58", sun_rot=(35, -70, 0), sun="#FFB080", sun_i=0.9, ground="Basalt", path_mat="RedRockDark", fog=(18, 50))
    L.stop(1, [enemy(-1.3, 9.2, walk=True), enemy(1.3, 9.6, walk=True), prop("BarrelChain", 0, 6.4, 0), prop("Box", -2.6, 5.6)],
           comment="Two walkers come on behind a chain of barrels.")
    L.stop(4, [obj(None, [0, 0, 6.8], None, None, prefab="DiscoBall"), enemy(-1.5, 8, kind="EnemyBrann"), enemy(0, 8.8), enemy(1.5, 8.2, kind="EnemyBrann"), prop("Chest", 0, 5)],
           comment="A disco ball over three guards, two of them brann, and a chest.")
    L.stop(8, [enemy(-0.9, 7.4, kind="EnemyTapOnCharacter"), enemy(0.9, 8.2), enemy(0, 10, walk=True), prop("Barrel", 0.4, 6.2), prop("Tree", -2.8, 9.6, 0)],
           comment="Guards and a walker behind a barrel; a lone tree survived the ash.")
    L.final(10)
    def lava(i, x, z, rnd):
        return cube(f"Lava{i}", "Lava", [x, 0.01, z], [rnd.uniform(1.2, 2.5), 0.02, rnd.uniform(4, 9)], yaw=rnd.uniform(0, 180))
    L.scatter(lava, 16, 1011, path_clear=4, maxr=12)
    L.scatter(lambda i, x, z, rnd: rock(i, x, z, rnd, "Basalt", 1.4), 30, 1012, path_clear=3)
    L.scatter(lambda i, x, z, rnd: mountain(i, x, z, rnd, "Basalt", "Lava"), 6, 1013, margin=45, path_clear=26)
    return L

if __name__ == "__main__":
    for n in (sys.argv[1:] or LEVELS):
        LEVELS[n]().write(); print("wrote", n)
