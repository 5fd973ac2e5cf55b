#!/usr/bin/env bash
# Makes the game's icons from src/Spindrome/icons/spindrome.svg: the PNG sizes (window, hicolor theme), the Windows
# .ico and the macOS .icns, next to it. The outputs are committed; run this after changing the drawing.
# Needs rsvg-convert (Debian: librsvg2-bin) and python3.
set -euo pipefail
cd "$(dirname "$0")/../src/Spindrome/icons"
command -v rsvg-convert >/dev/null || { echo "rsvg-convert is needed (apt-get install librsvg2-bin)" >&2; exit 1; }

sizes=(16 24 32 48 64 128 256 512 1024)
for s in "${sizes[@]}"; do rsvg-convert -w "$s" -h "$s" spindrome.svg -o "spindrome-$s.png"; done

python3 - <<'PY'
import struct

def png(size):
    with open(f"spindrome-{size}.png", "rb") as f:
        return f.read()

# ICO: a directory of PNG images (Windows Vista and later read PNG entries of any size); 256 is written as 0.
ico_sizes = [16, 24, 32, 48, 64, 256]
images = [png(s) for s in ico_sizes]
offset = 6 + 16 * len(images)
out = struct.pack("<HHH", 0, 1, len(images))
for s, data in zip(ico_sizes, images):
    d = s % 256
    out += struct.pack("<BBBBHHII", d, d, 0, 0, 1, 32, len(data), offset)
    offset += len(data)
with open("spindrome.ico", "wb") as f:
    f.write(out + b"".join(images))

# ICNS: "icns", the file length, then (type, length, PNG data) per image, lengths big-endian and counting the header.
icns_types = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
              ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)]
body = b"".join(t.encode() + struct.pack(">I", 8 + len(png(s))) + png(s) for t, s in icns_types)
with open("spindrome.icns", "wb") as f:
    f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)
PY
# The 24 and 1024 pixel files only feed the .ico and .icns.
rm -f spindrome-24.png spindrome-1024.png
ls -l
