#!/usr/bin/env python3
"""Writes the game's own images and sounds (art/common, art/sound). Run it again after a change here; the
outputs are committed so that packing needs nothing but the host."""
import math, os, struct, wave, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ART = os.path.join(HERE, "..", "art")
RATE = 22050


def png(path, width, height, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    body = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    body += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(body)


def disc(size, ring=0.0):
    """A white disc with a soft edge; with ring > 0 only an outline of that width (a fraction of the radius)."""
    r = size / 2 - 1
    def pixel(x, y):
        d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2)
        a = max(0.0, min(1.0, r - d + 0.5))
        if ring > 0:
            a *= max(0.0, min(1.0, d - r * (1 - ring) + 0.5))
        # A little shade towards the bottom right gives the piece some body.
        shade = 1.0 - 0.18 * max(0.0, (x + y) / (2 * size) - 0.3)
        v = int(255 * shade)
        return (v, v, v, int(255 * a))
    return pixel


def emblem(size, colour, points):
    """A flower of that many petals in one colour (0: a plain disc), with a soft edge."""
    c = size / 2
    def pixel(x, y):
        dx, dy = x + 0.5 - c, y + 0.5 - c
        d = math.hypot(dx, dy)
        r = c - 1
        if points:
            # The outline swings between the outer radius and half of it once per petal.
            a = math.atan2(dy, dx) * points / 2
            r *= 0.5 + 0.5 * abs(math.cos(a)) ** 0.6
        return colour + (int(255 * max(0.0, min(1.0, r - d + 0.5))),)
    return pixel


def wav(path, seconds, sample):
    n = int(RATE * seconds)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(32767 * max(-1.0, min(1.0, sample(i / RATE))))) for i in range(n)))


def tone(freq, t, length, volume=0.4):
    if t < 0 or t > length:
        return 0.0
    env = min(1.0, t * 200) * math.exp(-4 * t / length)
    return volume * env * math.sin(2 * math.pi * freq * t)


def notes(seq, step, volume=0.35):
    def sample(t):
        i = int(t / step)
        return tone(seq[i], t - i * step, step, volume) if i < len(seq) else 0.0
    return sample


png(os.path.join(ART, "common", "disc.png"), 64, 64, disc(64))
png(os.path.join(ART, "common", "ring.png"), 64, 64, disc(64, ring=0.22))
# The login page's emblem: a teal disc, and the gold flower that the demo update ships in its place.
png(os.path.join(ART, "common", "emblem.png"), 96, 96, emblem(96, (40, 170, 190), 0))
os.makedirs(os.path.join(HERE, "..", "demo-update", "art", "common"), exist_ok=True)
png(os.path.join(HERE, "..", "demo-update", "art", "common", "emblem.png"), 96, 96, emblem(96, (240, 185, 40), 5))

wav(os.path.join(ART, "sound", "click.wav"), 0.06, lambda t: tone(1200, t, 0.06, 0.3))
wav(os.path.join(ART, "sound", "place.wav"), 0.12, lambda t: tone(180, t, 0.12, 0.6) + tone(90, t, 0.12, 0.3))
wav(os.path.join(ART, "sound", "refused.wav"), 0.2, lambda t: tone(140, t, 0.2, 0.4) * (1 if int(t * 30) % 2 else 0.5))
wav(os.path.join(ART, "sound", "won.wav"), 0.8, notes([523, 659, 784, 1047], 0.2))
wav(os.path.join(ART, "sound", "lost.wav"), 0.8, notes([392, 330, 262, 196], 0.2))
# Eight bars of a quiet arpeggio over A minor, C, G and E minor; it loops.
chords = [(220, 262, 330), (262, 330, 392), (196, 247, 294), (165, 196, 247)]
arpeggio = [c[i % 3] * (2 if i % 6 >= 3 else 1) for c in chords for i in range(8)]
wav(os.path.join(ART, "sound", "music.wav"), 8.0, notes(arpeggio, 0.25, 0.18))
