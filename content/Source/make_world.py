#!/usr/bin/env python3
"""Writes the sample world's models and its navigation source (no library needed):
Assets/World/Town.glb, the village green (ground, plaza, houses, a well, trees, a fence), one node per object;
Assets/World/Crate.glb, a breakable crate of eight pieces under one root (the scripts make it breakable);
Assets/World/TownNav.navsrc, the walkable ground with the buildings as obstacles, baked by the Packer.
Positions below are the engine's (left-handed); glTF is right-handed, so x is mirrored when written,
and the importer mirrors it back."""
import json
import os

from make_models import Glb, box, mesh_primitive, new_geo, ROOT
from make_world_fx import OBSTACLES as FX_OBSTACLES, world_fx

# name, lower corner, upper corner (engine metres), material, obstacle for walking
OBJECTS = [
    ("Ground", (-24, -0.2, -24), (24, 0, 24), "Grass", False),
    ("Plaza", (-5, 0, -1), (5, 0.03, 10), "Stone", False),
    ("HouseWest", (-14, 0, 5), (-9, 3, 10), "Wall", True),
    ("HouseWestRoof", (-14.4, 3, 4.6), (-8.6, 3.7, 10.4), "Roof", False),
    ("HouseEast", (9, 0, 6), (14, 3, 11), "Wall", True),
    ("HouseEastRoof", (8.6, 3, 5.6), (14.4, 3.7, 11.4), "Roof", False),
    ("Hall", (-4, 0, 13), (4, 4, 18), "Wall", True),
    ("HallRoof", (-4.5, 4, 12.5), (4.5, 4.8, 18.5), "Roof", False),
    ("Well", (-0.9, 0, 4.1), (0.9, 0.9, 5.9), "Stone", True),
    ("WellBeam", (-0.1, 0.9, 4.9), (0.1, 2.2, 5.1), "Wood", False),
    ("TreeTrunkA", (15.8, 0, -10.2), (16.2, 2.2, -9.8), "Wood", True),
    ("TreeTopA", (14.8, 2.2, -11.2), (17.2, 4.4, -8.8), "Leaf", False),
    ("TreeTrunkB", (-16.2, 0, -4.2), (-15.8, 2.2, -3.8), "Wood", True),
    ("TreeTopB", (-17.2, 2.2, -5.2), (-14.8, 4.4, -2.8), "Leaf", False),
    ("Fence", (-10, 0, -16.1), (10, 0.9, -15.9), "Wood", True),
]
MATERIALS = {
    "Grass": (0.36, 0.55, 0.25, 1), "Stone": (0.62, 0.6, 0.56, 1), "Wall": (0.85, 0.78, 0.62, 1),
    "Roof": (0.6, 0.22, 0.16, 1), "Wood": (0.45, 0.3, 0.18, 1), "Leaf": (0.2, 0.45, 0.2, 1),
}


def mirrored(lo, hi):
    return (-hi[0], lo[1], lo[2]), (-lo[0], hi[1], hi[2])


def town():
    g = Glb()
    names = list(MATERIALS)
    g.gltf["materials"] = [{"name": n, "pbrMetallicRoughness": {"baseColorFactor": list(MATERIALS[n])}} for n in names]
    nodes, meshes = [], []
    for name, lo, hi, material, _ in OBJECTS:
        geo = new_geo()
        a, b = mirrored(lo, hi)
        box(a, b, (1, 1, 1, 1), 0, geo)
        meshes.append({"name": name, "primitives": [mesh_primitive(g, geo, names.index(material), False)]})
        nodes.append({"name": name, "mesh": len(meshes) - 1})
    root = {"name": "Town", "children": list(range(len(nodes)))}
    g.gltf["nodes"] = nodes + [root]
    g.gltf["meshes"] = meshes
    g.gltf["scenes"] = [{"name": "Town", "nodes": [len(nodes)]}]
    g.gltf["scene"] = 0
    g.write("Assets/World/Town.glb")


def crate():
    g = Glb()
    g.gltf["materials"] = [{"name": "CrateWood", "pbrMetallicRoughness": {"baseColorFactor": [0.72, 0.5, 0.26, 1]}},
                           {"name": "CrateBand", "pbrMetallicRoughness": {"baseColorFactor": [0.35, 0.22, 0.12, 1]}}]
    piece = new_geo()
    box((-0.27, -0.27, -0.27), (0.27, 0.27, 0.27), (1, 1, 1, 1), 0, piece)
    band = new_geo()
    box((-0.28, -0.05, -0.28), (0.28, 0.05, 0.28), (1, 1, 1, 1), 0, band)
    g.gltf["meshes"] = [{"name": "CratePiece", "primitives": [mesh_primitive(g, piece, 0, False)]},
                        {"name": "CrateBand", "primitives": [mesh_primitive(g, band, 1, False)]}]
    nodes = []
    for i in range(8):
        x, y, z = (i & 1) * 0.55 - 0.275, (i >> 1 & 1) * 0.55 + 0.275, (i >> 2 & 1) * 0.55 - 0.275
        nodes.append({"name": "Piece%d" % (i + 1), "mesh": 0, "translation": [-x, y, z]})
    bands = [{"name": "Band%d" % (i + 1), "mesh": 1} for i in range(8)]
    for i in range(8):
        nodes[i]["children"] = [8 + i]
    g.gltf["nodes"] = nodes + bands + [{"name": "Crate", "children": list(range(8))}]
    g.gltf["scenes"] = [{"name": "Crate", "nodes": [16]}]
    g.gltf["scene"] = 0
    g.write("Assets/World/Crate.glb")


def navsrc():
    # Obstacles are grown by nothing here: the baker keeps the agent radius clear by itself.
    obstacles = [{"center": [(lo[i] + hi[i]) / 2 for i in range(3)], "size": [hi[i] - lo[i] for i in range(3)]}
                 for _, lo, hi, _, blocks in OBJECTS if blocks] + FX_OBSTACLES
    data = {"cellSize": 0.5, "agentRadius": 0.4, "agentHeight": 2, "maxStep": 0.4,
            "walkable": [{"rect": {"center": [0, 0, 0], "size": [46, 46]}, "area": 0}], "obstacles": obstacles}
    with open(os.path.join(ROOT, "Assets/World/TownNav.navsrc"), "w", newline="\n") as f:
        f.write("// Written by Source/make_world.py: the walkable village green, buildings as obstacles.\n")
        json.dump(data, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    town()
    crate()
    navsrc()
    world_fx()
