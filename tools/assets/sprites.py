#!/usr/bin/env python3
"""Draws the game's own sprites (icons, world shapes, coin, ad badges, prize wheel) as SVG
and rasterises them with rsvg-convert (Debian package librsvg2-bin) into assets/sprites/.
    python3 tools/assets/sprites.py
"""
import math
import os
import subprocess
import tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_DIR = os.path.join(ROOT, "assets", "sprites")

WHITE = "#FFFFFF"


def svg(size, body, defs=""):
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">'
            '<defs>%s</defs>%s</svg>\n' % (size, size, size, size, defs, body))


def f(x):
    return ("%.3f" % x).rstrip("0").rstrip(".")


def polar(cx, cy, r, deg):
    """Point at `deg` degrees clockwise from straight up."""
    a = math.radians(deg)
    return cx + r * math.sin(a), cy - r * math.cos(a)


def star(cx, cy, r_out, r_in, points=5, rot=0.0):
    pts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        pts.append(polar(cx, cy, r, rot + i * 180.0 / points))
    return " ".join("%s,%s" % (f(x), f(y)) for x, y in pts)


# ---------------------------------------------------------------- white, tintable icons (256)

def icon_settings():
    cx = cy = 128
    teeth, r_tip, r_root = 8, 104, 80
    pts = []
    for i in range(teeth):
        base = i * 360.0 / teeth
        for d, r in ((-22.5 + 4, r_root), (-11, r_tip), (11, r_tip), (22.5 - 4, r_root)):
            pts.append(polar(cx, cy, r, base + d))
    poly = " ".join("%s,%s" % (f(x), f(y)) for x, y in pts)
    defs = ('<mask id="m"><rect width="256" height="256" fill="black"/>'
            '<polygon points="%s" fill="white" stroke="white" stroke-width="14" stroke-linejoin="round"/>'
            '<circle cx="128" cy="128" r="34" fill="black"/></mask>' % poly)
    return svg(256, '<rect width="256" height="256" fill="%s" mask="url(#m)"/>' % WHITE, defs)


def icon_leaderboard():
    # three podium steps with a star over the winner's
    body = ('<g fill="%s">'
            '<path d="M24 142 a12 12 0 0 1 12 -12 h46 a12 12 0 0 1 12 12 v88 h-70 z"/>'
            '<path d="M100 104 a12 12 0 0 1 12 -12 h32 a12 12 0 0 1 12 12 v126 h-56 z"/>'
            '<path d="M162 166 a12 12 0 0 1 12 -12 h46 a12 12 0 0 1 12 12 v64 h-70 z"/>'
            '<polygon points="%s" stroke="%s" stroke-width="8" stroke-linejoin="round"/>'
            '</g>' % (WHITE, star(128, 50, 34, 15), WHITE))
    return svg(256, body)


def icon_shop():
    body = ('<path d="M92 124 V80 a36 36 0 0 1 72 0 V124" fill="none" stroke="%s" stroke-width="16" '
            'stroke-linecap="round"/>'
            '<path d="M58 96 H198 L214 218 H42 Z" fill="%s" stroke="%s" stroke-width="20" stroke-linejoin="round"/>'
            % (WHITE, WHITE, WHITE))
    defs = ''
    # two eyelets where the handle meets the bag, cut out of the white
    body = ('<g mask="url(#m)">%s</g>' % body)
    defs = ('<mask id="m"><rect width="256" height="256" fill="white"/>'
            '<circle cx="92" cy="124" r="9" fill="black"/><circle cx="164" cy="124" r="9" fill="black"/></mask>')
    return svg(256, body, defs)


def icon_wheel():
    cx, cy, r = 128, 138, 84
    wedges = []
    for i in range(0, 8, 2):
        a0, a1 = i * 45.0, (i + 1) * 45.0
        x0, y0 = polar(cx, cy, r - 14, a0)
        x1, y1 = polar(cx, cy, r - 14, a1)
        wedges.append('<path d="M%d %d L%s %s A%d %d 0 0 1 %s %s Z"/>' % (
            cx, cy, f(x0), f(y0), r - 14, r - 14, f(x1), f(y1)))
    defs = ('<mask id="m"><rect width="256" height="256" fill="black"/>'
            '<circle cx="%d" cy="%d" r="%d" fill="none" stroke="white" stroke-width="16"/>'
            '<g fill="white">%s</g>'
            '<circle cx="%d" cy="%d" r="20" fill="black"/>'
            '<circle cx="%d" cy="%d" r="11" fill="white"/>'
            # the pointer, with a clear margin cut around it
            '<polygon points="104,10 152,10 128,52" fill="black" stroke="black" stroke-width="22" stroke-linejoin="round"/>'
            '<polygon points="108,14 148,14 128,46" fill="white" stroke="white" stroke-width="10" stroke-linejoin="round"/>'
            '</mask>' % (cx, cy, r, "".join(wedges), cx, cy, cx, cy))
    return svg(256, '<rect width="256" height="256" fill="%s" mask="url(#m)"/>' % WHITE, defs)


def icon_play():
    return svg(256, '<polygon points="90,58 90,198 200,128" fill="%s" stroke="%s" stroke-width="28" '
                    'stroke-linejoin="round"/>' % (WHITE, WHITE))


def icon_close():
    return svg(256, '<path d="M66 66 L190 190 M190 66 L66 190" stroke="%s" stroke-width="36" '
                    'stroke-linecap="round"/>' % WHITE)


def icon_music():
    body = ('<g fill="%s">'
            '<ellipse cx="78" cy="190" rx="32" ry="24" transform="rotate(-22 78 190)"/>'
            '<ellipse cx="180" cy="168" rx="32" ry="24" transform="rotate(-22 180 168)"/>'
            '<path d="M94 190 V74 L212 46 V168 H196 V96 L110 116 V190 Z" stroke="%s" stroke-width="8" '
            'stroke-linejoin="round"/>'
            '</g>' % (WHITE, WHITE))
    return svg(256, body)


def icon_sfx():
    body = ('<path d="M30 104 a8 8 0 0 1 8 -8 H72 L124 52 V204 L72 160 H38 a8 8 0 0 1 -8 -8 Z" fill="%s" '
            'stroke="%s" stroke-width="16" stroke-linejoin="round"/>'
            '<path d="M158 96 a44 44 0 0 1 0 64 M186 66 a84 84 0 0 1 0 124" fill="none" stroke="%s" '
            'stroke-width="18" stroke-linecap="round"/>' % (WHITE, WHITE, WHITE))
    return svg(256, body)


def icon_shake():
    # a screen between two pairs of motion marks: the screen shake
    body = ('<rect x="84" y="48" width="88" height="160" rx="18" ry="18" fill="none" stroke="%s" stroke-width="18"/>'
            '<path d="M52 92 Q38 128 52 164 M22 76 Q2 128 22 180 M204 92 Q218 128 204 164 M234 76 Q254 128 234 180" '
            'fill="none" stroke="%s" stroke-width="14" stroke-linecap="round"/>' % (WHITE, WHITE))
    return svg(256, body)


# ---------------------------------------------------------------- world shapes (white, tinted)

def disc(size):
    r = size / 2.0
    return svg(size, '<circle cx="%s" cy="%s" r="%s" fill="%s"/>' % (f(r), f(r), f(r - 1), WHITE))


def target():
    # a pill whose long side runs along the image's y axis: turned by (angle + 90) degrees on
    # the ring it lies along the ring
    return svg(256, '<rect x="70" y="8" width="116" height="240" rx="58" ry="58" fill="%s"/>' % WHITE)


def dot():
    defs = ('<radialGradient id="g" cx="32" cy="32" r="31" gradientUnits="userSpaceOnUse">'
            '<stop offset="0" stop-color="#fff" stop-opacity="1"/>'
            '<stop offset="0.45" stop-color="#fff" stop-opacity="0.95"/>'
            '<stop offset="0.75" stop-color="#fff" stop-opacity="0.45"/>'
            '<stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient>')
    return svg(64, '<circle cx="32" cy="32" r="31" fill="url(#g)"/>', defs)


# ---------------------------------------------------------------- effects (white, tinted)

def fx_ring():
    # a thin ring with soft edges, for shock rings and the miss marker's halo; it fills the image
    defs = '<filter id="b" x="-10%" y="-10%" width="120%" height="120%"><feGaussianBlur stdDeviation="2.5"/></filter>'
    return svg(256, '<circle cx="128" cy="128" r="114" fill="none" stroke="%s" stroke-width="14" filter="url(#b)"/>'
               % WHITE, defs)


def fx_glow():
    defs = ('<radialGradient id="g" cx="128" cy="128" r="127" gradientUnits="userSpaceOnUse">'
            '<stop offset="0" stop-color="#fff" stop-opacity="1"/>'
            '<stop offset="0.35" stop-color="#fff" stop-opacity="0.7"/>'
            '<stop offset="0.7" stop-color="#fff" stop-opacity="0.22"/>'
            '<stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient>')
    return svg(256, '<circle cx="128" cy="128" r="127" fill="url(#g)"/>', defs)


def target_outline():
    # the target's pill (as target()) as a line just inside its edge, for the missed target's pulse
    return svg(256, '<rect x="77" y="15" width="102" height="226" rx="51" ry="51" fill="none" stroke="%s" '
                    'stroke-width="14"/>' % WHITE)


def target_glow():
    # a soft halo round a pill 80 x 166 in the middle: drawn 1.45 times the target's picture, the
    # pill lies on the target's and the glow spreads round it
    defs = '<filter id="b" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="16"/></filter>'
    return svg(256, '<rect x="88" y="45" width="80" height="166" rx="40" ry="40" fill="%s" filter="url(#b)"/>'
               % WHITE, defs)


# ---------------------------------------------------------------- coloured sprites

def coin():
    defs = ('<linearGradient id="face" x1="0" y1="0" x2="0" y2="1">'
            '<stop offset="0" stop-color="#FFE070"/><stop offset="1" stop-color="#F6B31E"/></linearGradient>'
            '<linearGradient id="rim" x1="0" y1="0" x2="0" y2="1">'
            '<stop offset="0" stop-color="#F3A81A"/><stop offset="1" stop-color="#C97C06"/></linearGradient>')
    body = ('<circle cx="64" cy="64" r="61" fill="url(#rim)"/>'
            '<circle cx="64" cy="64" r="50" fill="url(#face)"/>'
            '<circle cx="64" cy="64" r="42" fill="none" stroke="#E59A12" stroke-width="4" stroke-opacity="0.7"/>'
            '<polygon points="%s" fill="#E8960C" stroke="#E8960C" stroke-width="5" stroke-linejoin="round"/>'
            '<path d="M26 52 A40 40 0 0 1 58 22" fill="none" stroke="#FFFFFF" stroke-width="7" '
            'stroke-linecap="round" stroke-opacity="0.75"/>' % star(64, 66, 27, 12))
    return svg(128, body, defs)


def ad_icon(colour):
    # a video badge: a rounded screen in the theme colour with a white play mark
    body = ('<rect x="8" y="18" width="112" height="92" rx="24" ry="24" fill="%s" stroke="#FFFFFF" '
            'stroke-width="6"/>'
            '<polygon points="52,44 52,84 86,64" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="12" '
            'stroke-linejoin="round"/>' % colour)
    return svg(128, body)


WHEEL_COLOURS = ["#FF6F91", "#FFC75F", "#4FD1A5", "#5DADEC"]


def wheel():
    size, c = 1024, 512
    r_rim_out, r_face = 506, 456
    parts = []
    # rim with a soft inner edge
    parts.append('<circle cx="%d" cy="%d" r="%d" fill="#6A2FA8" stroke="#FFFFFF" stroke-width="6"/>'
                 % (c, c, r_rim_out - 3))
    parts.append('<circle cx="%d" cy="%d" r="%d" fill="none" stroke="#8642CA" stroke-width="10"/>'
                 % (c, c, r_rim_out - 14))
    # sixteen sectors; boundaries at k * 22.5 degrees from straight up
    for k in range(16):
        a0, a1 = k * 22.5, (k + 1) * 22.5
        x0, y0 = polar(c, c, r_face, a0)
        x1, y1 = polar(c, c, r_face, a1)
        parts.append('<path d="M%d %d L%s %s A%d %d 0 0 1 %s %s Z" fill="%s"/>' % (
            c, c, f(x0), f(y0), r_face, r_face, f(x1), f(y1), WHEEL_COLOURS[k % 4]))
    # a light band near the edge of the face gives it some depth
    parts.append('<circle cx="%d" cy="%d" r="%d" fill="none" stroke="#FFFFFF" stroke-opacity="0.18" '
                 'stroke-width="26"/>' % (c, c, r_face - 13))
    # thin white separators on the boundaries
    for k in range(16):
        x1, y1 = polar(c, c, r_face, k * 22.5)
        parts.append('<line x1="%d" y1="%d" x2="%s" y2="%s" stroke="#FFFFFF" stroke-width="6" '
                     'stroke-linecap="round"/>' % (c, c, f(x1), f(y1)))
    parts.append('<circle cx="%d" cy="%d" r="%d" fill="none" stroke="#FFFFFF" stroke-width="8"/>'
                 % (c, c, r_face))
    # bulbs on the rim, one at each boundary
    for k in range(16):
        x, y = polar(c, c, (r_rim_out + r_face) / 2.0 + 2, k * 22.5)
        parts.append('<circle cx="%s" cy="%s" r="13" fill="#FFF3B0" stroke="#FFFFFF" stroke-width="4"/>'
                     % (f(x), f(y)))
    # hub
    parts.append('<circle cx="%d" cy="%d" r="70" fill="#FFFFFF"/>' % (c, c))
    parts.append('<circle cx="%d" cy="%d" r="50" fill="#8642CA"/>' % (c, c))
    parts.append('<circle cx="%d" cy="%d" r="18" fill="#FFFFFF" fill-opacity="0.85"/>' % (c, c))
    return svg(size, "".join(parts))


def wheel_pointer():
    # a rounded arrowhead pointing down, its tip at the bottom centre
    shape = 'M22 18 Q64 8 106 18 L64 114 Z'
    defs = ('<linearGradient id="p" x1="0" y1="0" x2="0" y2="1">'
            '<stop offset="0" stop-color="#FF6B81"/><stop offset="1" stop-color="#E8344F"/></linearGradient>')
    body = ('<path d="%s" transform="translate(0 3)" fill="#000000" fill-opacity="0.18" stroke="#000000" '
            'stroke-opacity="0.18" stroke-width="14" stroke-linejoin="round"/>'
            '<path d="%s" fill="url(#p)" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>'
            '<circle cx="64" cy="38" r="11" fill="#FFFFFF"/>' % (shape, shape))
    return svg(128, body, defs)


SPRITES = {
    "icon_settings.png": icon_settings,
    "icon_leaderboard.png": icon_leaderboard,
    "icon_shop.png": icon_shop,
    "icon_wheel.png": icon_wheel,
    "icon_play.png": icon_play,
    "icon_close.png": icon_close,
    "icon_music.png": icon_music,
    "icon_sfx.png": icon_sfx,
    "icon_shake.png": icon_shake,
    "disc_512.png": lambda: disc(512),
    "disc_256.png": lambda: disc(256),
    "target.png": target,
    "dot.png": dot,
    "coin.png": coin,
    "ad_purple.png": lambda: ad_icon("#8642CA"),
    "ad_orange.png": lambda: ad_icon("#E07C4F"),
    "ad_blue.png": lambda: ad_icon("#78A2CC"),
    "ad_red.png": lambda: ad_icon("#FF2020"),
    "wheel.png": wheel,
    "wheel_pointer.png": wheel_pointer,
    "fx_ring.png": fx_ring,
    "fx_glow.png": fx_glow,
    "target_outline.png": target_outline,
    "target_glow.png": target_glow,
}


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        for name, make in SPRITES.items():
            src = os.path.join(tmp, name[:-4] + ".svg")
            with open(src, "w", encoding="utf-8") as fh:
                fh.write(make())
            dst = os.path.join(OUT_DIR, name)
            subprocess.run(["rsvg-convert", "-f", "png", "-o", dst, src], check=True)
            print("rendered", os.path.relpath(dst, ROOT))


if __name__ == "__main__":
    main()
