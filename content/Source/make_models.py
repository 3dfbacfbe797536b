#!/usr/bin/env python3
"""Writes the sample models as glTF 2.0 binaries (.glb), no library needed:
Assets/Models/Character.glb, a boxy humanoid with a seven-joint skeleton and the clips idle, walk, attack and die;
Assets/Models/Lantern.glb, a post with a swinging lamp (two meshes, two materials, the clip swing)."""
import json
import math
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

FLOAT, USHORT, UINT, UBYTE = 5126, 5123, 5125, 5121
ARRAY_BUFFER, ELEMENT_ARRAY_BUFFER = 34962, 34963


class Glb:
    def __init__(self):
        self.bin = bytearray()
        self.gltf = {"asset": {"version": "2.0", "generator": "make_models.py"}, "buffers": [], "bufferViews": [], "accessors": []}

    def accessor(self, fmt, rows, kind, component, target=None, minmax=False):
        while len(self.bin) % 4:
            self.bin.append(0)
        start = len(self.bin)
        for r in rows:
            self.bin.extend(struct.pack("<" + fmt, *(r if isinstance(r, (list, tuple)) else [r])))
        view = {"buffer": 0, "byteOffset": start, "byteLength": len(self.bin) - start}
        if target:
            view["target"] = target
        self.gltf["bufferViews"].append(view)
        acc = {"bufferView": len(self.gltf["bufferViews"]) - 1, "componentType": component, "count": len(rows), "type": kind}
        if minmax:
            n = len(rows[0]) if isinstance(rows[0], (list, tuple)) else 1
            cols = [[(r[i] if n > 1 else r) for r in rows] for i in range(n)]
            acc["min"] = [min(c) for c in cols]
            acc["max"] = [max(c) for c in cols]
        self.gltf["accessors"].append(acc)
        return len(self.gltf["accessors"]) - 1

    def write(self, path):
        while len(self.bin) % 4:
            self.bin.append(0)
        self.gltf["buffers"] = [{"byteLength": len(self.bin)}]
        js = json.dumps(self.gltf, separators=(",", ":")).encode()
        while len(js) % 4:
            js += b" "
        body = struct.pack("<II", len(js), 0x4E4F534A) + js + struct.pack("<II", len(self.bin), 0x004E4942) + bytes(self.bin)
        data = struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body
        full = os.path.join(ROOT, path)
        os.makedirs(os.path.dirname(full), exist_ok=True)
        with open(full, "wb") as f:
            f.write(data)


FACES = [  # normal, u axis, v axis
    ((1, 0, 0), (0, 0, -1), (0, 1, 0)), ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
    ((0, 1, 0), (1, 0, 0), (0, 0, -1)), ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
    ((0, 0, 1), (1, 0, 0), (0, 1, 0)), ((0, 0, -1), (-1, 0, 0), (0, 1, 0)),
]


def box(lo, hi, colour, joint, out):
    """Appends a box (24 vertices, counter-clockwise faces seen from outside) bound wholly to one joint."""
    c = [(lo[i] + hi[i]) / 2 for i in range(3)]
    h = [(hi[i] - lo[i]) / 2 for i in range(3)]
    for n, u, v in FACES:
        base = len(out["pos"])
        for su, sv in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            out["pos"].append([c[i] + (n[i] + su * u[i] + sv * v[i]) * h[i] for i in range(3)])
            out["nrm"].append(list(n))
            out["tan"].append(list(u) + [1.0])
            out["uv"].append([(su + 1) / 2, (1 - sv) / 2])
            out["col"].append(list(colour))
            out["jnt"].append([joint, 0, 0, 0])
            out["wgt"].append([1.0, 0.0, 0.0, 0.0])
        out["idx"].extend([base, base + 1, base + 2, base, base + 2, base + 3])


def mesh_primitive(g, geo, material, skinned, targets=None):
    attrs = {
        "POSITION": g.accessor("3f", geo["pos"], "VEC3", FLOAT, ARRAY_BUFFER, minmax=True),
        "NORMAL": g.accessor("3f", geo["nrm"], "VEC3", FLOAT, ARRAY_BUFFER),
        "TANGENT": g.accessor("4f", geo["tan"], "VEC4", FLOAT, ARRAY_BUFFER),
        "TEXCOORD_0": g.accessor("2f", geo["uv"], "VEC2", FLOAT, ARRAY_BUFFER),
        "COLOR_0": g.accessor("4f", geo["col"], "VEC4", FLOAT, ARRAY_BUFFER),
    }
    if skinned:
        attrs["JOINTS_0"] = g.accessor("4H", geo["jnt"], "VEC4", USHORT, ARRAY_BUFFER)
        attrs["WEIGHTS_0"] = g.accessor("4f", geo["wgt"], "VEC4", FLOAT, ARRAY_BUFFER)
    prim = {"attributes": attrs, "indices": g.accessor("H", geo["idx"], "SCALAR", USHORT, ELEMENT_ARRAY_BUFFER), "material": material}
    if targets:
        # Morph targets: per-vertex position offsets, one list per target.
        prim["targets"] = [{"POSITION": g.accessor("3f", deltas, "VEC3", FLOAT, ARRAY_BUFFER, minmax=True)} for deltas in targets]
    return prim


def png_bytes(width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


def quat(axis, degrees):
    a = math.radians(degrees) / 2
    s = math.sin(a)
    return [axis[0] * s, axis[1] * s, axis[2] * s, math.cos(a)]


def animation(g, name, channels):
    """channels: (node, path, [(time, value)]) with linear keys."""
    samplers, chans = [], []
    for node, path, keys in channels:
        times = [k[0] for k in keys]
        values = [k[1] for k in keys]
        inp = g.accessor("f", times, "SCALAR", FLOAT, minmax=True)
        if path == "weights":
            # One weight per morph target at each key, written one after another.
            flat = [w for v in values for w in v]
            out = g.accessor("f", flat, "SCALAR", FLOAT)
        else:
            n = len(values[0])
            out = g.accessor("%df" % n, values, "VEC4" if n == 4 else "VEC3", FLOAT)
        samplers.append({"input": inp, "output": out, "interpolation": "LINEAR"})
        chans.append({"sampler": len(samplers) - 1, "target": {"node": node, "path": path}})
    return {"name": name, "samplers": samplers, "channels": chans}


def new_geo():
    return {k: [] for k in ("pos", "nrm", "tan", "uv", "col", "jnt", "wgt", "idx")}


def character():
    g = Glb()
    # Joints (bind pose has no rotations): name, parent, local offset.
    joints = [("Hips", None, (0, 1.0, 0)), ("Spine", 0, (0, 0.25, 0)), ("Head", 1, (0, 0.45, 0)),
              ("ArmL", 1, (0.27, 0.33, 0)), ("ArmR", 1, (-0.27, 0.33, 0)), ("LegL", 0, (0.12, -0.05, 0)), ("LegR", 0, (-0.12, -0.05, 0))]
    world = []
    for name, parent, off in joints:
        p = world[parent] if parent is not None else (0, 0, 0)
        world.append(tuple(p[i] + off[i] for i in range(3)))
    # One primitive per material: shirt, skin and trousers (the vertex colours repeat them).
    shirt, skin, trousers = new_geo(), new_geo(), new_geo()
    skin_tone, shirt_blue, trouser_brown = (0.95, 0.78, 0.62, 1), (0.25, 0.45, 0.85, 1), (0.3, 0.25, 0.2, 1)
    box((-0.2, 0.95, -0.12), (0.2, 1.25, 0.12), shirt_blue, 0, shirt)
    box((-0.22, 1.25, -0.13), (0.22, 1.62, 0.13), shirt_blue, 1, shirt)
    box((-0.12, 1.64, -0.12), (0.12, 1.92, 0.12), skin_tone, 2, skin)
    box((0.23, 0.98, -0.06), (0.33, 1.6, 0.06), skin_tone, 3, skin)
    box((-0.33, 0.98, -0.06), (-0.23, 1.6, 0.06), skin_tone, 4, skin)
    box((0.04, 0.02, -0.08), (0.2, 0.95, 0.08), trouser_brown, 5, trousers)
    box((-0.2, 0.02, -0.08), (-0.04, 0.95, 0.08), trouser_brown, 6, trousers)
    # Eyes on the face (+Z), on the head joint; the "Blink" target closes them down onto their lower edge.
    eyes, eye_dark = new_geo(), (0.08, 0.08, 0.1, 1)
    for x0, x1 in ((0.035, 0.085), (-0.085, -0.035)):
        box((x0, 1.78, 0.12), (x1, 1.83, 0.13), eye_dark, 2, eyes)
    blink = [[0, -0.045, 0] if p[1] > 1.8 else [0, 0, 0] for p in eyes["pos"]]
    nodes = []
    for i, (name, parent, off) in enumerate(joints):
        nodes.append({"name": name, "translation": list(off)})
    for i, (name, parent, off) in enumerate(joints):
        kids = [j for j, jt in enumerate(joints) if jt[1] == i]
        if kids:
            nodes[i]["children"] = kids
    body = len(nodes)
    nodes.append({"name": "Body", "mesh": 0, "skin": 0})
    ibm = [[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -w[0], -w[1], -w[2], 1] for w in world]
    g.gltf["nodes"] = nodes
    g.gltf["scenes"] = [{"name": "Character", "nodes": [0, body]}]
    g.gltf["scene"] = 0
    g.gltf["materials"] = [{"name": n, "pbrMetallicRoughness": {"baseColorFactor": list(c), "metallicFactor": 0}}
                           for n, c in (("Shirt", shirt_blue), ("Skin", skin_tone), ("Trousers", trouser_brown), ("Eyes", eye_dark))]
    # Every primitive of a mesh has the same targets: the body parts keep still.
    parts = (shirt, skin, trousers, eyes)
    g.gltf["meshes"] = [{"name": "Body", "weights": [0.0], "extras": {"targetNames": ["Blink"]},
                         "primitives": [mesh_primitive(g, geo, i, True, [blink if geo is eyes else [[0, 0, 0]] * len(geo["pos"])])
                                        for i, geo in enumerate(parts)]}]
    g.gltf["skins"] = [{"name": "Skeleton", "joints": list(range(len(joints))), "skeleton": 0,
                        "inverseBindMatrices": g.accessor("16f", ibm, "MAT4", FLOAT)}]
    X, Y = (1, 0, 0), (0, 1, 0)
    hips, spine, head, arm_l, arm_r, leg_l, leg_r = range(7)

    def swing(node, axis, amplitude, length, steps=8, phase=0.0):
        return (node, "rotation", [(length * i / steps, quat(axis, amplitude * math.sin(2 * math.pi * (i / steps + phase)))) for i in range(steps + 1)])

    def bob(length, height, steps=8, base=1.0):
        return (hips, "translation", [(length * i / steps, [0, base + height * abs(math.sin(2 * math.pi * i / steps)), 0]) for i in range(steps + 1)])

    g.gltf["animations"] = [
        animation(g, "idle", [swing(spine, X, 3, 2.0), swing(head, Y, 8, 2.0, phase=0.25), swing(arm_l, X, 4, 2.0), swing(arm_r, X, -4, 2.0),
                              (hips, "translation", [(t, [0, 1.0 - 0.015 * math.sin(math.pi * t), 0]) for t in (0, 0.5, 1.0, 1.5, 2.0)])]),
        animation(g, "walk", [swing(leg_l, X, 30, 1.0), swing(leg_r, X, -30, 1.0), swing(arm_l, X, -25, 1.0), swing(arm_r, X, 25, 1.0), bob(1.0, 0.04)]),
        animation(g, "attack", [(arm_r, "rotation", [(0, quat(X, 0)), (0.25, quat(X, -150)), (0.45, quat(X, -160)), (0.6, quat(X, -20)), (0.8, quat(X, 0))]),
                                (spine, "rotation", [(0, quat(Y, 0)), (0.25, quat(Y, 25)), (0.6, quat(Y, -20)), (0.8, quat(Y, 0))])]),
        animation(g, "die", [(hips, "rotation", [(0, quat(X, 0)), (0.4, quat(X, -30)), (0.9, quat(X, -85)), (1.2, quat(X, -90))]),
                             (hips, "translation", [(0, [0, 1.0, 0]), (0.5, [0, 0.8, -0.2]), (0.9, [0, 0.35, -0.6]), (1.2, [0, 0.15, -0.8])]),
                             (arm_l, "rotation", [(0, quat(X, 0)), (1.2, quat(X, -70))]), (arm_r, "rotation", [(0, quat(X, 0)), (1.2, quat(X, -70))])]),
        animation(g, "blink", [(body, "weights", [(0, [0]), (2.6, [0]), (2.7, [1]), (2.8, [0]), (3.0, [0])])]),
    ]
    g.write("Assets/Models/Character.glb")


def lantern():
    g = Glb()
    post, lamp = new_geo(), new_geo()
    box((-0.06, 0, -0.06), (0.06, 2.0, 0.06), (1, 1, 1, 1), 0, post)
    box((-0.06, 1.9, -0.06), (0.5, 2.0, 0.06), (1, 1, 1, 1), 0, post)
    box((-0.12, -0.3, -0.12), (0.12, 0, 0.12), (1, 1, 1, 1), 0, lamp)
    g.gltf["nodes"] = [{"name": "Post", "mesh": 0, "children": [1]}, {"name": "Lamp", "mesh": 1, "translation": [0.42, 1.9, 0]}]
    g.gltf["scenes"] = [{"name": "Lantern", "nodes": [0]}]
    g.gltf["scene"] = 0
    # An embedded 4x4 grain texture on the wood (stripes of two browns, white-based so the factor tints it).
    grain = png_bytes(4, 4, lambda x, y: (255, 255, 255, 255) if x % 2 == 0 else (200, 190, 180, 255))
    while len(g.bin) % 4:
        g.bin.append(0)
    g.gltf["bufferViews"].append({"buffer": 0, "byteOffset": len(g.bin), "byteLength": len(grain)})
    g.bin.extend(grain)
    g.gltf["images"] = [{"name": "WoodGrain", "mimeType": "image/png", "bufferView": len(g.gltf["bufferViews"]) - 1}]
    g.gltf["textures"] = [{"source": 0}]
    # Neither is metal (glTF's default metallic factor is 1).
    g.gltf["materials"] = [{"name": "Wood", "pbrMetallicRoughness": {"baseColorFactor": [0.45, 0.3, 0.18, 1], "baseColorTexture": {"index": 0}, "metallicFactor": 0}},
                           {"name": "Glow", "pbrMetallicRoughness": {"baseColorFactor": [1.0, 0.85, 0.3, 1], "metallicFactor": 0}}]
    g.gltf["meshes"] = [{"name": "Post", "primitives": [mesh_primitive(g, post, 0, False)]},
                        {"name": "Lamp", "primitives": [mesh_primitive(g, lamp, 1, False)]}]
    Z = (0, 0, 1)
    g.gltf["animations"] = [animation(g, "swing", [(1, "rotation", [(t / 4, quat(Z, 15 * math.sin(math.pi * t / 2))) for t in range(9)])])]
    g.write("Assets/Models/Lantern.glb")


if __name__ == "__main__":
    character()
    lantern()
