#!/usr/bin/env python3
"""Measures how readable each text of a screenshot is, against what really surrounds its letters.

The game's script writes, beside a screenshot, where each text stands (`N texts FILE.tsv`, one
text a line: name, x, y, w, h, alpha, the letters' colours, the outline's ink and width, text, in
window pixels, and the boxes of its inline pictures, which are left out). For each text and each of its colours this tool finds the letters in the frame
(the pixels of that colour in and around the text's box), takes the band of pixels just outside
them (past the letters' soft edge: the outline where there is one, else the card, panel or
background behind), and reports the contrast ratio of the letters' colour against that band
(relative luminance, 1 to 21; 4.5 is the bar for body text). The figure is a low one: nine in
ten of the band's pixels stand at least that far from the letters.

    python3 tools/contrast/contrast.py SHOT.png TEXTS.tsv            # one frame, a plain listing
    python3 tools/contrast/contrast.py --table NAME=SHOT.png:TEXTS.tsv ...   # a Markdown table
    python3 tools/contrast/contrast.py --lowest NAME=SHOT.png:TEXTS.tsv ...  # the lowest figure
Needs ImageMagick's `convert`. Exit code 1 when a text is below 4.5:1 or its letters are not found.
"""
import re
import subprocess
import sys

BAR = 4.5
FUZZ = "7%"          # how far a letter pixel may stray from its colour (filtering inside the strokes)
LEAST_LETTERS = 12   # fewer letter pixels than this: the text is not where the file says
SPECK = 6            # a patch of letter colour smaller than this many pixels is a speck, not a letter
SHARE = 0.10         # the figure: this share of the band's pixels stands closer than it


def luminance(rgb):
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    r, g, b = rgb
    return 0.2126 * lin(r) + 0.7152 * lin(g) + 0.0722 * lin(b)


def ratio(a, b):
    la, lb = luminance(a), luminance(b)
    return (max(la, lb) + 0.05) / (min(la, lb) + 0.05)


def magick(shot, region, *ops, depth="gray"):
    w, h, x, y = region
    args = ["convert", shot, "-crop", "%dx%d+%d+%d" % (w, h, x, y), "+repage", "-alpha", "off"] + list(ops)
    args += ["-depth", "8", "%s:-" % depth]
    return subprocess.run(args, capture_output=True, check=True).stdout


def size_of(shot):
    out = subprocess.run(["identify", "-format", "%w %h", shot], capture_output=True, check=True, text=True).stdout
    w, h = out.split()
    return int(w), int(h)


def band(shot, region, colour, near, far, pictures, outlined):
    """The letters of one colour in the region, and the pixels between near and far pixels out from them (inline pictures left out)."""
    rw, rh, rx, ry = region
    blank = []
    for (x, y, w, h) in pictures:
        blank += ["-draw", "rectangle %d,%d %d,%d" % (x - rx, y - ry, x - rx + w, y - ry + h)]
    letters = ["-fill", "black", "-fuzz", FUZZ, "+opaque", colour, "-fill", "white", "-opaque", colour]
    if blank:
        letters += ["-fill", "black"] + blank
    # An outline's soft outer edge can pass through the letters' colour where it meets a face of a
    # near colour: a line one pixel thin, which an opening (the letters' strokes are thicker) removes.
    if outlined:
        letters += ["-morphology", "Open", "Square:1"]
    # Specks of a near colour in a soft edge or a picture are not letters.
    letters += ["-define", "connected-components:area-threshold=%d" % SPECK, "-define", "connected-components:mean-color=true",
                "-connected-components", "8", "-threshold", "50%"]
    mask = magick(shot, region, *letters)
    inner = magick(shot, region, *letters, "-morphology", "Dilate", "Disk:%g" % near)
    outer = magick(shot, region, *letters, "-morphology", "Dilate", "Disk:%g" % far)
    rgb = magick(shot, region, depth="rgb")
    def in_picture(i):
        px, py = rx + i % rw, ry + i // rw
        return any(x <= px <= x + w and y <= py <= y + h for (x, y, w, h) in pictures)
    count = sum(1 for v in mask if v > 127)
    ring = [tuple(rgb[3 * i:3 * i + 3]) for i in range(len(mask))
            if outer[i] > 127 and inner[i] <= 127 and not (pictures and in_picture(i))]
    return count, ring


def parse_hex(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


def hexc(c):
    return "#%02X%02X%02X" % c


def read_texts(path):
    rows = []
    with open(path, encoding="utf-8") as f:
        next(f, None)
        for line in f:
            parts = line.rstrip("\n").split("\t")
            if len(parts) < 11:
                continue
            name, x, y, w, h, alpha, colours, ink, outline, pictures = parts[:10]
            text = "\t".join(parts[10:])
            boxes = [tuple(int(v) for v in p.split(",")) for p in pictures.split(" ") if p != "-"]
            rows.append(dict(name=name, x=int(x), y=int(y), w=int(w), h=int(h), alpha=float(alpha),
                             colours=colours.split(","), ink=ink, outline=float(outline), pictures=boxes, text=text))
    return rows


def measure(shot, t, shot_size):
    """(letters colour, surround colour, ratio) for each colour of the text; surround None when no letters were found."""
    sw, sh = shot_size
    outline = t["outline"]
    # Past the letters' soft edge; with an outline, within it.
    near = 2.0 if outline > 0 else 3.0
    far = max(near + 1.0, outline - 1.0) if outline > 0 else near + 3.0
    m = int(far + 4)
    x0, y0 = max(0, t["x"] - m), max(0, t["y"] - m)
    x1, y1 = min(sw, t["x"] + t["w"] + m), min(sh, t["y"] + t["h"] + m)
    if x1 - x0 < 2 or y1 - y0 < 2:
        return []
    region = (x1 - x0, y1 - y0, x0, y0)
    out = []
    for colour in t["colours"]:
        letters = parse_hex(colour)
        count, ring = band(shot, region, colour, near, far, t["pictures"], outline > 0)
        if count < LEAST_LETTERS or not ring:
            out.append((letters, None, 0.0))
            continue
        ring.sort(key=lambda p: ratio(p, letters))
        low = ring[int(len(ring) * SHARE)]
        out.append((letters, low, ratio(letters, low)))
    return out


def frame_results(shot, texts):
    shot_size = size_of(shot)
    results = []
    for t in read_texts(texts):
        # A text fading in or out is measured once it is shown.
        if t["w"] < 2 or t["h"] < 2 or t["alpha"] < 0.9:
            continue
        for letters, around, r in measure(shot, t, shot_size):
            results.append((t, letters, around, r))
    return results


def stable_text(text):
    """The text as the table shows it: a countdown's clock reads the same in every run."""
    text = re.sub(r"\b\d\d:\d\d:\d\d\b", "hh:mm:ss", text)
    text = text.replace("|", "\\|")
    return text if len(text) <= 40 else text[:37] + "..."


def verdict(around, r):
    if around is None:
        return "**letters not found**"
    return "pass" if r >= BAR else "**below 4.5**"


def main(argv):
    if len(argv) >= 2 and argv[0] in ("--table", "--lowest"):
        failed = False
        lowest = None
        rows = []
        for arg in argv[1:]:
            screen, files = arg.split("=", 1)
            shot, texts = files.split(":", 1)
            for t, letters, around, r in frame_results(shot, texts):
                failed |= around is None or r < BAR
                if around is not None and (lowest is None or r < lowest[0]):
                    lowest = (r, screen, t["name"])
                outline = "%s %.0f px" % (t["ink"], t["outline"]) if t["outline"] > 0 else "none"
                rows.append("| %s | `%s` %s | %s | %s | %s | %.1f | %s |" % (
                    screen, t["name"], stable_text(t["text"]), hexc(letters), outline,
                    hexc(around) if around else "-", r, verdict(around, r)))
        if argv[0] == "--lowest":
            if lowest:
                print("%.1f:1 (`%s` on %s)" % (lowest[0], lowest[2], lowest[1]))
        else:
            print("| screen | text | letters | outline | around the letters | ratio | |")
            print("|---|---|---|---|---|---:|---|")
            print("\n".join(rows))
        return 1 if failed else 0
    if len(argv) != 2:
        sys.exit(__doc__)
    failed = False
    for t, letters, around, r in frame_results(argv[0], argv[1]):
        failed |= around is None or r < BAR
        print("%-28s %5.1f  %s on %s  %s  %s" % (t["name"], r, hexc(letters), hexc(around) if around else "-------",
                                                 "ok " if around and r >= BAR else "LOW", t["text"][:50]))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
