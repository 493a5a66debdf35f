"""Writes charset.txt: ASCII, common CJK punctuation, the GB2312 symbol rows 1-9, the 3755 GB2312
level-1 hanzi (rows 16-55), and every other hanzi the content's own files use (names such as
山楂 and 草莓 reach beyond level 1)."""
import pathlib
import sys

chars = [chr(c) for c in range(0x20, 0x7F)]
# Latin-1 signs that Chinese text uses: middle dot, multiplication and division signs.
chars += ["\u00b7", "\u00d7", "\u00f7"]
# General punctuation: dashes, quotes, ellipsis.
chars += [chr(c) for c in range(0x2010, 0x2028)]
# CJK symbols and punctuation, fullwidth forms.
chars += [chr(c) for c in range(0x3000, 0x3040)]
chars += [chr(c) for c in range(0xFF01, 0xFF5F)]
for row in list(range(1, 10)) + list(range(16, 56)):
    for cell in range(1, 95):
        try:
            chars.append(bytes([0xA0 + row, 0xA0 + cell]).decode("gb2312"))
        except UnicodeDecodeError:
            pass  # unassigned cells (row 55 ends after 89 characters)
# Hanzi of the content (tables, texts, box lists) outside the set above, in code-point order.
content = pathlib.Path(__file__).resolve().parent.parent
known = set(chars)
extra = set()
for pattern in ("**/*.json", "**/*.txt", "**/*.csv"):
    for path in content.glob(pattern):
        if path.parent.name == "fonts":
            continue
        for c in path.read_text(encoding="utf-8"):
            if ord(c) >= 0x3400 and c not in known:
                extra.add(c)
chars += sorted(extra)
out = sys.argv[1] if len(sys.argv) > 1 else "charset.txt"
with open(out, "w", encoding="utf-8") as f:
    f.write("".join(chars))
    f.write("\n")
