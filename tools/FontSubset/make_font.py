#!/usr/bin/python3
"""Builds assets/Fonts/FlashCut-Bold.ttf: the SC face of Noto Sans CJK Bold cut down to the
characters the game shows, converted to TrueType (quadratic glyf) outlines and renamed
"FlashCut Sans" so the result is a Modified Version under the SIL Open Font License.

Rerun it whenever a text in src/**/*.cs or assets/Jsons/**/*.json changes:

    apt-get install -y fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/FontSubset/make_font.py            # from the repository root

The output is deterministic for a given source font and set of texts.
"""

import argparse
import pathlib
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

SOURCE_TTC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
SOURCE_FAMILY = "Noto Sans CJK SC"
OUTPUT = "assets/Fonts/FlashCut-Bold.ttf"

FAMILY = "FlashCut Sans"
STYLE = "Bold"
POSTSCRIPT_NAME = "FlashCutSans-Bold"

# Largest distance, in font units (1000 per em), between a CFF cubic curve and the quadratic
# splines that replace it: far below a pixel at any size the game draws.
MAX_CURVE_ERROR = 1.0

# Where the game's texts live. The coverage test reads the same places.
TEXT_GLOBS = [("src", "*.cs"), ("assets/Jsons", "*.json")]

ASCII = [chr(c) for c in range(32, 127)]
LATIN1 = [chr(c) for c in range(160, 256)]
CJK_PUNCTUATION = "，。！？：；、“”‘’（）《》【】…—·「」『』～"

# About three hundred of the most used Chinese characters, so a text added later without a rerun
# of this tool still mostly renders. This is a safety net, not a replacement for rerunning.
COMMON_HANZI = (
    "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家"
    "学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见"
    "经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话"
    "儿者向情部正名定女问力机给等几很业最间新什打便位因重被走电四第门相次东海口使教西再平真听"
    "世气信北少关并内加化由却代军产入先山五太水万市眼体别处总才场师书比住员九笑性通目报立马命"
    "活难神数件安表原车白应路期叫死常提感金何更反合放做系计或利受光王果亲界及今务制解各任至清"
    "物台象记边共风战"
    # Words any menu, result screen or toast of an action game is likely to need.
    "剑刀斩杀敌击连卡胜败暂停继续设置音乐效返菜单级挑战升波闪刃怪冲锋守护秒按拖松划径超奖励享"
    "锁尽模式试始游戏选择确取消页恭喜通广告"
)


def gather_text_chars(root):
    """Every character of every text file the game reads, with the first file that uses it."""
    found = {}
    for folder, pattern in TEXT_GLOBS:
        base = root / folder
        if not base.is_dir():
            continue
        for path in sorted(base.rglob(pattern)):
            if any(part in ("bin", "obj") for part in path.relative_to(root).parts):
                continue
            text = path.read_text(encoding="utf-8-sig")
            for ch in text:
                if ch.isspace() or ord(ch) < 32 or ch == "\ufeff" or 127 <= ord(ch) < 160:
                    continue
                found.setdefault(ch, path.relative_to(root).as_posix())
    return found


def open_source_face(path, family):
    collection = TTCollection(path, recalcTimestamp=False)
    for font in collection.fonts:
        if font["name"].getDebugName(1) == family:
            return font
    sys.exit(f"{path} has no face named {family!r}")


def subset_font(font, codepoints):
    options = subset.Options()
    # The game draws glyph by glyph: shaping tables, vertical metrics and hints only cost bytes.
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "VORG", "vhea", "vmtx"]
    options.hinting = False
    options.desubroutinize = True
    options.notdef_outline = True
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints)
    subsetter.subset(font)


def cff_to_glyf(font):
    """Replaces the cubic CFF outlines with quadratic glyf ones, as a TrueType font has them."""
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in glyph_order:
        tt_pen = TTGlyphPen(glyph_set)
        # TrueType fills clockwise outer contours, CFF counter-clockwise: reverse while converting.
        glyph_set[name].draw(Cu2QuPen(tt_pen, MAX_CURVE_ERROR, reverse_direction=True))
        glyphs[name] = tt_pen.glyph()

    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = glyph_order
    glyf.glyphs = glyphs
    del font["CFF "]
    glyf.compile(font)

    hmtx = font["hmtx"]
    for name, glyph in glyphs.items():
        advance, _ = hmtx.metrics[name]
        hmtx.metrics[name] = (advance, getattr(glyph, "xMin", 0))

    maxp = font["maxp"] = newTable("maxp")
    maxp.tableVersion = 0x00010000
    maxp.maxZones = 1
    maxp.maxTwilightPoints = 0
    maxp.maxStorage = 0
    maxp.maxFunctionDefs = 0
    maxp.maxInstructionDefs = 0
    maxp.maxStackElements = 0
    maxp.maxSizeOfInstructions = 0
    maxp.maxComponentElements = 0

    post = font["post"]
    post.formatType = 3.0  # no glyph names: nothing reads them, and they are only CIDs here
    font.sfntVersion = "\x00\x01\x00\x00"
    font["head"].glyphDataFormat = 0


def rename(font):
    """Gives the subset a name of its own: the OFL lets a Modified Version keep the licence and
    the copyright, but not present itself under the original's name."""
    name = font["name"]
    kept = {}
    for record in name.names:
        if record.platformID == 3 and record.langID == 0x409 and record.nameID in (0, 8, 9, 11, 12, 13, 14):
            kept[record.nameID] = record.toUnicode()
    version = font["head"].fontRevision
    name.names = []
    values = dict(kept)
    values.update({
        1: FAMILY,
        2: STYLE,
        3: f"{version:.3f};FlashCut;{POSTSCRIPT_NAME}",
        4: f"{FAMILY} {STYLE}",
        5: f"Version {version:.3f}; subset of Noto Sans CJK SC Bold",
        6: POSTSCRIPT_NAME,
        10: "A subset of Noto Sans CJK SC Bold with TrueType outlines, made for the game FlashCut.",
    })
    for name_id in sorted(values):
        name.setName(values[name_id], name_id, 3, 1, 0x409)


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    parser.add_argument("--root", default=pathlib.Path(__file__).resolve().parents[2], type=pathlib.Path,
                        help="repository root (default: two folders above this script)")
    parser.add_argument("--source", default=SOURCE_TTC, help="Noto Sans CJK Bold collection")
    args = parser.parse_args()
    root = args.root.resolve()

    text_chars = gather_text_chars(root)
    wanted = set(ASCII) | set(LATIN1) | set(CJK_PUNCTUATION) | set(COMMON_HANZI) | set(text_chars)

    font = open_source_face(args.source, SOURCE_FAMILY)
    source_cmap = font.getBestCmap()
    missing = sorted(ch for ch in wanted if ord(ch) not in source_cmap)
    codepoints = sorted(ord(ch) for ch in wanted if ord(ch) in source_cmap)

    subset_font(font, codepoints)
    cff_to_glyf(font)
    rename(font)

    out = root / OUTPUT
    out.parent.mkdir(parents=True, exist_ok=True)
    font.save(str(out))

    # Read the file back the way a renderer would and make sure every character arrived.
    check = TTFont(str(out))
    cmap = check.getBestCmap()
    lost = [cp for cp in codepoints if cp not in cmap]
    if "glyf" not in check or "CFF " in check or lost:
        sys.exit(f"{out}: conversion went wrong (glyf present: {'glyf' in check}, lost: {lost[:20]})")

    hanzi = sum(1 for cp in codepoints if 0x4E00 <= cp <= 0x9FFF)
    print(f"{OUTPUT}: {len(codepoints)} characters ({hanzi} hanzi, {len(text_chars)} distinct "
          f"characters found in texts), {len(check.getGlyphOrder())} glyphs, {out.stat().st_size} bytes")
    if missing:
        for ch in missing:
            where = text_chars.get(ch, "built-in list")
            print(f"not in the source font: U+{ord(ch):04X} {ch!r} (used in {where})", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
