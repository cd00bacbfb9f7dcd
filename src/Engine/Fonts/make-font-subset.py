#!/usr/bin/env python3
"""Regenerates Data/NotoSansCJKsc-Subset.otf, the font the engine ships for Latin and CJK text.

It keeps Latin, common punctuation, the 3755 most common Chinese characters (GB2312 level 1) and
every other CJK character that appears in the repository's sources, scenes and settings, so a text
the launcher shows is never drawn as boxes on a machine without CJK fonts.

Needs fontTools (Debian: python3-fonttools) and the Noto Sans CJK collection (fonts-noto-cjk):
    apt-get install python3-fonttools fonts-noto-cjk
    /usr/bin/python3 src/Engine/Fonts/make-font-subset.py
"""
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FAMILY = "Noto Sans CJK SC"
HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.abspath(os.path.join(HERE, "..", "..", ".."))
TARGET = os.path.join(HERE, "Data", "NotoSansCJKsc-Subset.otf")
SCANNED = (".cs", ".json", ".txt", ".md")
SKIPPED_DIRS = {".git", "bin", "obj", "node_modules", "artifacts"}


def is_cjk(cp):
    return (0x2E80 <= cp <= 0x9FFF) or (0xF900 <= cp <= 0xFAFF) or (0xFF00 <= cp <= 0xFFEF)


def fixed_codepoints():
    cps = set(range(0x20, 0x7F)) | set(range(0xA0, 0x100))
    cps |= set(range(0x2010, 0x2028)) | set(range(0x2030, 0x205F)) | {0x20AC, 0x2122}
    cps |= set(range(0x3000, 0x3040)) | set(range(0xFF01, 0xFF5F))
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                cps.add(ord(bytes([hi, lo]).decode("gb2312")))
            except UnicodeDecodeError:
                pass
    return cps


def repository_codepoints():
    cps = set()
    for root, dirs, files in os.walk(REPO):
        dirs[:] = [d for d in dirs if d not in SKIPPED_DIRS]
        for name in files:
            if not name.endswith(SCANNED):
                continue
            try:
                with open(os.path.join(root, name), encoding="utf-8") as f:
                    text = f.read()
            except (UnicodeDecodeError, OSError):
                continue
            cps.update(ord(c) for c in text if is_cjk(ord(c)))
    return cps


def main():
    collection = TTCollection(SOURCE)
    font = next((f for f in collection.fonts if f["name"].getDebugName(1) == FAMILY), None)
    if font is None:
        sys.exit(f"{FAMILY} not found in {SOURCE}")
    wanted = fixed_codepoints() | repository_codepoints()
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(wanted))
    subsetter.subset(font)
    font.save(TARGET)
    print(f"{TARGET}: {len(wanted)} code points, {os.path.getsize(TARGET)} bytes")


if __name__ == "__main__":
    main()
