#!/usr/bin/env python3
"""Synthesises the game's sounds with the standard library only, into assets/sounds/:
  click.wav  - a short soft pop for buttons and hits
  wrong.wav  - a short descending buzz for a miss
  music.ogg  - a cheerful 16 s loop (written as WAV, then encoded with oggenc from the
               Debian package vorbis-tools; the loop is seamless because every note's tail
               that runs past the end is wrapped round onto the start)
    python3 tools/assets/sounds.py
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


# ---------------------------------------------------------------- effects

def click():
    n = int(0.09 * RATE)
    out = array.array("d", [0.0] * n)
    phase = 0.0
    rnd = random.Random(7)
    for i in range(n):
        t = i / RATE
        freq = 620.0 + 520.0 * math.exp(-t / 0.012)   # a quick downward chirp: a "pop"
        phase += TAU * freq / RATE
        env = (1.0 - math.exp(-t / 0.0012)) * math.exp(-t / 0.018)
        tick = rnd.uniform(-1, 1) * math.exp(-t / 0.0015) * 0.25
        out[i] = (math.sin(phase) + 0.2 * math.sin(2 * phase)) * env + tick
    fade = int(0.005 * RATE)
    for i in range(fade):
        out[n - 1 - i] *= i / fade
    return out


def wrong():
    n = int(0.42 * RATE)
    out = array.array("d", [0.0] * n)
    phases = [0.0, 0.0]
    for i in range(n):
        t = i / RATE
        base = 300.0 * (130.0 / 300.0) ** (t / 0.42)   # slides down a little over an octave
        vib = 1.0 + 0.012 * math.sin(TAU * 9.0 * t)
        env = (1.0 - math.exp(-t / 0.006)) * (1.0 - t / 0.42) ** 1.4
        s = 0.0
        for v, det in enumerate((1.0, 1.012)):
            phases[v] += TAU * base * det * vib / RATE
            # a soft buzz: the first harmonics of a sawtooth, rolled off
            for h in range(1, 9):
                s += math.sin(h * phases[v]) / (h ** 1.3)
        out[i] = s * env
    return out


# ---------------------------------------------------------------- music

BPM = 120.0
BEAT = 60.0 / BPM
BARS = 8
LOOP = int(round(BARS * 4 * BEAT * RATE))

CHORDS = [  # root note (midi) and triad, one per bar
    (48, (60, 64, 67)),  # C
    (45, (57, 60, 64)),  # Am
    (41, (57, 60, 65)),  # F
    (43, (55, 59, 62)),  # G
    (48, (60, 64, 67)),  # C
    (45, (57, 60, 64)),  # Am
    (50, (57, 62, 65)),  # Dm
    (43, (55, 59, 62)),  # G
]

E5, F5, G5, A5, B5, C5, D5 = 76, 77, 79, 81, 83, 72, 74
C6, D6, E6 = 84, 86, 88
MELODY = [  # (bar, beat, length in beats, midi)
    (0, 0, .5, E5), (0, .5, .5, G5), (0, 1, 1, C6), (0, 2, .5, G5), (0, 2.5, .5, E5), (0, 3, 1, D5),
    (1, 0, .5, C5), (1, .5, .5, E5), (1, 1, 1, A5), (1, 2, 1, G5), (1, 3, 1, E5),
    (2, 0, .5, F5), (2, .5, .5, A5), (2, 1, 1, C6), (2, 2, .5, A5), (2, 2.5, .5, G5), (2, 3, 1, F5),
    (3, 0, 1, D5), (3, 1, .5, G5), (3, 1.5, .5, A5), (3, 2, 1, B5), (3, 3, 1, D6),
    (4, 0, 1, E6), (4, 1, .5, D6), (4, 1.5, .5, C6), (4, 2, 1, G5), (4, 3, 1, E5),
    (5, 0, .5, A5), (5, .5, .5, G5), (5, 1, 1, E5), (5, 2, .5, C5), (5, 2.5, .5, D5), (5, 3, 1, E5),
    (6, 0, .5, F5), (6, .5, .5, E5), (6, 1, 1, D5), (6, 2, 1, A5), (6, 3, 1, F5),
    (7, 0, 1.5, G5), (7, 2, .5, D5), (7, 2.5, .5, E5), (7, 3, .5, F5), (7, 3.5, .5, D5),
]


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
        for k, v in enumerate(samples):
            j = (start + k) % n
            self.l[j] += v * gl
            self.r[j] += v * gr


def marimba(freq, length):
    dur = length + 0.6
    n = int(dur * RATE)
    out = array.array("d", [0.0] * n)
    for i in range(n):
        t = i / RATE
        a = 1.0 - math.exp(-t / 0.002)
        out[i] = a * (math.sin(TAU * freq * t) * math.exp(-t / 0.32)
                      + 0.18 * math.sin(TAU * 4.0 * freq * t) * math.exp(-t / 0.05)
                      + 0.05 * math.sin(TAU * 9.9 * freq * t) * math.exp(-t / 0.012))
    return out


def pad(freqs, length):
    n = int((length + 0.4) * RATE)
    out = array.array("d", [0.0] * n)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.15) * (1.0 if t < length else math.exp(-(t - length) / 0.12))
        s = 0.0
        for fq in freqs:
            s += math.sin(TAU * fq * t) + 0.12 * math.sin(TAU * 3 * fq * t) + 0.2 * math.sin(TAU * 2.003 * fq * t)
        out[i] = s * env * (0.85 + 0.15 * math.sin(TAU * 0.5 * t))
    return out


def bass(freq, length):
    n = int((length + 0.15) * RATE)
    out = array.array("d", [0.0] * n)
    for i in range(n):
        t = i / RATE
        env = (1.0 - math.exp(-t / 0.004)) * math.exp(-t / 0.5) * (1.0 if t < length else math.exp(-(t - length) / 0.03))
        out[i] = (math.sin(TAU * freq * t) + 0.3 * math.sin(TAU * 2 * freq * t)) * env
    return out


def kick():
    n = int(0.18 * RATE)
    out = array.array("d", [0.0] * n)
    phase = 0.0
    for i in range(n):
        t = i / RATE
        phase += TAU * (50.0 + 70.0 * math.exp(-t / 0.03)) / RATE
        out[i] = math.sin(phase) * math.exp(-t / 0.06)
    return out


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
    for bar, (root, triad) in enumerate(CHORDS):
        b0 = bar * 4 * beat
        mix.add(int(b0), pad([midi_hz(x) for x in triad], 4 * BEAT - 0.05), 0.05, 0.0)
        r, fifth = midi_hz(root), midi_hz(root + 7)
        mix.add(int(b0), bass(r, 1.4 * BEAT), 0.30, 0.0)
        mix.add(int(b0 + 1.5 * beat), bass(fifth, 0.45 * BEAT), 0.22, 0.0)
        mix.add(int(b0 + 2 * beat), bass(r, 0.9 * BEAT), 0.26, 0.0)
        mix.add(int(b0 + 3 * beat), bass(midi_hz(root + 12), 0.45 * BEAT), 0.18, 0.0)
        mix.add(int(b0 + 3.5 * beat), bass(fifth, 0.45 * BEAT), 0.18, 0.0)
        for k in (0, 2):
            mix.add(int(b0 + k * beat), kick(), 0.30, 0.0)
        for e in range(8):
            g = 0.10 if e % 2 else 0.045
            mix.add(int(b0 + e * 0.5 * beat), shaker(rnd), g, 0.35)
    for bar, at, length, note in MELODY:
        start = int((bar * 4 + at) * beat)
        mix.add(start, marimba(midi_hz(note), length * BEAT), 0.22, -0.2)
        # a quiet echo one beat and a half later, to the other side
        mix.add(start + int(1.5 * beat), marimba(midi_hz(note), length * BEAT), 0.06, 0.5)
    return [mix.l, mix.r]


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    write_wav(os.path.join(OUT_DIR, "click.wav"), [click()], peak=0.7)
    write_wav(os.path.join(OUT_DIR, "wrong.wav"), [wrong()], peak=0.7)
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "music.wav")
        write_wav(wav, music(), peak=0.8)
        subprocess.run(["oggenc", "-Q", "-q", "4", "--serial", "1", "-o", os.path.join(OUT_DIR, "music.ogg"), wav], check=True)
    print("sounds:", ", ".join(sorted(os.listdir(OUT_DIR))))


if __name__ == "__main__":
    main()
