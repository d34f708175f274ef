import json, math, random, os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONTENT = os.environ.get("CONTENT", os.path.join(ROOT, "content"))

def engine_has(name):
    """Whether the engine's render settings know a field yet (the sky gradient and fog came later than the levels)."""
    try:
        with open(os.path.join(ROOT, "src", "Engine", "Rendering", "RenderSettings.cs")) as f: return name in f.read()
    except OSError: return False

def r(v, n=2):
    if isinstance(v, (list, tuple)): return [r(x, n) for x in v]
    v = round(float(v), n)
    return int(v) if v == int(v) else v

def obj(name=None, pos=None, rot=None, scale=None, comps=None, children=None, prefab=None, layer=None, overrides=None, active=None):
    o = {}
    if prefab: o["prefab"] = prefab
    if name: o["name"] = name
    if active is not None: o["active"] = active
    if layer: o["layer"] = layer
    if pos is not None: o["position"] = r(pos)
    if rot is not None and any(abs(x) > 1e-6 for x in rot): o["rotation"] = r(rot, 1)
    if scale is not None: o["scale"] = r(scale)
    if comps: o["components"] = comps
    if overrides: o["overrides"] = overrides
    if children: o["children"] = children
    return o

def mr(mesh, mat): return {"type": "MeshRenderer", "mesh": mesh, "sharedMaterial": mat}

def shape(name, mesh, mat, pos, scale, yaw=0, rot=None, collider=False):
    comps = [mr(mesh, mat)]
    if collider: comps.append({"type": "BoxCollider"})
    return obj(name, pos, rot if rot is not None else [0, yaw, 0], scale, comps)

def cube(name, mat, pos, scale, yaw=0, rot=None, collider=False): return shape(name, "cube", mat, pos, scale, yaw, rot, collider)
def cyl(name, mat, pos, scale, yaw=0): return shape(name, "cylinder", mat, pos, scale, yaw)
def sph(name, mat, pos, scale): return shape(name, "sphere", mat, pos, scale)

def rot2(x, z, yaw):
    """Local (x, z) of an object turned by yaw degrees, in its parent's axes."""
    a = math.radians(yaw)
    return (x * math.cos(a) + z * math.sin(a), -x * math.sin(a) + z * math.cos(a))

def yaw_of(dx, dz): return math.degrees(math.atan2(dx, dz))

# ---- targets, in a stop's own axes (x right, z ahead of the stand point)
def enemy(x, z, kind="Enemy", walk=False, name=None, speed=None, kill=None):
    ov = {}
    e = {}
    if walk: e["type"] = "Walking"
    if speed: e["walkingSpeed"] = speed
    # The share of its cubes knocked loose that kills it (the prefab's 60 unless given): the tutorials start low.
    if kill is not None: e["voxelsPercentToKill"] = kill
    if e: ov[":Enemy"] = e
    return obj(name, [x, 0, z], None, None, prefab=kind, overrides=ov or None)

def prop(kind, x, z, yaw=180, name=None, y=0):
    return obj(name, [x, y, z], [0, yaw, 0], None, prefab=kind)

def wall(dist, width=16):
    return obj(None, [0, 3, dist], None, None, prefab="RaycastWall", overrides={":BoxCollider": {"size": [width, 10, 0.2]}})

def sign(text, x, y, z, size=34, color="#FFFFFF"):
    return obj("Sign", [x, y, z], None, None, [{"type": "TextLabel", "text": text, "space": "World", "faceCamera": True, "fontSize": size, "color": color}])

# ---- the walk
class Path:
    def __init__(self, points, width):
        self.p = [tuple(map(float, q)) for q in points]
        self.w = width
        # Narrow places of the walkable strip only (a doorway), as (x, z, width); the drawn path keeps its width.
        self.pinches = []
    def pinch(self, x, z, width):
        self.pinches.append((x, z, width))
    def seg_dir(self, i):
        a, b = self.p[i], self.p[i + 1]
        d = (b[0] - a[0], b[1] - a[1]); l = math.hypot(*d)
        return (d[0] / l, d[1] / l)
    def incoming_yaw(self, i):
        d = self.seg_dir(i - 1) if i > 0 else self.seg_dir(0)
        return yaw_of(*d)
    def edges(self, points=None, widths=None):
        pts = points or self.p
        L, R = [], []
        n = len(pts)
        def sd(i):
            a, b = pts[i], pts[i + 1]
            d = (b[0] - a[0], b[1] - a[1]); l = math.hypot(*d)
            return (d[0] / l, d[1] / l)
        for i in range(n):
            h = (widths[i] if widths else self.w) / 2
            if i == 0: d = sd(0); m = 1.0; nd = d
            elif i == n - 1: d = sd(n - 2); m = 1.0; nd = d
            else:
                d0, d1 = sd(i - 1), sd(i)
                b = (d0[0] + d1[0], d0[1] + d1[1]); bl = math.hypot(*b); nd = (b[0] / bl, b[1] / bl)
                m = 1.0 / max(0.5, d0[0] * nd[0] + d0[1] * nd[1])
            # left of direction (x right, z forward): (-dz, dx)
            lx, lz = -nd[1] * h * m, nd[0] * h * m
            x, z = pts[i]
            L.append((x + lx, z + lz)); R.append((x - lx, z - lz))
        return L, R
    def pinched(self):
        """The path's points with each pinch put on its segment as three points: full width just before and after
        (so the strip keeps its width up to the doorway), the pinch's width on it."""
        pts, ws = [self.p[0]], [self.w]
        for i in range(len(self.p) - 1):
            ax, az = self.p[i]; bx, bz = self.p[i + 1]
            dx, dz = bx - ax, bz - az; l = math.hypot(dx, dz)
            on = []
            for (x, z, w) in self.pinches:
                t = ((x - ax) * dx + (z - az) * dz) / (l * l)
                if 0 < t < 1 and math.hypot(x - ax - t * dx, z - az - t * dz) < self.w / 2: on.append((t * l, w))
            for (d, w) in sorted(on):
                if d < 1.2 or d > l - 1.2:
                    # Beside a turn the narrowing would bend the strip out of shape, and the walk cuts the corner anyway.
                    print(f"  a doorway at ({r(ax + dx * d / l, 2)}, {r(az + dz * d / l, 2)}) is {r(min(d, l - d), 2)} from a turn of the walk: give it 1.2")
                    continue
                for (dd, ww) in ((d - 0.6, self.w), (d - 0.3, w), (d + 0.3, w), (d + 0.6, self.w)):
                    if 0.05 < dd < l - 0.05:
                        pts.append((ax + dx * dd / l, az + dz * dd / l)); ws.append(ww)
            pts.append(self.p[i + 1]); ws.append(self.w)
        return pts, ws
    def navmesh(self):
        pts, ws = self.pinched()
        L, R = self.edges(pts, ws)
        verts = []
        polys = []
        for i in range(len(pts)):
            verts.append([r(L[i][0], 3), 0, r(L[i][1], 3)]); verts.append([r(R[i][0], 3), 0, r(R[i][1], 3)])
        for i in range(len(pts) - 1):
            q = [2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2]
            pts = [verts[k] for k in q]
            area = sum(pts[k][0] * pts[(k + 1) % 4][2] - pts[(k + 1) % 4][0] * pts[k][2] for k in range(4))
            if area < 0: q = q[::-1]
            polys.append(q)
        return obj("Walkable", comps=[{"type": "NavMeshSurface", "vertices": verts, "polygons": polys}])
    def visuals(self, mat, edge_mat=None, y=0.01, thick=0.02):
        out = []
        for i in range(len(self.p) - 1):
            a, b = self.p[i], self.p[i + 1]
            l = math.hypot(b[0] - a[0], b[1] - a[1]); yw = yaw_of(b[0] - a[0], b[1] - a[1])
            out.append(cube(f"Path{i + 1}", mat, [(a[0] + b[0]) / 2, y, (a[1] + b[1]) / 2], [self.w, thick, l], yw))
            if edge_mat:
                for s, nm in ((1, "L"), (-1, "R")):
                    ox, oz = rot2(s * -(self.w / 2 + 0.1), 0, yw)
                    out.append(cube(f"Edge{i + 1}{nm}", edge_mat, [(a[0] + b[0]) / 2 + ox, y + 0.04, (a[1] + b[1]) / 2 + oz], [0.2, 0.1, l], yw))
        for i in range(1, len(self.p) - 1):
            out.append(cyl(f"Bend{i}", mat, [self.p[i][0], y, self.p[i][1]], [self.w * 1.02, thick, self.w * 1.02]))
        return out
    def dist(self, x, z):
        best = 1e9
        for i in range(len(self.p) - 1):
            ax, az = self.p[i]; bx, bz = self.p[i + 1]
            dx, dz = bx - ax, bz - az; l2 = dx * dx + dz * dz
            t = max(0, min(1, ((x - ax) * dx + (z - az) * dz) / l2))
            best = min(best, math.hypot(x - ax - t * dx, z - az - t * dz))
        return best

class Level:
    def __init__(self, name, comment, path, sky="#9FD3FF", ambient="#7F8AA0", sun_rot=(50, -30, 0), sun="#FFF4E0", sun_i=1.0,
                 ground="Grass", path_mat="Path", edge_mat=None, start_yaw=None, sky_top=None, fog=(20, 55)):
        self.name, self.comment, self.path = name, comment, path
        self.sky, self.ambient, self.sun_rot, self.sun, self.sun_i = sky, ambient, sun_rot, sun, sun_i
        self.ground = ground
        self.stops = []  # (name, waypoint index, children, wall dist)
        self.last = None
        self.scenery = []
        self.cones = []
        self.start_yaw = start_yaw
        self.sky_top, self.fog = sky_top, fog
        self.ground_extra = [obj("Lane", children=path.visuals(path_mat, edge_mat))] if path_mat else []
    def stop(self, at, targets, wall_dist=10.5, wall_width=16, yaw=None, name=None, comment=None, floor=None, extra=()):
        x, z = self.path.p[at]
        yw = self.path.incoming_yaw(at) if yaw is None else yaw
        nm = name or f"Stop{len(self.stops) + 1}"
        kids = list(targets) + [wall(wall_dist, wall_width)]
        for t in targets:
            pf = t.get("prefab", "")
            if pf.startswith("Enemy") or pf in ("Chest", "Barrel", "DiscoBall"):
                px, _, pz = t["position"]
                if abs(px) > 0.2 * pz + 1e-6: print(f"  {self.name} {nm}: {pf} at ({px}, {pz}) is {abs(px) / pz:.2f} off the middle")
        # The hero walks on through a doorway: the walkable strip narrows there so the walk keeps off the panels beside it.
        for t in targets:
            opening = {"GlassDoor": 1.6, "GlassDoors": 3.2}.get(t.get("prefab", ""))
            if opening:
                px, _, pz = t["position"]
                wx, wz = rot2(px, pz, yw)
                self.path.pinch(x + wx, z + wz, min(self.path.w, opening - 0.6))
        for t in targets:
            if t.get("prefab") in ("Box", "Tree", "Hostage", "HostageLying"):
                px, _, pz = t["position"]
                wx, wz = rot2(px, pz, yw)
                d = self.path.dist(x + wx, z + wz)
                # A tree's crown reaches further out than a box or a hostage.
                if d < (3.2 if t["prefab"] == "Tree" else 2.2): print(f"  {self.name} {nm}: {t['prefab']} at ({px}, {pz}) stands {d:.2f} from the walk")
        # A blast flings an intact chest away, maybe out of sight for good: keep chests out of every barrel's reach.
        barrels = []
        for t in targets:
            if t.get("prefab") == "Barrel": barrels.append(t["position"])
            if t.get("prefab") == "BarrelChain": barrels += [[t["position"][0] + dx, 0, t["position"][2]] for dx in (-0.9, 0, 0.9)]
        for t in targets:
            if t.get("prefab") == "Chest":
                for b in barrels:
                    d = math.hypot(t["position"][0] - b[0], t["position"][2] - b[2])
                    if d < 4.7: print(f"  {self.name} {nm}: Chest {t['position']} is {d:.2f} from a barrel, inside its blast")
        solid = [t for t in targets if t.get("prefab", "") in ("Enemy", "EnemyBrann", "EnemyTapOnCharacter", "Chest", "Barrel", "Box", "Tree", "BarrelChain")]
        for i, a in enumerate(solid):
            for b in solid[i + 1:]:
                d = math.hypot(a["position"][0] - b["position"][0], a["position"][2] - b["position"][2])
                need = 2.0 if (a["prefab"] == "BarrelChain" or b["prefab"] == "BarrelChain") else 1.6
                if d < need: print(f"  {self.name} {nm}: {a['prefab']} {a['position']} and {b['prefab']} {b['position']} only {d:.2f} apart")
        if floor:
            mat, w, d = floor
            kids.append(cube("Floor", mat, [0, 0.012, d / 2 + 1], [w, 0.02, d]))
        kids += list(extra)
        self.stops.append((nm, x, z, yw, kids, comment))
        self.walls = getattr(self, "walls", []) + [(nm, x, z, yw, wall_dist, wall_width)]
        self.cones.append((x, z, yw, wall_dist + 3.5))
        return self
    def final(self, at, yaw=None):
        x, z = self.path.p[at]
        yw = self.path.incoming_yaw(at) if yaw is None else yaw
        # The stand point is moved 2.4 back (below): put the stop 2.4 past the end of the walk, so the hero stands at
        # the end of a straight stretch, already facing the figure.
        dx, dz = rot2(0, 2.4, yw)
        x, z = x + dx, z + dz
        self.last = ("Last", x, z, yw)
        self.cones.append((x, z, yw, 8))
        # The figure, the hero behind it and the camera of the reveal beside it stand in the clear.
        px, pz = rot2(0, 2.8, yw)
        self.clear = getattr(self, "clear", []) + [(x + px, z + pz, 6.5)]
        return self
    def free(self, x, z, path_clear=2.8, cone_deg=32):
        if self.path.dist(x, z) < path_clear: return False
        for (cx, cz, rr) in getattr(self, "clear", []):
            if math.hypot(x - cx, z - cz) < rr: return False
        for (cx, cz, yw, d) in self.cones:
            dx, dz = x - cx, z - cz; dd = math.hypot(dx, dz)
            if dd < 1.5: return False
            if dd < d:
                ang = abs((yaw_of(dx, dz) - yw + 180) % 360 - 180)
                if ang < cone_deg: return False
        return True
    def scatter(self, maker, count, seed, margin=14, path_clear=2.8, minr=None, maxr=None):
        margin = max(margin, 14)
        rnd = random.Random(seed)
        xs = [q[0] for q in self.path.p]; zs = [q[1] for q in self.path.p]
        x0, x1, z0, z1 = min(xs) - margin, max(xs) + margin, min(zs) - 4, max(zs) + margin
        made = 0; tries = 0
        while made < count and tries < count * 60:
            tries += 1
            x, z = rnd.uniform(x0, x1), rnd.uniform(z0, z1)
            d = self.path.dist(x, z)
            if maxr and d > maxr: continue
            if minr and d < minr: continue
            if not self.free(x, z, path_clear): continue
            made += 1
            self.scenery.append(maker(made, x, z, rnd))
    def add(self, *objs):
        self.scenery.extend(objs)
    def render_settings(self):
        rs = {"type": "RenderSettings", "ambientColor": self.ambient}
        if self.sky_top and engine_has("SkyTopColor"):
            rs.update({"skyTopColor": self.sky_top, "skyHorizonColor": self.sky, "fogStart": self.fog[0], "fogEnd": self.fog[1]})
        return rs
    def check_walls(self):
        for (wn, x, z, yw, d, w) in getattr(self, "walls", []):
            ax, az = rot2(-w / 2, d, yw); bx, bz = rot2(w / 2, d, yw)
            seg = Path([(x + ax, z + az), (x + bx, z + bz)], 0.1)
            for (sn, sx, sz, syw, sd, _) in self.walls:
                if sn == wn: continue
                for k in range(0, 23):
                    t = -1 + k * (sd + 1) / 22
                    px, pz = rot2(0, t, syw)
                    if seg.dist(sx + px, sz + pz) < 0.4:
                        print(f"  {self.name}: the wall of {wn} crosses the line of fire of {sn}, {t:.1f} ahead of its stand point"); break
    def build(self):
        self.check_walls()
        p0 = self.path.p[0]
        yw0 = self.start_yaw if self.start_yaw is not None else self.path.incoming_yaw(0)
        xs = [q[0] for q in self.path.p]; zs = [q[1] for q in self.path.p]
        cx, cz = (min(xs) + max(xs)) / 2, (min(zs) + max(zs)) / 2
        # Wide enough that its edge is lost in the fog from anywhere on the walk.
        sx, sz = max(xs) - min(xs) + 130, max(zs) - min(zs) + 130
        names = [s[0] for s in self.stops] + ["Last"]
        objs = [
            obj("Game", comps=[{"type": "Game", "globalSettings": "/Settings", "ui": "/UI", "hero": "/Hero",
                "bullet1Sample": "/Samples/Bullet1", "bullet2Sample": "/Samples/Bullet2", "coinSample": "/Samples/Coin",
                "cheerLabelSample": "/CheerLabel", "deployVoxelSample": "/Samples/DeployVoxel", "splatSample": "/Samples/Splat",
                "checkpoints": ["/" + n for n in names]}]),
            obj(prefab="Settings"),
            obj(None, [p0[0], 0, p0[1]], [0, yw0, 0], None, prefab="Hero", overrides={"Camera:Camera": {"clearColor": self.sky}}),
            obj(prefab="UI"), obj(prefab="Samples"), obj(prefab="CheerLabel"),
            obj("World", comps=[self.render_settings()], children=[
                obj("Sun", None, list(self.sun_rot), None, [{"type": "Light", "color": self.sun, "intensity": self.sun_i}]),
                cube("Ground", self.ground, [cx, -0.05, cz], [sx, 0.1, sz], collider=True),
                self.path.navmesh(),
            ] + self.ground_extra + [obj("Scenery", children=self.scenery)]),
        ]
        for (nm, x, z, yw, kids, comment) in self.stops:
            objs.append(("//", comment) if comment else None)
            objs.append(obj(nm, [x, 0, z], [0, yw, 0], None, prefab="Checkpoint", children=kids))
        nm, x, z, yw = self.last
        objs.append(("//", "The final stop: the current figure on its plinth, and the camera of its reveal. The hero stands back so the whole figure and its percent are in view."))
        objs.append(obj(nm, [x, 0, z], [0, yw, 0], None, prefab="LastCheckpoint",
                        overrides={"StandPoint": {"position": [0, 0, -2.4]}, "FinalCamera:Camera": {"clearColor": self.sky}}))
        return objs
    def write(self):
        objs = self.build()
        lines = ["// " + l for l in self.comment.split("\n")]
        lines.append("{")
        lines.append('  "objects": [')
        body = []
        pending = None
        for o in objs:
            if o is None: continue
            if isinstance(o, tuple): pending = o[1]; continue
            s = dump(o, 4)
            if pending: s = "    // " + pending + "\n" + s; pending = None
            body.append(s)
        lines.append(",\n".join(body))
        lines.append("  ]")
        lines.append("}")
        with open(os.path.join(CONTENT, "scenes", self.name + ".json"), "w") as f:
            f.write("\n".join(lines) + "\n")

def dump(o, ind):
    """Objects one a line where they fit, children indented below."""
    pad = " " * ind
    kids = o.get("children")
    head = {k: v for k, v in o.items() if k != "children"}
    s = json.dumps(head, separators=(", ", ": "))
    if not kids: return pad + s
    s = s[:-1] + ', "children": [\n' + ",\n".join(dump(k, ind + 2) for k in kids) + "\n" + pad + "] }"
    return pad + s
