#!/usr/bin/env python3
# Run from anywhere: python3 tools/sounds/make-sounds.py   (needs python3, sox and espeak-ng: apt-get install sox espeak-ng)
#
# Makes every sound of the game and writes it to src/Spotless.Game/Assets/Sounds/ as 16-bit PCM
# mono WAV at 22050 Hz. Music and effects are synthesised here note by note with the standard
# library only; the spoken phrases and shouts come from espeak-ng and are cleaned up with sox.
# Random parts use fixed seeds, so running it again gives the same files.
#
# The music and the six work sounds loop. They are built on a circular buffer: a note or a
# filter tail that runs past the end wraps round to the start, and every slow modulation
# completes a whole number of cycles, so the last sample leads straight into the first.

import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050
TAU = 2.0 * math.pi
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Spotless.Game", "Assets", "Sounds"))


# ---------------------------------------------------------------- buffers and output

def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def db(value):
    return 10.0 ** (value / 20.0)


def normalise(buf, peak_db):
    peak = max(abs(x) for x in buf)
    if peak == 0:
        raise ValueError("silent buffer")
    gain = db(peak_db) / peak
    return [x * gain for x in buf]


def fade_edges(buf, fade_in=0.004, fade_out=0.02):
    """Raised-cosine fades so one-shots start and end at rest (never used on loops)."""
    n_in, n_out = int(fade_in * RATE), int(fade_out * RATE)
    for i in range(min(n_in, len(buf))):
        buf[i] *= 0.5 - 0.5 * math.cos(math.pi * i / n_in)
    for i in range(min(n_out, len(buf))):
        buf[-1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / n_out)
    return buf


def tail_fade(buf, seconds=0.01):
    """Takes the last few milliseconds of a note down to zero so it never stops with a click."""
    n = min(len(buf), int(seconds * RATE))
    for i in range(n):
        buf[-1 - i] *= i / n
    return buf


def write_wav(name, buf):
    path = os.path.join(OUT, name)
    frames = bytearray()
    for x in buf:
        v = int(round(x * 32767.0))
        frames += struct.pack("<h", max(-32767, min(32767, v)))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))
    peak = max(abs(x) for x in buf)
    rms = math.sqrt(sum(x * x for x in buf) / len(buf))
    print(f"{name:32s} {len(buf) / RATE:6.3f} s  peak {20 * math.log10(peak):6.1f} dB  rms {20 * math.log10(rms):6.1f} dB")


def read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getnchannels() != 1 or w.getsampwidth() != 2 or w.getframerate() != RATE:
            raise ValueError(f"{path}: expected 16-bit mono at {RATE} Hz")
        data = w.readframes(w.getnframes())
    return [v / 32768.0 for (v,) in struct.iter_unpack("<h", data)]


# ---------------------------------------------------------------- filters

class Biquad:
    """A two-pole lowpass, highpass or bandpass filter, run one sample at a time."""

    def __init__(self, kind, freq, q=0.707):
        w0 = TAU * freq / RATE
        cw, alpha = math.cos(w0), math.sin(w0) / (2.0 * q)
        if kind == "low":
            b = [(1 - cw) / 2, 1 - cw, (1 - cw) / 2]
        elif kind == "high":
            b = [(1 + cw) / 2, -(1 + cw), (1 + cw) / 2]
        elif kind == "band":
            b = [alpha, 0.0, -alpha]
        else:
            raise ValueError(kind)
        a0 = 1 + alpha
        self.b0, self.b1, self.b2 = b[0] / a0, b[1] / a0, b[2] / a0
        self.a1, self.a2 = -2 * cw / a0, (1 - alpha) / a0
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0

    def run(self, x):
        y = self.b0 * x + self.b1 * self.x1 + self.b2 * self.x2 - self.a1 * self.y1 - self.a2 * self.y2
        self.x2, self.x1, self.y2, self.y1 = self.x1, x, self.y1, y
        return y


def filter_loop(buf, *stages):
    """Filters a looping buffer: one warm-up pass, then the real one, so the state wraps round."""
    filters = [Biquad(*s) for s in stages]
    for _ in range(2):
        out = []
        for x in buf:
            for f in filters:
                x = f.run(x)
            out.append(x)
    return out


def filter_once(buf, *stages):
    filters = [Biquad(*s) for s in stages]
    out = []
    for x in buf:
        for f in filters:
            x = f.run(x)
        out.append(x)
    return out


def noise(seconds, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(round(seconds * RATE)))]


def add_wrapped(buf, start, samples):
    """Adds samples into a looping buffer from a start index, wrapping past the end."""
    n = len(buf)
    for i, s in enumerate(samples):
        buf[(start + i) % n] += s


def add_at(buf, start, samples):
    for i, s in enumerate(samples):
        if 0 <= start + i < len(buf):
            buf[start + i] += s


def periodic_lfo(t, length, terms):
    """A smooth wobble that repeats exactly every `length` seconds: terms of (cycles, depth, phase)."""
    return sum(depth * math.sin(TAU * cycles * t / length + phase) for cycles, depth, phase in terms)


# ---------------------------------------------------------------- instruments

def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


NOTE_NAMES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def note(name):
    """'C5' -> MIDI number (C4 is 60)."""
    return 12 * (int(name[1:]) + 1) + NOTE_NAMES[name[0]]


def marimba(freq, dur, vel=1.0):
    """A mallet tone: a warm fundamental with a quickly dying 4th and 10th partial."""
    length = dur + 0.6
    n = int(length * RATE)
    out = [0.0] * n
    partials = [(1.0, 1.0, 0.45), (3.98, 0.22, 0.06), (9.9, 0.06, 0.02)]
    for i in range(n):
        t = i / RATE
        attack = min(1.0, t / 0.003)
        release = 1.0 if t < dur else math.exp(-(t - dur) / 0.06)
        s = 0.0
        for ratio, amp, decay in partials:
            if freq * ratio < RATE / 2.2:
                s += amp * math.exp(-t / decay) * math.sin(TAU * freq * ratio * t)
        out[i] = vel * attack * release * s
    return tail_fade(out)


def soft_bass(freq, dur, vel=1.0):
    n = int((dur + 0.15) * RATE)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.012) * math.exp(-t / 0.9)
        if t > dur:
            env *= math.exp(-(t - dur) / 0.04)
        out[i] = vel * env * (math.sin(TAU * freq * t) + 0.25 * math.sin(TAU * 2 * freq * t)
                              + 0.06 * math.sin(TAU * 3 * freq * t))
    return tail_fade(out)


def pad(freqs, dur, vel=1.0):
    """A soft sustained chord, each note as two slightly detuned sines."""
    n = int((dur + 0.5) * RATE)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.35)
        if t > dur:
            env *= math.exp(-(t - dur) / 0.15)
        s = 0.0
        for f in freqs:
            s += math.sin(TAU * f * 0.998 * t) + math.sin(TAU * f * 1.002 * t) + 0.15 * math.sin(TAU * 2 * f * t)
        out[i] = vel * env * s
    return tail_fade(out)


def pluck_chord(freqs, vel=1.0):
    n = int(0.35 * RATE)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.004) * math.exp(-t / 0.09)
        s = sum(math.sin(TAU * f * t) + 0.3 * math.sin(TAU * 2 * f * t) * math.exp(-t / 0.03) for f in freqs)
        out[i] = vel * env * s
    return tail_fade(out)


def shaker_tick(rng, vel=1.0):
    n = int(0.06 * RATE)
    raw = [rng.uniform(-1, 1) * math.exp(-(i / RATE) / 0.012) for i in range(n)]
    return [vel * x for x in filter_once(raw, ("high", 6000.0, 0.7))]


def bell(freq, length, vel=1.0):
    """A bright glassy tone: harmonic partials plus one slightly stretched, for sparkle."""
    n = int(length * RATE)
    out = [0.0] * n
    partials = [(1.0, 1.0, 0.5), (2.0, 0.45, 0.25), (3.0, 0.2, 0.12), (4.07, 0.12, 0.07)]
    for i in range(n):
        t = i / RATE
        attack = min(1.0, t / 0.002)
        s = 0.0
        for ratio, amp, decay in partials:
            if freq * ratio < RATE / 2.2:
                s += amp * math.exp(-t / decay) * math.sin(TAU * freq * ratio * t)
        out[i] = vel * attack * s
    return tail_fade(out)


# ---------------------------------------------------------------- music

BPM = 120
BEAT = 60.0 / BPM
BARS = 8

CHORDS = [  # root for the bass, then the chord tones
    ("C3", ["C4", "E4", "G4"]),
    ("A2", ["A3", "C4", "E4"]),
    ("F2", ["F3", "A3", "C4"]),
    ("G2", ["G3", "B3", "D4"]),
    ("C3", ["C4", "E4", "G4"]),
    ("A2", ["A3", "C4", "E4"]),
    ("D3", ["D4", "F4", "A4"]),
    ("G2", ["G3", "B3", "D4"]),
]

MELODY = [  # per bar: (beat, length in beats, note)
    [(0, 1, "E5"), (1, 0.5, "G5"), (1.5, 0.5, "A5"), (2, 1, "G5"), (3, 1, "E5")],
    [(0, 1, "C5"), (1, 0.5, "E5"), (1.5, 0.5, "D5"), (2, 1, "C5"), (3, 1, "A4")],
    [(0, 0.5, "A4"), (0.5, 0.5, "C5"), (1, 1, "F5"), (2, 0.5, "E5"), (2.5, 0.5, "F5"), (3, 1, "A5")],
    [(0, 1.5, "G5"), (1.5, 0.5, "F5"), (2, 0.5, "E5"), (2.5, 0.5, "D5"), (3, 1, "B4")],
    [(0, 0.5, "E5"), (0.5, 0.5, "G5"), (1, 1, "C6"), (2, 0.5, "B5"), (2.5, 0.5, "G5"), (3, 1, "E5")],
    [(0, 1, "A5"), (1, 0.5, "G5"), (1.5, 0.5, "E5"), (2, 1, "C5"), (3, 1, "E5")],
    [(0, 0.5, "F5"), (0.5, 0.5, "E5"), (1, 1, "D5"), (2, 0.5, "F5"), (2.5, 0.5, "A5"), (3, 1, "D6")],
    [(0, 1, "B5"), (1, 0.5, "A5"), (1.5, 0.5, "G5"), (2, 0.5, "F5"), (2.5, 0.5, "D5"), (3, 0.5, "B4"), (3.5, 0.5, "D5")],
]


def music():
    rng = random.Random(1)
    bar_len = 4 * BEAT
    buf = silence(BARS * bar_len)

    def at(bar, beat):
        return int(round((bar * 4 + beat) * BEAT * RATE))

    for bar, (root, chord) in enumerate(CHORDS):
        freqs = [midi_hz(note(c)) for c in chord]
        add_wrapped(buf, at(bar, 0), pad(freqs, bar_len - 0.1, 0.035))
        for beat in (1, 3):
            add_wrapped(buf, at(bar, beat), pluck_chord(freqs, 0.06))
        r = midi_hz(note(root))
        for beat, length, f in ((0, 1.5, r), (2, 0.9, r), (3, 0.9, r * 1.5)):
            add_wrapped(buf, at(bar, beat), soft_bass(f, length * BEAT, 0.32))
        for beat, length, name in MELODY[bar]:
            vel = 0.42 if beat == int(beat) else 0.34
            add_wrapped(buf, at(bar, beat), marimba(midi_hz(note(name)), length * BEAT, vel))
        for eighth in range(8):
            vel = 0.10 if eighth % 2 else 0.05
            add_wrapped(buf, at(bar, eighth / 2), shaker_tick(rng, vel))
    # a touch of lowpass takes the edge off the mallets; the loop filter keeps the seam
    buf = filter_loop(buf, ("low", 7000.0, 0.707))
    return normalise(buf, -9.0)


# ---------------------------------------------------------------- one-shot effects

def task_complete():
    buf = silence(1.0)
    for i, name in enumerate(["C6", "E6", "G6", "C7"]):
        add_at(buf, int(i * 0.075 * RATE), bell(midi_hz(note(name)), 1.0, 0.8 if i < 3 else 1.0))
    # a soft chord underneath so the end rings warm rather than thin
    for name in ["C5", "G5"]:
        add_at(buf, int(0.225 * RATE), bell(midi_hz(note(name)), 0.75, 0.3))
    rng = random.Random(2)
    for _ in range(6):  # a few tiny high glints after the last note, on the chord's own notes
        start = int(rng.uniform(0.3, 0.6) * RATE)
        add_at(buf, start, bell(midi_hz(note(rng.choice(["E7", "G7", "C8"]))), 0.25, 0.07))
    return fade_edges(normalise(buf, -3.0), 0.002, 0.08)


def bubble():
    """A bloop: a sine whose pitch rises quickly while it swells and dies, as a bubble does."""
    length = 0.28
    n = int(length * RATE)
    buf = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 260.0 + 900.0 * (1.0 - math.exp(-t / 0.05))
        phase += TAU * f / RATE
        env = min(1.0, t / 0.006) * math.exp(-t / 0.06)
        buf[i] = env * (math.sin(phase) + 0.15 * math.sin(2 * phase))
    # a smaller second bubble right after
    add_at(buf, int(0.07 * RATE), bubble_pop(520.0, 1620.0, 0.12, 0.35))
    return fade_edges(normalise(buf, -3.0), 0.003, 0.03)


def wrong():
    """Two soft descending tones, rounded by a low cut of the harmonics: a friendly 'uh-oh'."""
    buf = silence(0.5)
    for start, name, length in ((0.0, "E4", 0.17), (0.19, "C4", 0.28)):
        f0 = midi_hz(note(name))
        n = int(length * RATE)
        phase = 0.0
        seg = [0.0] * n
        for i in range(n):
            t = i / RATE
            f = f0 * (1.0 + 0.012 * math.sin(TAU * 6.0 * t))
            phase += TAU * f / RATE
            # a soft onset, then the tone sinks away: more a gentle "boo-boop" than a buzzer
            env = min(1.0, t / 0.015) * math.exp(-t / 0.16) * min(1.0, (length - t) / 0.05)
            # odd harmonics falling off fast: reedy but never buzzing hard
            s = math.sin(phase) + 0.3 * math.sin(3 * phase) + 0.1 * math.sin(5 * phase)
            seg[i] = env * s
        add_at(buf, int(start * RATE), filter_once(seg, ("low", 1800.0, 0.707)))
    return fade_edges(normalise(buf, -3.0), 0.003, 0.03)


def fix_sound():
    """A snap into place: a bright click, a short wooden knock, and a small latch click after."""
    rng = random.Random(3)
    buf = silence(0.3)

    def click(start, vel, tone, tone_decay):
        n = int(0.12 * RATE)
        raw = [rng.uniform(-1, 1) * math.exp(-(i / RATE) / 0.0015) for i in range(n)]
        snap = filter_once(raw, ("high", 2500.0, 0.7))
        for i in range(n):
            t = i / RATE
            snap[i] += 0.6 * math.exp(-t / tone_decay) * math.sin(TAU * tone * t)
        add_at(buf, int(start * RATE), [vel * x for x in snap])

    click(0.0, 1.0, 1700.0, 0.018)
    # the low knock of the piece seating itself
    n = int(0.15 * RATE)
    add_at(buf, 0, [0.7 * min(1.0, i / 40) * math.exp(-(i / RATE) / 0.03) * math.sin(TAU * 180.0 * i / RATE)
                    for i in range(n)])
    click(0.055, 0.45, 2400.0, 0.012)
    return fade_edges(normalise(buf, -3.0), 0.0005, 0.03)


# ---------------------------------------------------------------- looping work sounds

def loop_envelope(length, fn):
    return [fn(i / RATE) for i in range(int(round(length * RATE)))]


def bubble_pop(f_start, f_end, length, vel):
    n = int(length * RATE)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = f_start + (f_end - f_start) * (1.0 - math.exp(-t / (length / 3)))
        phase += TAU * f / RATE
        out.append(vel * min(1.0, t / 0.002) * math.exp(-t / (length / 4)) * math.sin(phase))
    return tail_fade(out)


def soap():
    """Squishy lather: soft mid noise that swells with each rub, with tiny bubbles popping in it."""
    length = 2.0
    rng = random.Random(10)
    lather = filter_loop(noise(length, rng), ("band", 900.0, 0.9), ("low", 3000.0, 0.707))
    # four strokes of the sponge, each a wet swell, with a little unevenness on top
    env = loop_envelope(length, lambda t: 0.55 + 0.45 * math.sin(math.pi * 4 * t / length) ** 2
                        + periodic_lfo(t, length, [(3, 0.08, 0.4), (7, 0.05, 1.3)]))
    buf = [a * e for a, e in zip(lather, env)]
    # squish: a low wet resonance wobbling with the strokes
    squish = filter_loop(noise(length, rng), ("band", 320.0, 4.0))
    for i in range(len(buf)):
        t = i / RATE
        buf[i] += 0.9 * squish[i] * (0.5 + 0.5 * math.sin(TAU * 4 * t / length + 1.0))
    for _ in range(34):
        f = rng.uniform(1800, 4200)
        add_wrapped(buf, rng.randrange(len(buf)), bubble_pop(f, f * 1.6, rng.uniform(0.012, 0.03), rng.uniform(0.06, 0.16)))
    return normalise(buf, -9.0)


def flutter(length, rng, cutoff):
    """A smooth random wobble between -1 and 1 that loops: lowpassed noise, scaled to its peak."""
    w = filter_loop(noise(length, rng), ("low", cutoff, 0.707), ("low", cutoff, 0.707))
    peak = max(abs(x) for x in w)
    return [x / peak for x in w]


def shower():
    """Running water: a broad rush that churns quickly and surges slowly, and drops babbling in it."""
    length = 3.0
    rng = random.Random(11)
    water = filter_loop(noise(length, rng), ("high", 350.0, 0.707), ("low", 5000.0, 0.707))
    rumble = filter_loop(noise(length, rng), ("low", 500.0, 0.707))
    churn = flutter(length, rng, 35.0)
    buf = []
    for i, (w, r) in enumerate(zip(water, rumble)):
        t = i / RATE
        surge = 1.0 + periodic_lfo(t, length, [(1, 0.12, 0.0), (2, 0.07, 1.1), (5, 0.04, 2.3)])
        buf.append(0.55 * surge * ((0.65 + 0.35 * churn[i]) * w + 0.8 * r))
    for _ in range(500):  # drops and little bubbles hitting the surface
        f = rng.uniform(700, 3800)
        add_wrapped(buf, rng.randrange(len(buf)), bubble_pop(f, f * rng.uniform(1.1, 1.6), rng.uniform(0.008, 0.025), rng.uniform(0.08, 0.3)))
    return normalise(buf, -9.0)


def shower_light():
    """A finer, airier spray: higher and thinner than the shower, with a quick flutter and few drops."""
    length = 2.5
    rng = random.Random(12)
    spray = filter_loop(noise(length, rng), ("high", 1800.0, 0.707), ("low", 8000.0, 0.707))
    churn = flutter(length, rng, 60.0)
    buf = []
    for i, s in enumerate(spray):
        t = i / RATE
        buf.append(0.6 * s * (0.8 + periodic_lfo(t, length, [(1, 0.1, 0.5), (3, 0.06, 2.0)])) * (0.7 + 0.3 * churn[i]))
    for _ in range(120):
        f = rng.uniform(2500, 5000)
        add_wrapped(buf, rng.randrange(len(buf)), bubble_pop(f, f * 1.2, rng.uniform(0.006, 0.012), rng.uniform(0.06, 0.18)))
    return normalise(buf, -9.0)


def rub():
    """A brush scrubbing back and forth, four strokes a second, the back stroke a little duller."""
    length = 2.0
    strokes = 8
    rng = random.Random(13)
    bright = filter_loop(noise(length, rng), ("band", 3200.0, 1.2))
    dull = filter_loop(noise(length, rng), ("band", 1900.0, 1.2))
    stroke_len = length / strokes
    buf = []
    for i in range(len(bright)):
        t = i / RATE
        k = int(t / stroke_len) % strokes
        p = (t % stroke_len) / stroke_len
        # each stroke: a quick bite then a long drag, never fully quiet between strokes
        shape = 0.15 + 0.85 * (math.sin(math.pi * p) ** 2) * (1.0 - 0.4 * p)
        # a bristly grain from fast amplitude flutter
        grain = 1.0 + 0.25 * math.sin(TAU * 90 * t)
        buf.append(shape * grain * (bright[i] if k % 2 == 0 else 0.85 * dull[i]))
    return normalise(buf, -9.0)


def liquid():
    """Pouring: a soft stream under a run of low glugs that rise in pitch like big bubbles."""
    length = 2.4
    rng = random.Random(14)
    stream = filter_loop(noise(length, rng), ("low", 900.0, 0.707), ("high", 120.0, 0.707))
    buf = [0.35 * s for s in stream]
    n = len(buf)
    glugs = 12  # five a second
    for k in range(glugs):
        start = int((k + rng.uniform(-0.15, 0.15)) * n / glugs) % n
        f = rng.uniform(180, 320)
        g = bubble_pop(f, f * rng.uniform(1.8, 2.4), rng.uniform(0.09, 0.14), rng.uniform(0.5, 0.8))
        add_wrapped(buf, start, g)
        # a softer echo bubble behind some glugs
        if rng.random() < 0.5:
            f2 = f * 1.5
            add_wrapped(buf, start + int(0.05 * RATE), bubble_pop(f2, f2 * 1.8, 0.06, 0.25))
    buf = filter_loop(buf, ("low", 2500.0, 0.707))
    return normalise(buf, -9.0)


def iron():
    """A steam iron: a thin steady hiss with a soft puff of steam every three quarters of a second."""
    length = 3.0
    puffs = 4
    rng = random.Random(15)
    hiss = filter_loop(noise(length, rng), ("high", 3500.0, 0.707), ("low", 9000.0, 0.707))
    breath = filter_loop(noise(length, rng), ("band", 1500.0, 0.6))
    period = length / puffs
    buf = []
    for i in range(len(hiss)):
        t = i / RATE
        # each puff swells and dies away; the tails of the puffs before it are added so the
        # envelope runs on smoothly from one period, and from the end of the loop, into the next
        p = t % period
        puff = sum((1.0 - math.exp(-q / 0.07)) * math.exp(-q / 0.22) for q in (p, p + period, p + 2 * period))
        buf.append((0.3 + 0.9 * puff) * hiss[i] + 0.6 * puff * breath[i])
    return normalise(buf, -9.0)


# ---------------------------------------------------------------- voices

PHRASES = ["Great job!", "Sparkling clean!", "Wonderful!", "So shiny!"]
SHOUTS = ["Yay!", "Woo hoo!", "Hooray!"]


def speak(text, voice, pitch, speed, extra_pitch_cents, tmp):
    raw = os.path.join(tmp, "raw.wav")
    done = os.path.join(tmp, "done.wav")
    subprocess.run(["espeak-ng", "-v", voice, "-p", str(pitch), "-s", str(speed), "-w", raw, text], check=True)
    subprocess.run([
        "sox", "-D", raw, "-r", str(RATE), "-c", "1", "-b", "16", "-e", "signed-integer", done,
        # trim the silence at both ends
        "silence", "1", "0.01", "0.5%", "reverse", "silence", "1", "0.01", "0.5%", "reverse",
        # brighter and younger, then soften the synthetic edge and put it in a small room
        "pitch", str(extra_pitch_cents),
        "highpass", "120", "lowpass", "6500", "treble", "-5", "3000",
        "pad", "0", "0.15", "reverb", "18", "50", "35", "100", "0", "0",
        "reverse", "silence", "1", "0.01", "0.2%", "reverse",
    ], check=True)
    return fade_edges(normalise(read_wav(done), -3.0), 0.005, 0.04)


def voices():
    if shutil.which("espeak-ng") is None or shutil.which("sox") is None:
        sys.exit("espeak-ng and sox are needed for the phrases and shouts")
    with tempfile.TemporaryDirectory() as tmp:
        for i, text in enumerate(PHRASES):
            write_wav(f"phrase_{i}.wav", speak(text, "en-us+f2", 62, 150, 150, tmp))
        for i, text in enumerate(SHOUTS):
            write_wav(f"shout_{i}.wav", speak(text, "en-us+f4", 80, 165, 150, tmp))


def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav("bg_music.wav", music())
    write_wav("task_complete.wav", task_complete())
    write_wav("bubble.wav", bubble())
    write_wav("wrong.wav", wrong())
    write_wav("fix_sound.wav", fix_sound())
    write_wav("soap.wav", soap())
    write_wav("shower.wav", shower())
    write_wav("shower_without_paticle.wav", shower_light())
    write_wav("rub.wav", rub())
    write_wav("liquid.wav", liquid())
    write_wav("iron.wav", iron())
    voices()


if __name__ == "__main__":
    main()
