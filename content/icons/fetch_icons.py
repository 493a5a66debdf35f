#!/usr/bin/env python3
"""Fetches the SVG icons listed in sources.json from their npm packages into svg/.

    python3 content/icons/fetch_icons.py

Each package is fetched with `npm pack NAME@VERSION` (the pinned version of sources.json) into a
temporary folder; only the icons the game uses are copied, as svg/KEY.svg, with the package's own
licence beside them. Run tools/Varkel.IconAtlas afterwards to make the atlases.
"""
import json
import os
import re
import shutil
import subprocess
import sys
import tarfile
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))


def fetch(package, version, into):
    out = subprocess.run(["npm", "pack", f"{package}@{version}", "--silent"], cwd=into,
                         check=True, capture_output=True, text=True).stdout.strip().splitlines()[-1]
    folder = os.path.join(into, re.sub(r"[^A-Za-z0-9]", "_", package))
    with tarfile.open(os.path.join(into, out)) as tar:
        tar.extractall(folder, filter="data")
    return os.path.join(folder, "package")


def noto_sprite(path):
    """The emoji of the sprite by code point id (each is a whole <svg> of its own)."""
    text = open(path, encoding="utf-8").read()
    found = {}
    for m in re.finditer(r'<svg ([^>]*\bid="([0-9A-F-]+)"[^>]*)>(.*?)</svg>', text, re.S):
        view_box = re.search(r'viewBox="([^"]+)"', m.group(1))
        found[m.group(2)] = (view_box.group(1) if view_box else "0 0 128 128", m.group(3))
    return found


def main():
    sources = json.load(open(os.path.join(HERE, "sources.json"), encoding="utf-8"))
    svg_dir = os.path.join(HERE, "svg")
    os.makedirs(svg_dir, exist_ok=True)
    missing = []
    with tempfile.TemporaryDirectory() as tmp:
        roots = {name: fetch(p["npm"], p["version"], tmp) for name, p in sources["packages"].items()}
        for name in ("noto", "lucide"):
            lic = os.path.join(roots[name], "LICENSE")
            target = "LICENSE-svgmoji.txt" if name == "noto" else sources["packages"][name]["licenceFile"]
            shutil.copyfile(lic, os.path.join(HERE, target))
        sprite = noto_sprite(os.path.join(roots["noto"], sources["packages"]["noto"]["file"]))
        for icon in sources["icons"]:
            target = os.path.join(svg_dir, icon["key"] + ".svg")
            if icon["set"] == "noto":
                entry = sprite.get(icon["name"]) or sprite.get(icon["name"] + "-FE0F")
                if entry is None:
                    missing.append(icon)
                    continue
                view_box, body = entry
                svg = f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="{view_box}">{body}</svg>\n'
            else:
                source = os.path.join(roots["lucide"], sources["packages"]["lucide"]["folder"], icon["name"] + ".svg")
                if not os.path.exists(source):
                    missing.append(icon)
                    continue
                # Line icons are drawn white and tinted by the game.
                svg = open(source, encoding="utf-8").read().replace("currentColor", "#FFFFFF")
            with open(target, "w", encoding="utf-8") as f:
                f.write(svg)
    for icon in missing:
        print(f"missing: {icon['key']} ({icon['set']} {icon['name']})", file=sys.stderr)
    print(f"{len(sources['icons']) - len(missing)} icons in {svg_dir}")
    return 1 if missing else 0


if __name__ == "__main__":
    sys.exit(main())
