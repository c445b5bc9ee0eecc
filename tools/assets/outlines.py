#!/usr/bin/env python3
"""Writes the convex outline of each skin picture (its pixels of alpha >= 128) into
src/Ringlet/scene/SkinOutlines.cs; each skin is drawn at the size at which its outline has the
mean width of the marker's one trigger circle (src/Ringlet/scene/SkinSizes.cs).
Run after the skin pictures change (needs ImageMagick's `convert` and `identify`):
    python3 tools/assets/outlines.py
"""
import os
import subprocess

from skins import SKINS, skin_file

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SPRITES = os.path.join(ROOT, "assets", "sprites")
OUT = os.path.join(ROOT, "src", "Ringlet", "scene", "SkinOutlines.cs")
MAX_POINTS = 24


def alpha(path):
    w, h = map(int, subprocess.run(["identify", "-format", "%w %h", path],
                                   capture_output=True, text=True, check=True).stdout.split())
    data = subprocess.run(["convert", path, "-alpha", "extract", "-depth", "8", "gray:-"],
                          capture_output=True, check=True).stdout
    return w, h, data


def cross(o, a, b):
    return (a[0] - o[0]) * (b[1] - o[1]) - (a[1] - o[1]) * (b[0] - o[0])


def hull(points):
    pts = sorted(set(points))
    lower, upper = [], []
    for p in pts:
        while len(lower) >= 2 and cross(lower[-2], lower[-1], p) <= 0:
            lower.pop()
        lower.append(p)
    for p in reversed(pts):
        while len(upper) >= 2 and cross(upper[-2], upper[-1], p) <= 0:
            upper.pop()
        upper.append(p)
    return lower[:-1] + upper[:-1]  # counterclockwise in these coordinates


def simplify(poly, n):
    # Drop the corner that cuts the least area until n are left; the outline shrinks by under a pixel.
    poly = list(poly)
    while len(poly) > n:
        best, at = None, 0
        for i in range(len(poly)):
            a, b, c = poly[i - 1], poly[i], poly[(i + 1) % len(poly)]
            area = abs(cross(a, b, c))
            if best is None or area < best:
                best, at = area, i
        del poly[at]
    return poly


def outline(path):
    w, h, a = alpha(path)
    corners = []
    for y in range(h):
        row = [x for x in range(w) if a[y * w + x] >= 128]
        if not row:
            continue
        for x in (row[0], row[-1] + 1):
            corners.append((x, y))
            corners.append((x, y + 1))
    # y up, in units of the picture's size, centred
    pts = [((x - w / 2) / w, (h / 2 - y) / h) for x, y in corners]
    return simplify(hull(pts), MAX_POINTS)


def main():
    lines = []
    for key in SKINS:
        poly = outline(os.path.join(SPRITES, skin_file(key)))
        pts = ", ".join("new(%.4ff, %.4ff)" % p for p in poly)
        lines.append('        ["%s"] = [%s],' % (key, pts))
    body = "\n".join(lines)
    with open(OUT, "w", encoding="utf-8") as f:
        f.write("""// Made by tools/assets/outlines.py from the skin pictures; run it again when they change.
using System.Numerics;

namespace Ringlet;

/// <summary>The convex outline of each skin picture, counterclockwise, in units of the drawn size (y up).</summary>
internal static class SkinOutlines
{
    public static readonly IReadOnlyDictionary<string, Vector2[]> BySprite = new Dictionary<string, Vector2[]>
    {
%s
    };
}
""" % body)
    print("wrote", os.path.relpath(OUT, ROOT))


if __name__ == "__main__":
    main()
