#!/usr/bin/env python3
"""Writes the sample content's small textures and sounds (deterministic PNGs and WAVs, no library needed)."""
import math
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


def wav(path, seconds, frequency, rate=8000):
    samples = int(seconds * rate)
    body = b"".join(struct.pack("<h", int(8000 * math.sin(2 * math.pi * frequency * i / rate) * (1 - i / samples))) for i in range(samples))
    data = b"RIFF" + struct.pack("<I", 36 + len(body)) + b"WAVE"
    data += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    data += b"data" + struct.pack("<I", len(body)) + body
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


png("Assets/Textures/Props/Stone.png", 16, 16, lambda x, y: (110 + (x * y) % 30, 110, 120, 255))
png("Assets/Textures/Props/Wood.png", 16, 16, lambda x, y: (140, 90 + (y % 4) * 8, 40, 255))
for i, colour in enumerate([(220, 60, 60, 255), (60, 200, 90, 255), (70, 110, 230, 255)]):
    png("Assets/Atlas/Dynamic/Icons/Icon%d.png" % (i + 1), 8, 8, lambda x, y, c=colour: c if 1 <= x <= 6 and 1 <= y <= 6 else (0, 0, 0, 0))
for i, colour in enumerate([(240, 200, 40, 255), (180, 180, 200, 255)]):
    png("Assets/AtlasAsync/Items/Item%d.png" % (i + 1), 8, 8, lambda x, y, c=colour: c if (x + y) % 3 else (20, 20, 20, 255))
wav("Assets/Sound/Click.wav", 0.05, 880)
wav("Assets/Sound/Bell.wav", 0.25, 440)
