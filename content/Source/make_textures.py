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


# The chat stickers: one atlas strip of 32 x 32 cells. A sticker's frames are consecutive ids (the chat text
# names the first one), so "100" … "103" are the four frames of the waving smile, "110"/"111" the beating heart
# and "120" the still star.
CELL = 32


def smile(frame):
    def pixel(x, y):
        cx, cy = x - 15.5, y - 15.5
        r2 = cx * cx + cy * cy
        if r2 > 15 * 15:
            return (0, 0, 0, 0)
        if r2 > 13.5 * 13.5:
            return (120, 80, 10, 255)
        eye_y = 11 + (1 if frame in (1, 3) else 0)
        blink = frame == 2
        for ex in (10, 21):
            if blink and abs(y - eye_y) < 1 and abs(x - ex) < 3:
                return (40, 30, 20, 255)
            if not blink and (x - ex) ** 2 + (y - eye_y) ** 2 < 5:
                return (40, 30, 20, 255)
        mouth = (x - 15.5) ** 2 + (y - 15) ** 2
        if y > 18 and 7.5 ** 2 < mouth < 9.5 ** 2:
            return (160, 40, 30, 255)
        return (250, 210, 60, 255)
    return pixel


def heart(frame):
    scale = 1.0 if frame == 0 else 0.8
    def pixel(x, y):
        u, v = (x - 15.5) / (13 * scale), (15.5 - y) / (13 * scale) + 0.15
        inside = (u * u + v * v - 0.5) ** 3 - u * u * v ** 3 <= 0
        return (230, 50, 80, 255) if inside else (0, 0, 0, 0)
    return pixel


def star(x, y):
    a = math.atan2(y - 15.5, x - 15.5)
    r = math.hypot(x - 15.5, y - 15.5)
    edge = 7 + 7 * (0.5 + 0.5 * math.cos(5 * a + math.pi / 2))
    return (255, 225, 80, 255) if r <= edge else (0, 0, 0, 0)


stickers = [("100", smile(0)), ("101", smile(1)), ("102", smile(2)), ("103", smile(3)),
            ("110", heart(0)), ("111", heart(1)), ("120", star)]
png("Assets/Atlas/Dynamic/Stickers/Stickers.png", CELL * len(stickers), CELL,
    lambda x, y: stickers[x // CELL][1](x % CELL, y))
with open(os.path.join(ROOT, "Assets/Atlas/Dynamic/Stickers/Stickers.png.meta"), "w") as f:
    entries = ",\n".join('  { "name": "%s", "rect": [%d, 0, %d, %d], "pixelsPerUnit": 32 }' % (name, i * CELL, CELL, CELL)
                         for i, (name, _) in enumerate(stickers))
    f.write('{ "filter": "Bilinear", "sprites": [\n' + entries + "\n] }\n")
