#!/usr/bin/env python3
"""Writes the sample content's small textures (deterministic PNGs, no image library needed)."""
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n"
    data += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    data += chunk(b"IEND", b"")
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


def checker(x, y):
    on = ((x // 4) + (y // 4)) % 2 == 0
    return (230, 230, 230, 255) if on else (40, 40, 40, 255)


png("Assets/Textures/Common/Checker.png", 32, 32, checker)
png("Assets/Textures/Common/Gradient.png", 64, 16, lambda x, y: (x * 4, 64, 255 - x * 4, 255))
png("Assets/Textures/Hero/Badge.png", 16, 16, lambda x, y: (255, 200, 0, 255) if (x - 8) ** 2 + (y - 8) ** 2 < 49 else (0, 0, 0, 0))
png("Launch/Loading1.png", 128, 72, lambda x, y: (20, 30 + y, 60 + x // 2, 255))
png("Launch/HotFixLogo.png", 64, 64, lambda x, y: (255, 255, 255, 255) if abs(x - y) < 6 or abs(x + y - 63) < 6 else (30, 90, 160, 255))
png("Resources/CSWindow/Textures/Logo.png", 32, 32, lambda x, y: (30, 90, 160, 255) if (x + y) % 8 < 4 else (250, 250, 250, 255))
