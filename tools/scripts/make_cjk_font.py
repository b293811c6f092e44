#!/usr/bin/python3
"""Cuts the CJK fallback font the Player ships (src/Player/Fonts/DroidSansFallback-Subset.ttf).

Needs the Debian packages fonts-droid-fallback and python3-fonttools (run with /usr/bin/python3).
Keeps Latin, common symbols and punctuation, full-width forms and every character of the GB 2312,
JIS X 0208/0212 and KS X 1001 sets, found by decoding each two-byte code of those encodings.
"""
import subprocess
import sys
import tempfile

SOURCE = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"
RANGES = [(0x20, 0x7E), (0xA0, 0x17F), (0x2000, 0x206F), (0x20A0, 0x20CF), (0x2100, 0x218F), (0x2190, 0x21FF),
          (0x2460, 0x24FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x3000, 0x303F), (0x3040, 0x309F), (0x30A0, 0x30FF),
          (0x3130, 0x318F), (0xFF00, 0xFFEF)]


def characters():
    chars = set()
    for codec, lead in (("gb2312", range(0xA1, 0xF8)), ("euc_jp", range(0xA1, 0xFF)), ("euc_kr", range(0xA1, 0xFF))):
        for a in lead:
            for b in range(0xA1, 0xFF):
                try:
                    chars.update(bytes([a, b]).decode(codec))
                except UnicodeDecodeError:
                    pass
    for a, b in RANGES:
        chars.update(chr(c) for c in range(a, b + 1))
    return sorted(ord(c) for c in chars if ord(c) >= 0x20)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "src/Player/Fonts/DroidSansFallback-Subset.ttf"
    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False) as f:
        f.write(",".join("U+%04X" % c for c in characters()))
        codes = f.name
    subprocess.run([sys.executable, "-m", "fontTools.subset", SOURCE, "--unicodes-file=" + codes,
                    "--output-file=" + out, "--layout-features=*", "--no-hinting"], check=True)


if __name__ == "__main__":
    main()
