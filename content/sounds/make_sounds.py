#!/usr/bin/env python3
"""Makes the game's sound clips (16-bit mono PCM WAV) from simple synthesis.

Only the Python standard library is used, and the output is the same on every run, so the
clips can be rebuilt and checked at any time:

    python3 content/sounds/make_sounds.py

The clips are written next to this script.
"""

import math
import os
import random
import struct
import wave

EFFECT_RATE = 22050
MUSIC_RATE = 16000
HERE = os.path.dirname(os.path.abspath(__file__))


def note(semitones_from_a4):
    return 440.0 * 2.0 ** (semitones_from_a4 / 12.0)


def envelope(t, length, attack=0.005, release=0.05):
    """Linear attack, exponential-ish decay to zero at the end."""
    if t < attack:
        return t / attack
    rest = max(0.0, length - t)
    tail = min(1.0, rest / release) if release > 0 else 1.0
    return tail * math.exp(-3.0 * (t - attack) / max(length, 1e-6))


def tone(freq, length, rate, shape="sine", attack=0.005, release=0.05, glide=0.0):
    samples = []
    phase = 0.0
    n = int(length * rate)
    for i in range(n):
        t = i / rate
        f = freq + glide * (t / length)
        phase += 2.0 * math.pi * f / rate
        if shape == "square":
            v = 0.6 if math.sin(phase) >= 0 else -0.6
        elif shape == "tri":
            v = 2.0 / math.pi * math.asin(math.sin(phase))
        else:
            v = math.sin(phase) + 0.25 * math.sin(2 * phase)
        samples.append(v * envelope(t, length, attack, release))
    return samples


def noise(length, rate, seed, lowpass=0.2):
    rng = random.Random(seed)
    out, last = [], 0.0
    for i in range(int(length * rate)):
        last += lowpass * (rng.uniform(-1.0, 1.0) - last)
        out.append(last * envelope(i / rate, length, 0.002, 0.03))
    return out


def mix(*tracks, offsets=None):
    offsets = offsets or [0] * len(tracks)
    size = max(o + len(t) for t, o in zip(tracks, offsets))
    out = [0.0] * size
    for track, offset in zip(tracks, offsets):
        for i, v in enumerate(track):
            out[offset + i] += v
    return out


def sequence(parts, rate, gap=0.0):
    """Plays the parts one after another (gap seconds apart)."""
    offsets, at = [], 0
    for part in parts:
        offsets.append(at)
        at += len(part) + int(gap * rate)
    return mix(*parts, offsets=offsets)


def write(name, samples, rate, peak=0.7):
    top = max(1e-9, max(abs(v) for v in samples))
    scale = peak / top
    frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v * scale)) * 32767)) for v in samples)
    with wave.open(os.path.join(HERE, name), "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(rate)
        out.writeframes(frames)


def effects():
    r = EFFECT_RATE
    write("click.wav", tone(note(15), 0.07, r, attack=0.002, release=0.03), r, 0.55)
    write("return.wav", sequence([tone(note(10), 0.07, r), tone(note(3), 0.1, r)], r), r, 0.55)
    write("reward.wav", sequence([tone(note(n), 0.12, r, "tri") for n in (3, 7, 10)] + [tone(note(15), 0.3, r, "tri")], r), r)
    ping = lambda n: tone(note(n), 0.12, r, attack=0.001, release=0.06)
    write("coin_arrive.wav", sequence([ping(26), ping(31)], r, gap=-0.06), r, 0.5)
    write("collect_money.wav", sequence([ping(24), ping(28), ping(31), ping(36)], r, gap=-0.08), r, 0.6)
    write("study_item.wav", tone(note(-2), 0.4, r, "tri", glide=note(19) - note(-2)), r, 0.6)
    shimmer = [tone(note(n), 0.5, r, attack=0.05, release=0.3) for n in (19, 23, 26, 31)]
    write("unpack_light.wav", mix(*shimmer, offsets=[int(i * 0.04 * r) for i in range(4)]), r, 0.6)
    write("box_item.wav", tone(note(7), 0.16, r, "square", attack=0.002, glide=note(19) - note(7)), r, 0.45)
    write("put_down.wav", mix(tone(note(-24), 0.16, r, attack=0.002), noise(0.08, r, 7)), r, 0.75)
    write("tap_box.wav", mix(tone(note(-12), 0.09, r, "tri", attack=0.001), noise(0.05, r, 11, 0.4)), r, 0.6)


def music():
    """An eight-second loop: a plucked pentatonic tune over a soft four-chord bass, 120 bpm."""
    r = MUSIC_RATE
    beat = 0.5
    total = int(8 * 2 * beat * r)
    out = [0.0] * total
    chords = [(-9, -5, -2), (-7, -3, 0), (-4, 0, 3), (-5, -2, 2)]
    tune = [3, 5, 7, 10, 7, 5, 3, 0, 5, 7, 10, 12, 10, 7, 5, 3]
    for bar, chord in enumerate(chords):
        for n in chord:
            pad = tone(note(n - 12), 4 * beat, r, "tri", attack=0.08, release=0.2)
            start = int(bar * 4 * beat * r)
            for i, v in enumerate(pad):
                out[(start + i) % total] += 0.22 * v
    for step, n in enumerate(tune):
        pluck = tone(note(n), beat * 0.9, r, attack=0.003, release=0.1)
        start = int(step * beat * r)
        for i, v in enumerate(pluck):
            out[(start + i) % total] += 0.5 * v
    # Meet at zero at the seam so the loop does not click.
    fade = int(0.01 * r)
    for i in range(fade):
        out[i] *= i / fade
        out[-1 - i] *= i / fade
    write("market_loop.wav", out, r, 0.6)


if __name__ == "__main__":
    effects()
    music()
