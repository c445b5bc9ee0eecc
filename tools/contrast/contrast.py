#!/usr/bin/env python3
"""Measures how readable each text of a screenshot is.

The game's script writes, beside a screenshot, where each text stands (`N texts FILE.tsv`, one
text a line: name, x, y, w, h, alpha, text, in window pixels). For each text this tool takes the
pixels of its box from the screenshot, calls the box's most common colour what surrounds the text
(its background or its plate), the most common colour that differs clearly from it the text's own,
and reports their contrast ratio (relative luminance, 1 to 21; 4.5 is the bar for body text).

    python3 tools/contrast/contrast.py SHOT.png TEXTS.tsv            # one frame, a plain listing
    python3 tools/contrast/contrast.py --table NAME=SHOT.png:TEXTS.tsv ...   # a Markdown table
Needs ImageMagick's `convert`. Exit code 1 when a text is below 4.5:1.
"""
import subprocess
import sys
from collections import Counter

BAR = 4.5


def luminance(rgb):
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    r, g, b = rgb
    return 0.2126 * lin(r) + 0.7152 * lin(g) + 0.0722 * lin(b)


def ratio(a, b):
    la, lb = luminance(a), luminance(b)
    return (max(la, lb) + 0.05) / (min(la, lb) + 0.05)


def crop(shot, x, y, w, h):
    data = subprocess.run(["convert", shot, "-crop", "%dx%d+%d+%d" % (w, h, x, y), "+repage",
                           "-alpha", "off", "-depth", "8", "rgb:-"], capture_output=True, check=True).stdout
    return [tuple(data[i:i + 3]) for i in range(0, len(data) - 2, 3)]


def quant(c):
    return tuple(v & ~3 for v in c)


def measure(shot, x, y, w, h):
    pixels = crop(shot, x, y, w, h)
    if not pixels:
        return None
    counts = Counter(quant(p) for p in pixels)
    surround = counts.most_common(1)[0][0]
    best, best_n = None, 0
    for colour, n in counts.items():
        if ratio(colour, surround) < 1.25:  # the surround's own shading and the letters' soft edges
            continue
        if n > best_n:
            best, best_n = colour, n
    if best is None:
        return surround, surround, 1.0
    return surround, best, ratio(best, surround)


def read_texts(path):
    rows = []
    with open(path, encoding="utf-8") as f:
        next(f, None)
        for line in f:
            parts = line.rstrip("\n").split("\t")
            if len(parts) < 7:
                continue
            name, x, y, w, h, alpha = parts[:6]
            text = "\t".join(parts[6:])
            rows.append((name, int(x), int(y), int(w), int(h), float(alpha), text))
    return rows


def hexc(c):
    return "#%02X%02X%02X" % c


def frame_results(shot, texts):
    out = []
    for name, x, y, w, h, alpha, text in read_texts(texts):
        # A text fading in or out is measured once it is shown.
        if w < 2 or h < 2 or alpha < 0.9:
            continue
        m = measure(shot, max(0, x), max(0, y), w, h)
        if m is None:
            continue
        surround, ink, r = m
        out.append((name, text, ink, surround, r))
    return out


def main(argv):
    if len(argv) >= 2 and argv[0] == "--table":
        failed = False
        print("| screen | text | letters | around | ratio | |")
        print("|---|---|---|---|---:|---|")
        for arg in argv[1:]:
            screen, files = arg.split("=", 1)
            shot, texts = files.split(":", 1)
            for name, text, ink, surround, r in frame_results(shot, texts):
                ok = r >= BAR
                failed |= not ok
                shown = text.replace("|", "\\|")
                if len(shown) > 40:
                    shown = shown[:37] + "..."
                print("| %s | `%s` %s | %s | %s | %.1f | %s |" % (screen, name, shown, hexc(ink), hexc(surround), r,
                                                                "pass" if ok else "**below 4.5**"))
        return 1 if failed else 0
    if len(argv) != 2:
        sys.exit(__doc__)
    failed = False
    for name, text, ink, surround, r in frame_results(argv[0], argv[1]):
        ok = r >= BAR
        failed |= not ok
        print("%-28s %5.1f  %s on %s  %s  %s" % (name, r, hexc(ink), hexc(surround), "ok " if ok else "LOW", text[:50]))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
