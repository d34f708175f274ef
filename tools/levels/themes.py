from lib import *

def tree(i, x, z, rnd, trunk="Wood", crown="Leaves"):
    h = rnd.uniform(1.4, 2.4); c = rnd.uniform(1.5, 2.3)
    return obj(f"Tree{i}", [x, 0, z], [0, rnd.uniform(0, 90), 0], None, children=[
        cube("Trunk", trunk, [0, h / 2, 0], [0.4, h, 0.4]),
        cube("Crown", crown, [0, h + c * 0.4, 0], [c, c * 0.85, c])])

def pine(i, x, z, rnd, snow=False):
    s = rnd.uniform(0.8, 1.3)
    kids = [cube("Trunk", "DarkWood", [0, 0.5 * s, 0], [0.35 * s, 1.0 * s, 0.35 * s])]
    for k, (y, w) in enumerate(((1.2, 2.2), (2.0, 1.6), (2.7, 1.0), (3.25, 0.45))):
        kids.append(cube(f"Tier{k + 1}", "Pine", [0, y * s, 0], [w * s, 0.75 * s, w * s], yaw=k * 20))
        if snow: kids.append(cube(f"Snow{k + 1}", "Snow", [0, (y + 0.4) * s, 0], [w * s * 0.8, 0.12 * s, w * s * 0.8], yaw=k * 20))
    return obj(f"Pine{i}", [x, 0, z], [0, rnd.uniform(0, 90), 0], None, children=kids)

def rock(i, x, z, rnd, mat="Rock", big=1.0):
    sx, sy, sz = [rnd.uniform(0.6, 1.6) * big for _ in range(3)]
    return cube(f"Rock{i}", mat, [x, sy * 0.35, z], [sx, sy, sz], rot=[rnd.uniform(-8, 8), rnd.uniform(0, 90), rnd.uniform(-8, 8)])

def flowers(i, x, z, rnd):
    kids = []
    for k in range(5):
        dx, dz = rnd.uniform(-0.8, 0.8), rnd.uniform(-0.8, 0.8)
        kids.append(cube(f"Stem{k + 1}", "Hedge", [dx, 0.15, dz], [0.06, 0.3, 0.06]))
        kids.append(cube(f"Bloom{k + 1}", rnd.choice(["FlowerYellow", "FlowerPink", "White"]), [dx, 0.33, dz], [0.18, 0.12, 0.18], yaw=45))
    return obj(f"Flowers{i}", [x, 0, z], children=kids)

def bush(i, x, z, rnd):
    s = rnd.uniform(0.7, 1.3)
    return cube(f"Bush{i}", "Hedge", [x, 0.35 * s, z], [1.2 * s, 0.7 * s, 1.0 * s], yaw=rnd.uniform(0, 90))

def mesa(i, x, z, rnd, mat="RedRock", top="RedRockDark"):
    h = rnd.uniform(4, 9); w = rnd.uniform(3, 6); d = rnd.uniform(3, 6)
    yw = rnd.uniform(0, 90)
    return obj(f"Mesa{i}", [x, 0, z], [0, yw, 0], None, children=[
        cube("Body", mat, [0, h / 2, 0], [w, h, d]),
        cube("Band", top, [0, h * 0.55, 0], [w * 1.02, 0.4, d * 1.02]),
        cube("Cap", top, [0.2, h + 0.3, -0.1], [w * 0.8, 0.6, d * 0.8])])

def cactus(i, x, z, rnd):
    h = rnd.uniform(1.2, 2.2)
    return obj(f"Cactus{i}", [x, 0, z], [0, rnd.uniform(0, 90), 0], None, children=[
        cube("Stem", "Cactus", [0, h / 2, 0], [0.35, h, 0.35]),
        cube("ArmL", "Cactus", [-0.35, h * 0.55, 0], [0.4, 0.2, 0.2]),
        cube("ArmLUp", "Cactus", [-0.5, h * 0.7, 0], [0.2, 0.5, 0.2]),
        cube("ArmR", "Cactus", [0.3, h * 0.4, 0], [0.3, 0.2, 0.2]),
        cube("ArmRUp", "Cactus", [0.42, h * 0.52, 0], [0.2, 0.45, 0.2])])

def palm(i, x, z, rnd):
    h = rnd.uniform(2.6, 3.6); lean = rnd.uniform(-10, 10)
    kids = [cube(f"Trunk{k + 1}", "DarkWood" if k % 2 else "Wood", [lean * 0.01 * k, 0.3 + k * h / 6, 0], [0.3 - k * 0.02, h / 6 + 0.02, 0.3 - k * 0.02]) for k in range(6)]
    for k in range(5):
        a = k * 72 + rnd.uniform(-10, 10)
        dx, dz = rot2(0, 0.8, a)
        kids.append(cube(f"Leaf{k + 1}", "PalmLeaf", [lean * 0.06 + dx, h + 0.1, dz], [0.35, 0.08, 1.6], rot=[18, a, 0]))
    return obj(f"Palm{i}", [x, 0, z], children=kids)

def building(i, x, z, rnd, mats=("Concrete", "Brick", "Asphalt"), lit=True):
    h = rnd.uniform(5, 14); w = rnd.uniform(3, 6); d = rnd.uniform(3, 6)
    m = rnd.choice(mats)
    kids = [cube("Body", m, [0, h / 2, 0], [w, h, d])]
    if lit:
        for k in range(int(h // 2.2)):
            if rnd.random() < 0.7:
                kids.append(cube(f"Window{k + 1}", rnd.choice(["WindowLight", "WindowLight", "NeonCyan", "NeonPink"]), [rnd.uniform(-w / 3, w / 3), 1.2 + k * 2.2, -d / 2 - 0.02], [rnd.uniform(0.6, 1.6), 0.7, 0.05]))
    return obj(f"Building{i}", [x, 0, z], [0, rnd.choice([0, 90, 180, 270]) + rnd.uniform(-5, 5), 0], None, children=kids)

def crates(i, x, z, rnd):
    kids = []
    n = rnd.randint(2, 4)
    for k in range(n):
        kids.append(cube(f"Crate{k + 1}", "Crate", [rnd.uniform(-0.5, 0.5), 0.4 + (0.8 if k == n - 1 and n > 2 else 0), rnd.uniform(-0.5, 0.5)], [0.8, 0.8, 0.8], yaw=rnd.uniform(0, 40)))
    return obj(f"Crates{i}", [x, 0, z], children=kids)

def lamp(i, x, z, rnd, light="WindowLight"):
    return obj(f"Lamp{i}", [x, 0, z], children=[
        cube("Post", "Metal", [0, 1.4, 0], [0.12, 2.8, 0.12]),
        cube("Light", light, [0, 2.9, 0], [0.35, 0.25, 0.35])])

def mushroom(i, x, z, rnd):
    s = rnd.uniform(0.5, 1.2)
    return obj(f"Mushroom{i}", [x, 0, z], children=[
        cyl("Stem", "White", [0, 0.35 * s, 0], [0.3 * s, 0.7 * s, 0.3 * s]),
        cyl("Cap", "Mushroom", [0, 0.75 * s, 0], [1.0 * s, 0.3 * s, 1.0 * s]),
        cube("Spot", "White", [0.2 * s, 0.91 * s, 0.1 * s], [0.15 * s, 0.04 * s, 0.15 * s])])

def log(i, x, z, rnd):
    return cyl(f"Log{i}", "DarkWood", [x, 0.25, z], [0.5, 1.6, 0.5], yaw=0) | {"rotation": [90, r(rnd.uniform(0, 180)), 0]}

def snowman(i, x, z, rnd):
    return obj(f"Snowman{i}", [x, 0, z], [0, rnd.uniform(0, 360), 0], None, children=[
        sph("Base", "Snow", [0, 0.45, 0], [0.9, 0.9, 0.9]),
        sph("Body", "Snow", [0, 1.1, 0], [0.65, 0.65, 0.65]),
        sph("Head", "Snow", [0, 1.6, 0], [0.45, 0.45, 0.45]),
        cube("Nose", "FlowerYellow", [0, 1.6, 0.25], [0.06, 0.06, 0.2])])

def iceblock(i, x, z, rnd):
    s = rnd.uniform(0.6, 1.5)
    return cube(f"Ice{i}", "Ice", [x, s * 0.45, z], [s, s, s * 0.8], yaw=rnd.uniform(0, 90))

def pipe(i, x, z, rnd):
    h = rnd.uniform(2, 5)
    return obj(f"Tank{i}", [x, 0, z], children=[
        cyl("Body", rnd.choice(["Steel", "Metal", "HazardYellow"]), [0, h / 2, 0], [1.4, h, 1.4]),
        cyl("Ring", "Metal", [0, h * 0.7, 0], [1.45, 0.15, 1.45])])

def bollard(i, x, z, rnd):
    return cyl(f"Bollard{i}", "Metal", [x, 0.3, z], [0.35, 0.6, 0.35])

def mixer(makers):
    def m(i, x, z, rnd):
        f = rnd.choices([k[0] for k in makers], [k[1] for k in makers])[0]
        return f(i, x, z, rnd)
    return m

def side_walls(name, mat, x0, x1, z, h=2.6, t=0.3, gap=None):
    """A wall across a stop (its own axes) from x0 to x1 at z with a gap (door) left out; solid, so shots stop at it."""
    out = []
    segs = [(x0, gap[0]), (gap[1], x1)] if gap else [(x0, x1)]
    for k, (a, b) in enumerate(segs):
        if b - a > 0.01:
            out.append(cube(f"{name}{k + 1}", mat, [(a + b) / 2, h / 2, z], [b - a, h, t], collider=True))
    return out

def hill(i, x, z, rnd, mat="Grass", top=None, hmax=2.5):
    w, d, h = rnd.uniform(7, 15), rnd.uniform(7, 15), rnd.uniform(0.8, hmax)
    yw = rnd.uniform(0, 90)
    kids = [cube("Base", mat, [0, h / 2, 0], [w, h, d])]
    if rnd.random() < 0.6:
        kids.append(cube("Top", top or mat, [rnd.uniform(-1, 1), h + h * 0.3, rnd.uniform(-1, 1)], [w * 0.55, h * 0.6, d * 0.55], yaw=rnd.uniform(-20, 20)))
    return obj(f"Hill{i}", [x, 0, z], [0, yw, 0], None, children=kids)

def dune(i, x, z, rnd, mat="Sand"):
    w, d, h = rnd.uniform(6, 14), rnd.uniform(3, 6), rnd.uniform(0.5, 1.6)
    return cube(f"Dune{i}", mat, [x, h / 2 - 0.1, z], [w, h, d], rot=[0, rnd.uniform(0, 180), rnd.uniform(-4, 4)])

def mountain(i, x, z, rnd, mat="Rock", cap="Snow"):
    s = rnd.uniform(1.0, 1.8)
    kids = []
    for k in range(4):
        w = (14 - 3.2 * k) * s
        kids.append(cube(f"Tier{k + 1}", cap if k == 3 else mat, [0, (k + 0.5) * 3 * s, 0], [w, 3 * s, w], yaw=k * 12))
    return obj(f"Mountain{i}", [x, 0, z], [0, rnd.uniform(0, 90), 0], None, children=kids)

def roof_unit(i, x, z, rnd):
    k = rnd.random()
    if k < 0.4:
        return obj(f"Vent{i}", [x, 0, z], [0, rnd.uniform(0, 90), 0], None, children=[
            cube("Box", "Steel", [0, 0.5, 0], [1.4, 1.0, 1.0]), cube("Fan", "Metal", [0, 1.02, 0], [0.9, 0.06, 0.7])])
    if k < 0.7:
        return obj(f"Tank{i}", [x, 0, z], children=[cyl("Body", "DarkWood", [0, 2.2, 0], [1.6, 1.6, 1.6]),
            cube("LegA", "Metal", [0.5, 0.7, 0.5], [0.1, 1.4, 0.1]), cube("LegB", "Metal", [-0.5, 0.7, -0.5], [0.1, 1.4, 0.1]),
            cube("LegC", "Metal", [0.5, 0.7, -0.5], [0.1, 1.4, 0.1]), cube("LegD", "Metal", [-0.5, 0.7, 0.5], [0.1, 1.4, 0.1])])
    return obj(f"Antenna{i}", [x, 0, z], children=[cube("Mast", "Metal", [0, 2, 0], [0.08, 4, 0.08]),
        cube("Light", rnd.choice(["NeonPink", "Lava"]), [0, 4.05, 0], [0.2, 0.2, 0.2])])

def tile_patch(i, x, z, rnd):
    return cube(f"Tiles{i}", rnd.choice(["Concrete", "Steel", "Marble"]), [x, 0.006, z], [rnd.uniform(2, 5), 0.01, rnd.uniform(2, 5)], yaw=rnd.choice([0, 45, 90]))

def fence(i, x, z, rnd, mat="Wood"):
    yw = rnd.uniform(0, 180)
    kids = [cube(f"Post{k + 1}", mat, [k * 1.2 - 1.8, 0.45, 0], [0.14, 0.9, 0.14]) for k in range(4)]
    kids += [cube("RailTop", mat, [0, 0.75, 0], [3.8, 0.08, 0.06]), cube("RailLow", mat, [0, 0.4, 0], [3.8, 0.08, 0.06])]
    return obj(f"Fence{i}", [x, 0, z], [0, yw, 0], None, children=kids)
