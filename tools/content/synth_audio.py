#!/usr/bin/env python3
"""Synthesises the game's sound effects and its two music loops (there are no recordings).

    python3 tools/content/synth_audio.py

Writes mono 16-bit 22050 Hz WAV files to content/Sounds/<name>.wav and content/Music/<name>.wav.
Everything is computed from oscillators, noise and envelopes with a fixed seed, so a run always
writes the same bytes.
"""
import math
import os
import struct
import wave

RATE = 22050
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", "content"))


class Noise:
    """A small linear congruential generator: the same noise on every machine."""

    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF

    def next(self):
        self.state = (1664525 * self.state + 1013904223) & 0xFFFFFFFF
        return self.state / 2147483648.0 - 1.0


def osc(kind, phase):
    p = phase % 1.0
    if kind == "sine":
        return math.sin(2 * math.pi * p)
    if kind == "square":
        return 1.0 if p < 0.5 else -1.0
    if kind == "saw":
        return 2.0 * p - 1.0
    if kind == "tri":
        return 4.0 * abs(p - 0.5) - 1.0
    raise ValueError(kind)


def env(t, length, attack=0.005, release=None):
    """Linear attack, exponential-ish decay to zero at `length`."""
    if t < 0 or t >= length:
        return 0.0
    if t < attack:
        return t / attack
    rest = (t - attack) / max(1e-6, length - attack)
    return (1.0 - rest) ** (release or 2.0)


def tone(buf, start, length, f0, f1=None, kind="square", vol=0.3, attack=0.005, curve=2.0, vibrato=0.0):
    """Adds a note (a glide from f0 to f1) into the sample buffer."""
    f1 = f0 if f1 is None else f1
    i0 = int(start * RATE)
    n = int(length * RATE)
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = f0 + (f1 - f0) * (i / n)
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * 5.5 * t)
        phase += f / RATE
        j = i0 + i
        if j >= len(buf):
            break
        buf[j] += vol * env(t, length, attack, curve) * osc(kind, phase)


def noise(buf, start, length, vol=0.3, seed=7, lowpass=0.5, curve=2.0):
    """Adds filtered noise (a one-pole low-pass: 1 keeps everything, near 0 keeps rumble)."""
    rnd = Noise(seed)
    i0 = int(start * RATE)
    n = int(length * RATE)
    y = 0.0
    for i in range(n):
        t = i / RATE
        y += lowpass * (rnd.next() - y)
        j = i0 + i
        if j >= len(buf):
            break
        buf[j] += vol * env(t, length, 0.002, curve) * y


def save(rel, buf, peak=0.85):
    m = max(1e-9, max(abs(x) for x in buf))
    scale = min(1.0, peak / m)
    path = os.path.join(ROOT, rel + ".wav")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, x * scale)) * 32767)) for x in buf))


def blank(seconds):
    return [0.0] * int(seconds * RATE)


# ---- effects ---------------------------------------------------------------------------------------

def effects():
    fx = {}
    b = blank(0.12); tone(b, 0, 0.1, 900, 300, "square", 0.4); noise(b, 0, 0.05, 0.2, 1, 0.8); fx["shoot"] = b
    b = blank(0.16); noise(b, 0, 0.15, 0.5, 2, 0.15, 1.5); tone(b, 0, 0.12, 300, 180, "tri", 0.2); fx["swing"] = b
    b = blank(0.1); noise(b, 0, 0.08, 0.6, 3, 0.6, 3); tone(b, 0, 0.06, 220, 110, "square", 0.3); fx["hit"] = b
    b = blank(0.6); noise(b, 0, 0.55, 0.8, 4, 0.08, 1.6); tone(b, 0, 0.4, 120, 40, "sine", 0.6); fx["explode"] = b
    b = blank(0.12); tone(b, 0, 0.05, 1320, None, "square", 0.25); tone(b, 0.05, 0.07, 1760, None, "square", 0.25); fx["pickup_gold"] = b
    b = blank(0.2); tone(b, 0, 0.18, 500, 900, "sine", 0.45, curve=1.5); fx["pickup_fruit"] = b
    b = blank(0.35)
    for k, f in enumerate([523, 659, 784, 1047]):
        tone(b, 0.06 * k, 0.14, f, None, "square", 0.22)
    fx["pickup_box"] = b
    b = blank(0.06); noise(b, 0, 0.05, 0.3, 5, 0.3, 3); fx["step"] = b
    b = blank(0.3); tone(b, 0, 0.28, 660, 990, "sine", 0.35, vibrato=0.02); tone(b, 0.05, 0.22, 880, 1320, "sine", 0.2); fx["heal"] = b
    b = blank(0.6)
    for k, f in enumerate([392, 523, 659, 784, 1047]):
        tone(b, 0.08 * k, 0.25, f, None, "tri", 0.3)
    fx["levelup"] = b
    b = blank(0.8)
    for k, f in enumerate([523, 392, 523, 784]):
        tone(b, 0.15 * k, 0.3, f, None, "square", 0.2)
    fx["wave_end"] = b
    b = blank(1.6)
    for k, (f, d) in enumerate([(523, 0.15), (659, 0.15), (784, 0.15), (1047, 0.5)]):
        tone(b, [0, 0.15, 0.3, 0.45][k], d + 0.3, f, None, "square", 0.22)
        tone(b, [0, 0.15, 0.3, 0.45][k], d + 0.3, f / 2, None, "tri", 0.25)
    fx["run_won"] = b
    b = blank(1.6)
    for k, f in enumerate([392, 370, 349, 262]):
        tone(b, 0.3 * k, 0.5 if k < 3 else 0.9, f, f * 0.97, "saw", 0.2)
    fx["run_lost"] = b
    b = blank(0.9); tone(b, 0, 0.85, 80, 55, "saw", 0.5, curve=1.2); noise(b, 0, 0.8, 0.3, 6, 0.05, 1.2); fx["boss_phase"] = b
    b = blank(0.25); tone(b, 0, 0.2, 400, 80, "square", 0.3); noise(b, 0, 0.15, 0.3, 8, 0.4); fx["enemy_die"] = b
    b = blank(0.05); tone(b, 0, 0.04, 1200, 1000, "square", 0.3, curve=3); fx["click"] = b
    b = blank(0.25); tone(b, 0, 0.08, 988, None, "square", 0.25); tone(b, 0.08, 0.15, 1319, None, "square", 0.25); fx["buy"] = b
    b = blank(0.4); tone(b, 0, 0.35, 700, 1400, "tri", 0.3, vibrato=0.03); fx["boost"] = b
    b = blank(0.18); tone(b, 0, 0.16, 200, 90, "square", 0.35); fx["player_hurt"] = b
    for name, buf in fx.items():
        save("Sounds/" + name, buf)
    return sorted(fx)


# ---- music -----------------------------------------------------------------------------------------

NOTE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def freq(name):
    """A note name such as "A3" or "F#4" as a frequency."""
    semis = NOTE[name[0]] + (1 if "#" in name else 0) - (1 if name[1] == "b" else 0)
    octave = int(name[-1])
    return 440.0 * 2 ** ((semis - 9) / 12 + (octave - 4))


def song(rel, bpm, chords, melody, bass_kind, lead_kind, drums, seconds_target, seed):
    beat = 60.0 / bpm
    bars = len(chords)
    length = bars * 4 * beat
    buf = blank(length + 0.01)
    for bar, chord in enumerate(chords):
        t0 = bar * 4 * beat
        root = freq(chord[0])
        # bass on every beat, the fifth on the off-beats
        for k in range(4):
            f = root / 2 if k % 2 == 0 else root * 1.5 / 2
            tone(buf, t0 + k * beat, beat * 0.9, f, None, bass_kind, 0.22, curve=1.2)
        # arpeggio in eighths over the chord tones
        tones = [freq(n) for n in chord]
        for k in range(8):
            tone(buf, t0 + k * beat / 2, beat * 0.45, tones[k % len(tones)] * 2, None, "tri", 0.08, curve=2.5)
        if drums:
            for k in range(4):
                tone(buf, t0 + k * beat, 0.12, 140, 45, "sine", 0.5, curve=2)      # kick
                noise(buf, t0 + k * beat + beat / 2, 0.04, 0.12, seed + bar * 8 + k, 0.9, 3)  # hat
            for k in (1, 3):
                noise(buf, t0 + k * beat, 0.12, 0.25, seed + 100 + bar * 2 + k, 0.35, 2)  # snare
    t = 0.0
    for (note, beats) in melody:
        if t >= length:
            break
        if note != "-":
            tone(buf, t, beats * beat * 0.95, freq(note), None, lead_kind, 0.14, attack=0.01, curve=1.3, vibrato=0.004)
        t += beats * beat
    save(rel, buf, 0.8)
    return round(length, 1)


def music():
    # Home: calm, in F major, 88 beats per minute, 8 bars twice over.
    home_chords = [("F3", "A3", "C4"), ("D3", "F3", "A3"), ("Bb2", "D3", "F3"), ("C3", "E3", "G3")] * 2
    home_melody = [("A4", 1), ("C5", 1), ("A4", 1), ("G4", 1), ("F4", 2), ("D4", 2), ("F4", 1), ("G4", 1), ("A4", 2),
                   ("G4", 2), ("E4", 2), ("A4", 1), ("C5", 1), ("D5", 1), ("C5", 1), ("A4", 2), ("F4", 2), ("D4", 1),
                   ("F4", 1), ("Bb4", 2), ("A4", 1), ("G4", 1), ("C4", 2), ("E4", 2)]
    home = song("Music/Home", 88, home_chords * 1, home_melody * 2, "sine", "tri", False, 22, 11)
    # Battle: driving, in A minor, 132 beats per minute.
    battle_chords = [("A3", "C4", "E4"), ("A3", "C4", "E4"), ("F3", "A3", "C4"), ("G3", "B3", "D4"),
                     ("A3", "C4", "E4"), ("E3", "G#3", "B3"), ("F3", "A3", "C4"), ("E3", "G#3", "B3")] * 2
    riff = [("A4", 0.5), ("C5", 0.5), ("E5", 0.5), ("A4", 0.5), ("G4", 0.5), ("A4", 0.5), ("C5", 1),
            ("B4", 0.5), ("A4", 0.5), ("G4", 0.5), ("E4", 0.5), ("F4", 1), ("E4", 1)]
    answer = [("E5", 1), ("D5", 0.5), ("C5", 0.5), ("B4", 1), ("G#4", 1), ("A4", 0.5), ("B4", 0.5), ("C5", 0.5),
              ("D5", 0.5), ("E5", 2)]
    battle = song("Music/Battle", 132, battle_chords, (riff + answer) * 4, "saw", "square", True, 28, 23)
    return {"Music/Home": home, "Music/Battle": battle}


if __name__ == "__main__":
    names = effects()
    lengths = music()
    print("sounds:", ", ".join(names))
    print("music:", lengths)
