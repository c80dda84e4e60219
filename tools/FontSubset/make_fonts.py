#!/usr/bin/python3
"""Builds assets/fonts from Debian's font packages.

Latin/Cyrillic and Thai fonts are copied whole. The CJK fonts are cut down to the characters
the string tables use plus the characters in common use for each language, so the repository
stays small. Run again after the tables change:

    apt-get install fonts-noto-core fonts-noto-cjk fonttools
    /usr/bin/python3 tools/FontSubset/make_fonts.py

The output depends only on the package versions and the table sources, so a rerun on the same
packages gives the same files.
"""
import os
import re
import shutil
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.normpath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(REPO, "assets", "fonts")
TABLES = os.path.join(REPO, "src", "Kyto", "lang")

NOTO = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto"
NOTO_COPYRIGHT = "/usr/share/doc/fonts-noto-core/copyright"
CJK_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"

WHOLE = [
    "NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSans-Italic.ttf", "NotoSans-BoldItalic.ttf",
    "NotoSansThai-Regular.ttf", "NotoSansThai-Bold.ttf",
]

# Face numbers inside Debian's NotoSansCJK-*.ttc.
CJK_FACES = {"JP": 0, "KR": 1, "SC": 2}
CJK_WEIGHTS = ["Regular", "Bold"]


def table_characters():
    """Every non-ASCII character written in the string table sources."""
    chars = set()
    for name in sorted(os.listdir(TABLES)):
        if name.endswith(".cs"):
            with open(os.path.join(TABLES, name), encoding="utf-8") as f:
                chars.update(c for c in f.read() if ord(c) > 0x7F)
    return chars


def decode_rows(codec, first_row, last_row):
    """Characters of a two-byte legacy character set, row by row (its rows follow frequency)."""
    chars = set()
    for row in range(first_row, last_row + 1):
        for cell in range(0xA1, 0xFF):
            try:
                chars.add(bytes([row, cell]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def span(first, last):
    return {chr(c) for c in range(first, last + 1)}


SHARED = (span(0x3000, 0x303F)      # CJK symbols and punctuation
          | span(0xFF01, 0xFF5E)    # full-width ASCII
          | span(0x2010, 0x2027)    # dashes, quotes, ellipsis
          | span(0x3200, 0x32FF))   # enclosed CJK letters

COMMON = {
    # GB 2312 level 1: the 3755 most used simplified hanzi.
    "SC": decode_rows("gb2312", 0xB0, 0xD7),
    # JIS X 0208 level 1 kanji (2965), all kana and the half-width forms.
    "JP": decode_rows("euc_jp", 0xB0, 0xCF) | span(0x3041, 0x30FF) | span(0x31F0, 0x31FF)
          | span(0xFF61, 0xFF9F),
    # KS X 1001: the 2350 common hangul syllables and the compatibility jamo.
    "KR": decode_rows("euc_kr", 0xB0, 0xC8) | span(0x3131, 0x318E),
}


def is_hangul(o):
    return (0x1100 <= o <= 0x11FF or 0x3130 <= o <= 0x318F or 0xA960 <= o <= 0xA97F
            or 0xAC00 <= o <= 0xD7FF or 0xFFA0 <= o <= 0xFFDC)


def is_kana(o):
    return 0x3040 <= o <= 0x30FF or 0x31F0 <= o <= 0x31FF or 0xFF65 <= o <= 0xFF9F


def is_cjk(o):
    return (0x2E80 <= o <= 0x9FFF or 0xF900 <= o <= 0xFAFF or 0xFE30 <= o <= 0xFE4F
            or 0xFF00 <= o <= 0xFFEF or is_hangul(o))


def belongs(region, c):
    """Hangul goes only to the Korean font and kana only to the Japanese one, so a run of
    Korean or Japanese text is not split between two fonts; ideographs and punctuation go to
    the Chinese and Japanese fonts."""
    o = ord(c)
    if not is_cjk(o):
        return False
    if is_hangul(o):
        return region == "KR"
    if is_kana(o):
        return region == "JP"
    return region in ("SC", "JP")


def write_licence(target, copyright_file, font_notice):
    """The OFL text from Debian's copyright file, headed by the font's own copyright line."""
    with open(copyright_file, encoding="utf-8") as f:
        text = f.read()
    block = re.search(r"^License: (?:OFL-1\.1|SIL-1\.1)\n((?: .*\n?)+)", text, re.M)
    if not block:
        sys.exit(f"no OFL text in {copyright_file}")
    lines = [l[1:] for l in block.group(1).splitlines()]
    body = "\n".join("" if l.strip() == "." else l for l in lines).strip()
    with open(target, "w", encoding="utf-8") as f:
        f.write(font_notice.strip() + "\n\n" + body + "\n")


def copyright_notice(path, number=None):
    from fontTools.ttLib import TTFont
    font = TTFont(path, fontNumber=number if number is not None else -1, lazy=True)
    return font["name"].getDebugName(0) or ""


def main():
    os.makedirs(OUT, exist_ok=True)
    for name in WHOLE:
        shutil.copyfile(os.path.join(NOTO, name), os.path.join(OUT, name))
    write_licence(os.path.join(OUT, "OFL-NotoSans.txt"), NOTO_COPYRIGHT,
                  copyright_notice(os.path.join(NOTO, "NotoSans-Regular.ttf")))

    used = table_characters()
    for region, face in CJK_FACES.items():
        chars = sorted({c for c in used if belongs(region, c)} | SHARED | COMMON[region])
        text_file = os.path.join(OUT, f".chars-{region}.txt")
        with open(text_file, "w", encoding="utf-8") as f:
            f.write("".join(chars))
        for weight in CJK_WEIGHTS:
            source = os.path.join(CJK, f"NotoSansCJK-{weight}.ttc")
            target = os.path.join(OUT, f"NotoSansCJK{region.lower()}-{weight}.otf")
            subprocess.run([
                "pyftsubset", source, f"--font-number={face}", f"--text-file={text_file}",
                "--layout-features=*", "--name-IDs=*", "--name-languages=*", "--notdef-outline",
                "--no-hinting", f"--output-file={target}",
            ], check=True)
        os.remove(text_file)
        print(f"CJK {region}: {len(chars)} characters")
    write_licence(os.path.join(OUT, "OFL-NotoSansCJK.txt"), CJK_COPYRIGHT,
                  copyright_notice(os.path.join(CJK, "NotoSansCJK-Regular.ttc"), 0))

    for name in sorted(os.listdir(OUT)):
        print(f"{os.path.getsize(os.path.join(OUT, name)):>10}  {name}")


if __name__ == "__main__":
    main()
