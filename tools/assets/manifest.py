#!/usr/bin/env python3
"""Writes assets/sprites/sprites.json: every sprite name the game asks for -> its file."""
import json
import os
import sys

sys.dont_write_bytecode = True
import skins  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites", "sprites.json")

# inline prize names of the wheel's labels -> skin key
PRIZE_NAMES = {
    "fish": "fish", "lemonRix": "lemon", "peachRix": "peach", "strawberryRix": "strawberry",
    "appleRix": "apple", "americanfootballRix": "americanFootball", "eightballRix": "eightball",
    "tennisballRix": "tennisball", "baseballRix": "baseball", "basketballRix": "basketball",
    "footballRix": "football", "squid": "squid", "bear": "bear", "frog": "frog",
    "medusa": "medusa", "pig": "pig",
}

OTHERS = {
    "CoinForText": "coin.png",
    "adIcon": "ad_purple.png",
    "adIconOrange": "ad_orange.png",
    "adIconBlue": "ad_blue.png",
    "adIconRed": "ad_red.png",
    "iconSettings": "icon_settings.png",
    "iconLeaderboard": "icon_leaderboard.png",
    "iconShop": "icon_shop.png",
    "iconWheel": "icon_wheel.png",
    "iconPlay": "icon_play.png",
    "iconClose": "icon_close.png",
    "iconMusic": "icon_music.png",
    "iconSfx": "icon_sfx.png",
    "iconShake": "icon_shake.png",
    "ringOuter": "disc_512.png",
    "ringInner": "disc_512.png",
    "target": "target.png",
    "dot": "dot.png",
    "buttonDisc": "disc_256.png",
    "wheel": "wheel.png",
    "wheelPointer": "wheel_pointer.png",
    "fxRing": "fx_ring.png",
    "fxGlow": "fx_glow.png",
    "targetOutline": "target_outline.png",
    "targetGlow": "target_glow.png",
}


def main():
    names = {}
    for key in skins.SKINS:
        names[key] = skins.skin_file(key)
    for name, key in PRIZE_NAMES.items():
        names[name] = skins.skin_file(key)
    names.update(OTHERS)
    folder = os.path.dirname(OUT)
    missing = sorted(set(v for v in names.values() if not os.path.isfile(os.path.join(folder, v))))
    if missing:
        raise SystemExit("missing sprite files: " + ", ".join(missing))
    with open(OUT, "w", encoding="utf-8") as fh:
        json.dump(names, fh, indent=2)
        fh.write("\n")
    print("sprites.json: %d names, %d files" % (len(names), len(set(names.values()))))


if __name__ == "__main__":
    main()
