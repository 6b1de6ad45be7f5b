#!/usr/bin/env python3
"""Writes a large, hard-to-compress login background PNG, so the sample release has something worth downloading."""
import random, struct, sys, zlib

def png(path, w, h, seed=1001):
    rnd = random.Random(seed)
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            # A dusk gradient with grain.
            g = rnd.randrange(40)
            rows += bytes((min(255, 30 + y * 120 // h + g), min(255, 20 + x * 60 // w + g), min(255, 80 + g * 2), 255))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 6)))
        f.write(chunk(b"IEND", b""))

if __name__ == "__main__":
    png(sys.argv[1], int(sys.argv[2]) if len(sys.argv) > 2 else 1024, int(sys.argv[3]) if len(sys.argv) > 3 else 576)
