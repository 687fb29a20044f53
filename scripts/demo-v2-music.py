#!/usr/bin/env python3
"""Writes the music that version 2 of the demo's hot update brings (scripts/demo.sh --update): a slow chord
as a 16-bit stereo WAV, about 4 MB, so the update's progress bar has something to show. Made at publish
time rather than kept in the repository."""
import math
import struct
import sys
import wave

RATE = 44100
SECONDS = 24
CHORD = (220.0, 277.18, 329.63, 440.0)


def main(path):
    frames = bytearray()
    for n in range(RATE * SECONDS):
        t = n / RATE
        swell = 0.5 - 0.5 * math.cos(2 * math.pi * t / 8)
        left = sum(math.sin(2 * math.pi * f * t) for f in CHORD[:3]) / 3
        right = sum(math.sin(2 * math.pi * f * t) for f in CHORD[1:]) / 3
        frames += struct.pack("<hh", int(9000 * swell * left), int(9000 * swell * right))
    with wave.open(path, "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
