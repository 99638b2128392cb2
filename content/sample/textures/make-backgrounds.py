#!/usr/bin/env python3
"""Draws the download screen's three background pictures (92305001, 92305005, 92305008) as PNG files beside this
script: a sky gradient, a sun or moon and rows of hills, each in its own colours. Made here, no outside art."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
W, H = 320, 180
SS = 3  # samples per pixel along each axis: soft edges on the hills and the light


def png(name, pixel):
    rows = bytearray()
    for y in range(H):
        rows.append(0)
        for x in range(W):
            acc = [0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    c = pixel(x + (sx + 0.5) / SS, y + (sy + 0.5) / SS)
                    acc = [acc[i] + c[i] for i in range(3)]
            rows.extend(bytes(max(0, min(255, int(round(v / (SS * SS))))) for v in acc))
    def chunk(tag, data):
        body = tag + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(data)


def mix(a, b, t):
    return [a[i] + (b[i] - a[i]) * t for i in range(3)]


def landscape(top, bottom, light, light_at, hills):
    lx, ly, lr = light_at
    def pixel(x, y):
        c = mix(top, bottom, y / (H - 1))
        d = math.hypot(x - lx, y - ly)
        if d < lr:
            c = light
        elif d < lr * 2.2:
            c = mix(c, light, 0.35 * (1 - (d - lr) / (lr * 1.2)))
        for base, amp, freq, phase, colour in hills:
            if y > base + amp * math.sin(x * freq + phase):
                c = colour
        return c
    return pixel


def main():
    png("92305001.png", landscape((40, 70, 150), (240, 170, 120), (255, 236, 170), (240, 60, 18),
        [(120, 10, 0.030, 0.0, (70, 90, 120)), (140, 8, 0.050, 1.5, (50, 70, 90)), (160, 6, 0.080, 3.0, (30, 45, 60))]))
    png("92305005.png", landscape((10, 16, 48), (60, 60, 120), (230, 235, 255), (70, 45, 14),
        [(115, 14, 0.025, 2.0, (40, 40, 80)), (138, 9, 0.045, 0.5, (28, 28, 60)), (158, 7, 0.070, 4.0, (16, 16, 36))]))
    png("92305008.png", landscape((120, 190, 230), (210, 240, 220), (255, 250, 210), (160, 40, 16),
        [(118, 12, 0.028, 1.0, (90, 160, 90)), (138, 9, 0.048, 2.5, (60, 130, 70)), (160, 6, 0.075, 0.2, (40, 100, 50))]))


if __name__ == "__main__":
    main()
