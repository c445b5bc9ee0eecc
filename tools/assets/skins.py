#!/usr/bin/env python3
"""Skin pictures of the marker, taken from the Noto Emoji SVGs (Apache-2.0).

Step 1 (only when the SVG sources are refreshed): extract the eighteen pictures from the npm
package @iconify-json/noto into tools/assets/noto-svg/:
    python3 tools/assets/skins.py extract            # installs the package into a temp folder
    python3 tools/assets/skins.py extract PATH/icons.json
Step 2: rasterise the committed SVGs to 256x256 PNGs in assets/sprites/ with rsvg-convert:
    python3 tools/assets/skins.py render
"""
import json
import os
import re
import subprocess
import sys
import tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SVG_DIR = os.path.join(ROOT, "tools", "assets", "noto-svg")
OUT_DIR = os.path.join(ROOT, "assets", "sprites")
PACKAGE = "@iconify-json/noto@1.2.9"

# skin key -> Noto icon name
SKINS = {
    "avocado": "avocado",
    "blueberries": "blueberries",
    "apple": "red-apple",
    "lemon": "lemon",
    "peach": "peach",
    "strawberry": "strawberry",
    "americanFootball": "american-football",
    "baseball": "baseball",
    "eightball": "pool-8-ball",
    "football": "soccer-ball",
    "tennisball": "tennis-ball",  # made from "tennis": the ball alone, without the racket
    "basketball": "basketball",
    "bear": "bear",
    "fish": "blowfish",
    "frog": "frog",
    "medusa": "jellyfish",
    "pig": "pig-face",
    "squid": "squid",
}


# Pictures cut out of a Noto icon: name -> (source icon, fills of the paths kept, viewBox)
CUTOUTS = {
    "tennis-ball": ("tennis", ("#b6d401", "#d5f100", "#fff"), "0.9 -0.9 43 43"),
}


def skin_file(key):
    return "skin_" + key + ".png"


def extract(icons_json):
    with open(icons_json, encoding="utf-8") as f:
        data = json.load(f)
    width = data.get("width", 16)
    height = data.get("height", 16)
    os.makedirs(SVG_DIR, exist_ok=True)
    for key, name in SKINS.items():
        cut = CUTOUTS.get(name)
        icon = data["icons"].get(cut[0] if cut else name)
        if icon is None:
            alias = data.get("aliases", {}).get(name)
            if alias is None:
                sys.exit("icon not found: " + name)
            icon = data["icons"][alias["parent"]]
        w = icon.get("width", width)
        h = icon.get("height", height)
        left = icon.get("left", 0)
        top = icon.get("top", 0)
        body = icon["body"]
        if cut:
            paths = re.findall(r'<path [^>]*/>', body)
            body = "".join(p for p in paths if any('fill="%s"' % c in p for c in cut[1]))
            left, top, w, h = cut[2].split()
        svg = ('<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
               'viewBox="%s %s %s %s" width="%s" height="%s">%s</svg>\n'
               % (left, top, w, h, w, h, body))
        with open(os.path.join(SVG_DIR, name + ".svg"), "w", encoding="utf-8") as f:
            f.write(svg)
        print("extracted", name)


def render():
    os.makedirs(OUT_DIR, exist_ok=True)
    for key, name in SKINS.items():
        src = os.path.join(SVG_DIR, name + ".svg")
        dst = os.path.join(OUT_DIR, skin_file(key))
        subprocess.run(["rsvg-convert", "-w", "256", "-h", "256", "-f", "png", "-o", dst, src], check=True)
        print("rendered", os.path.relpath(dst, ROOT))


def main():
    cmd = sys.argv[1] if len(sys.argv) > 1 else "render"
    if cmd == "extract":
        if len(sys.argv) > 2:
            extract(sys.argv[2])
        else:
            with tempfile.TemporaryDirectory() as tmp:
                subprocess.run(["npm", "install", "--no-save", "--ignore-scripts", "--prefix", tmp, PACKAGE],
                               check=True)
                extract(os.path.join(tmp, "node_modules", "@iconify-json", "noto", "icons.json"))
    elif cmd == "render":
        render()
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main()
