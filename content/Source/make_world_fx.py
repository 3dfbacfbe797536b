#!/usr/bin/env python3
"""Writes the props of the sample world's effects, the bundle models/worldfx: Assets/World/WorldFx.glb with a
stone-rimmed pond (its bed and rim; the scripts lay the water surface on it) and a camp fire (a ring of stones
and crossed logs; the scripts light it). OBSTACLES are their footprints, which make_world.py adds to the
walkable ground's obstacles. Positions are the engine's (left-handed), mirrored in x when written."""
from make_models import Glb, box, mesh_primitive, new_geo

# The pond's inner basin (engine metres): x and z ranges, the water surface height; the rim is RIM wide.
POND_X, POND_Z, POND_SURFACE, RIM = (6, 11.5), (-4, 0.5), 0.4, 0.45
FIRE = (-6.5, 4.5)  # the camp fire's centre

MATERIALS = {
    "PondStone": (0.55, 0.55, 0.58, 1), "PondBed": (0.32, 0.3, 0.22, 1),
    "FireStone": (0.4, 0.38, 0.36, 1), "FireLog": (0.36, 0.22, 0.12, 1),
}

OBSTACLES = [
    {"center": [(POND_X[0] + POND_X[1]) / 2, 0.25, (POND_Z[0] + POND_Z[1]) / 2],
     "size": [POND_X[1] - POND_X[0] + 2 * RIM, 0.5, POND_Z[1] - POND_Z[0] + 2 * RIM]},
    {"center": [FIRE[0], 0.2, FIRE[1]], "size": [1.4, 0.4, 1.4]},
]


def mirrored(lo, hi):
    return (-hi[0], lo[1], lo[2]), (-lo[0], hi[1], hi[2])


def pond_boxes():
    (x0, x1), (z0, z1), top = POND_X, POND_Z, POND_SURFACE + 0.08
    yield "PondBed", (x0, 0, z0), (x1, 0.02, z1), "PondBed"
    yield "PondRimSouth", (x0 - RIM, 0, z0 - RIM), (x1 + RIM, top, z0), "PondStone"
    yield "PondRimNorth", (x0 - RIM, 0, z1), (x1 + RIM, top, z1 + RIM), "PondStone"
    yield "PondRimWest", (x0 - RIM, 0, z0), (x0, top, z1), "PondStone"
    yield "PondRimEast", (x1, 0, z0), (x1 + RIM, top, z1), "PondStone"


def fire_boxes():
    fx, fz = FIRE
    for i, (dx, dz) in enumerate([(-0.55, 0), (0.55, 0), (0, -0.55), (0, 0.55), (-0.4, -0.4), (0.4, 0.4), (-0.4, 0.4), (0.4, -0.4)]):
        yield "FireStone%d" % (i + 1), (fx + dx - 0.12, 0, fz + dz - 0.12), (fx + dx + 0.12, 0.18, fz + dz + 0.12), "FireStone"
    yield "FireLogA", (fx - 0.4, 0.02, fz - 0.07), (fx + 0.4, 0.16, fz + 0.07), "FireLog"
    yield "FireLogB", (fx - 0.07, 0.12, fz - 0.4), (fx + 0.07, 0.26, fz + 0.4), "FireLog"


def world_fx():
    g = Glb()
    names = list(MATERIALS)
    g.gltf["materials"] = [{"name": n, "pbrMetallicRoughness": {"baseColorFactor": list(MATERIALS[n])}} for n in names]
    nodes, meshes, groups = [], [], []
    for group, parts in (("Pond", pond_boxes()), ("CampFire", fire_boxes())):
        children = []
        for name, lo, hi, material in parts:
            geo = new_geo()
            a, b = mirrored(lo, hi)
            box(a, b, (1, 1, 1, 1), 0, geo)
            meshes.append({"name": name, "primitives": [mesh_primitive(g, geo, names.index(material), False)]})
            nodes.append({"name": name, "mesh": len(meshes) - 1})
            children.append(len(nodes) - 1)
        groups.append({"name": group, "children": children})
    first_group = len(nodes)
    root = {"name": "WorldFx", "children": [first_group, first_group + 1]}
    g.gltf["nodes"] = nodes + groups + [root]
    g.gltf["meshes"] = meshes
    g.gltf["scenes"] = [{"name": "WorldFx", "nodes": [first_group + 2]}]
    g.gltf["scene"] = 0
    g.write("Assets/World/WorldFx.glb")


if __name__ == "__main__":
    world_fx()
