#!/usr/bin/env python3
"""Writes two-bone.gltf: a strip of six vertices bent by two bones, a base-colour material and one rotation clip.

glTF space (right-handed, +z toward the viewer): Bone0 at (0, 0, 1) under Root, Bone1 one unit above Bone0. The
strip stands at z = 1 from y = 0 to y = 2: the bottom pair follows Bone0, the middle pair both bones by halves,
the top pair Bone1. Run it again to rebuild the file; its output is committed beside it.
"""
import base64
import json
import struct
from pathlib import Path

positions = [(-0.5, 0, 1), (0.5, 0, 1), (-0.5, 1, 1), (0.5, 1, 1), (-0.5, 2, 1), (0.5, 2, 1)]
normals = [(0, 0, 1)] * 6
joints = [(0, 0, 0, 0), (0, 0, 0, 0), (0, 1, 0, 0), (0, 1, 0, 0), (1, 0, 0, 0), (1, 0, 0, 0)]
weights = [(1, 0, 0, 0), (1, 0, 0, 0), (0.5, 0.5, 0, 0), (0.5, 0.5, 0, 0), (1, 0, 0, 0), (1, 0, 0, 0)]
indices = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4]  # counter-clockwise seen from +z


def translation(x, y, z):
    # column-major 4x4
    return [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, x, y, z, 1]


inverse_bind = translation(0, 0, -1) + translation(0, -1, -1)
times = [0.0, 1.0]
s = 0.7071067811865476
rotations = [(0, 0, 0, 1), (0, 0, s, s)]  # Bone1 turns 90 degrees about z

chunks = [
    struct.pack("<18f", *[c for p in positions for c in p]),
    struct.pack("<18f", *[c for n in normals for c in n]),
    struct.pack("<24B", *[c for j in joints for c in j]),
    struct.pack("<24f", *[c for w in weights for c in w]),
    struct.pack("<12H", *indices),
    struct.pack("<32f", *inverse_bind),
    struct.pack("<2f", *times),
    struct.pack("<8f", *[c for r in rotations for c in r]),
]
views, data = [], b""
for chunk in chunks:
    data += b"\0" * (-len(data) % 4)
    views.append({"buffer": 0, "byteOffset": len(data), "byteLength": len(chunk)})
    data += chunk

gltf = {
    "asset": {"version": "2.0", "generator": "make_two_bone.py"},
    "scene": 0,
    "scenes": [{"nodes": [0]}],
    "nodes": [
        {"name": "Root", "children": [1, 2]},
        {"name": "Body", "mesh": 0, "skin": 0},
        {"name": "Bone0", "translation": [0, 0, 1], "children": [3]},
        {"name": "Bone1", "translation": [0, 1, 0]},
    ],
    "meshes": [{"name": "Strip", "primitives": [{
        "attributes": {"POSITION": 0, "NORMAL": 1, "JOINTS_0": 2, "WEIGHTS_0": 3},
        "indices": 4, "material": 0}]}],
    "materials": [{"name": "Skin", "pbrMetallicRoughness": {"baseColorFactor": [0.8, 0.3, 0.2, 1.0]}}],
    "skins": [{"name": "Legs", "joints": [2, 3], "inverseBindMatrices": 5, "skeleton": 2}],
    "animations": [{"name": "Bend",
                    "samplers": [{"input": 6, "output": 7, "interpolation": "LINEAR"}],
                    "channels": [{"sampler": 0, "target": {"node": 3, "path": "rotation"}}]}],
    "accessors": [
        {"bufferView": 0, "componentType": 5126, "count": 6, "type": "VEC3", "min": [-0.5, 0, 1], "max": [0.5, 2, 1]},
        {"bufferView": 1, "componentType": 5126, "count": 6, "type": "VEC3"},
        {"bufferView": 2, "componentType": 5121, "count": 6, "type": "VEC4"},
        {"bufferView": 3, "componentType": 5126, "count": 6, "type": "VEC4"},
        {"bufferView": 4, "componentType": 5123, "count": 12, "type": "SCALAR"},
        {"bufferView": 5, "componentType": 5126, "count": 2, "type": "MAT4"},
        {"bufferView": 6, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0.0], "max": [1.0]},
        {"bufferView": 7, "componentType": 5126, "count": 2, "type": "VEC4"},
    ],
    "bufferViews": views,
    "buffers": [{"byteLength": len(data),
                 "uri": "data:application/octet-stream;base64," + base64.b64encode(data).decode("ascii")}],
}
Path(__file__).with_name("two-bone.gltf").write_text(json.dumps(gltf, indent=1) + "\n", encoding="utf-8")
