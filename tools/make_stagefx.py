#!/usr/bin/env python3
"""Writes the content of the bundle "stagefx": a small skinned character with idle and run clips, its animator
controller, a plate to stand on, a ring texture and the projector shader that turns and tints it, the runner's path
clip, a short music loop, the stage-effect template and its two buttons.

Run from the repository root: python3 tools/make_stagefx.py
"""
import base64
import json
import math
import os
import struct
import wave
import zlib

OUT = os.path.join("src", "Tolvo.Game", "Content", "base", "allres", "stagefx")
ASSET = "Assets/allres/stagefx/"
LAYER = 11

# The runner's path in the effect's own space, as triples; stagefx.lua draws the same points as a line.
PATH = [(-1.35, -0.35, -0.3), (-0.95, 0.12, -0.3), (-0.3, 0.32, -0.3), (0.3, 0.3, -0.3), (0.7, 0.1, -0.3), (0.85, -0.12, -0.3)]


def write(name, data):
    mode = "wb" if isinstance(data, bytes) else "w"
    with open(os.path.join(OUT, name), mode, **({} if mode == "wb" else {"encoding": "utf-8", "newline": "\n"})) as f:
        f.write(data)


def dump(value):
    return json.dumps(value, indent=1, ensure_ascii=False) + "\n"


def rot_x(deg):
    a = math.radians(deg) / 2
    return [math.sin(a), 0.0, 0.0, math.cos(a)]


def rot_y(deg):
    a = math.radians(deg) / 2
    return [0.0, math.sin(a), 0.0, math.cos(a)]


class Gltf:
    """A glTF 2.0 document with one embedded buffer."""

    def __init__(self, generator):
        self.doc = {"asset": {"version": "2.0", "generator": generator}, "scene": 0, "scenes": [{"nodes": [0]}],
                    "nodes": [], "meshes": [], "materials": [], "accessors": [], "bufferViews": []}
        self.buf = bytearray()

    def accessor(self, fmt, rows, kind, component, minmax=False):
        while len(self.buf) % 4:
            self.buf.append(0)
        start = len(self.buf)
        for row in rows:
            self.buf += struct.pack("<" + fmt, *(row if isinstance(row, (list, tuple)) else [row]))
        self.doc["bufferViews"].append({"buffer": 0, "byteOffset": start, "byteLength": len(self.buf) - start})
        acc = {"bufferView": len(self.doc["bufferViews"]) - 1, "componentType": component, "count": len(rows), "type": kind}
        if minmax:
            cols = list(zip(*[r if isinstance(r, (list, tuple)) else [r] for r in rows]))
            acc["min"] = [min(c) for c in cols]
            acc["max"] = [max(c) for c in cols]
        self.doc["accessors"].append(acc)
        return len(self.doc["accessors"]) - 1

    def material(self, name, rgb):
        self.doc["materials"].append({"name": name, "pbrMetallicRoughness": {"baseColorFactor": list(rgb) + [1.0], "metallicFactor": 0, "roughnessFactor": 1}})
        return len(self.doc["materials"]) - 1

    def finish(self):
        self.doc["buffers"] = [{"byteLength": len(self.buf), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(self.buf)).decode()}]
        return json.dumps(self.doc, separators=(",", ":")) + "\n"


def box(lo, hi):
    """A box's 24 vertices (4 per face, outward normals) and 36 indices, counter-clockwise seen from outside."""
    (x0, y0, z0), (x1, y1, z1) = lo, hi
    faces = [
        ((1, 0, 0), [(x1, y0, z0), (x1, y1, z0), (x1, y1, z1), (x1, y0, z1)]),
        ((-1, 0, 0), [(x0, y0, z1), (x0, y1, z1), (x0, y1, z0), (x0, y0, z0)]),
        ((0, 1, 0), [(x0, y1, z0), (x0, y1, z1), (x1, y1, z1), (x1, y1, z0)]),
        ((0, -1, 0), [(x0, y0, z1), (x0, y0, z0), (x1, y0, z0), (x1, y0, z1)]),
        ((0, 0, 1), [(x1, y0, z1), (x1, y1, z1), (x0, y1, z1), (x0, y0, z1)]),
        ((0, 0, -1), [(x0, y0, z0), (x0, y1, z0), (x1, y1, z0), (x1, y0, z0)]),
    ]
    pos, nrm, idx = [], [], []
    for n, quad in faces:
        b = len(pos)
        pos += quad
        nrm += [n] * 4
        idx += [b, b + 1, b + 2, b, b + 2, b + 3]
    return pos, nrm, idx


def hero():
    g = Gltf("stagefx generator")
    # Joints: name, parent joint, bind position in model space.
    joints = [("Hips", -1, (0, 0.5, 0)), ("Spine", 0, (0, 0.6, 0)), ("Head", 1, (0, 0.9, 0)),
              ("ArmL", 1, (-0.17, 0.87, 0)), ("ArmR", 1, (0.17, 0.87, 0)), ("LegL", 0, (-0.075, 0.5, 0)), ("LegR", 0, (0.075, 0.5, 0))]
    shell = g.material("Shell", (0.18, 0.66, 0.72))
    face = g.material("Face", (0.96, 0.8, 0.64))
    limb = g.material("Limb", (0.22, 0.26, 0.5))
    parts = [  # material, joint, box
        (shell, 1, ((-0.13, 0.5, -0.08), (0.13, 0.9, 0.08))),
        (face, 2, ((-0.1, 0.91, -0.1), (0.1, 1.12, 0.1))),
        (limb, 3, ((-0.21, 0.5, -0.04), (-0.14, 0.88, 0.04))),
        (limb, 4, ((0.14, 0.5, -0.04), (0.21, 0.88, 0.04))),
        (limb, 5, ((-0.12, 0.0, -0.05), (-0.03, 0.5, 0.05))),
        (limb, 6, ((0.03, 0.0, -0.05), (0.12, 0.5, 0.05))),
    ]
    primitives = []
    for material, joint, (lo, hi) in parts:
        pos, nrm, idx = box(lo, hi)
        primitives.append({"attributes": {
            "POSITION": g.accessor("3f", pos, "VEC3", 5126, minmax=True),
            "NORMAL": g.accessor("3f", nrm, "VEC3", 5126),
            "JOINTS_0": g.accessor("4B", [(joint, 0, 0, 0)] * len(pos), "VEC4", 5121),
            "WEIGHTS_0": g.accessor("4f", [(1, 0, 0, 0)] * len(pos), "VEC4", 5126)},
            "indices": g.accessor("H", idx, "SCALAR", 5123), "material": material})
    g.doc["meshes"].append({"name": "Hero", "primitives": primitives})

    # Nodes: 0 the root, 1 the skinned body, 2.. the joints.
    nodes = [{"name": "Hero", "children": [1, 2]}, {"name": "Body", "mesh": 0, "skin": 0}]
    for i, (name, parent, at) in enumerate(joints):
        base = joints[parent][2] if parent >= 0 else (0, 0, 0)
        node = {"name": name, "translation": [round(a - b, 4) for a, b in zip(at, base)]}
        kids = [2 + k for k, j in enumerate(joints) if j[1] == i]
        if kids:
            node["children"] = kids
        nodes.append(node)
    g.doc["nodes"] = nodes
    ibm = [(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1) for _, _, (x, y, z) in joints]
    g.doc["skins"] = [{"name": "Rig", "joints": [2 + i for i in range(len(joints))], "skeleton": 2,
                       "inverseBindMatrices": g.accessor("16f", ibm, "MAT4", 5126)}]

    def clip(name, times, channels):
        samplers, chans = [], []
        t = g.accessor("f", times, "SCALAR", 5126, minmax=True)
        for joint, path, values in channels:
            samplers.append({"input": t, "output": g.accessor("4f" if path == "rotation" else "3f", values, "VEC4" if path == "rotation" else "VEC3", 5126), "interpolation": "LINEAR"})
            chans.append({"sampler": len(samplers) - 1, "target": {"node": 2 + joint, "path": path}})
        return {"name": name, "samplers": samplers, "channels": chans}

    def swing(degrees):
        return [rot_x(d) for d in degrees]

    hips = (0, 0.5, 0)
    idle_t = [0, 0.5, 1, 1.5, 2]
    idle = clip("idle", idle_t, [
        (0, "translation", [hips, (0, 0.492, 0), hips, (0, 0.492, 0), hips]),
        (3, "rotation", swing([4, 0, -4, 0, 4])),
        (4, "rotation", swing([-4, 0, 4, 0, -4])),
        (2, "rotation", swing([0, 3, 0, -3, 0])),
    ])
    run_t = [0, 0.15, 0.3, 0.45, 0.6]
    run = clip("run", run_t, [
        (0, "translation", [hips, (0, 0.535, 0), hips, (0, 0.535, 0), hips]),
        (1, "rotation", swing([12, 12, 12, 12, 12])),
        (5, "rotation", swing([38, 0, -38, 0, 38])),
        (6, "rotation", swing([-38, 0, 38, 0, -38])),
        (3, "rotation", swing([-34, 0, 34, 0, -34])),
        (4, "rotation", swing([34, 0, -34, 0, 34])),
    ])
    g.doc["animations"] = [idle, run]
    return g.finish()


def plate():
    g = Gltf("stagefx generator")
    stone = g.material("Stone", (0.32, 0.35, 0.46))
    r, h, n = 0.5, 0.05, 32
    pos, nrm, idx = [(0, 0, 0)], [(0, 1, 0)], []
    for i in range(n + 1):
        a = 2 * math.pi * i / n
        pos.append((r * math.cos(a), 0, r * math.sin(a)))
        nrm.append((0, 1, 0))
    for i in range(n):
        idx += [0, 2 + i, 1 + i]
    for i in range(n):
        a0, a1 = 2 * math.pi * i / n, 2 * math.pi * (i + 1) / n
        b = len(pos)
        for a in (a0, a1):
            c, s = math.cos(a), math.sin(a)
            pos += [(r * c, 0, r * s), (r * c, -h, r * s)]
            nrm += [(c, 0, s), (c, 0, s)]
        idx += [b, b + 3, b + 1, b, b + 2, b + 3]
    prim = {"attributes": {"POSITION": g.accessor("3f", pos, "VEC3", 5126, minmax=True), "NORMAL": g.accessor("3f", nrm, "VEC3", 5126)},
            "indices": g.accessor("H", idx, "SCALAR", 5123), "material": stone}
    g.doc["meshes"].append({"name": "Plate", "primitives": [prim]})
    g.doc["nodes"] = [{"name": "Plate", "mesh": 0}]
    return g.finish()


def png(width, height, pixels):
    raw = b"".join(b"\0" + bytes(v for p in pixels[y * width:(y + 1) * width] for v in p) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ring():
    """White on clear: a band broken into eight dashes, and a thin full circle inside it."""
    size = 128
    pixels = []
    for y in range(size):
        for x in range(size):
            dx, dy = (x + 0.5) / size * 2 - 1, (y + 0.5) / size * 2 - 1
            d = math.hypot(dx, dy)
            a = (math.degrees(math.atan2(dy, dx)) + 360) % 45
            band = max(0.0, 1 - abs(d - 0.8) / 0.12) if a < 30 else 0.0
            inner = max(0.0, 1 - abs(d - 0.55) / 0.04)
            alpha = min(1.0, 1.6 * max(band, inner))
            pixels.append((255, 255, 255, int(round(255 * alpha))))
    return png(size, size, pixels)


RING_SHADER = {
    "name": "Fx/GroundRing",
    "doc": ["A projector's ring: _MainTex turned by _Angle degrees about its centre, tinted by _TintColor and added",
            "over the ground inside the projector's frustum; nothing outside it."],
    "queue": 2000,
    "properties": [
        {"name": "_MainTex", "kind": "Texture", "default": "white"},
        {"name": "_TintColor", "kind": "Color", "default": [1, 1, 1, 1]},
        {"name": "_Angle", "kind": "Float", "default": 0},
    ],
    "passes": [{
        "name": "ring",
        "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matProjector;\nout vec4 projected;\nvoid main()\n{\n    projected = matProjector * vec4(vertexPosition, 1.0);\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
        "fragment": "#version 330\nin vec4 projected;\nuniform sampler2D texture0;\nuniform vec4 _TintColor;\nuniform float _Angle;\nout vec4 finalColor;\nvoid main()\n{\n    vec3 p = projected.xyz / projected.w;\n    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z < 0.0 || p.z > 1.0) { discard; }\n    float a = radians(_Angle);\n    vec2 d = p.xy - 0.5;\n    vec2 uv = vec2(cos(a) * d.x - sin(a) * d.y, sin(a) * d.x + cos(a) * d.y) + 0.5;\n    vec4 t = texture(texture0, uv);\n    finalColor = vec4(_TintColor.rgb, t.a * _TintColor.a);\n}\n",
        "blend": "Additive", "depthTest": "LessEqual", "depthWrite": False, "cull": "Off",
    }],
}


def music():
    """Four bars of a plucked pentatonic figure over a soft bass, 4 s, looping cleanly."""
    rate, seconds = 16000, 4.0
    notes = [0, 4, 7, 9, 12, 9, 7, 4, 2, 7, 9, 14, 12, 9, 7, 2]
    bass = [0, 0, -5, -3]
    out = bytearray()
    step = seconds / len(notes)
    for i in range(int(rate * seconds)):
        t = i / rate
        k = int(t / step)
        local = t - k * step
        f = 392.0 * 2 ** (notes[k] / 12)
        lead = math.sin(2 * math.pi * f * t) * math.exp(-local * 7) * 0.22
        b = 98.0 * 2 ** (bass[int(t)] / 12)
        low = math.sin(2 * math.pi * b * t) * 0.12 * min(1, (t % 1) * 40) * min(1, (1 - t % 1) * 40)
        out += struct.pack("<h", int(max(-1, min(1, lead + low)) * 32000))
    path = os.path.join(OUT, "music.wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(out))


def ref(name):
    return {"bundle": "", "path": ASSET + name}


class Ids:
    def __init__(self):
        self.n = 0

    def __call__(self):
        self.n += 1
        return self.n


def world_template():
    ids = Ids()

    def node(name, position, components=(), children=(), rotation=(0, 0, 0, 1), model=None, scale=1):
        n = {"$id": ids(), "name": name, "active": True, "layer": LAYER,
             "transform": {"$id": ids(), "position": list(position), "rotation": list(rotation), "scale": [scale] * 3},
             "components": list(components), "children": list(children)}
        if model:
            n["model"] = ref(model)
        return n

    def comp(kind, **fields):
        return dict({"type": kind, "$id": ids()}, **fields)

    hero_node = node("fx_hero", (0, 0, 0), [comp("Animator", Controller=ref("hero.controller"), Speed=1)], model="hero.fbx")
    ring_node = node("fx_ring", (0, 0.3, 0), [comp("Projector", Orthographic=True, OrthographicSize=0.36, AspectRatio=1,
                                                    NearClipPlane=0.1, FarClipPlane=0.3, Material=ref("ring.mat"))], rotation=rot_x(90))
    # The plate and its ring lean towards the camera so that the ring shows; the character stands upright on it.
    plate_node = node("fx_plate", (0, 0, 0), [], [ring_node], rotation=rot_x(-25), model="plate.fbx")
    base = node("fx_hero_base", (0.95, -0.5, -0.4), [], [plate_node, hero_node], scale=0.65)
    sparks = node("fx_sparks", (-1.35, -0.55, -0.3), [comp("ParticleSystem", PlayOnEnable=False, Loop=True, Duration=2, MaxParticles=200,
        EmissionRate=70, Shape="Cone", ShapeRadius=0.06, ShapeAngle=16, Gravity=-0.4,
        StartLifetime={"Min": 0.7, "Max": 1.1}, StartSpeed={"Min": 0.7, "Max": 1.2}, StartSize={"Min": 0.03, "Max": 0.06},
        StartColor={"Min": [1, 0.9, 0.35, 1], "Max": [1, 0.55, 0.15, 1]},
        ColorOverLifetime=[{"Time": 0, "Color": [1, 1, 1, 1]}, {"Time": 1, "Color": [1, 0.4, 0.1, 0]}],
        SizeOverLifetime=[{"Time": 0, "Value": 1}, {"Time": 1, "Value": 0.3}])], rotation=rot_x(-90))
    path = node("fx_path", (0, 0, 0), [comp("LineRenderer", WorldSpace=False, StartWidth=1, EndWidth=1, WidthMultiplier=0.02,
                                              StartColor=[0.55, 0.85, 1, 0.9], EndColor=[0.55, 0.85, 1, 0.9])])
    runner = node("fx_runner", PATH[0], [
        comp("ClipAnimation", Clips=[ref("orbit.anim")], PlayOnStart=False),
        comp("TrailRenderer", Time=0.45, StartWidth=1, EndWidth=0, WidthMultiplier=0.09, MinPointDistance=0.02,
             StartColor=[1, 0.75, 0.25, 1], EndColor=[1, 0.35, 0.1, 0])])
    music_node = node("fx_music", (0, 0, 0), [comp("AudioSource", PlayOnEnable=False, Loop=True, Volume=0.6)])
    root = node("stagefx", (0, 0, 0), [], [base, sparks, path, runner, music_node])
    return {"version": 1, "root": root}


def orbit_clip():
    length = 3.0
    times = [length * i / (len(PATH) - 1) for i in range(len(PATH))]
    curves = [{"property": "position." + axis, "keys": [{"t": round(t, 4), "v": p[k]} for t, p in zip(times, PATH)]} for k, axis in enumerate("xyz")]
    return {"name": "orbit", "length": length, "loop": True, "curves": curves}


def buttons_template():
    ids = Ids()

    def rect(anchor, pivot, size, at):
        return {"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform", "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],
                "anchorMin": anchor, "anchorMax": anchor, "pivot": pivot, "sizeDelta": size, "anchoredPosition": at}

    def text(name, value, size, at, color=(1, 1, 1, 1), font=15, corner=(0, 0), align="MiddleCenter"):
        return {"$id": ids(), "name": name, "active": True, "layer": 5, "rect": rect(list(corner), list(corner), size, at),
                "components": [{"type": "Tolvo.Engine.UI.Text", "$id": ids(), "Color": list(color), "RaycastTarget": False,
                                "text": value, "FontSize": font, "Alignment": align,
                                "HorizontalOverflow": "Overflow", "VerticalOverflow": "Overflow"}], "children": []}

    def button(name, label, at):
        image = ids()
        return {"$id": ids(), "name": name, "active": True, "layer": 5, "rect": rect([1, 0], [1, 0], [52, 24], at),
                "components": [{"type": "Tolvo.Engine.UI.Image", "$id": image, "Color": [0.12, 0.2, 0.36, 0.9], "RaycastTarget": True},
                               {"type": "Tolvo.Engine.UI.Button", "$id": ids(), "Interactable": True, "TargetGraphic": {"$ref": image}, "Transition": "ColorTint"}],
                "children": [text(name + "_label", label, [52, 24], [0, 0])]}

    # The root fills the view it is put under (its corner at the view's corner); the controls sit in its bottom row.
    root = {"$id": ids(), "name": "stagefx_ui", "active": True, "layer": 5,
            "rect": dict(rect([0, 0], [0, 0], [0, 0], [0, 0]), anchorMax=[1, 1]),
            "components": [], "children": [button("fx_idle", "待机", [-64, 3]), button("fx_run", "奔跑", [-6, 3]),
                                           text("fx_music_state", "", [90, 24], [-124, 3], (0.85, 0.9, 1, 1), 13, (1, 0), "MiddleRight")]}
    return {"version": 1, "root": root}


def main():
    os.makedirs(OUT, exist_ok=True)
    write("hero.fbx", hero())
    write("plate.fbx", plate())
    write("hero.controller", dump({
        "parameters": [{"name": "idle", "type": "Trigger"}, {"name": "run", "type": "Trigger"}],
        "layers": [{"name": "Base", "defaultState": "Idle",
                    "states": [{"name": "Idle", "clip": ASSET + "hero.fbx#idle"}, {"name": "Run", "clip": ASSET + "hero.fbx#run"}],
                    "transitions": [{"from": "Idle", "to": "Run", "conditions": [{"parameter": "run"}]},
                                    {"from": "Run", "to": "Idle", "conditions": [{"parameter": "idle"}]}]}]}))
    write("ring.png", ring())
    write("ring.shader", dump(RING_SHADER))
    write("ring.mat", dump({"name": "ring", "shader": "Fx/GroundRing", "colors": {"_TintColor": [0.4, 0.9, 1, 1]},
                            "floats": {"_Angle": 0}, "textures": {"_MainTex": {"path": ASSET + "ring.png"}}}))
    write("orbit.anim", dump(orbit_clip()))
    music()
    write("stagefx.prefab", dump(world_template()))
    write("stagefxui.prefab", dump(buttons_template()))


if __name__ == "__main__":
    main()
