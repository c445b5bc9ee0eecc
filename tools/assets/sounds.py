#!/usr/bin/env python3
"""Synthesises the game's sounds with the standard library only, into assets/sounds/:
  click.wav    - the button click, which is also the sound of a hit: a bright wooden knock
  wrong.wav    - a miss that lands: a low thud under a falling, slightly sour two-note groan
  levelup.wav  - the level-up sting: a rising major arpeggio on bells with a shimmer on top
  coin.wav     - the coin reaching the pill: a short bright ting (played a semitone higher per hit in a row)
  tick.wav     - the wheel's pointer against a peg: a tiny dry tick
  prize.wav    - the wheel's prize: a bell chord rolled upwards, ringing out
  count.wav    - one number of the 3-2-1 count of a paused run: a soft round beep
  music.ogg    - a 90 s loop, 48 bars at 128 bpm in six sections (written as WAV, then encoded with
                 oggenc from the Debian package vorbis-tools; it loops without a seam because every
                 note's tail that runs past the end is wrapped round onto the start)
    python3 tools/assets/sounds.py
The output is the same on every run (fixed random seeds).
"""
import array
import math
import os
import random
import struct
import subprocess
import tempfile
import wave

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_DIR = os.path.join(ROOT, "assets", "sounds")
RATE = 44100
TAU = 2.0 * math.pi


def midi_hz(n):
    return 440.0 * 2.0 ** ((n - 69) / 12.0)


def write_wav(path, channels, peak=0.89):
    """channels: list of equal-length float arrays; normalised to `peak` of full scale."""
    top = max(max(abs(v) for v in ch) for ch in channels) or 1.0
    gain = peak / top
    n = len(channels[0])
    frames = bytearray()
    for i in range(n):
        for ch in channels:
            s = int(round(ch[i] * gain * 32767.0))
            frames += struct.pack("<h", max(-32767, min(32767, s)))
    with wave.open(path, "wb") as w:
        w.setnchannels(len(channels))
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def buffer(seconds):
    return array.array("d", [0.0] * int(seconds * RATE))


def fade_tail(out, seconds=0.004):
    n = min(len(out), int(seconds * RATE))
    for i in range(n):
        out[len(out) - 1 - i] *= i / n


def lowpass(samples, k):
    """One-pole low-pass, k in (0, 1]: smaller is darker."""
    y = 0.0
    out = array.array("d", samples)
    for i, x in enumerate(samples):
        y += k * (x - y)
        out[i] = y
    return out


# ---------------------------------------------------------------- effects

def click():
    # 0.1 s: a knock with a pitched body (two partials of a struck bar, the upper one gone fast),
    # a short low thump for weight and a breath of noise at the strike, so it reads on small
    # speakers as a button and, loud and quick, as a hit
    out = buffer(0.1)
    rnd = random.Random(7)
    ph1 = ph2 = ph3 = 0.0
    for i in range(len(out)):
        t = i / RATE
        f = 1180.0 * (1.0 + 0.25 * math.exp(-t / 0.006))
        ph1 += TAU * f / RATE
        ph2 += TAU * f * 2.76 / RATE
        ph3 += TAU * (210.0 + 90.0 * math.exp(-t / 0.01)) / RATE
        attack = 1.0 - math.exp(-t / 0.0007)
        body = math.sin(ph1) * math.exp(-t / 0.022) + 0.45 * math.sin(ph2) * math.exp(-t / 0.008)
        thump = 0.55 * math.sin(ph3) * math.exp(-t / 0.018)
        breath = rnd.uniform(-1, 1) * math.exp(-t / 0.0018) * 0.35
        out[i] = attack * (body + thump) + breath
    fade_tail(out)
    return out


def wrong():
    # 0.45 s: the thud lands at once, the groan falls a fifth and sours as it goes
    out = buffer(0.45)
    rnd = random.Random(11)
    kick_ph = 0.0
    phases = [0.0, 0.0]
    noise = 0.0
    for i in range(len(out)):
        t = i / RATE
        kick_ph += TAU * (48.0 + 110.0 * math.exp(-t / 0.025)) / RATE
        thud = math.sin(kick_ph) * math.exp(-t / 0.09)
        base = 233.0 * (2.0 / 3.0) ** (min(t, 0.3) / 0.3)
        env = (1.0 - math.exp(-t / 0.008)) * (1.0 - t / 0.45) ** 1.6
        s = 0.0
        for v, det in enumerate((1.0, 1.059)):  # a semitone apart: sour, not harsh
            phases[v] += TAU * base * det / RATE
            for h in range(1, 7):
                s += math.sin(h * phases[v]) / (h ** 1.5)
        noise += 0.08 * (rnd.uniform(-1, 1) - noise)
        out[i] = 1.1 * thud + 0.38 * s * env + 0.5 * noise * math.exp(-t / 0.03)
    fade_tail(out, 0.01)
    return out


def bell(freq, seconds, decay=0.5):
    """A soft bell: a few inharmonic partials, the higher ones fading first."""
    out = buffer(seconds)
    partials = ((1.0, 1.0, decay), (2.0, 0.35, decay * 0.6), (3.01, 0.18, decay * 0.35), (4.2, 0.08, decay * 0.2))
    for i in range(len(out)):
        t = i / RATE
        a = 1.0 - math.exp(-t / 0.0015)
        s = 0.0
        for mul, amp, d in partials:
            s += amp * math.sin(TAU * freq * mul * t) * math.exp(-t / d)
        out[i] = a * s
    fade_tail(out, 0.02)
    return out


def mix_into(out, start, samples, gain=1.0):
    for k, v in enumerate(samples):
        j = start + k
        if j >= len(out):
            break
        out[j] += v * gain


def levelup():
    # 0.7 s: C E G C up a quick arpeggio, the top note held, a shimmer of the octave above
    out = buffer(0.7)
    notes = (72, 76, 79, 84)
    for k, n in enumerate(notes):
        mix_into(out, int(k * 0.06 * RATE), bell(midi_hz(n), 0.7 - k * 0.06, 0.25 + 0.1 * k), 0.8 if k < 3 else 1.0)
    shimmer = bell(midi_hz(96), 0.5, 0.15)
    mix_into(out, int(0.2 * RATE), shimmer, 0.25)
    fade_tail(out, 0.03)
    return out


def coin():
    # 0.08 s: two bright partials a fourth apart, a quick ting
    out = buffer(0.08)
    for i in range(len(out)):
        t = i / RATE
        a = 1.0 - math.exp(-t / 0.0006)
        out[i] = a * (math.sin(TAU * 1976.0 * t) * math.exp(-t / 0.02)
                      + 0.6 * math.sin(TAU * 2637.0 * t) * math.exp(-t / 0.014))
    fade_tail(out)
    return out


def tick():
    # 0.03 s: a dry click, mostly noise through a band, with a hint of wood
    out = buffer(0.03)
    rnd = random.Random(5)
    lp = prev = 0.0
    for i in range(len(out)):
        t = i / RATE
        x = rnd.uniform(-1, 1)
        hp = x - prev
        prev = x
        lp += 0.5 * (hp - lp)
        out[i] = (lp * 0.7 + 0.5 * math.sin(TAU * 2400.0 * t)) * math.exp(-t / 0.004)
    fade_tail(out, 0.003)
    return out


def prize():
    # 0.95 s: G C E G rolled up on bells and left to ring
    out = buffer(0.95)
    for k, n in enumerate((67, 72, 76, 79, 84)):
        mix_into(out, int(k * 0.05 * RATE), bell(midi_hz(n), 0.95 - k * 0.05, 0.45), 0.7)
    fade_tail(out, 0.05)
    return out


def count():
    # 0.16 s: a round beep with a soft start, A5 (the last number is played a fifth up)
    out = buffer(0.16)
    for i in range(len(out)):
        t = i / RATE
        env = min(1.0, t / 0.004) * math.exp(-t / 0.06)
        out[i] = env * (math.sin(TAU * 880.0 * t) + 0.15 * math.sin(TAU * 1760.0 * t))
    fade_tail(out, 0.01)
    return out


# ---------------------------------------------------------------- music

BPM = 128.0
BEAT = 60.0 / BPM
BARS = 48
LOOP = int(round(BARS * 4 * BEAT * RATE))  # 90 s exactly: 3,969,000 samples

C, Dm, Em, F, G, Am = ((48, (60, 64, 67)), (50, (57, 62, 65)), (52, (59, 64, 67)),
                       (41, (57, 60, 65)), (43, (55, 59, 62)), (45, (57, 60, 64)))

# Six sections of eight bars: an opening, the tune, a lift, a quieter middle, the lift again and
# the tune once more, which turns back to the opening at the loop.
SECTIONS = [
    ("open", [C, Am, F, G, C, Am, F, G]),
    ("tune", [C, Am, F, G, C, Am, Dm, G]),
    ("lift", [F, G, Em, Am, Dm, G, C, C]),
    ("calm", [Am, F, C, G, Am, F, Dm, G]),
    ("lift", [F, G, Em, Am, Dm, G, Em, Am]),
    ("tune", [C, Am, F, G, C, Am, Dm, G]),
]

# The tune: two phrases of four bars, notes as (beat within the phrase, length in beats, midi).
TUNE_A = [(0, .5, 76), (.5, .5, 79), (1, 1, 84), (2, .5, 79), (2.5, .5, 76), (3, 1, 74),
          (4, .5, 72), (4.5, .5, 76), (5, 1, 81), (6, 1, 79), (7, 1, 76),
          (8, .5, 77), (8.5, .5, 81), (9, 1, 84), (10, .5, 81), (10.5, .5, 79), (11, 1, 77),
          (12, 1, 74), (13, .5, 79), (13.5, .5, 81), (14, 1, 83), (15, 1, 86)]
TUNE_B = [(0, 1, 88), (1, .5, 86), (1.5, .5, 84), (2, 1, 79), (3, 1, 76),
          (4, .5, 81), (4.5, .5, 79), (5, 1, 76), (6, .5, 72), (6.5, .5, 74), (7, 1, 76),
          (8, .5, 77), (8.5, .5, 76), (9, 1, 74), (10, 1, 81), (11, 1, 77),
          (12, 1.5, 79), (14, .5, 74), (14.5, .5, 76), (15, .5, 77), (15.5, .5, 74)]
LIFT = [(0, 1.5, 81), (1.5, .5, 79), (2, 1, 77), (3, 1, 81), (4, 1.5, 83), (5.5, .5, 81), (6, 2, 79),
        (8, 1.5, 79), (9.5, .5, 77), (10, 1, 76), (11, 1, 79), (12, 1.5, 81), (13.5, .5, 79), (14, 2, 76),
        (16, 1.5, 77), (17.5, .5, 76), (18, 1, 74), (19, 1, 77), (20, 1.5, 79), (21.5, .5, 77), (22, 2, 74),
        (24, 1, 76), (25, 1, 79), (26, 1, 84), (27, 1, 83), (28, 3, 84)]
LIFT_END = [(24, 1, 76), (25, 1, 79), (26, 1, 83), (27, 1, 79), (28, 3, 81)]
CALM = [(0, 2, 76), (2, 2, 72), (4, 2, 77), (6, 2, 72), (8, 2, 79), (10, 2, 76), (12, 4, 74),
        (16, 2, 76), (18, 2, 72), (20, 2, 77), (22, 2, 81), (24, 2, 77), (26, 2, 74), (28, 4, 79)]


class Mix:
    """A stereo loop buffer: anything written past the end wraps round to the start."""

    def __init__(self, n):
        self.n = n
        self.l = array.array("d", [0.0] * n)
        self.r = array.array("d", [0.0] * n)

    def add(self, start, samples, gain, pan):
        gl = gain * math.cos((pan + 1) * math.pi / 4)
        gr = gain * math.sin((pan + 1) * math.pi / 4)
        n = self.n
        left, right = self.l, self.r
        j = start % n
        for v in samples:
            left[j] += v * gl
            right[j] += v * gr
            j += 1
            if j == n:
                j = 0


_cache = {}


def cached(key, make):
    if key not in _cache:
        _cache[key] = make()
    return _cache[key]


def marimba(freq, length):
    def make():
        n = int((length + 0.6) * RATE)
        out = array.array("d", [0.0] * n)
        w1, w4, w10 = TAU * freq / RATE, TAU * 4.0 * freq / RATE, TAU * 9.9 * freq / RATE
        for i in range(n):
            t = i / RATE
            out[i] = (1.0 - math.exp(-t / 0.002)) * (math.sin(w1 * i) * math.exp(-t / 0.32)
                                                     + 0.18 * math.sin(w4 * i) * math.exp(-t / 0.05)
                                                     + 0.05 * math.sin(w10 * i) * math.exp(-t / 0.012))
        return out
    return cached(("marimba", round(freq, 3), length), make)


def pluck(freq, length):
    """A soft triangle-ish pluck for the arpeggios."""
    def make():
        n = int((length + 0.25) * RATE)
        out = array.array("d", [0.0] * n)
        w = TAU * freq / RATE
        for i in range(n):
            t = i / RATE
            env = (1.0 - math.exp(-t / 0.003)) * math.exp(-t / 0.12)
            out[i] = env * (math.sin(w * i) - math.sin(3 * w * i) / 9.0 + math.sin(5 * w * i) / 25.0)
        return out
    return cached(("pluck", round(freq, 3), length), make)


def pad(freqs, length):
    def make():
        n = int((length + 0.4) * RATE)
        out = array.array("d", [0.0] * n)
        for i in range(n):
            t = i / RATE
            env = min(1.0, t / 0.25) * (1.0 if t < length else math.exp(-(t - length) / 0.15))
            s = 0.0
            for fq in freqs:
                s += math.sin(TAU * fq * t) + 0.12 * math.sin(TAU * 3 * fq * t) + 0.2 * math.sin(TAU * 2.003 * fq * t)
            out[i] = s * env * (0.85 + 0.15 * math.sin(TAU * 0.5 * t))
        return out
    return cached(("pad", tuple(round(f, 3) for f in freqs), length), make)


def bass(freq, length):
    def make():
        n = int((length + 0.15) * RATE)
        out = array.array("d", [0.0] * n)
        for i in range(n):
            t = i / RATE
            env = (1.0 - math.exp(-t / 0.004)) * math.exp(-t / 0.5) * (1.0 if t < length else math.exp(-(t - length) / 0.03))
            out[i] = (math.sin(TAU * freq * t) + 0.3 * math.sin(TAU * 2 * freq * t)) * env
        return out
    return cached(("bass", round(freq, 3), length), make)


def kick():
    def make():
        out = buffer(0.18)
        phase = 0.0
        for i in range(len(out)):
            t = i / RATE
            phase += TAU * (50.0 + 70.0 * math.exp(-t / 0.03)) / RATE
            out[i] = math.sin(phase) * math.exp(-t / 0.06)
        return out
    return cached("kick", make)


def clap():
    def make():
        rnd = random.Random(99)
        out = buffer(0.16)
        for i in range(len(out)):
            t = i / RATE
            # three quick bursts, then a short tail: a soft hand clap
            bursts = sum(math.exp(-max(0.0, t - d) / 0.004) if t >= d else 0.0 for d in (0.0, 0.009, 0.018))
            out[i] = rnd.uniform(-1, 1) * (0.5 * bursts + math.exp(-t / 0.05))
        return lowpass(out, 0.35)
    return cached("clap", make)


def shaker(rnd):
    n = int(0.07 * RATE)
    out = array.array("d", [0.0] * n)
    prev = lp = 0.0
    for i in range(n):
        t = i / RATE
        x = rnd.uniform(-1, 1)
        hp = x - prev   # a crude band-pass (high-pass, then a gentle low-pass) keeps it soft
        prev = x
        lp += 0.3 * (hp - lp)
        out[i] = lp * (1.0 - math.exp(-t / 0.004)) * math.exp(-t / 0.018)
    return out


def music():
    mix = Mix(LOOP)
    rnd = random.Random(2024)
    beat = BEAT * RATE
    shakers = [shaker(rnd) for _ in range(8)]
    bar = 0
    for section, chords in SECTIONS:
        full = section in ("tune", "lift")
        for k, (root, triad) in enumerate(chords):
            b0 = (bar + k) * 4 * beat
            freqs = [midi_hz(x) for x in triad]
            mix.add(int(b0), pad(freqs, 4 * BEAT - 0.05), 0.045 if section != "calm" else 0.06, 0.0)
            r, fifth = midi_hz(root), midi_hz(root + 7)
            if section == "calm":
                mix.add(int(b0), bass(r, 3.5 * BEAT), 0.24, 0.0)
            else:
                mix.add(int(b0), bass(r, 1.4 * BEAT), 0.30, 0.0)
                mix.add(int(b0 + 1.5 * beat), bass(fifth, 0.45 * BEAT), 0.22, 0.0)
                mix.add(int(b0 + 2 * beat), bass(r, 0.9 * BEAT), 0.26, 0.0)
                mix.add(int(b0 + 3 * beat), bass(midi_hz(root + 12), 0.45 * BEAT), 0.18, 0.0)
                mix.add(int(b0 + 3.5 * beat), bass(fifth, 0.45 * BEAT), 0.18, 0.0)
            if section != "calm":
                for q in (0, 2):
                    mix.add(int(b0 + q * beat), kick(), 0.30, 0.0)
            if full:
                for q in (1, 3):
                    mix.add(int(b0 + q * beat), clap(), 0.10, 0.1)
            for e in range(8):
                g = (0.10 if e % 2 else 0.045) * (0.6 if section == "calm" else 1.0)
                mix.add(int(b0 + e * 0.5 * beat), shakers[(bar + k + e) % 8], g, 0.35)
            # a plucked arpeggio of the chord in eighths, up and down, under the tune
            if section in ("open", "lift", "calm"):
                pattern = [triad[0], triad[1], triad[2], triad[1] + 12 if section != "calm" else triad[1],
                           triad[2], triad[1], triad[0] + 12, triad[1]]
                for e, n in enumerate(pattern):
                    mix.add(int(b0 + e * 0.5 * beat), pluck(midi_hz(n), 0.4 * BEAT), 0.07, 0.45 - 0.9 * (e % 2))
        lead = {"open": [], "tune": TUNE_A + [(16 + a, l, n) for a, l, n in TUNE_B],
                "lift": LIFT if bar < 20 else LIFT[:-5] + LIFT_END, "calm": CALM}[section]
        for at, length, note in lead:
            start = int((bar * 4 + at) * beat)
            gain = 0.2 if section != "calm" else 0.17
            mix.add(start, marimba(midi_hz(note), length * BEAT), gain, -0.2)
            # a quiet echo a beat and a half later, to the other side
            mix.add(start + int(1.5 * beat), marimba(midi_hz(note), length * BEAT), 0.055, 0.5)
        bar += len(chords)
    return [mix.l, mix.r]


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    write_wav(os.path.join(OUT_DIR, "click.wav"), [click()], peak=0.7)
    write_wav(os.path.join(OUT_DIR, "wrong.wav"), [wrong()], peak=0.75)
    write_wav(os.path.join(OUT_DIR, "levelup.wav"), [levelup()], peak=0.7)
    write_wav(os.path.join(OUT_DIR, "coin.wav"), [coin()], peak=0.55)
    write_wav(os.path.join(OUT_DIR, "tick.wav"), [tick()], peak=0.5)
    write_wav(os.path.join(OUT_DIR, "prize.wav"), [prize()], peak=0.7)
    write_wav(os.path.join(OUT_DIR, "count.wav"), [count()], peak=0.6)
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "music.wav")
        write_wav(wav, music(), peak=0.8)
        subprocess.run(["oggenc", "-Q", "-q", "4", "--serial", "1", "-o", os.path.join(OUT_DIR, "music.ogg"), wav], check=True)
    print("sounds:", ", ".join(sorted(os.listdir(OUT_DIR))))


if __name__ == "__main__":
    main()
