#!/usr/bin/env python3
"""Writes the map's skeletal lantern keeper into assets/skeletons (Python 3 standard library):

  keeper.png        the atlas page: every body part, painted at two pixels per skeleton unit
  keeper.atlas.txt  where each part lies on the page
  keeper.skel.json  bones, slots in draw order, the parts as attachments, and the animations
                    idle_s (breathing, looped), idle (a look around) and walk (looped, a "step" event per foot)
  keeper.mat.json   the material that draws the page

The cloak, hood, sleeves and belt are painted light grey so the game tints them per keeper (slot colours);
the face, boots and lantern keep their own colours. Skeleton units are world units at the runtime's 0.01 scale.
Check the result with:  dotnet run --project tools/Korin.Tools -- skeleton content/demo/assets/skeletons/keeper.skel.json content/demo/assets/skeletons/keeper.atlas.txt

Run from anywhere:  python3 content/demo/art/make_skeleton.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from raster import Image, hexc, mix, rounded_box, circle, ellipse, polygon, segment, bbox, flat, vgrad

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(os.path.dirname(HERE), "assets", "skeletons")
PX = 2  # pixels per skeleton unit on the page
WHITE, GREY = hexc("#FFFFFF"), hexc("#9A9A9A")


def part(w, h, paint):
    """A part of w x h skeleton units; paint(im, W, H) draws it on a W x H pixel image."""
    im = Image(w * PX, h * PX)
    paint(im, w * PX, h * PX)
    return im


def shadow(im, w, h):
    im.shape((0, 0, w, h), ellipse(w / 2, h / 2, w / 2 - 1, h / 2 - 1), flat(hexc("#000000", 0.35)))


def boot(im, w, h):
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, 2), vgrad(hexc("#4A3B2E"), hexc("#2A2019"), 0, h))


def cloak(im, w, h):
    pts = [(w / 2 - 5.5 * PX, 1), (w / 2 + 5.5 * PX, 1), (w - 1, h - 1), (1, h - 1)]
    im.shape(bbox(pts, 2), lambda x, y: polygon(pts)(x, y) - 1.5, vgrad(WHITE, GREY, 0, h))


def belt(im, w, h):
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, 1.5), flat(WHITE))


def hood(im, w, h):
    im.shape((0, 0, w, h), circle(w / 2, h / 2, w / 2 - 1), vgrad(hexc("#D8D8D8"), hexc("#A8A8A8"), 0, h))


def face(im, w, h):
    c = w / 2
    im.shape((0, 0, w, h), circle(c, h / 2, w / 2 - 1), flat(hexc("#2A2035")))
    for ex in (c - 1.9 * PX, c + 1.9 * PX):
        im.shape((0, 0, w, h), ellipse(ex, h / 2, 0.9 * PX, 1.2 * PX), flat(hexc("#FFF4CC")))


def sleeve(im, w, h):
    im.shape((0, 0, w, h), rounded_box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, 3), vgrad(hexc("#E0E0E0"), GREY, 0, h))


def lantern(im, w, h):
    c = w / 2
    im.shape((0, 0, w, h), segment(c, 0, c, h * 0.45, 1.4 * PX / 2), flat(hexc("#3A2E24")))        # pole
    im.shape((0, 0, w, h), circle(c, h * 0.7, w / 2 - 0.5), flat(hexc("#FFD98A", 0.35)), soft=2)  # glow
    im.shape((0, 0, w, h), rounded_box(c, h * 0.7, 1.6 * PX, 2.1 * PX, 0.8 * PX), flat(hexc("#FFC857")))
    im.shape((0, 0, w, h), rounded_box(c, h * 0.7, 0.7 * PX, 1.1 * PX, 0.4 * PX), flat(hexc("#FFF4CC")))


# name: (units wide, units high, painter)
PARTS = {
    "shadow": (16, 5, shadow), "boot": (4, 7, boot), "cloak": (17, 17, cloak), "belt": (13, 2, belt),
    "hood": (14, 14, hood), "face": (10, 10, face), "sleeve": (4, 7, sleeve), "lantern": (6, 10, lantern),
}
PAGE_W, PAGE_H = 128, 64


def pack():
    page = Image(PAGE_W, PAGE_H)
    regions, x, y, row = [], 0, 0, 0
    for name, (w, h, paint) in PARTS.items():
        im = part(w, h, paint)
        if x + im.w > PAGE_W:
            x, y, row = 0, y + row + 2, 0
        page.paste(im, x, y)
        regions.append((name, x, y, im.w, im.h))
        x += im.w + 2
        row = max(row, im.h)
    assert y + row <= PAGE_H, "the page is too small"
    return page, regions


def keys(*pairs, prop="angle"):
    """keys((t, v), ...) for rotations; keys((t, (x, y)), ..., prop="xy") for translations."""
    if prop == "xy":
        return [{"time": t, "x": v[0], "y": v[1]} for t, v in pairs]
    return [{"time": t, prop: v} for t, v in pairs]


def skeleton():
    att = lambda region, x, y: {"region": region, "x": x, "y": y, "width": PARTS[region][0], "height": PARTS[region][1]}
    return {
        "name": "keeper",
        "bones": [
            {"name": "root"},
            {"name": "hip", "parent": "root", "y": 6},
            {"name": "leg_l", "parent": "hip", "x": -3},
            {"name": "leg_r", "parent": "hip", "x": 3},
            {"name": "torso", "parent": "hip"},
            {"name": "head", "parent": "torso", "y": 17},
            {"name": "arm_l", "parent": "torso", "x": -6.5, "y": 14},
            {"name": "arm_r", "parent": "torso", "x": 6.5, "y": 14},
            {"name": "lantern", "parent": "arm_r", "y": -6},
        ],
        # Back to front.
        "slots": [
            {"name": "shadow", "bone": "root", "attachment": "shadow"},
            {"name": "leg_l", "bone": "leg_l", "attachment": "boot"},
            {"name": "leg_r", "bone": "leg_r", "attachment": "boot"},
            {"name": "sleeve_l", "bone": "arm_l", "attachment": "sleeve"},
            {"name": "cloak", "bone": "torso", "attachment": "cloak"},
            {"name": "belt", "bone": "torso", "attachment": "belt"},
            {"name": "hood", "bone": "head", "attachment": "hood"},
            {"name": "face", "bone": "head", "attachment": "face"},
            {"name": "sleeve_r", "bone": "arm_r", "attachment": "sleeve"},
            {"name": "lantern", "bone": "lantern", "attachment": "lantern"},
        ],
        "attachments": {
            "shadow": {"shadow": att("shadow", 0, 0.5)},
            "leg_l": {"boot": att("boot", 0, -3)},
            "leg_r": {"boot": att("boot", 0, -3)},
            "sleeve_l": {"sleeve": att("sleeve", 0, -3)},
            "cloak": {"cloak": att("cloak", 0, 8.5)},
            "belt": {"belt": att("belt", 0, 5)},
            "hood": {"hood": att("hood", 0, 3)},
            "face": {"face": att("face", 0, 2.5)},
            "sleeve_r": {"sleeve": att("sleeve", 0, -3)},
            "lantern": {"lantern": att("lantern", 0.5, -4)},
        },
        "events": {"step": {}},
        "animations": {
            "idle_s": {"bones": {
                "torso": {"translate": keys((0, (0, 0)), (0.8, (0, -0.5)), (1.6, (0, 0)), prop="xy")},
                "head": {"rotate": keys((0, 0), (0.8, 2), (1.6, 0))},
                "arm_r": {"rotate": keys((0, 0), (0.8, 3), (1.6, 0))},
                "lantern": {"rotate": keys((0, -4), (0.8, 4), (1.6, -4))},
            }},
            "idle": {"bones": {
                "head": {"rotate": keys((0, 0), (0.5, 12), (1.1, 12), (1.7, -12), (2.4, 0))},
                "torso": {"translate": keys((0, (0, 0)), (1.2, (0, -0.5)), (2.4, (0, 0)), prop="xy")},
                "lantern": {"rotate": keys((0, 0), (1.2, 8), (2.4, 0))},
            }},
            "walk": {
                "bones": {
                    "hip": {"translate": keys((0, (0, 0)), (0.15, (0, 1.2)), (0.3, (0, 0)), (0.45, (0, 1.2)), (0.6, (0, 0)), prop="xy")},
                    "leg_l": {"rotate": keys((0, 16), (0.3, -16), (0.6, 16))},
                    "leg_r": {"rotate": keys((0, -16), (0.3, 16), (0.6, -16))},
                    "torso": {"rotate": keys((0, -2), (0.3, 2), (0.6, -2))},
                    "arm_l": {"rotate": keys((0, -18), (0.3, 18), (0.6, -18))},
                    "arm_r": {"rotate": keys((0, 18), (0.3, -18), (0.6, 18))},
                    "lantern": {"rotate": keys((0, -12), (0.3, 12), (0.6, -12))},
                },
                "events": [{"time": 0, "name": "step"}, {"time": 0.3, "name": "step"}],
            },
        },
    }


def main():
    os.makedirs(OUT, exist_ok=True)
    page, regions = pack()
    path = os.path.join(OUT, "keeper.png")
    print(f"wrote {path} ({page.png(path)} bytes)")
    with open(os.path.join(OUT, "keeper.atlas.txt"), "w") as f:
        f.write("# The keeper's parts; written by art/make_skeleton.py\n")
        f.write(f"page keeper.png {PAGE_W} {PAGE_H}\n")
        for name, x, y, w, h in regions:
            f.write(f"region {name} {x} {y} {w} {h}\n")
    with open(os.path.join(OUT, "keeper.skel.json"), "w") as f:
        json.dump(skeleton(), f, indent=1)
        f.write("\n")
    with open(os.path.join(OUT, "keeper.mat.json"), "w") as f:
        json.dump({"shader": "sprite", "textures": {"_MainTex": "assets/skeletons/keeper.png"}}, f, indent=2)
        f.write("\n")
    print(f"wrote keeper.atlas.txt, keeper.skel.json and keeper.mat.json in {OUT}")


if __name__ == "__main__":
    main()
