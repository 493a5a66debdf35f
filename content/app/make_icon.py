#!/usr/bin/env python3
"""Makes the game's icon: the red paper lantern of Noto Emoji (U+1F3EE), from the npm package
@svgmoji/noto, as an SVG and as PNGs in the sizes desktops ask for.

    python3 content/app/make_icon.py

Needs npm and rsvg-convert (Debian: apt-get install librsvg2-bin). The PNGs are committed; the
window sets varkel-market-64.png as its icon and the Linux release installs every size.
"""
import os
import re
import subprocess
import tarfile
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
PACKAGE, VERSION, CODEPOINT = "@svgmoji/noto", "3.2.0", "1F3EE"
SIZES = [16, 24, 32, 48, 64, 128, 256]


def main():
    with tempfile.TemporaryDirectory() as work:
        tgz = subprocess.run(["npm", "pack", f"{PACKAGE}@{VERSION}", "--silent"], cwd=work, check=True,
                             capture_output=True, text=True).stdout.strip().splitlines()[-1]
        with tarfile.open(os.path.join(work, tgz)) as tar:
            tar.extractall(work, filter="data")
        sprite = open(os.path.join(work, "package", "sprites", "all.svg"), encoding="utf-8").read()
    found = re.search(r'<svg ([^>]*\bid="%s"[^>]*)>(.*?)</svg>' % CODEPOINT, sprite, re.S)
    if not found:
        raise SystemExit(f"{PACKAGE}@{VERSION} has no emoji {CODEPOINT}")
    view_box = re.search(r'viewBox="([^"]+)"', found.group(1))
    svg_path = os.path.join(HERE, "varkel-market.svg")
    with open(svg_path, "w", encoding="utf-8") as out:
        out.write('<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
                  f'viewBox="{view_box.group(1) if view_box else "0 0 128 128"}">{found.group(2)}</svg>\n')
    for size in SIZES:
        subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(size), svg_path,
                        "-o", os.path.join(HERE, f"varkel-market-{size}.png")], check=True)
    print(f"wrote varkel-market.svg and {len(SIZES)} PNGs into {HERE}")


if __name__ == "__main__":
    main()
