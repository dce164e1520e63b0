#!/usr/bin/env python3
"""Makes the arena room's content: three skinned figures with an idle clip, the arena's ground (with a pool and
lightmap coordinates), its stones and water, the baked lightmap, the spark of the hit effect, the materials and the
two templates. Python 3 standard library only; writes into src/Tolvo.Game/Content/base/allres/roomarena.

Models are glTF text files with their buffers embedded, named .fbx so that the packer takes them as models.
glTF is right-handed with +z towards the viewer; the engine mirrors z on import, so a figure's face (+z here)
looks towards a camera that stands at -z in the engine's space.

    python3 tools/content/arena/make_arena.py
"""

import base64
import json
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "..", "src", "Tolvo.Game", "Content", "base", "allres", "roomarena"))
ASSET = "Assets/allres/roomarena/"

# The light travels along this direction (engine space); the lightmap is baked for it, the stones are lit by it
# and the characters' planar shadows are cast along it.
LIGHT = (0.35, -1.0, 0.5)
FOG = (0.55, 0.62, 0.75)
FOG_START, FOG_END = 10.0, 38.0

# Back half of a ring of stones round the arena's middle (engine x, z), and the pool (centre, radius, depth).
STONES = [(7.5 * math.cos(math.radians(a)), 2.0 + 7.5 * math.sin(math.radians(a))) for a in (0, 45, 90, 135, 180)]
POOL = ((4.2, 4.6), 2.4, 0.7)
WATER_Y = -0.12
# The lightmap covers this square of the ground (engine x, z); outside it, the edge texels.
MAP_X, MAP_Z, MAP_SIZE, MAP_PIXELS = -16.0, -10.0, 32.0, 256


# ---- small maths -------------------------------------------------------------------------------------------------

def norm(v):
    length = math.sqrt(sum(c * c for c in v))
    return tuple(c / length for c in v)


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def look_rotation(forward):
    """Engine quaternion (x, y, z, w) turning +z onto forward (anything but straight back)."""
    f = norm(forward)
    axis = cross((0.0, 0.0, 1.0), f)
    s = math.sqrt(sum(c * c for c in axis))
    if s < 1e-9:
        return [0.0, 0.0, 0.0, 1.0]
    angle = math.acos(max(-1.0, min(1.0, f[2])))
    k = math.sin(angle / 2) / s
    return [round(axis[0] * k, 7), round(axis[1] * k, 7), round(axis[2] * k, 7), round(math.cos(angle / 2), 7)]


def yaw(degrees):
    h = math.radians(degrees) / 2
    return [0.0, round(math.sin(h), 7), 0.0, round(math.cos(h), 7)]


def smooth(t):
    t = max(0.0, min(1.0, t))
    return t * t * (3 - 2 * t)


# ---- glTF --------------------------------------------------------------------------------------------------------

class Gltf:
    """Collects buffer views and accessors in one embedded buffer."""

    def __init__(self, generator):
        self.data = bytearray()
        self.doc = {"asset": {"version": "2.0", "generator": generator}, "scene": 0, "scenes": [{"nodes": []}],
                    "nodes": [], "meshes": [], "materials": [], "accessors": [], "bufferViews": []}

    def _view(self, blob, target):
        while len(self.data) % 4:
            self.data.append(0)
        view = {"buffer": 0, "byteOffset": len(self.data), "byteLength": len(blob)}
        if target:
            view["target"] = target
        self.data.extend(blob)
        self.doc["bufferViews"].append(view)
        return len(self.doc["bufferViews"]) - 1

    def floats(self, rows, kind, target=34962, bounds=False):
        width = len(rows[0])
        blob = struct.pack("<%df" % (len(rows) * width), *[c for r in rows for c in r])
        acc = {"bufferView": self._view(blob, target), "componentType": 5126, "count": len(rows), "type": kind}
        if bounds:
            acc["min"] = [min(r[i] for r in rows) for i in range(width)]
            acc["max"] = [max(r[i] for r in rows) for i in range(width)]
        self.doc["accessors"].append(acc)
        return len(self.doc["accessors"]) - 1

    def joints(self, rows):
        blob = struct.pack("<%dH" % (len(rows) * 4), *[c for r in rows for c in r])
        self.doc["accessors"].append({"bufferView": self._view(blob, 34962), "componentType": 5123, "count": len(rows), "type": "VEC4"})
        return len(self.doc["accessors"]) - 1

    def indices(self, values):
        kind, fmt = (5125, "I") if max(values) > 65535 else (5123, "H")
        blob = struct.pack("<%d%s" % (len(values), fmt), *values)
        self.doc["accessors"].append({"bufferView": self._view(blob, 34963), "componentType": kind, "count": len(values), "type": "SCALAR"})
        return len(self.doc["accessors"]) - 1

    def material(self, name, color):
        self.doc["materials"].append({"name": name, "pbrMetallicRoughness": {"baseColorFactor": list(color) + [1.0], "metallicFactor": 0, "roughnessFactor": 1}})
        return len(self.doc["materials"]) - 1

    def mesh(self, name, geometry, material, skinned=False, uv2=False):
        g = geometry
        attributes = {"POSITION": self.floats(g.positions, "VEC3", bounds=True), "NORMAL": self.floats(g.normals, "VEC3"),
                      "COLOR_0": self.floats(g.colors, "VEC4")}
        if g.uvs:
            attributes["TEXCOORD_0"] = self.floats(g.uvs, "VEC2")
        if uv2:
            attributes["TEXCOORD_1"] = self.floats(g.uvs2, "VEC2")
        if skinned:
            attributes["JOINTS_0"] = self.joints([(j, 0, 0, 0) for j in g.joints])
            attributes["WEIGHTS_0"] = self.floats([(1.0, 0.0, 0.0, 0.0) for _ in g.joints], "VEC4")
        self.doc["meshes"].append({"name": name, "primitives": [{"attributes": attributes, "indices": self.indices(g.indices), "material": material}]})
        return len(self.doc["meshes"]) - 1

    def node(self, spec, root=False):
        self.doc["nodes"].append(spec)
        index = len(self.doc["nodes"]) - 1
        if root:
            self.doc["scenes"][0]["nodes"].append(index)
        return index

    def save(self, name):
        doc = dict(self.doc)
        doc["buffers"] = [{"byteLength": len(self.data), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(self.data)).decode("ascii")}]
        write_text(name, json.dumps(doc, separators=(",", ":")))


class Geometry:
    def __init__(self):
        self.positions, self.normals, self.colors, self.uvs, self.uvs2, self.joints, self.indices = [], [], [], [], [], [], []

    def box(self, lo, hi, color, joint=0):
        """An axis-aligned box in glTF space, counter-clockwise outward faces, flat normals."""
        x0, y0, z0 = lo
        x1, y1, z1 = hi
        faces = [
            ((1, 0, 0), [(x1, y0, z1), (x1, y0, z0), (x1, y1, z0), (x1, y1, z1)]),
            ((-1, 0, 0), [(x0, y0, z0), (x0, y0, z1), (x0, y1, z1), (x0, y1, z0)]),
            ((0, 1, 0), [(x0, y1, z1), (x1, y1, z1), (x1, y1, z0), (x0, y1, z0)]),
            ((0, -1, 0), [(x0, y0, z0), (x1, y0, z0), (x1, y0, z1), (x0, y0, z1)]),
            ((0, 0, 1), [(x0, y0, z1), (x1, y0, z1), (x1, y1, z1), (x0, y1, z1)]),
            ((0, 0, -1), [(x1, y0, z0), (x0, y0, z0), (x0, y1, z0), (x1, y1, z0)]),
        ]
        for normal, corners in faces:
            base = len(self.positions)
            for c in corners:
                self.positions.append(c)
                self.normals.append(normal)
                self.colors.append(tuple(color) + (1.0,))
                self.joints.append(joint)
            self.indices += [base, base + 1, base + 2, base, base + 2, base + 3]


# ---- figures -----------------------------------------------------------------------------------------------------

JOINTS = ["Root", "Body", "Head", "ArmL", "ArmR", "LegL", "LegR"]


def figure(name, shirt, trim, skin, scale_x, height):
    """A blocky figure on seven joints, weighted one joint per vertex, with a 1.6 s idle: breathing, arms, head."""
    hip = 0.78 * height
    top = 1.34 * height
    w = scale_x
    bind = {"Root": (0, 0, 0), "Body": (0, hip, 0), "Head": (0, top + 0.02, 0), "ArmL": (-0.36 * w, top - 0.06, 0),
            "ArmR": (0.36 * w, top - 0.06, 0), "LegL": (-0.14 * w, hip, 0), "LegR": (0.14 * w, hip, 0)}
    parent = {"Body": "Root", "Head": "Body", "ArmL": "Body", "ArmR": "Body", "LegL": "Root", "LegR": "Root"}
    j = {n: i for i, n in enumerate(JOINTS)}
    dark, eye = (0.16, 0.15, 0.2), (0.06, 0.07, 0.1)
    g = Geometry()
    for side, leg in ((-1, "LegL"), (1, "LegR")):
        x0, x1 = sorted((side * 0.04 * w, side * 0.25 * w))
        g.box((x0, 0.13, -0.11), (x1, hip, 0.11), trim, j[leg])
        g.box((x0 - 0.01, 0.0, -0.12), (x1 + 0.01, 0.14, 0.16), dark, j[leg])
    g.box((-0.29 * w, hip - 0.02, -0.17), (0.29 * w, top, 0.17), shirt, j["Body"])
    g.box((-0.3 * w, hip - 0.03, -0.18), (0.3 * w, hip + 0.07, 0.18), dark, j["Body"])
    g.box((-0.1 * w, top - 0.36, 0.17), (0.1 * w, top - 0.12, 0.19), trim, j["Body"])
    for side, arm in ((-1, "ArmL"), (1, "ArmR")):
        x0, x1 = sorted((side * 0.3 * w, side * 0.46 * w))
        g.box((x0, hip + 0.02, -0.08), (x1, top, 0.08), shirt, j[arm])
        g.box((x0 - 0.005, hip - 0.1, -0.085), (x1 + 0.005, hip + 0.03, 0.085), skin, j[arm])
    h0 = top + 0.02
    g.box((-0.21, h0, -0.2), (0.21, h0 + 0.42, 0.2), skin, j["Head"])
    g.box((-0.23, h0 + 0.34, -0.22), (0.23, h0 + 0.48, 0.22), trim, j["Head"])
    for side in (-1, 1):
        x0, x1 = sorted((side * 0.05, side * 0.12))
        g.box((x0, h0 + 0.18, 0.2), (x1, h0 + 0.26, 0.215), eye, j["Head"])

    gl = Gltf("arena figures")
    mat = gl.material("Body", (1.0, 1.0, 1.0))
    mesh = gl.mesh(name, g, mat, skinned=True)
    nodes = {}
    for n in JOINTS:
        local = bind[n] if n not in parent else tuple(a - b for a, b in zip(bind[n], bind[parent[n]]))
        nodes[n] = gl.node({"name": n, "translation": [round(c, 6) for c in local]}, root=n == "Root")
    for n, p in parent.items():
        gl.doc["nodes"][nodes[p]].setdefault("children", []).append(nodes[n])
    inverse = []
    for n in JOINTS:
        x, y, z = bind[n]
        inverse.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1))
    gl.doc["skins"] = [{"joints": [nodes[n] for n in JOINTS], "skeleton": nodes["Root"], "inverseBindMatrices": gl.floats(inverse, "MAT4", target=None)}]
    gl.node({"name": "Figure", "mesh": mesh, "skin": 0}, root=True)

    times = [0.0, 0.4, 0.8, 1.2, 1.6]
    wave = [0.0, 1.0, 0.0, -1.0, 0.0]
    time_acc = gl.floats([(t,) for t in times], "SCALAR", target=None, bounds=True)

    def rot(axis, degrees):
        h = math.radians(degrees) / 2
        return tuple([math.sin(h) * a for a in axis] + [math.cos(h)])

    tracks = [
        ("Body", "translation", [(0.0, hip + 0.02 * (1 - abs(s)), 0.0) for s in wave], "VEC3"),
        ("ArmL", "rotation", [rot((1, 0, 0), 9 * s) for s in wave], "VEC4"),
        ("ArmR", "rotation", [rot((1, 0, 0), -9 * s) for s in wave], "VEC4"),
        ("Head", "rotation", [rot((0, 1, 0), 6 * s) for s in wave], "VEC4"),
    ]
    samplers, channels = [], []
    for joint, path, values, kind in tracks:
        samplers.append({"input": time_acc, "output": gl.floats(values, kind, target=None), "interpolation": "LINEAR"})
        channels.append({"sampler": len(samplers) - 1, "target": {"node": nodes[joint], "path": path}})
    gl.doc["animations"] = [{"name": "Idle", "samplers": samplers, "channels": channels}]
    gl.save(name + ".fbx")


# ---- the arena: ground, stones, water ----------------------------------------------------------------------------

def pool_depth(x, z):
    (px, pz), radius, depth = POOL
    d = math.hypot(x - px, z - pz)
    return -depth * (0.5 + 0.5 * math.cos(math.pi * d / radius)) if d < radius else 0.0


def wetness(x, z):
    return smooth((-pool_depth(x, z)) / 0.25)


def ground_color(x, z):
    """The painted floor: sand with slow blotches, the arena's ring, a thin circle round the middle."""
    r = math.hypot(x, z - 2.0)
    blotch = 0.04 * math.sin(x * 0.9 + math.sin(z * 0.7)) + 0.03 * math.sin(z * 1.3 - x * 0.4)
    c = [0.9 + blotch, 0.82 + blotch, 0.66 + blotch * 0.8]
    ring, mark = (0.6, 0.47, 0.36), (0.72, 0.6, 0.47)
    for centre, half, colour in ((5.4, 0.18, ring), (1.25, 0.05, mark)):
        t = smooth((half + 0.04 - abs(r - centre)) / 0.08)
        c = [v + (q - v) * t for v, q in zip(c, colour)]
    return tuple(c)


def axis_steps(lo, hi, fine_lo, fine_hi, fine_step):
    steps = [lo]
    for coarse in (lo + (fine_lo - lo) * k / 4 for k in range(1, 4)):
        steps.append(coarse)
    v = fine_lo
    while v <= fine_hi + 1e-9:
        steps.append(round(v, 4))
        v += fine_step
    for coarse in (fine_hi + (hi - fine_hi) * k / 4 for k in range(1, 4)):
        steps.append(coarse)
    steps.append(hi)
    return sorted(set(steps))


def ground():
    """A grid, fine round the middle, coarse out to where the fog hides it; glTF z is minus the engine's."""
    xs = axis_steps(-40.0, 40.0, -12.0, 12.0, 1.0 / 3)
    zs = axis_steps(-20.0, 60.0, -8.0, 14.0, 1.0 / 3)
    g = Geometry()
    for z in zs:
        for x in xs:
            y = pool_depth(x, z)
            e = 0.05
            dx = (pool_depth(x + e, z) - pool_depth(x - e, z)) / (2 * e)
            dz = (pool_depth(x, z + e) - pool_depth(x, z - e)) / (2 * e)
            n = norm((-dx, 1.0, -dz))
            g.positions.append((x, y, -z))
            g.normals.append((n[0], n[1], -n[2]))
            wet = 1.0 - 0.35 * wetness(x, z)
            g.colors.append((wet, wet, wet, 1.0))
            # The floor picture and the lightmap lie over the same square.
            u = min(1.0, max(0.0, (x - MAP_X) / MAP_SIZE))
            v = min(1.0, max(0.0, (z - MAP_Z) / MAP_SIZE))
            g.uvs.append((u, 1.0 - v))
            g.uvs2.append((u, 1.0 - v))
    width = len(xs)
    for iz in range(len(zs) - 1):
        for ix in range(width - 1):
            a = iz * width + ix
            b, c, d = a + 1, a + width + 1, a + width
            # Counter-clockwise seen from above in glTF space (engine z flipped).
            g.indices += [a, b, c, a, c, d]
    return g


def split(g, tile):
    """The triangles in meshes by the tile their middle (engine x, z) lies in, in order of first appearance."""
    parts = {}
    for t in range(0, len(g.indices), 3):
        tri = g.indices[t:t + 3]
        x = sum(g.positions[i][0] for i in tri) / 3
        z = -sum(g.positions[i][2] for i in tri) / 3
        part, seen = parts.setdefault(tile(x, z), (Geometry(), {}))
        for i in tri:
            if i not in seen:
                seen[i] = len(part.positions)
                part.positions.append(g.positions[i])
                part.normals.append(g.normals[i])
                part.colors.append(g.colors[i])
                part.uvs.append(g.uvs[i])
                part.uvs2.append(g.uvs2[i])
            part.indices.append(seen[i])
    return {name: part for name, (part, _) in parts.items()}


def floor_tile(x, z):
    """The floor round the hero (within 2 units) and four pieces about it, so that no piece's box holds the
    hero's projector frustum but the middle one's: the projector draws its receiver pass only over those it meets."""
    hx, hz = CHARACTERS[0][2]
    if abs(x - hx) < 2.0 and abs(z - hz) < 2.0:
        return "GroundCentre"
    if abs(x - hx) >= 2.0:
        return "GroundLeft" if x < hx else "GroundRight"
    return "GroundNear" if z < hz else "GroundFar"


def stones():
    g = Geometry()
    for x, z in STONES:
        g.box((x - 0.35, 0.0, -z - 0.35), (x + 0.35, 2.3, -z + 0.35), (0.72, 0.7, 0.68))
        g.box((x - 0.45, 2.3, -z - 0.45), (x + 0.45, 2.55, -z + 0.45), (0.8, 0.78, 0.74))
    return g


def water():
    (px, pz), radius, _ = POOL
    g = Geometry()
    r = radius + 0.2
    corners = [(px - r, pz - r), (px + r, pz - r), (px + r, pz + r), (px - r, pz + r)]
    for x, z in corners:
        g.positions.append((x, WATER_Y, -z))
        g.normals.append((0.0, 1.0, 0.0))
        g.colors.append((1.0, 1.0, 1.0, 1.0))
        g.uvs.append(((x - px) / r, (z - pz) / r))
    g.indices = [0, 1, 2, 0, 2, 3]
    return g


def arena_model():
    gl = Gltf("arena scenery")
    white = gl.material("Scenery", (1.0, 1.0, 1.0))
    pieces = [(name, geometry, True) for name, geometry in sorted(split(ground(), floor_tile).items())]
    for name, geometry, uv2 in pieces + [("Stones", stones(), False), ("Water", water(), False)]:
        mesh = gl.mesh(name, geometry, white, uv2=uv2)
        gl.node({"name": name, "mesh": mesh}, root=True)
    gl.save("scenery.fbx")


# ---- pictures ----------------------------------------------------------------------------------------------------

def png(name, width, height, pixels, alpha):
    """pixels(x, y) gives (r, g, b[, a]) in 0..1 for row y from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            p = pixels(x, y)
            rows.extend(max(0, min(255, int(round(c * 255)))) for c in p[: 4 if alpha else 3])

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6 if alpha else 2, 0, 0, 0)
    blob = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(OUT, name), "wb") as f:
        f.write(blob)


def segment_distance(px, pz, ax, az, bx, bz):
    dx, dz = bx - ax, bz - az
    t = max(0.0, min(1.0, ((px - ax) * dx + (pz - az) * dz) / (dx * dx + dz * dz)))
    return math.hypot(px - (ax + t * dx), pz - (az + t * dz)), t


def lightmap():
    """Warm light pooled on the arena's middle, cooler towards the edges, soft shadows of the stones along the light."""
    lx, ly, lz = norm(LIGHT)
    reach = 2.4 / -ly  # how far a stone's top lands from its foot on the ground

    def texel(px, py):
        x = MAP_X + (px + 0.5) / MAP_PIXELS * MAP_SIZE
        z = MAP_Z + (1.0 - (py + 0.5) / MAP_PIXELS) * MAP_SIZE
        r = math.hypot(x, z - 2.0)
        light = 0.7 + 0.3 * math.exp(-(r / 9.0) ** 2)
        shade = 1.0
        for sx, sz in STONES:
            d, t = segment_distance(x, z, sx, sz, sx + lx * reach, sz + lz * reach)
            shade = min(shade, 1.0 - 0.42 * (1 - smooth((d - 0.3) / (0.35 + 0.5 * t))))
            shade = min(shade, 1.0 - 0.25 * (1 - smooth((math.hypot(x - sx, z - sz) - 0.4) / 0.5)))
        warm, cool = (1.0, 0.93, 0.8), (0.62, 0.68, 0.82)
        k = light * shade
        mix = smooth((k - 0.45) / 0.55)
        return tuple((c + (w - c) * mix) * k for w, c in zip(warm, cool))

    png("lightmap.png", MAP_PIXELS, MAP_PIXELS, texel, alpha=False)


def floor():
    size = 512

    def texel(px, py):
        x = MAP_X + (px + 0.5) / size * MAP_SIZE
        z = MAP_Z + (1.0 - (py + 0.5) / size) * MAP_SIZE
        return ground_color(x, z)

    png("ground.png", size, size, texel, alpha=False)


def spark():
    size = 32

    def texel(x, y):
        d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
        a = max(0.0, 1.0 - d) ** 1.6
        return (1.0, 1.0, 1.0, a)

    png("spark.png", size, size, texel, alpha=True)


# ---- materials and templates -------------------------------------------------------------------------------------

def write_text(name, text):
    with open(os.path.join(OUT, name), "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def write_json(name, value):
    write_text(name, json.dumps(value, ensure_ascii=False, indent=1) + "\n")


def materials():
    light = list(norm(LIGHT)) + [0.0]
    write_json("ground.mat", {"name": "arena_ground", "shader": "Tolvo/Lit", "textures": {"_MainTex": ASSET + "ground.png"}})
    write_json("stone.mat", {"name": "arena_stone", "shader": "Tolvo/Lit", "vectors": {"_LightDirection": light}, "floats": {"_Ambient": 0.45}})
    write_json("water.mat", {"name": "arena_water", "shader": "Tolvo/DepthEdgeWater", "colors": {"_Color": [0.16, 0.42, 0.62, 0.9]}, "floats": {"_EdgeWidth": 0.35}})
    write_json("heroshadow.mat", {"name": "arena_heroshadow", "shader": "Tolvo/ProjectorShadow", "floats": {"_ShadowStrength": 0.55}})
    write_json("blur.mat", {"name": "arena_blur", "shader": "Tolvo/Blur"})
    write_json("spark.mat", {"name": "arena_spark", "shader": "Tolvo/Sprite", "textures": {"_MainTex": ASSET + "spark.png"}})


class Ids:
    def __init__(self):
        self.next = 1

    def __call__(self):
        self.next += 1
        return self.next - 1


def ref(i):
    return {"$ref": i}


def asset(path):
    return {"bundle": "", "path": ASSET + path}


def obj(ids, name, position=(0, 0, 0), rotation=(0, 0, 0, 1), layer=0, components=(), children=(), model=None, active=True):
    node = {"$id": ids(), "name": name, "active": active, "layer": layer,
            "transform": {"$id": ids(), "position": list(position), "rotation": list(rotation), "scale": [1, 1, 1]},
            "components": list(components), "children": list(children)}
    if model:
        node["model"] = asset(model)
    return node


def renderer(ids, mesh, material, **extra):
    c = {"type": "Tolvo.Engine.MeshRenderer", "$id": ids(), "Mesh": asset("scenery.fbx#" + mesh), "Materials": [asset(material)]}
    c.update(extra)
    return c


FLOOR = ["GroundCentre", "GroundFar", "GroundLeft", "GroundNear", "GroundRight"]

CHARACTERS = [
    # name, model, feet (engine x, z), turn in degrees, body layer
    ("hero", "hero", (0.0, 0.4), 0, 8),
    ("brute", "brute", (-2.6, 1.1), -22, 11),
    ("scout", "scout", (2.6, 1.1), 22, 11),
]


def world_template():
    ids = Ids()
    camera_id = 1000
    floor_ids = {name: 1001 + k for k, name in enumerate(FLOOR)}
    eye, target = (0.0, 2.7, -7.0), (0.0, 1.05, 1.0)
    camera = obj(ids, "arena_camera", eye, look_rotation(tuple(t - e for t, e in zip(target, eye))), components=[
        {"type": "Camera", "$id": camera_id, "FieldOfView": 50, "NearClipPlane": 0.3, "FarClipPlane": 60, "Depth": -1,
         "CullingMask": (1 << 0) | (1 << 4) | (1 << 8) | (1 << 11), "Clear": "Color", "BackgroundColor": list(FOG) + [1]},
        {"type": "ShakeCamera", "$id": ids(), "$enabled": False, "positionShake": [0.09, 0.06, 0], "angleShake": [0, 0, 0.8],
         "cycleTime": 0.04, "cycleCount": 6, "fixShake": False, "unscaleTime": True, "bothDir": True, "fCycleCount": 0, "autoDisable": True},
        {"type": "VXDepth", "$id": ids()},
    ])
    light = obj(ids, "arena_light", (0, 8, 0), look_rotation(LIGHT))
    floor = obj(ids, "arena_ground", children=[obj(ids, "arena_" + name.lower(), components=[renderer(ids, name, "ground.mat", **{"$id": i})])
                                               for name, i in floor_ids.items()])
    stones_obj = obj(ids, "arena_stones", components=[renderer(ids, "Stones", "stone.mat")])
    water_obj = obj(ids, "arena_water", layer=4, components=[renderer(ids, "Water", "water.mat")])

    people = []
    for name, model, (x, z), turn, body_layer in CHARACTERS:
        body = obj(ids, name + "_body", layer=body_layer, model=model + ".fbx", components=[
            {"type": "Tolvo.Engine.ClipAnimation", "$id": ids(), "Clips": [asset(model + ".fbx#Idle")], "PlayOnStart": True}])
        people.append(obj(ids, "arena_" + name, (x, 0, z), yaw(turn), layer=11, children=[body], components=[
            {"type": "BoxCollider", "$id": ids(), "Center": [0, 0.9, 0], "Size": [0.95, 1.9, 0.7]}]))
    people_ids = [p["$id"] for p in people]

    hx, hz = CHARACTERS[0][2]
    projector = obj(ids, "hero_projector", (hx, 5.0, hz), look_rotation((0, -1, 0)), components=[
        {"type": "Projector", "$id": ids(), "NearClipPlane": 0.5, "FarClipPlane": 8, "Orthographic": True, "OrthographicSize": 1.1,
         "AspectRatio": 1, "Material": asset("heroshadow.mat"), "IgnoreLayers": (1 << 8) | (1 << 11)},
        {"type": "PJShadow", "$id": ids(), "shadowSize": 0.25, "blurTimes": 1, "blurOffset": 3, "useBlur": True, "blurMat": asset("blur.mat")},
    ])

    effect = obj(ids, "arena_hit", (0, 1, 0), components=[
        {"type": "Tolvo.Engine.ParticleSystem", "$id": ids(), "Duration": 0.6, "Loop": False, "PlayOnEnable": False,
         "StartLifetime": {"Min": 0.45, "Max": 0.8}, "StartSpeed": {"Min": 1.6, "Max": 3.6}, "StartSize": {"Min": 0.12, "Max": 0.26},
         "StartColor": {"Min": [1, 0.86, 0.3, 1], "Max": [1, 0.45, 0.15, 1]}, "Gravity": 0.25, "SimulationSpace": "World",
         "MaxParticles": 64, "EmissionRate": 0, "Bursts": [{"Time": 0, "Count": 28}], "Shape": "Sphere", "ShapeRadius": 0.15,
         "ColorOverLifetime": [{"Time": 0, "Color": [1, 1, 1, 1]}, {"Time": 1, "Color": [1, 1, 1, 0]}],
         "SizeOverLifetime": [{"Time": 0, "Value": 1}, {"Time": 1, "Value": 0.3}]},
        {"type": "Tolvo.Engine.ParticleRenderer", "$id": ids(), "Materials": [asset("spark.mat")]},
    ])

    root = obj(ids, "arena", children=[camera, light, floor, stones_obj, water_obj] + people + [projector, effect], components=[
        {"type": "LightmapConfig", "$id": ids(), "Setting": {
            "LightmapsColor": [asset("lightmap.png")], "LightmapsDir": [None], "ShadowMask": [None],
            "UseFog": True, "FogColor": list(FOG) + [1], "FogMode": "Linear", "FogDensity": 0,
            "LinearFogStartDistance": FOG_START, "LinearFogEndDistance": FOG_END,
            "RendererInfos": [{"renderer": ref(i), "LightmapIndex": 0, "LightmapOffsetScale": [1, 1, 0, 0]} for i in floor_ids.values()]}},
        {"type": "DragRotate", "$id": ids(), "mCamera": ref(camera_id), "rotateObjs": [ref(i) for i in people_ids]},
    ])
    write_json("arena.prefab", {"version": 1, "root": root})


def rect(ids, anchor, pivot, size, position):
    return {"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": anchor, "anchorMax": anchor, "pivot": pivot,
            "sizeDelta": size, "anchoredPosition": position}


def text(ids, value, size, color, alignment):
    return {"type": "Tolvo.Engine.UI.Text", "$id": ids(), "Color": color, "RaycastTarget": False, "text": value, "FontSize": size,
            "Alignment": alignment, "HorizontalOverflow": "Overflow", "VerticalOverflow": "Overflow"}


def ui_node(ids, name, rect_node, components, children=()):
    return {"$id": ids(), "name": name, "active": True, "layer": 0, "rect": rect_node, "components": components, "children": list(children)}


def ui_template():
    ids = Ids()
    top_left = [0, 1]
    back_image = ids()
    label = ui_node(ids, "arena_back_label", {"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1],
                                              "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
                    [text(ids, "返回大厅", 20, [1, 1, 1, 1], "MiddleCenter")])
    back = ui_node(ids, "arena_back", rect(ids, top_left, [0, 1], [140, 44], [20, -20]), [
        {"type": "Tolvo.Engine.UI.Image", "$id": back_image, "Color": [0.1, 0.14, 0.24, 0.88], "RaycastTarget": True},
        {"type": "ButtonEx", "$id": ids(), "TargetGraphic": ref(back_image), "Transition": "None", "bAnim": True},
    ], [label])
    hint_back = ids()
    hint = ui_node(ids, "arena_hint_back", rect(ids, [0.5, 0], [0.5, 0], [560, 36], [0, 18]), [
        {"type": "Tolvo.Engine.UI.Image", "$id": hint_back, "Color": [0.05, 0.07, 0.12, 0.7], "RaycastTarget": False}],
        [ui_node(ids, "arena_hint", {"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1],
                                     "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
                 [text(ids, "点一下角色出招 · 按住拖动旋转 · P 暂停", 18, [0.92, 0.94, 1, 1], "MiddleCenter")])])
    score = ui_node(ids, "arena_score", rect(ids, [1, 1], [1, 1], [300, 36], [-24, -24]), [text(ids, "命中 0", 22, [1, 0.85, 0.4, 1], "MiddleRight")])
    root = {"$id": ids(), "name": "arenaui", "active": True, "layer": 0,
            "rect": {"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
                     "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
            "components": [{"type": "Tolvo.Engine.UI.Canvas", "$id": ids()}, {"type": "Tolvo.Engine.UI.GraphicRaycaster", "$id": ids()}],
            "children": [back, hint, score]}
    write_json("arenaui.prefab", {"version": 1, "root": root})


def main():
    os.makedirs(OUT, exist_ok=True)
    figure("hero", shirt=(0.25, 0.45, 0.85), trim=(0.95, 0.78, 0.3), skin=(0.96, 0.8, 0.66), scale_x=1.0, height=1.0)
    figure("brute", shirt=(0.78, 0.22, 0.2), trim=(0.35, 0.2, 0.16), skin=(0.86, 0.66, 0.52), scale_x=1.3, height=1.05)
    figure("scout", shirt=(0.3, 0.7, 0.38), trim=(0.2, 0.32, 0.22), skin=(0.98, 0.86, 0.72), scale_x=0.85, height=0.95)
    arena_model()
    lightmap()
    floor()
    spark()
    materials()
    world_template()
    ui_template()


if __name__ == "__main__":
    main()
