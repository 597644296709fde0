#!/usr/bin/python3
"""Rasterises the text labels of the sprite atlases into alpha masks, one file per language.

Usage: /usr/bin/python3 tools/atlases/render_labels.py

Reads content/atlases/atlas-sprites.json, the string table and the font subsets of content/fonts, and writes
content/atlases/labels.<language>.bin (each label of each atlas in that language's font) and labels.marks.bin (the
rating letters and the key names of the tutorial's slides). The tutorial slides' lines (content/atlases/
tutorial-slides.json) are drawn only into the slides, never at run time, so they come straight from the Noto Sans CJK
collection the subsets are cut from (the language's face), at a smaller size. A sprite's "font" names the language
whose font draws its label in every language's atlas (a language's own name). File layout, zlib-compressed: "RBLB", u16 count, then per label u16 name length, UTF-8 name,
u16 width, u16 height, width*height bytes of coverage (rows top to bottom). Deterministic.
"""
import json
import math
import os
import struct
import zlib

from fontTools.pens.basePen import BasePen
from fontTools.ttLib import TTFont

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
LANGUAGES = [("English", "text_english", "TextFontEnglish"), ("Japanese", "text_japanese", "TextFontJapanese"),
             ("SChinese", "text_schinese", "TextFontSChinese"), ("TChinese", "text_tchinese", "TextFontTChinese"),
             ("Russian", "text_russian", "TextFontJapanese"), ("Korean", "text_korean", "TextFontKorean")]
PIXELS = 44       # line height (ascender to descender) in pixels
MAX_WIDTH = 360   # labels wider than this are scaled down to fit
SLIDE_PIXELS = 30      # the slides' lines
SLIDE_MAX_WIDTH = 480
KEY_PIXELS = 26        # key names on the slides' key caps
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
SOURCE_FACES = {"English": 0, "Japanese": 0, "SChinese": 2, "TChinese": 3, "Russian": 0, "Korean": 1}
SUB = 4           # supersampling per axis


class FlattenPen(BasePen):
    """Collects glyph outlines as closed polygons in font units."""

    def __init__(self, glyphset):
        super().__init__(glyphset)
        self.contours = []
        self.current = []

    def _moveTo(self, p):
        self.current = [p]

    def _lineTo(self, p):
        self.current.append(p)

    def _curveToOne(self, p1, p2, p3):
        p0 = self.current[-1]
        for i in range(1, 9):
            t = i / 8
            mt = 1 - t
            self.current.append((mt ** 3 * p0[0] + 3 * mt * mt * t * p1[0] + 3 * mt * t * t * p2[0] + t ** 3 * p3[0],
                                 mt ** 3 * p0[1] + 3 * mt * mt * t * p1[1] + 3 * mt * t * t * p2[1] + t ** 3 * p3[1]))

    def _qCurveToOne(self, p1, p2):
        p0 = self.current[-1]
        for i in range(1, 7):
            t = i / 6
            mt = 1 - t
            self.current.append((mt * mt * p0[0] + 2 * mt * t * p1[0] + t * t * p2[0],
                                 mt * mt * p0[1] + 2 * mt * t * p1[1] + t * t * p2[1]))

    def _closePath(self):
        if len(self.current) > 2:
            self.contours.append(self.current)
        self.current = []

    _endPath = _closePath


def render(font, text, pixels=PIXELS, max_width=MAX_WIDTH):
    cmap = font.getBestCmap()
    glyphset = font.getGlyphSet()
    hmtx = font["hmtx"]
    upem = font["head"].unitsPerEm
    asc, desc = font["hhea"].ascent, font["hhea"].descent
    scale = pixels / (asc - desc)
    pen = FlattenPen(glyphset)
    x = 0
    for ch in text:
        name = cmap.get(ord(ch))
        if name is None:
            raise SystemExit(f"no glyph for {ch!r} (U+{ord(ch):04X}) in {font.reader.file.name}")
        start = len(pen.contours)
        glyphset[name].draw(pen)
        pen.contours[start:] = [[(px + x, py) for px, py in c] for c in pen.contours[start:]]
        x += hmtx[name][0]
    width_units = max(x, 1)
    fit = min(1.0, max_width / (width_units * scale))
    s = scale * fit
    pad = 2
    width = int(math.ceil(width_units * s)) + 2 * pad
    height = int(math.ceil((asc - desc) * scale)) + 2 * pad
    # Edges in supersampled pixel space, y down from the top.
    edges = []
    for c in pen.contours:
        pts = [((px * s + pad) * SUB, (height - pad - (py - desc) * s - (asc - desc) * (scale - s) / 2) * SUB) for px, py in c]
        for i in range(len(pts)):
            (x0, y0), (x1, y1) = pts[i], pts[(i + 1) % len(pts)]
            if y0 != y1:
                edges.append((x0, y0, x1, y1))
    cover = [0] * (width * height)
    wide = width * SUB
    for sy in range(height * SUB):
        yc = sy + 0.5
        crossings = []
        for x0, y0, x1, y1 in edges:
            if (y0 <= yc < y1) or (y1 <= yc < y0):
                xc = x0 + (yc - y0) * (x1 - x0) / (y1 - y0)
                crossings.append((xc, 1 if y1 > y0 else -1))
        if not crossings:
            continue
        crossings.sort()
        row = (sy // SUB) * width
        winding = 0
        for i in range(len(crossings) - 1):
            winding += crossings[i][1]
            if winding == 0:
                continue
            a = max(0, int(crossings[i][0] + 0.5))
            b = min(wide, int(crossings[i + 1][0] + 0.5))
            for sx in range(a, b):
                cover[row + sx // SUB] += 1
    full = SUB * SUB
    data = bytes(min(255, v * 255 // full) for v in cover)
    return width, height, data


def label_text(sprite, language, column, rows):
    """A sprite's label in one language: its own text for that language, a literal text, or a string-table row."""
    if "texts" in sprite:
        return sprite["texts"].get(language, sprite["texts"]["English"])
    return sprite["text"] if "text" in sprite else rows[sprite["id"]][column]


def write(path, labels):
    out = bytearray(b"RBLB")
    out += struct.pack("<H", len(labels))
    for name, (w, h, data) in labels:
        encoded = name.encode("utf-8")
        out += struct.pack("<H", len(encoded)) + encoded + struct.pack("<HH", w, h) + data
    with open(path, "wb") as f:
        f.write(zlib.compress(bytes(out), 9))


def main():
    with open(os.path.join(ROOT, "content", "atlases", "atlas-sprites.json"), encoding="utf-8") as f:
        spec = json.load(f)
    with open(os.path.join(ROOT, "content", "masterdata", "StringTable.json"), encoding="utf-8") as f:
        rows = {r["id"]: r for r in json.load(f)["list"]}
    with open(os.path.join(ROOT, "content", "atlases", "tutorial-slides.json"), encoding="utf-8") as f:
        slides = json.load(f)
    fonts = {}
    font_of = {language: font_name for language, _, font_name in LANGUAGES}

    def load(font_name):
        return fonts.setdefault(font_name, TTFont(os.path.join(ROOT, "content", "fonts", font_name + ".otf")))

    for language, column, font_name in LANGUAGES:
        labels = []
        seen = set()
        for atlas in sorted(spec["atlases"]):
            for sprite in spec["atlases"][atlas]:
                key = atlas + "/" + sprite["name"]
                if key in seen:
                    continue
                seen.add(key)
                text = label_text(sprite, language, column, rows)
                labels.append((key, render(load(font_of[sprite.get("font", language)]), text)))
        source = TTFont(SOURCE, fontNumber=SOURCE_FACES[language])
        column_index = [l for l, _, _ in LANGUAGES].index(language)
        for name in sorted(slides["slides"]):
            for i, line in enumerate(slides["slides"][name]):
                labels.append((f"TutorialSlide/{name}/{i}", render(source, line[column_index], SLIDE_PIXELS, SLIDE_MAX_WIDTH)))
        write(os.path.join(ROOT, "content", "atlases", f"labels.{language}.bin"), labels)
    english = load("TextFontEnglish")
    marks = [(m, render(english, m)) for m in spec["marks"]]
    marks += [("key/" + k, render(english, k, KEY_PIXELS)) for k in slides["keys"]]
    write(os.path.join(ROOT, "content", "atlases", "labels.marks.bin"), marks)


if __name__ == "__main__":
    main()
