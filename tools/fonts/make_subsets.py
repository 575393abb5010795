#!/usr/bin/env python3
"""Builds the font subsets shipped in content/Fonts.

Authoring-time tool (not run by the build). Needs Debian's fonts-noto-core,
fonts-noto-cjk, python3-fonttools and opencc:

    apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools opencc
    /usr/bin/python3 tools/fonts/make_subsets.py

raylib cannot read .ttc collections, so the CJK faces are taken out of the
collection one by one and subset to:
  * Simplified Chinese: GB2312 level 1 (the 3755 most common hanzi);
  * Traditional Chinese: the traditional forms of those (through opencc);
  * every character found in content/tables and content/config, so a text
    added to the tables is covered the next time this script runs.
"""
import os
import subprocess
import sys
import tempfile

from fontTools.ttLib import TTCollection, TTFont
from fontTools import subset

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "Fonts")
NOTO = "/usr/share/fonts/truetype/noto"
CJK_TTC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"


def ranges(*pairs):
    s = set()
    for a, b in pairs:
        s.update(range(a, b + 1))
    return s


COMMON = ranges((0x20, 0x7E), (0xA0, 0xFF), (0x2000, 0x206F), (0x20A0, 0x20CF),
                (0x2100, 0x214F), (0x2190, 0x21FF), (0x25A0, 0x25FF))
LATIN = COMMON | ranges((0x100, 0x24F), (0x300, 0x36F), (0x1E00, 0x1EFF))
THAI = ranges((0x20, 0x7E), (0xA0, 0xA0), (0x0E00, 0x0E7F), (0x2000, 0x206F))
CJK_PUNCT = ranges((0x20, 0x7E), (0x3000, 0x303F), (0xFF00, 0xFFEF), (0x2000, 0x206F),
                   (0x2460, 0x24FF))


def gb2312_level1():
    chars = []
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                chars.append(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return "".join(chars)


def content_chars():
    found = set()
    for folder in ("tables", "config"):
        base = os.path.join(ROOT, "content", folder)
        for dirpath, _, files in os.walk(base):
            for name in files:
                try:
                    with open(os.path.join(dirpath, name), encoding="utf-8") as f:
                        found.update(ord(c) for c in f.read())
                except (UnicodeDecodeError, OSError):
                    pass
    return found


def to_traditional(text):
    out = subprocess.run(["opencc", "-c", "s2t.json"], input=text.encode("utf-8"),
                         capture_output=True, check=True)
    return out.stdout.decode("utf-8")


def is_han(cp):
    return 0x3400 <= cp <= 0x9FFF or 0xF900 <= cp <= 0xFAFF or 0x20000 <= cp <= 0x2FFFF


def write_subset(src, dst, codepoints):
    font = TTFont(src) if isinstance(src, str) else src
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.hinting = False
    sub = subset.Subsetter(options)
    sub.populate(unicodes=sorted(codepoints))
    sub.subset(font)
    font.save(dst)
    print(f"{os.path.basename(dst)}: {len(codepoints)} code points, {os.path.getsize(dst)} bytes")


def main():
    os.makedirs(OUT, exist_ok=True)
    extra = content_chars()
    write_subset(os.path.join(NOTO, "NotoSans-Regular.ttf"), os.path.join(OUT, "NotoSans-Regular.ttf"),
                 LATIN | {c for c in extra if c < 0x2E80 and not (0x0E00 <= c <= 0x0E7F)})
    write_subset(os.path.join(NOTO, "NotoSansThai-Regular.ttf"), os.path.join(OUT, "NotoSansThai-Regular.ttf"),
                 THAI | {c for c in extra if 0x0E00 <= c <= 0x0E7F})

    level1 = gb2312_level1()
    extra_han = {c for c in extra if is_han(c)}
    sc = {ord(c) for c in level1} | extra_han | CJK_PUNCT
    tc = {ord(c) for c in to_traditional(level1)} | extra_han | CJK_PUNCT
    faces = {f["name"].getDebugName(4): i for i, f in enumerate(TTCollection(CJK_TTC).fonts)}
    for face, cps, name in (("Noto Sans CJK SC", sc, "NotoSansCJKsc-Regular.otf"),
                            ("Noto Sans CJK TC", tc, "NotoSansCJKtc-Regular.otf")):
        font = TTFont(CJK_TTC, fontNumber=faces[face])
        write_subset(font, os.path.join(OUT, name), cps)
    return 0


if __name__ == "__main__":
    sys.exit(main())
