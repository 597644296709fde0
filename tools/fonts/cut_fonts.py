#!/usr/bin/python3
"""Cuts the game's font subsets from Noto Sans CJK.

Usage: /usr/bin/python3 tools/fonts/cut_fonts.py [--text FILE] [--source TTC] [--out DIR]

FILE holds lines "code: text" (codes en, ja, zh-Hans, zh-Hant, ru, ko; lines starting with '#' are
comments). Each font gets ASCII, Latin-1 and the characters of the languages it serves. The output is
deterministic: the same text and source give byte-identical files.
"""
import argparse
import json
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
DEFAULT_SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

# name, face index in the collection (0 JP, 1 KR, 2 SC, 3 TC), languages, extra ranges, fallbacks
FONTS = [
    ("TextFontEnglish", 0, ["en"], [], ["TextFontJapanese"]),
    # Russian texts are drawn with the Japanese font, which carries Cyrillic.
    ("TextFontJapanese", 0, ["ja", "ru"],
     [(0x3041, 0x3096), (0x30A1, 0x30FC), (0x0401, 0x045F)], []),
    ("TextFontSChinese", 2, ["zh-Hans"], [], ["TextFontJapanese"]),
    ("TextFontTChinese", 3, ["zh-Hant"], [], ["TextFontJapanese"]),
    # Korean has its own face (Hangul) rather than the Japanese one.
    ("TextFontKorean", 1, ["ko"], [], ["TextFontJapanese"]),
]
LANGUAGES = {"en", "ja", "zh-Hans", "zh-Hant", "ru", "ko"}
BASE = [(0x20, 0x7E), (0xA0, 0xFF), (0x3000, 0x3000)]


def read_text(path):
    per_language = {code: set() for code in LANGUAGES}
    with open(path, encoding="utf-8") as f:
        for number, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if not line.strip() or line.startswith("#"):
                continue
            code, sep, text = line.partition(":")
            code = code.strip()
            if not sep or code not in per_language:
                sys.exit(f"{path}:{number}: expected 'code: text' with code in {sorted(LANGUAGES)}")
            per_language[code].update(ord(c) for c in text.strip())
    return per_language


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--text", default=os.path.join(ROOT, "content", "fonts", "sample-text.txt"))
    parser.add_argument("--source", default=DEFAULT_SOURCE)
    parser.add_argument("--out", default=os.path.join(ROOT, "content", "fonts"))
    args = parser.parse_args()

    per_language = read_text(args.text)
    os.makedirs(args.out, exist_ok=True)
    manifest = []
    for name, face, languages, extra, fallbacks in FONTS:
        codepoints = set()
        for lo, hi in BASE + extra:
            codepoints.update(range(lo, hi + 1))
        for code in languages:
            codepoints.update(per_language[code])
        codepoints = sorted(c for c in codepoints if c >= 0x20)
        unicodes = ",".join(f"U+{c:04X}" for c in codepoints)
        out = os.path.join(args.out, name + ".otf")
        subprocess.run([
            "/usr/bin/python3", "-m", "fontTools.subset", args.source,
            f"--font-number={face}", f"--unicodes={unicodes}", f"--output-file={out}",
            "--layout-features=*", "--no-hinting", "--desubroutinize", "--no-recalc-timestamp",
            "--name-IDs=*", "--notdef-outline",
        ], check=True)
        manifest.append({"name": name, "file": name + ".otf", "languages": languages, "fallbacks": fallbacks})
    with open(os.path.join(args.out, "fonts.json"), "w", encoding="utf-8", newline="\n") as f:
        json.dump({"fonts": manifest}, f, indent=2, ensure_ascii=False)
        f.write("\n")


if __name__ == "__main__":
    main()
