#!/usr/bin/env python3
"""Draws the sample UI's images (flat shapes, made here, no outside art) into images/ as PNG files."""
import math
import os
import struct
import zlib

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "images")


def png(name, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x, y)))
    def chunk(tag, data):
        body = tag + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(data)


def rounded(w, h, r, fill, border=None, bw=0, shade=0.0):
    """A rounded rectangle with an optional border and a top-to-bottom shade."""
    def pixel(x, y):
        cx = min(max(x + 0.5, r), w - r)
        cy = min(max(y + 0.5, r), h - r)
        d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
        a = max(0.0, min(1.0, r - d + 0.5))
        k = 1.0 - shade * (y / max(1, h - 1))
        c = [v * k for v in fill[:3]]
        if border is not None and d > r - bw - 0.5:
            t = max(0.0, min(1.0, d - (r - bw) + 0.5))
            c = [c[i] * (1 - t) + border[i] * t for i in range(3)]
        return (*c, 255 * a * (fill[3] / 255 if len(fill) > 3 else 1))
    return pixel


def main():
    os.makedirs(HERE, exist_ok=True)
    png("panel.png", 48, 48, rounded(48, 48, 14, (36, 42, 60), (120, 150, 210), 3))
    png("button_up.png", 32, 32, rounded(32, 32, 10, (70, 130, 230), (170, 200, 255), 2, 0.25))
    png("button_down.png", 32, 32, rounded(32, 32, 10, (40, 80, 160), (120, 150, 220), 2, 0.1))
    png("button_red.png", 32, 32, rounded(32, 32, 10, (210, 80, 70), (255, 180, 170), 2, 0.25))
    png("input_bg.png", 24, 24, rounded(24, 24, 6, (245, 245, 250), (150, 160, 190), 2))
    png("bar_bg.png", 16, 16, rounded(16, 16, 7, (20, 24, 34), (90, 100, 130), 1))
    png("bar_fill.png", 16, 16, rounded(16, 16, 7, (90, 210, 120), None, 0, 0.3))
    png("card.png", 32, 32, rounded(32, 32, 8, (58, 64, 86), (210, 180, 90), 2))
    png("reddot.png", 20, 20, rounded(20, 20, 10, (235, 50, 50), (255, 230, 230), 2))
    # The update dialog's frame and title band (package CommonResource).
    png("popup_frame.png", 64, 64, rounded(64, 64, 18, (28, 34, 52), (214, 182, 96), 4, 0.35))
    png("popup_band.png", 32, 32, rounded(32, 32, 12, (64, 84, 140), (150, 176, 236), 2, 0.3))

    def emblem(x, y):
        # A crest: a gold ring around a blue diamond.
        cx, cy = x - 47.5, y - 47.5
        d = math.hypot(cx, cy)
        ring = max(0.0, 1.0 - abs(d - 40) / 4)
        diamond = abs(cx) + abs(cy) < 28
        if diamond:
            return (60, 120 + 40 * (cy / 28), 220, 255)
        if d < 44:
            return (230 * ring + 30, 190 * ring + 30, 70 * ring + 40, 255 * max(ring, 0.35))
        return (0, 0, 0, 0)
    png("emblem.png", 96, 96, emblem)

    def backdrop(x, y):
        # A soft diagonal gradient with faint stripes, as the download screen's picture.
        t = (x + y) / (256 + 144)
        stripe = 12 if (x + y) // 16 % 2 else 0
        return (30 + 60 * t + stripe, 40 + 50 * t + stripe, 80 + 90 * (1 - t) + stripe, 255)
    png("backdrop.png", 256, 144, backdrop)

    def avatar(x, y):
        cx, cy = x - 31.5, y - 31.5
        d = math.hypot(cx, cy)
        if d > 31:
            return (0, 0, 0, 0)
        head = math.hypot(cx, cy + 8) < 12
        body = math.hypot(cx, cy - 26) < 22
        return (250, 220, 190, 255) if head else (80, 90, 140, 255) if body else (150, 170, 210, 255)
    png("avatar.png", 64, 64, avatar)


if __name__ == "__main__":
    main()
