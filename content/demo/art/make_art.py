#!/usr/bin/env python3
"""Paints Glimmerfen's art into assets/images (Python 3 standard library; the title also needs ImageMagick):

  ui.png        buttons, panels, bars and icons (drawn at twice their size on screen; buttons and panels are
                nine-sliced by the UI, see ui.lua.txt)
  units.png     the three lantern keepers, the glimmer shard they collect and the spawn ring
  field.png     the map ground, laid from generated tiles after maps/field.png (blocked cells become stone
                walls, the round pond water); two pixels per world unit
  backdrop.png  the dusk fen behind the menus
  hero.png      the lobby's keeper and a shard (the scene's sprite sheet, two 128x128 frames)
  title.png     the game's name, set in the bundled DejaVu Sans by ImageMagick

Run from anywhere:  python3 content/demo/art/make_art.py
"""
import json, math, os, shutil, subprocess, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from raster import (Image, hexc, mix, rounded_box, circle, ellipse, polygon, ring, segment, bbox, flat,
                    vgrad, hash01)

HERE = os.path.dirname(os.path.abspath(__file__))
DEMO = os.path.dirname(HERE)
OUT = os.path.join(DEMO, "assets", "images")
REPO = os.path.dirname(os.path.dirname(DEMO))

# The palette: a fen at dusk, deep blue-green with lantern amber.
INK = hexc("#0E1524")
NIGHT = hexc("#141B2D")
PANEL = hexc("#1F2A40")
PANEL_HI = hexc("#2A3956")
EDGE = hexc("#4C6A8C")
TEAL = hexc("#3FA7A0")
TEAL_DARK = hexc("#24676A")
AMBER = hexc("#FFC857")
AMBER_DARK = hexc("#D98A2B")
CREAM = hexc("#F3EBD8")
MOSS = hexc("#5E8C4A")
NAME = "Glimmerfen"


def sheet(name, w, h, items):
    """items: list of (sprite name, Image, pivot); packed in rows; writes NAME.png and NAME.png.sprites.json."""
    img = Image(w, h)
    meta, x, y, row_h = [], 0, 0, 0
    for sname, part, pivot in items:
        if x + part.w > w:
            x, y, row_h = 0, y + row_h + 2, 0
        img.paste(part, x, y)
        meta.append({"name": sname, "rect": [x, y, part.w, part.h], "pivot": list(pivot)})
        x += part.w + 2
        row_h = max(row_h, part.h)
    assert y + row_h <= h, f"{name}: the sheet is too small"
    path = os.path.join(OUT, name)
    size = img.png(path)
    with open(path + ".sprites.json", "w") as f:
        f.write("[\n" + ",\n".join("  " + json.dumps(m) for m in meta) + "\n]\n")
    print(f"wrote {path} ({size} bytes, {len(meta)} sprites)")


# ---- UI ----------------------------------------------------------------------------------------------
def button(w, h, top, bottom, rim):
    im = Image(w, h)
    r = 14
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2 + 1, w / 2 - 1, h / 2 - 2, r), flat(INK))            # outline + lip
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2 - 1, w / 2 - 3, h / 2 - 4, r - 2), vgrad(top, bottom, 3, h - 6))
    im.shape((0, 0, w, 12), rounded_box(w / 2, 8, w / 2 - 8, 2, 2), flat(mix(rim, (1, 1, 1, 1), 0.3)[:3] + (0.55,)))
    return im


def panel(w, h, fill, edge, alpha=0.94):
    im = Image(w, h)
    r = 16
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, r), flat(edge))
    top = fill[:3] + (alpha,)
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 4, h / 2 - 4, r - 3),
             vgrad(mix(top, PANEL_HI[:3] + (alpha,), 0.35), top, 4, h / 2))
    return im


def bar(w, h, fill, edge):
    im = Image(w, h)
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1), flat(edge))
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 3, h / 2 - 3, h / 2 - 3), vgrad(mix(fill, (1, 1, 1, 1), 0.25), fill, 3, h - 3))
    return im


def icon_coin(s=64):
    im = Image(s, s)
    c = s / 2
    im.shape((0, 0, s, s), circle(c, c + 2, c - 3), flat(AMBER_DARK))
    im.shape((0, 0, s, s), circle(c, c, c - 4), vgrad(hexc("#FFE08A"), AMBER, 4, s - 4))
    im.shape((0, 0, s, s), ring(c, c, c - 12, 3), flat(AMBER_DARK))
    star = [(c + math.cos(a) * (13 if i % 2 == 0 else 6), c + math.sin(a) * (13 if i % 2 == 0 else 6))
            for i, a in enumerate(-math.pi / 2 + k * math.pi / 5 for k in range(10))]
    im.shape(bbox(star, 1), polygon(star), flat(hexc("#FFF4CC")))
    return im


def icon_gear(s=64):
    im = Image(s, s)
    c = s / 2

    def gear(x, y):
        a = math.atan2(y - c, x - c)
        r = math.hypot(x - c, y - c)
        tooth = 24 + 5 * max(-1, min(1, 3 * math.cos(8 * a)))
        return max(r - tooth, 9 - r)
    im.shape((0, 0, s, s), gear, flat(CREAM))
    return im


def icon_chat(s=64):
    im = Image(s, s)
    im.shape((0, 0, s, s), rounded_box(32, 28, 24, 17, 9), flat(CREAM))
    tail = [(18, 40), (30, 40), (14, 54)]
    im.shape(bbox(tail, 1), polygon(tail), flat(CREAM))
    for x in (21, 32, 43):
        im.shape((0, 0, s, s), circle(x, 28, 3.5), flat(PANEL))
    return im


def icon_bell(s=64):
    im = Image(s, s)
    body = [(14, 46), (50, 46), (45, 38), (44, 24), (32, 12), (20, 24), (19, 38)]
    im.shape(bbox(body, 2), lambda x, y: polygon(body)(x, y) - 2, flat(AMBER))
    im.shape((0, 0, s, s), circle(32, 51, 5), flat(AMBER))
    im.shape((0, 0, s, s), circle(32, 10, 3.5), flat(AMBER))
    return im


def icon_flag(s=64):
    im = Image(s, s)
    im.shape((0, 0, s, s), segment(18, 10, 18, 56, 5), flat(CREAM))
    cloth = [(20, 10), (50, 18), (20, 32)]
    im.shape(bbox(cloth, 1), polygon(cloth), flat(TEAL))
    return im


def icon_back(s=64):
    im = Image(s, s)
    arrow = [(10, 32), (30, 12), (30, 24), (54, 24), (54, 40), (30, 40), (30, 52)]
    im.shape(bbox(arrow, 1), lambda x, y: polygon(arrow)(x, y) - 1.5, flat(CREAM))
    return im


def icon_star(s=64):
    im = Image(s, s)
    c = s / 2
    star = [(c + math.cos(a) * (26 if i % 2 == 0 else 11), c + 3 + math.sin(a) * (26 if i % 2 == 0 else 11))
            for i, a in enumerate(-math.pi / 2 + k * math.pi / 5 for k in range(10))]
    im.shape(bbox(star, 2), lambda x, y: polygon(star)(x, y) - 1.5, vgrad(hexc("#FFF1B8"), AMBER, 6, s - 6))
    return im


def shard(s=64, glow=True):
    im = Image(s, s)
    c = s / 2
    if glow:
        im.shape((0, 0, s, s), circle(c, c, c - 1), lambda x, y, d: hexc("#7FF5E6", max(0.0, min(0.45, -d / (c * 1.6)))), soft=2)
    k = s / 64
    gem = [(c, 8 * k), (c + 13 * k, c - 4 * k), (c + 8 * k, s - 10 * k), (c - 8 * k, s - 10 * k), (c - 13 * k, c - 4 * k)]
    im.shape(bbox(gem, 1), polygon(gem), vgrad(hexc("#CFFFF8"), hexc("#2FB8B0"), 8 * k, s - 10 * k))
    facet = [(c, 8 * k), (c + 5 * k, c - 3 * k), (c, s - 12 * k), (c - 5 * k, c - 3 * k)]
    im.shape(bbox(facet, 1), polygon(facet), flat(hexc("#FFFFFF", 0.55)))
    return im


def spawn_ring(s=64):
    im = Image(s, s)
    c = s / 2
    im.shape((0, 0, s, s), ellipse(c, c + 8, 26, 11), flat(hexc("#7FF5E6", 0.18)))
    im.shape((0, 0, s, s), lambda x, y: abs(ellipse(c, c + 8, 26, 11)(x, y)) - 1.5, flat(hexc("#7FF5E6", 0.8)))
    return im


def keeper(body, trim, k=1.0):
    """A hooded lantern keeper facing the viewer, feet at the bottom centre; 48x60 pixels times k."""
    w, h = int(48 * k), int(60 * k)
    im = Image(w, h)
    c = w / 2
    K = lambda v: v * k
    im.shape((0, 0, w, h), ellipse(c, h - K(4), K(15), K(4)), flat(hexc("#000000", 0.35)))            # shadow
    cloak = [(c - K(15), h - K(6)), (c + K(15), h - K(6)), (c + K(10), K(24)), (c - K(10), K(24))]
    im.shape(bbox(cloak, 2), lambda x, y: polygon(cloak)(x, y) - K(2), vgrad(body, mix(body, INK, 0.45), K(22), h - K(6)))
    im.shape((0, 0, w, h), circle(c, K(20), K(12)), flat(mix(body, INK, 0.25)))                       # hood
    im.shape((0, 0, w, h), circle(c, K(21), K(8.5)), flat(hexc("#2A2035")))                            # face shadow
    for ex in (c - K(3.5), c + K(3.5)):
        im.shape((0, 0, w, h), ellipse(ex, K(21), K(1.8), K(2.4)), flat(hexc("#FFF4CC")))               # eyes
    im.shape((0, 0, w, h), segment(c - K(12), K(40), c + K(12), K(40), K(3)), flat(trim))              # belt
    im.shape((0, 0, w, h), segment(c + K(13), K(30), c + K(15), K(40), K(2)), flat(hexc("#3A2E24")))   # lantern pole
    im.shape((0, 0, w, h), circle(c + K(15), K(43), K(6)), flat(hexc("#FFD98A", 0.35)), soft=2)         # glow
    im.shape((0, 0, w, h), rounded_box(c + K(15), K(43), K(3), K(4), K(1.5)), flat(AMBER))             # lantern
    return im


def guardian(w=56, h=64):
    """The mire guardian of the guardian levels: a wisp of fen mist with two green eyes, floating over its shadow."""
    im = Image(w, h)
    c = w / 2
    im.shape((0, 0, w, h), ellipse(c, h - 4, 16, 4), flat(hexc("#000000", 0.35)))
    body = [(c - 18, h - 16), (c - 10, h - 10), (c - 3, h - 16), (c + 4, h - 9), (c + 11, h - 15), (c + 18, h - 12),
            (c + 16, 24), (c + 8, 10), (c - 8, 10), (c - 16, 24)]
    im.shape(bbox(body, 3), lambda x, y: polygon(body)(x, y) - 3, vgrad(hexc("#5B4A7A"), hexc("#241B38"), 8, h - 10))
    im.shape((0, 0, w, h), circle(c, 28, 20), lambda x, y, d: hexc("#B79CFF", max(0.0, min(0.18, -d / 40))), soft=2)
    for ex in (c - 6, c + 6):
        im.shape((0, 0, w, h), ellipse(ex, 26, 3.2, 4.2), flat(hexc("#9CFF8A")))
    return im


def make_ui():
    items = [
        ("button", button(96, 48, hexc("#4C8FB0"), hexc("#2C5F80"), hexc("#6FB3D2")), (0.5, 0.5)),
        ("button_primary", button(96, 48, hexc("#FFD77A"), AMBER_DARK, AMBER), (0.5, 0.5)),
        ("button_quiet", button(96, 48, hexc("#3A4A66"), hexc("#27324A"), hexc("#55698C")), (0.5, 0.5)),
        ("panel", panel(96, 96, PANEL, EDGE), (0.5, 0.5)),
        ("panel_inset", panel(96, 96, hexc("#151D2E"), hexc("#33465F"), 0.96), (0.5, 0.5)),
        ("bar_back", bar(64, 28, hexc("#1B2436"), INK), (0.5, 0.5)),
        ("bar_fill", bar(64, 28, TEAL, TEAL_DARK), (0.5, 0.5)),
        ("coin", icon_coin(), (0.5, 0.5)),
        ("gear", icon_gear(), (0.5, 0.5)),
        ("chat", icon_chat(), (0.5, 0.5)),
        ("bell", icon_bell(), (0.5, 0.5)),
        ("flag", icon_flag(), (0.5, 0.5)),
        ("back", icon_back(), (0.5, 0.5)),
        ("star", icon_star(), (0.5, 0.5)),
        ("shard", shard(), (0.5, 0.5)),
    ]
    sheet("ui.png", 512, 256, items)


def make_units():
    items = [
        ("keeper_red", keeper(hexc("#D8584E"), AMBER), (0.5, 0.12)),
        ("keeper_blue", keeper(hexc("#4F86D9"), CREAM), (0.5, 0.12)),
        ("keeper_gold", keeper(hexc("#E2A93B"), hexc("#7A4A1E")), (0.5, 0.12)),
        ("shard", shard(40), (0.5, 0.5)),
        ("spawn", spawn_ring(), (0.5, 0.5)),
        ("guardian", guardian(), (0.5, 0.1)),
    ]
    sheet("units.png", 256, 160, items)


def make_hero():
    # Two 128x128 frames (drawn at 0.75, sharp up to a 1920x1080 window): the lobby's keeper and a shard.
    im = Image(256, 128)
    im.paste(keeper(hexc("#E2A93B"), hexc("#7A4A1E"), 128 / 60), 12, 0)
    im.paste(shard(128), 128, 0)
    path = os.path.join(OUT, "hero.png")
    print(f"wrote {path} ({im.png(path)} bytes)")


# ---- the map ground --------------------------------------------------------------------------------------
def make_field():
    sys.path.insert(0, DEMO)
    import importlib.util
    spec = importlib.util.spec_from_file_location("field_map", os.path.join(DEMO, "make_map.py"))
    src = open(os.path.join(DEMO, "make_map.py")).read()
    env = {}
    exec(compile(src.split("def pixel")[0], "make_map.py", "exec"), env)   # W, H and blocked() only
    W, H, blocked = env["W"], env["H"], env["blocked"]
    T = 40                                                                 # tile pixels (a cell is 20 units)
    im = Image(W * T, H * T)
    px = im.px

    def pond(x, y):
        return (x - 33) ** 2 + (y - 16) ** 2 <= 9

    grass_a, grass_b = hexc("#3E6B45"), hexc("#4A7A4C")
    water_deep, water_lit = hexc("#1F4E6B"), hexc("#3C86A3")
    stone_top, stone_side = hexc("#7C7A6E"), hexc("#4E4B44")
    for y in range(H * T):
        cy = y // T
        for x in range(W * T):
            cx = x // T
            n = hash01(x // 4, y // 4) * 0.5 + hash01(x // 9, y // 9, 7) * 0.5
            p = px[y * im.w + x]
            if blocked(cx, cy) and pond(cx, cy):
                wave = 0.5 + 0.5 * math.sin((x * 0.11 + y * 0.05) + math.sin(y * 0.07) * 2)
                c = mix(water_deep, water_lit, 0.25 + 0.35 * wave * n)
            elif blocked(cx, cy):
                fy = (y % T) / T
                open_below = cy + 1 < H and not blocked(cx, cy + 1)
                c = mix(stone_top, stone_side, 0.6 if (open_below and fy > 0.7) else 0.15 * n)
                if (x % T < 2 or y % T < 2) and hash01(cx, cy, 3) > 0.3:
                    c = mix(c, INK, 0.35)                                         # joints between stones
                if hash01(x // 3, y // 3, 11) > 0.9 and not (open_below and fy > 0.7):
                    c = mix(c, MOSS, 0.7)                                         # moss
            else:
                c = mix(grass_a, grass_b, n)
                # a soft shadow under the walls (south of a blocked cell, image rows grow downwards)
                if cy > 0 and blocked(cx, cy - 1) and not pond(cx, cy - 1) and (y % T) < 12:
                    c = mix(c, INK, 0.35 * (1 - (y % T) / 12))
                if hash01(x // 2, y // 2, 5) > 0.985:
                    c = mix(c, hexc("#9CC46B"), 0.8)                              # grass tips
            p[0], p[1], p[2], p[3] = c[0], c[1], c[2], 1.0
    # reeds around the pond and a few flowers, as shapes over the ground
    for i in range(60):
        a = hash01(i, 1) * math.tau
        r = 3.4 * T + hash01(i, 2) * 0.6 * T
        bx, by = 33.5 * T + math.cos(a) * r, 16.5 * T + math.sin(a) * r
        h = 10 + hash01(i, 3) * 12
        im.shape((bx - 3, by - h - 2, bx + 3, by + 1), segment(bx, by, bx + (hash01(i, 4) - 0.5) * 6, by - h, 2.2), flat(hexc("#7FA356")))
    for i in range(70):
        fx, fy = int(hash01(i, 8) * W), int(hash01(i, 9) * H)
        if blocked(fx, fy):
            continue
        x, y = fx * T + 8 + hash01(i, 10) * 24, fy * T + 8 + hash01(i, 11) * 24
        col = [hexc("#F3EBD8"), hexc("#FFC857"), hexc("#E58FB0")][i % 3]
        im.shape((x - 4, y - 4, x + 4, y + 4), circle(x, y, 2.4), flat(col))
    path = os.path.join(OUT, "field.png")
    print(f"wrote {path} ({im.png(path)} bytes)")


def make_backdrop():
    w, h = 960, 540
    im = Image(w, h)
    sky_top, sky_low = hexc("#101827"), hexc("#2C3E5C")
    hill_far, hill_near = hexc("#1C2A3E"), hexc("#152033")
    water = hexc("#1E3350")
    for y in range(h):
        for x in range(w):
            t = y / h
            c = mix(sky_top, sky_low, min(1, t * 1.6))
            far = 300 + 28 * math.sin(x * 0.006 + 1) + 14 * math.sin(x * 0.017)
            near = 360 + 22 * math.sin(x * 0.009 + 3) + 10 * math.sin(x * 0.03)
            if y > far:
                c = hill_far
            if y > near:
                c = hill_near
            if y > 430:
                c = mix(water, hill_near, 0.3 + 0.2 * math.sin(y * 0.8 + x * 0.01))
            p = im.px[y * w + x]
            p[0], p[1], p[2], p[3] = c[0], c[1], c[2], 1.0
    # a low moon, reeds on the shore and fireflies
    im.shape((700, 40, 800, 140), circle(750, 95, 38), flat(hexc("#F3EBD8", 0.85)))
    im.shape((680, 20, 820, 170), circle(750, 95, 62), lambda x, y, d: hexc("#F3EBD8", max(0.0, min(0.12, -d / 300))), soft=2)
    for i in range(140):
        x = hash01(i, 21) * w
        base = 430 + hash01(i, 22) * 30
        top = base - 30 - hash01(i, 23) * 60
        im.shape((x - 4, top - 2, x + 4, base + 1), segment(x, base, x + (hash01(i, 24) - 0.5) * 14, top, 2.5), flat(hexc("#0C1422")))
    for i in range(45):
        x, y = hash01(i, 31) * w, 150 + hash01(i, 32) * 300
        im.shape((x - 8, y - 8, x + 8, y + 8), circle(x, y, 6), lambda xx, yy, d: hexc("#FFE08A", max(0.0, min(0.5, -d / 6))), soft=2)
        im.shape((x - 2, y - 2, x + 2, y + 2), circle(x, y, 1.3), flat(hexc("#FFF4CC")))
    path = os.path.join(OUT, "backdrop.png")
    print(f"wrote {path} ({im.png(path)} bytes)")


def make_title():
    tool = shutil.which("convert")
    if tool is None:
        print("ImageMagick's convert is missing: title.png not rewritten")
        return
    font = os.path.join(REPO, "src", "Player", "Fonts", "DejaVuSans.ttf")
    path = os.path.join(OUT, "title.png")
    # Letters filled with a lantern gradient over a dark outline and a soft teal glow, in three passes.
    glow, letters = path + ".glow.png", path + ".letters.png"
    text = ["-font", font, "-pointsize", "84", "-gravity", "center"]
    try:
        subprocess.run([tool, "-size", "560x130", "xc:none", *text, "(", "-clone", "0", "-fill", "#3FD3C6",
                        "-stroke", "#3FD3C6", "-strokewidth", "10", "-annotate", "+0+0", NAME, "-channel", "A",
                        "-blur", "0x9", "-evaluate", "multiply", "0.7", "+channel", ")", "-composite", "png32:" + glow], check=True)
        subprocess.run([tool, "-size", "560x130", "gradient:#FFF1B8-#F0962E", "(", "-size", "560x130", "xc:none", *text,
                        "-fill", "white", "-stroke", "white", "-strokewidth", "2", "-annotate", "+0+0", NAME, ")",
                        "-compose", "DstIn", "-composite", "png32:" + letters], check=True)
        subprocess.run([tool, glow, *text, "-fill", "#0E1524", "-stroke", "#0E1524", "-strokewidth", "8", "-annotate",
                        "+0+3", NAME, letters, "-compose", "Over", "-composite", "-trim", "+repage", "-bordercolor", "none",
                        "-border", "6", "-strip", "png32:" + path], check=True)
    finally:
        for f in (glow, letters):
            if os.path.exists(f):
                os.remove(f)
    print(f"wrote {path} ({os.path.getsize(path)} bytes)")


if __name__ == "__main__":
    what = sys.argv[1:] or ["ui", "units", "hero", "field", "backdrop", "title"]
    for name in what:
        globals()["make_" + name]()
