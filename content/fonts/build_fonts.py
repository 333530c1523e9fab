#!/usr/bin/python3
"""Rebuilds the two small faces in this folder from Debian's font packages.

Needs fonts-quicksand, fonts-noto-cjk and python3-fonttools (run with /usr/bin/python3).
The subsets are renamed because the OFL keeps the original names for the original fonts.
"""
import os
import subprocess
import sys

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, newTable

HERE = os.path.dirname(os.path.abspath(__file__))

# ASCII, Latin-1, curly quotes, dashes, bullet, ellipsis.
LATIN = "U+0020-007E,U+00A0-00FF,U+2013,U+2014,U+2018,U+2019,U+201C,U+201D,U+2022,U+2026"
# The level label.
CJK = "U+5173,U+5361"


def subset(source, unicodes, out, font_number=None):
    args = [sys.executable, "-m", "fontTools.subset", source, "--unicodes=" + unicodes,
            "--output-file=" + out, "--layout-features=kern", "--no-hinting", "--desubroutinize",
            "--name-IDs=0,1,2,3,4,5,6,13,14"]
    if font_number is not None:
        args.append("--font-number=%d" % font_number)
    subprocess.run(args, check=True)


def cff_to_glyf(path):
    """Quadratic outlines, so the file is a plain TrueType font."""
    font = TTFont(path)
    if "CFF " not in font:
        return
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = font.getGlyphOrder()
    glyf.glyphs = {}
    for name in glyf.glyphOrder:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 2.0
    font["post"].extraNames = []
    font["post"].mapping = {}
    font.sfntVersion = "\x00\x01\x00\x00"
    font.save(path)


def rename(path, family, style="Bold"):
    font = TTFont(path)
    name = font["name"]
    full = family + " " + style
    ps = family.replace(" ", "") + "-" + style
    for rec in list(name.names):
        if rec.nameID in (1, 16):
            name.setName(family, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
        elif rec.nameID in (3, 4):
            name.setName(full, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
        elif rec.nameID == 6:
            name.setName(ps, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    font.save(path)


def main():
    latin = os.path.join(HERE, "InkBloomRound-Bold.ttf")
    subset("/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf", LATIN, latin)
    rename(latin, "InkBloom Round")
    cjk = os.path.join(HERE, "InkBloomCJK-Bold.ttf")
    subset("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", CJK, cjk, font_number=2)
    cff_to_glyf(cjk)
    rename(cjk, "InkBloom CJK")


if __name__ == "__main__":
    main()
