#!/usr/bin/env python3
"""Draws the widget gallery's images and writes its model: the emoji sheet (4 x 2 cells of 64 pixels, named in
samples/Game/WidgetGallery.cs), the sparkle of the effect template and the gem mesh. Pure Python; run it from
anywhere to rebuild them: python3 samples/Assets/raw/make_gallery_assets.py"""
import json, math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.dirname(HERE)
SS = 4  # samples per pixel side


def png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    r, g, b, a = pixel((x + (sx + 0.5) / SS) / width, (y + (sy + 0.5) / SS) / height)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = SS * SS
            a = acc[3] / n
            rgb = [c / acc[3] if acc[3] > 0 else 0 for c in acc[:3]]
            rows += bytes(int(round(max(0, min(1, v)) * 255)) for v in (*rgb, a))
    chunk = lambda kind, data: struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def hexc(h):
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))


YELLOW, DARK, RED, WHITE = hexc("FFCC33"), hexc("4A3000"), hexc("E8404A"), (1, 1, 1)


def disc(u, v, cx, cy, r):
    return (u - cx) ** 2 + (v - cy) ** 2 <= r * r


def ring(u, v, cx, cy, r, w, top=None):
    d = math.hypot(u - cx, v - cy)
    if abs(d - r) > w:
        return False
    return top is None or (v < cy) == top  # image rows run downwards: v < cy is the upper half


def face(u, v, colour=YELLOW):
    if not disc(u, v, 0.5, 0.5, 0.44):
        return None
    return (*(colour if not ring(u, v, 0.5, 0.5, 0.42, 0.025) else DARK), 1)


def smile(u, v):
    f = face(u, v)
    if f is None: return (0, 0, 0, 0)
    if disc(u, v, 0.35, 0.38, 0.06) or disc(u, v, 0.65, 0.38, 0.06) or ring(u, v, 0.5, 0.5, 0.25, 0.035, top=False) and v > 0.58:
        return (*DARK, 1)
    return f


def laugh(u, v):
    f = face(u, v)
    if f is None: return (0, 0, 0, 0)
    if ring(u, v, 0.35, 0.42, 0.08, 0.025, top=True) or ring(u, v, 0.65, 0.42, 0.08, 0.025, top=True):
        return (*DARK, 1)
    if disc(u, v, 0.5, 0.55, 0.25) and v > 0.58:
        return (*(RED if v > 0.72 else DARK), 1)
    return f


def wink(u, v):
    f = face(u, v)
    if f is None: return (0, 0, 0, 0)
    if disc(u, v, 0.35, 0.38, 0.06) or (abs(v - 0.38) < 0.025 and 0.57 < u < 0.73) or ring(u, v, 0.5, 0.5, 0.25, 0.035, top=False) and v > 0.58:
        return (*DARK, 1)
    return f


def heart(u, v):
    x, y = (u - 0.5) * 2.6, (0.45 - v) * 2.6
    inside = (x * x + y * y - 1) ** 3 - x * x * y ** 3 <= 0
    return (*RED, 1) if inside else (0, 0, 0, 0)


def inside_polygon(x, y, points):
    inside = False
    for i in range(len(points)):
        (x1, y1), (x2, y2) = points[i], points[i - 1]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
            inside = not inside
    return inside


STAR = [(0.5 + (0.46 if i % 2 == 0 else 0.19) * math.sin(i * math.pi / 5), 0.53 - (0.46 if i % 2 == 0 else 0.19) * math.cos(i * math.pi / 5)) for i in range(10)]


def star(u, v):
    return (*hexc("FFB000"), 1) if inside_polygon(u, v, STAR) else (0, 0, 0, 0)


def cool(u, v):
    f = face(u, v)
    if f is None: return (0, 0, 0, 0)
    if 0.3 < v < 0.45 and (0.2 < u < 0.47 or 0.53 < u < 0.8) or abs(v - 0.34) < 0.02 and 0.2 < u < 0.8:
        return (0.08, 0.08, 0.1, 1)
    if ring(u, v, 0.5, 0.5, 0.25, 0.035, top=False) and v > 0.62:
        return (*DARK, 1)
    return f


def sad(u, v):
    f = face(u, v, hexc("8FB8FF"))
    if f is None: return (0, 0, 0, 0)
    if disc(u, v, 0.35, 0.4, 0.06) or disc(u, v, 0.65, 0.4, 0.06) or ring(u, v, 0.5, 0.85, 0.22, 0.035, top=True) and v < 0.75:
        return (*DARK, 1)
    return f


def fire(u, v):
    # A round base with a point rising from it; a paler core.
    body = disc(u, v, 0.5, 0.66, 0.26) or (0.1 < v < 0.66 and abs(u - 0.5) < 0.26 * (v - 0.1) / 0.56)
    if not body: return (0, 0, 0, 0)
    core = disc(u, v, 0.5, 0.72, 0.13) or (0.42 < v < 0.72 and abs(u - 0.5) < 0.13 * (v - 0.42) / 0.3)
    return (*(hexc("FFE066") if core else hexc("FF6A1A")), 1)


def sheet(x, y):
    cells = [smile, laugh, wink, heart, star, cool, sad, fire]
    column, row = min(3, int(x * 4)), min(1, int(y * 2))
    return cells[row * 4 + column](x * 4 - column, y * 2 - row)


def sparkle(u, v):
    x, y = abs(u - 0.5) * 2, abs(v - 0.5) * 2
    ray = max(0.0, 1 - (x * 8 + y) if x < y else 1 - (y * 8 + x))
    glow = max(0.0, 1 - math.hypot(x, y) * 1.6)
    a = min(1, ray * 1.5 + glow * 0.8)
    return (1, 0.95, 0.6 + 0.4 * glow, a)


def gem():
    # A crystal: a crown of six faces over a pavilion of six, each face one flat colour (the renderer has no light).
    top, bottom, rim = (0, 1.1, 0), (0, -1.3, 0), []
    for k in range(6):
        a = k * math.pi / 3
        rim.append((math.cos(a), 0.25, math.sin(a)))
    vertices, colours, triangles = [], [], []
    for k in range(6):
        a, b = rim[k], rim[(k + 1) % 6]
        for tri, shade in (((top, b, a), 1.0 - 0.1 * (k % 3)), ((bottom, a, b), 0.62 - 0.08 * (k % 3))):
            hue = hexc("39D0FF") if k % 2 == 0 else hexc("7A5CFF")
            for p in tri:
                triangles.append(len(vertices) // 3)
                vertices += p
                colours += [round(c * shade, 3) for c in hue] + [1]
    return {"vertices": [round(c, 4) for c in vertices], "triangles": triangles, "colors": colours}


if __name__ == "__main__":
    png(os.path.join(ASSETS, "emoji", "emoji_sheet.png"), 256, 128, sheet)
    png(os.path.join(ASSETS, "fx", "sparkle.png"), 64, 64, sparkle)
    with open(os.path.join(ASSETS, "models", "gem.mesh"), "w") as f:
        json.dump(gem(), f, separators=(",", ":"))
        f.write("\n")
