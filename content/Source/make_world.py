#!/usr/bin/env python3
"""Writes the sample world's models and its navigation source (no library needed):
Assets/World/Town.glb, the village green (ground, plaza, houses, a well, trees, a fence), one node per object;
Assets/World/Crate.glb, a breakable crate of eight pieces under one root (the scripts make it breakable);
Assets/World/TownNav.navsrc, the walkable ground with the buildings as obstacles, baked by the Packer;
the world's textures: the ground's splat control and its three layers, grass blades, a noise tile for wind
and rain, and a neutral baked lightmap (painted grass is combined per lightmap).
Positions below are the engine's (left-handed); glTF is right-handed, so x is mirrored when written,
and the importer mirrors it back."""
import json
import os
import random

from make_models import Glb, box, mesh_primitive, new_geo, png_bytes, ROOT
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
    ("Fence", (-10, 0.55, -16.05), (10, 0.7, -15.95), "Wood", True),
    ("FenceLow", (-10, 0.2, -16.05), (10, 0.35, -15.95), "Wood", False),
] + [("FencePost%d" % (i + 1), (-10.1 + i * 2, 0, -16.1), (-9.9 + i * 2, 0.9, -15.9), "Wood", False) for i in range(11)] + [
    # Barrels by the houses and the hall: small props the camera stops drawing from afar.
    ("Barrel1", (-8.6, 0, 5.4), (-7.9, 0.85, 6.1), "Barrel", True),
    ("Barrel2", (-8.6, 0, 6.4), (-7.9, 0.85, 7.1), "Barrel", True),
    ("Barrel3", (7.9, 0, 6.6), (8.6, 0.85, 7.3), "Barrel", True),
    ("Barrel4", (4.5, 0, 13.4), (5.2, 0.85, 14.1), "Barrel", True),
]
MATERIALS = {
    "Grass": (0.36, 0.55, 0.25, 1), "Stone": (0.62, 0.6, 0.56, 1), "Wall": (0.85, 0.78, 0.62, 1),
    "Roof": (0.6, 0.22, 0.16, 1), "Wood": (0.45, 0.3, 0.18, 1), "Leaf": (0.2, 0.45, 0.2, 1),
    "Barrel": (0.55, 0.36, 0.2, 1),
}


def mirrored(lo, hi):
    return (-hi[0], lo[1], lo[2]), (-lo[0], hi[1], hi[2])


def town():
    g = Glb()
    names = list(MATERIALS)
    g.gltf["materials"] = [{"name": n, "pbrMetallicRoughness": {"baseColorFactor": list(MATERIALS[n]), "metallicFactor": 0}} for n in names]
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
    g.gltf["materials"] = [{"name": "CrateWood", "pbrMetallicRoughness": {"baseColorFactor": [0.72, 0.5, 0.26, 1], "metallicFactor": 0}},
                           {"name": "CrateBand", "pbrMetallicRoughness": {"baseColorFactor": [0.35, 0.22, 0.12, 1], "metallicFactor": 0}}]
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


def write_png(path, size, pixel):
    with open(os.path.join(ROOT, path), "wb") as f:
        f.write(png_bytes(size, size, pixel))


def speckle(rgb, amount, seed):
    rng = random.Random(seed)
    values = [1 + (rng.random() - 0.5) * 2 * amount for _ in range(32 * 32)]
    return lambda x, y: tuple(max(0, min(255, int(c * 255 * values[y * 32 + x]))) for c in rgb) + (255,)


def control(x, y):
    # Engine x and z of the texel (the ground's top face runs uv u along +x, v along -z); red grass,
    # green trodden earth round the plaza and along the path from the south, blue stone under the plaza.
    px, pz = x / 63 * 48 - 24, 24 - y / 63 * 48
    if -5 <= px <= 5 and -1 <= pz <= 10:
        return (0, 0, 255, 255)
    dx, dz = max(0, abs(px) - 5), max(0, -1 - pz, pz - 10)
    earth = max(0.0, 1 - (dx * dx + dz * dz) ** 0.5 / 2.5)
    if abs(px) < 1.6 and pz < -1:
        earth = max(earth, 1 - abs(px) / 1.6)
    g = int(255 * earth)
    return (255 - g, g, 0, 255)


def blades():
    rng = random.Random(9)
    tufts = [(0.1 + rng.random() * 0.8, (rng.random() - 0.5) * 0.3, 0.6 + rng.random() * 0.4, 0.75 + rng.random() * 0.25) for _ in range(7)]

    def pixel(x, y):
        u, v = (x + 0.5) / 64, 1 - (y + 0.5) / 64  # v 0 at the root (the bottom row of the image)
        for bx, lean, top, shade in tufts:
            if v <= top and abs(u - (bx + lean * v * v)) < 0.05 * (1 - v / top):
                return (int(82 * shade), int(158 * shade), int(51 * shade), 255)
        return (0, 0, 0, 0)
    return pixel


def noise(seed):
    rng = random.Random(seed)
    grid = 8
    lattice = [rng.random() for _ in range(grid * grid)]

    def at(i, j):
        return lattice[(j % grid) * grid + (i % grid)]

    def pixel(x, y):
        gx, gy = x / 64 * grid, y / 64 * grid
        x0, y0 = int(gx), int(gy)
        fx, fy = gx - x0, gy - y0
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        n = (at(x0, y0) * (1 - fx) + at(x0 + 1, y0) * fx) * (1 - fy) + (at(x0, y0 + 1) * (1 - fx) + at(x0 + 1, y0 + 1) * fx) * fy
        c = int(n * 255)
        return (c, c, c, 255)
    return pixel


def textures():
    write_png("Assets/World/GroundControl.png", 64, control)
    write_png("Assets/World/GroundGrass.png", 32, speckle((0.36, 0.55, 0.25), 0.18, 1))
    write_png("Assets/World/GroundEarth.png", 32, speckle((0.55, 0.44, 0.3), 0.2, 2))
    write_png("Assets/World/GroundStone.png", 32, speckle((0.62, 0.6, 0.56), 0.12, 3))
    write_png("Assets/World/GrassBlades.png", 64, blades())
    write_png("Assets/World/Noise.png", 64, noise(11))
    # Mid grey is "no change": the green's grass is lit by the sun alone.
    write_png("Assets/World/Lightmap.png", 8, lambda x, y: (128, 128, 128, 255))


if __name__ == "__main__":
    town()
    crate()
    navsrc()
    textures()
    world_fx()
