#!/usr/bin/env python3
"""Draws the card fighter's atlas page (flat shapes, made here, no outside art) into card_fighter.png."""
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
W = H = 128

# Regions as in card_fighter.atlas.txt: name -> (x, y, w, h, colour or None for a face).
REGIONS = {
    "body_red": (0, 0, 32, 48, (200, 40, 40)),
    "body_blue": (32, 0, 32, 48, (40, 80, 210)),
    "arm_red": (64, 0, 48, 12, (230, 90, 70)),
    "arm_blue": (64, 16, 48, 12, (80, 130, 240)),
    "face": (0, 64, 32, 32, None),
    "face_angry": (32, 64, 32, 32, None),
    "cape": (64, 64, 32, 64, (240, 200, 60)),
}


def pixel(x, y):
    for name, (rx, ry, rw, rh, colour) in REGIONS.items():
        if rx <= x < rx + rw and ry <= y < ry + rh:
            if colour is not None:
                edge = x in (rx, rx + rw - 1) or y in (ry, ry + rh - 1)
                return (20, 20, 20, 255) if edge else colour + (255,)
            u, v = x - rx, y - ry
            inside = (u - 16) ** 2 + (v - 16) ** 2 < 15 ** 2
            if not inside:
                return (0, 0, 0, 0)
            eye = v in (11, 12) and u in (10, 11, 20, 21)
            brow = name == "face_angry" and ((v == 8 and 8 <= u <= 13 and u - 8 >= 0) or (v == 8 and 18 <= u <= 23))
            mouth = v == 22 and 10 <= u <= 22 if name == "face" else v == 23 and 11 <= u <= 21
            return (30, 20, 20, 255) if eye or brow or mouth else (245, 210, 170, 255)
    return (0, 0, 0, 0)


def main():
    rows = bytearray()
    for y in range(H):
        rows.append(0)
        for x in range(W):
            rows.extend(pixel(x, y))

    def chunk(tag, data):
        body = tag + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, "card_fighter.png"), "wb") as f:
        f.write(data)


if __name__ == "__main__":
    main()
