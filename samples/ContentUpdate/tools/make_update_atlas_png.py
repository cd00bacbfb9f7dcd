#!/usr/bin/env python3
"""Writes the update's atlas image: the packed atlas's layout (64x32, two 32x32 sprites) in the
update's colours, a blue idle coin ("coin_green") and a gold lit coin ("coin_orange")."""
import importlib.util
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
SPEC = importlib.util.spec_from_file_location("make_atlas_png", os.path.join(HERE, "../../Content/tools/make_atlas_png.py"))
ATLAS = importlib.util.module_from_spec(SPEC)
SPEC.loader.exec_module(ATLAS)

ATLAS.LEFT = (0x3A, 0x8E, 0xD8, 0xFF)   # idle coin: blue
ATLAS.RIGHT = (0xF5, 0xC5, 0x18, 0xFF)  # lit coin: gold

if __name__ == "__main__":
    ATLAS.main(sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "../AppRes/Altas/coins.png"))
