#!/usr/bin/env python3
"""Compares two screenshots of the same size pixel by pixel (standard library only).

Prints the share of pixels whose largest channel difference exceeds 16, 48 and 128, and the largest
difference; with --out, writes an image that shows the differing pixels bright on a dimmed copy of the
first picture, to see whether they sit on edges (anti-aliasing) or on whole areas (a real change).
Usage: scripts/png-diff.py BEFORE.png AFTER.png [--out DIFF.png]
"""
import argparse
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as file:
        data = file.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG")
    pos, chunks, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            chunks.append(body)
        pos += 12 + length
    width, height, depth, colour, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace:
        sys.exit(f"{path}: only 8-bit, non-interlaced grey/RGB/RGBA PNGs are read")
    raw = zlib.decompress(b"".join(chunks))
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = previous[i]
            corner = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 255
            elif kind == 2:
                line[i] = (line[i] + up) & 255
            elif kind == 3:
                line[i] = (line[i] + ((left + up) >> 1)) & 255
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        rows.append(line)
        previous = line
    # To RGB.
    pixels = []
    for line in rows:
        if channels >= 3:
            pixels.append([tuple(line[x * channels:x * channels + 3]) for x in range(width)])
        else:
            pixels.append([(line[x * channels],) * 3 for x in range(width)])
    return width, height, pixels


def write_png(path, width, height, pixels):
    raw = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in pixels)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as file:
        file.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                   + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("before")
    parser.add_argument("after")
    parser.add_argument("--out")
    options = parser.parse_args()
    w1, h1, a = read_png(options.before)
    w2, h2, b = read_png(options.after)
    if (w1, h1) != (w2, h2):
        sys.exit(f"sizes differ: {w1}x{h1} and {w2}x{h2}")
    thresholds = (16, 48, 128)
    counts = [0] * len(thresholds)
    largest = 0
    shown = []
    for y in range(h1):
        row = []
        for x in range(w1):
            d = max(abs(p - q) for p, q in zip(a[y][x], b[y][x]))
            largest = max(largest, d)
            for i, t in enumerate(thresholds):
                if d > t:
                    counts[i] += 1
            row.append((255, 64, 255) if d > thresholds[1] else (255, 255, 0) if d > thresholds[0]
                       else tuple(c // 4 for c in a[y][x]))
        shown.append(row)
    total = w1 * h1
    print(f"{options.after}: " + ", ".join(f"{c / total:.2%} over {t}" for c, t in zip(counts, thresholds))
          + f", largest {largest} ({w1}x{h1})")
    if options.out:
        write_png(options.out, w1, h1, shown)


if __name__ == "__main__":
    main()
