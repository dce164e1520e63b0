#!/usr/bin/env python3
"""Writes the card room's content: the dealer's skeleton and atlas, the table, cards, light ring and button
pictures, the card and table clips with their controllers, and the room's template.

Python 3 standard library only. Run from anywhere; the files go to src/Tolvo.Game/Content/base/allres/roomcards.
The generated files are committed; the build does not run this script.
"""
import json
import math
import os
import struct
import sys
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
OUT = os.path.join(ROOT, "src", "Tolvo.Game", "Content", "base", "allres", "roomcards")
ASSETS = "Assets/allres/roomcards/"

# Card slots on the table (table-local, from its centre) and the shoe the cards leave from.
SLOT_X = [-320, -160, 0, 160, 320]
SLOT_Y = -30
SHOE = (0, 150)
SHOE_SCALE = 0.4
CARD = (120, 168)
# Table clip: the times at which the five cards are dealt, and when the light rings come on.
DEAL_TIMES = [0.35, 0.65, 0.95, 1.25, 1.55]
RINGS_ON = 2.1
DEAL_LENGTH = 2.2


# ---- pictures ----------------------------------------------------------------------------------------------------

class Canvas:
    """RGBA pixels, row 0 at the top (as PNG stores them)."""

    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [list(fill) for _ in range(w * h)]

    def put(self, x, y, c, cover=1.0):
        if 0 <= x < self.w and 0 <= y < self.h and cover > 0:
            d = self.px[y * self.w + x]
            a = (c[3] / 255.0) * min(1.0, cover)
            out_a = a + (d[3] / 255.0) * (1 - a)
            if out_a <= 0:
                return
            for i in range(3):
                d[i] = round((c[i] * a + d[i] * (d[3] / 255.0) * (1 - a)) / out_a)
            d[3] = round(out_a * 255)

    def shape(self, inside, c, x0=0, y0=0, x1=None, y1=None, samples=4):
        """Fills where inside(x, y) holds, antialiased by supersampling each pixel."""
        x1 = self.w if x1 is None else x1
        y1 = self.h if y1 is None else y1
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                hits = 0
                for sy in range(samples):
                    for sx in range(samples):
                        if inside(x + (sx + 0.5) / samples, y + (sy + 0.5) / samples):
                            hits += 1
                if hits:
                    self.put(x, y, c, hits / (samples * samples))

    def png(self, path):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                raw.extend(bytes(self.px[y * self.w + x]))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


def rounded(x0, y0, x1, y1, r):
    def inside(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1):
            return False
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return inside


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


# Atlas regions of the dealer: name -> (x, y from the atlas' lower edge, width, height).
ATLAS_SIZE = (256, 128)
REGIONS = {"torso": (0, 0, 96, 120), "head": (100, 0, 64, 64), "arm": (168, 0, 80, 24)}

SKIN = (238, 196, 160, 255)
VEST = (150, 28, 44, 255)
SHIRT = (245, 245, 240, 255)
HAIR = (52, 34, 24, 255)
DARK = (24, 20, 28, 255)


def dealer_atlas():
    atlas = Canvas(*ATLAS_SIZE)
    top = lambda region, y: ATLAS_SIZE[1] - region[1] - region[3] + y  # region row (from its top) to atlas row

    x, _, w, h = REGIONS["torso"]
    t = lambda y: top(REGIONS["torso"], y)
    atlas.shape(rounded(x + 4, t(4), x + w - 4, t(h), 18), VEST)  # the vest, shoulders rounded
    atlas.shape(lambda px, py: t(4) <= py and abs(px - (x + w / 2)) < (t(70) - py) * 0.36, SHIRT)  # shirt in the V
    atlas.shape(lambda px, py: abs(px - (x + w / 2)) * 1.6 + abs(py - t(14)) < 12, DARK)  # bow tie
    for by in (40, 58, 76):
        atlas.shape(ellipse(x + w / 2 + 0.5, t(by), 3, 3), (230, 200, 90, 255))  # buttons

    x, _, w, h = REGIONS["head"]
    t = lambda y: top(REGIONS["head"], y)
    atlas.shape(ellipse(x + 32, t(34), 27, 29), SKIN)
    atlas.shape(lambda px, py: ellipse(x + 32, t(30), 29, 27)(px, py) and py < t(20), HAIR)
    for ex in (22, 42):
        atlas.shape(ellipse(x + ex, t(34), 3, 3.5), DARK)
    atlas.shape(lambda px, py: ellipse(x + 32, t(46), 9, 5)(px, py) and py > t(46), (170, 60, 60, 255))  # smile

    x, _, w, h = REGIONS["arm"]
    t = lambda y: top(REGIONS["arm"], y)
    atlas.shape(rounded(x + 1, t(2), x + 60, t(22), 9), VEST)  # sleeve
    atlas.shape(rounded(x + 54, t(4), x + 62, t(20), 3), SHIRT)  # cuff
    atlas.shape(ellipse(x + 70, t(12), 9, 9), SKIN)  # hand
    return atlas


def card_back():
    w, h = CARD
    c = Canvas(w, h)
    c.shape(rounded(0, 0, w, h, 10), (250, 250, 250, 255))
    c.shape(rounded(6, 6, w - 6, h - 6, 6), (32, 64, 150, 255))
    c.shape(lambda x, y: rounded(12, 12, w - 12, h - 12, 4)(x, y) and (int(x / 10) + int(y / 10)) % 2 == 0, (52, 96, 190, 255))
    c.shape(ellipse(w / 2, h / 2, 22, 30), (230, 200, 90, 255))
    c.shape(ellipse(w / 2, h / 2, 16, 24), (32, 64, 150, 255))
    return c


def card_face():
    w, h = CARD
    c = Canvas(w, h)
    c.shape(rounded(0, 0, w, h, 10), (200, 200, 205, 255))
    c.shape(rounded(2, 2, w - 2, h - 2, 9), (252, 252, 250, 255))
    heart = lambda cx, cy, s: lambda x, y: (((x - cx) / s) ** 2 + ((cy - y) / s) ** 2 - 1) ** 3 - ((x - cx) / s) ** 2 * ((cy - y) / s) ** 3 <= 0
    c.shape(heart(20, 24, 9), (200, 30, 40, 255))
    c.shape(heart(w - 20, h - 22, 9), (200, 30, 40, 255))
    return c


def table():
    c = Canvas(64, 64)
    c.shape(rounded(0, 0, 64, 64, 20), (104, 64, 34, 255))
    c.shape(rounded(7, 7, 57, 57, 14), (36, 118, 70, 255))
    return c


def ring():
    c = Canvas(128, 128)
    def glow(x, y):
        d = math.hypot(x - 64, y - 64)
        return 52 <= d <= 62
    c.shape(glow, (255, 214, 90, 255))
    c.shape(lambda x, y: 48 <= math.hypot(x - 64, y - 64) < 52, (255, 236, 160, 150))
    return c


def button():
    c = Canvas(48, 48)
    c.shape(rounded(0, 0, 48, 48, 12), (255, 255, 255, 255))
    return c


# ---- skeleton ----------------------------------------------------------------------------------------------------

def rotate(*keys):
    return [{"time": t, "angle": a} for t, a in keys]


def dealer_skeleton():
    all_bones = ("body", "head", "arm_l", "arm_r")

    def animation(name, length, **tracks):
        """Every animation keys every bone, so none keeps a pose left by the animation before it."""
        bones = []
        for bone in all_bones:
            entry = {"bone": bone}
            keys = tracks.get(bone, [(0, 0), (length, 0)])
            if bone == "body":
                entry["translate"] = [{"time": t, "x": 0, "y": v} for t, v in keys]
            else:
                entry["rotate"] = rotate(*keys)
            bones.append(entry)
        return {"name": name, "bones": bones}

    throws = [(0, 0)]
    for k in range(5):
        t0 = round(DEAL_TIMES[k] - 0.15, 3)
        throws += [(t0, 0), (round(t0 + 0.15, 3), 55), (round(t0 + 0.3, 3), 0)]
    throws.append((1.8, 0))
    return {
        "bones": [
            {"name": "root"},
            {"name": "body", "parent": "root"},
            {"name": "head", "parent": "body", "y": 112},
            {"name": "arm_l", "parent": "body", "x": -40, "y": 96, "rotation": -105, "length": 76},
            {"name": "arm_r", "parent": "body", "x": 40, "y": 96, "rotation": -75, "length": 76},
        ],
        "slots": [
            {"name": "arm_l", "bone": "arm_l", "picture": "arm_l"},
            {"name": "torso", "bone": "body", "picture": "torso"},
            {"name": "head", "bone": "head", "picture": "head"},
            {"name": "arm_r", "bone": "arm_r", "picture": "arm_r"},
        ],
        "pictures": [
            {"slot": "torso", "name": "torso", "y": 58, "width": 96, "height": 120},
            {"slot": "head", "name": "head", "y": 30, "width": 64, "height": 64},
            {"slot": "arm_l", "name": "arm_l", "sprite": "arm", "x": 38, "width": 80, "height": 24},
            {"slot": "arm_r", "name": "arm_r", "sprite": "arm", "x": 38, "width": 80, "height": 24},
        ],
        "animations": [
            animation("idle", 2, head=[(0, 0), (1, 3), (2, 0)], body=[(0, 0), (1, 3), (2, 0)],
                      arm_l=[(0, 0), (1, -3), (2, 0)], arm_r=[(0, 0), (1, 3), (2, 0)]),
            animation("wave", 1.2, head=[(0, 0), (0.6, 6), (1.2, 0)],
                      arm_r=[(0, 0), (0.3, 150), (0.5, 125), (0.7, 150), (0.9, 125), (1.2, 0)]),
            animation("deal", 1.8, head=[(0, 0), (0.4, -5), (1.4, -5), (1.8, 0)],
                      arm_l=[(0, 0), (0.2, 30), (1.6, 30), (1.8, 0)], arm_r=throws),
        ],
    }


# ---- clips and controllers ---------------------------------------------------------------------------------------

def curve(prop, keys, path="", stepped=False):
    return {"path": path, "property": prop,
            "keys": [dict({"t": t, "v": v}, **({"mode": "stepped"} if stepped else {})) for t, v in keys]}


def card_wait():
    return {"name": "cardwait", "length": 0, "curves": [
        curve("position.x", [(0, SHOE[0])]), curve("position.y", [(0, SHOE[1])]),
        curve("scale.x", [(0, SHOE_SCALE)]), curve("scale.y", [(0, SHOE_SCALE)]),
        curve("active", [(0, 1)], "back", True), curve("active", [(0, 0)], "face", True)]}


def card_deal(n):
    return {"name": "card%d" % n, "length": 0.5, "curves": [
        curve("position.x", [(0, SHOE[0]), (0.5, SLOT_X[n - 1])]), curve("position.y", [(0, SHOE[1]), (0.5, SLOT_Y)]),
        curve("scale.x", [(0, SHOE_SCALE), (0.3, 0.9), (0.4, 0), (0.5, 1)]),
        curve("scale.y", [(0, SHOE_SCALE), (0.3, 0.9), (0.5, 1)]),
        curve("active", [(0, 1), (0.4, 0)], "back", True), curve("active", [(0, 0), (0.4, 1)], "face", True)]}


def table_deal():
    return {"name": "tabledeal", "length": DEAL_LENGTH,
            "curves": [curve("active", [(0, 0), (RINGS_ON, 1)], "rings", True)],
            "events": [{"time": t, "method": "DoPlayAnimati", "int": i + 1} for i, t in enumerate(DEAL_TIMES)]}


def controller(states):
    return {"layers": [{"name": "Base", "states": [dict({"name": n}, **({"clip": ASSETS + c} if c else {})) for n, c in states]}]}


# ---- template ----------------------------------------------------------------------------------------------------

class Ids:
    def __init__(self):
        self.n = 1000

    def __call__(self):
        self.n += 1
        return self.n


ID = Ids()


def rect(size, pos=(0, 0), anchor=(0.5, 0.5), pivot=(0.5, 0.5), anchor_max=None, scale=None):
    r = {"$id": ID(), "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": list(anchor), "anchorMax": list(anchor_max or anchor),
         "pivot": list(pivot), "sizeDelta": list(size), "anchoredPosition": list(pos)}
    if scale is not None:
        r["scale"] = [scale, scale, 1]
    return r


def obj(name, r, components=(), children=(), active=True):
    return {"$id": ID(), "name": name, "active": active, "rect": r, "components": list(components), "children": list(children)}


def image(sprite=None, color=(1, 1, 1, 1), sliced=False, raycast=False, cid=None):
    c = {"type": "Tolvo.Engine.UI.Image", "$id": cid or ID(), "Color": list(color), "RaycastTarget": raycast}
    if sprite:
        c["Sprite"] = {"bundle": "", "path": ASSETS + sprite}
    if sliced:
        c["Type"] = "Sliced"
    return c


def text(value, size, color=(1, 1, 1, 1), align="MiddleCenter"):
    return {"type": "Tolvo.Engine.UI.Text", "$id": ID(), "text": value, "FontSize": size, "Alignment": align,
            "HorizontalOverflow": "Overflow", "Color": list(color), "RaycastTarget": False}


def animator(path):
    return {"type": "Tolvo.Engine.Animator", "$id": ID(), "Controller": {"bundle": "", "path": ASSETS + path}}


def button_obj(name, label, r, color):
    return obj(name, r, [image("button.png", color, sliced=True, raycast=True)],
               [obj(name + "_label", rect((0, 0), anchor=(0, 0), anchor_max=(1, 1)), [text(label, 24)])])


def card(n):
    return obj("card%d" % n, rect(CARD, SHOE, scale=SHOE_SCALE), [animator("card%d.controller" % n)], [
        obj("back", rect((0, 0), anchor=(0, 0), anchor_max=(1, 1)), [image("cardback.png")]),
        obj("face", rect((0, 0), anchor=(0, 0), anchor_max=(1, 1)), [image("cardface.png")], [
            obj("rank", rect((0, 0), anchor=(0, 0), anchor_max=(1, 1)), [text("A", 56, (0.75, 0.1, 0.15, 1))])], active=False),
    ])


def template():
    ring_ids = [ID() for _ in range(3)]
    rings = obj("rings", rect((0, 0), (SLOT_X[2], SLOT_Y)), [
        {"type": "LightCircleEffect", "$id": ID(), "vcircleImg": [{"$ref": i} for i in ring_ids],
         "delaytm": 0.4, "initsize": 0.7, "exitsize": 1.5, "duration": 1.2, "fadeeffect": -1, "interval": 0.01}],
        [obj("ring%d" % (i + 1), rect((240, 240)), [image("ring.png", cid=ring_ids[i])]) for i in range(3)], active=False)
    skeleton_id = ID()
    dealer = obj("cards_dealer", rect((260, 280), (0, 60), pivot=(0.5, 0)), [
        {"type": "Tolvo.Engine.SkeletonImage", "$id": skeleton_id, "Color": [1, 1, 1, 1], "RaycastTarget": False,
         "Asset": {"bundle": "", "path": ASSETS + "dealer.skeleton"}},
        {"type": "SpineTool", "$id": ID(), "_spine": {"$ref": skeleton_id}, "defaultAnimation": "idle", "bloop": True,
         "_list": [{"_triggeName": "greet", "_spineAnims": ["wave", "idle"], "_bloops": [False, True]},
                   {"_triggeName": "deal", "_spineAnims": ["deal", "idle"], "_bloops": [False, True]}]}])
    felt = obj("cards_table", rect((1040, 380), (0, -100)), [
        image("table.png", sliced=True), animator("table.controller"), {"type": "AnimationEvent", "$id": ID()}],
        [obj("box", rect((0, 0)), [], [card(n) for n in range(1, 6)]), rings])
    root_components = [{"type": "Tolvo.Engine.UI.Canvas", "$id": ID()}, {"type": "Tolvo.Engine.UI.GraphicRaycaster", "$id": ID()}]
    return {"version": 1, "root": obj("cards_room", rect((0, 0), anchor=(0, 0), anchor_max=(1, 1)), root_components, [
        obj("cards_bg", rect((0, 0), anchor=(0, 0), anchor_max=(1, 1)), [image(None, (0.055, 0.2, 0.13, 1), raycast=True)]),
        obj("cards_status", rect((900, 40), (0, 318)), [text("点“发牌”开一局", 26, (1, 0.92, 0.7, 1))]),
        dealer,
        felt,
        button_obj("cards_deal", "发牌", rect((180, 56), (0, -325)), (0.85, 0.55, 0.12, 1)),
        button_obj("cards_back", "返回大厅", rect((140, 44), (20, -20), anchor=(0, 1), pivot=(0, 1)), (0.2, 0.3, 0.45, 1)),
    ])}


def write_json(name, value):
    with open(os.path.join(OUT, name), "w", encoding="utf-8", newline="\n") as f:
        json.dump(value, f, ensure_ascii=False, indent=1)
        f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    dealer_atlas().png(os.path.join(OUT, "dealer.png"))
    card_back().png(os.path.join(OUT, "cardback.png"))
    card_face().png(os.path.join(OUT, "cardface.png"))
    table().png(os.path.join(OUT, "table.png"))
    ring().png(os.path.join(OUT, "ring.png"))
    button().png(os.path.join(OUT, "button.png"))
    write_json("dealer.skeleton", dealer_skeleton())
    write_json("cardwait.anim", card_wait())
    for n in range(1, 6):
        write_json("card%d.anim" % n, card_deal(n))
        write_json("card%d.controller" % n, controller([("wait", "cardwait.anim"), ("cardAnim", "card%d.anim" % n)]))
    write_json("tabledeal.anim", table_deal())
    write_json("table.controller", controller([("idle", None), ("deal", "tabledeal.anim")]))
    write_json("cards_room.prefab", template())
    sprites = {"allres/roomcards/table.png": {"border": [20, 20, 20, 20]}, "allres/roomcards/button.png": {"border": [12, 12, 12, 12]}}
    for name, r in REGIONS.items():
        sprites["allres/roomcards/%s.png" % name] = {"atlas": "allres/roomcards/dealer.png", "rect": list(r)}
    line = json.dumps({"name": "roomcards", "files": ["allres/roomcards"], "sprites": sprites}, ensure_ascii=False)
    print("bundles.json line:\n    " + line)


if __name__ == "__main__":
    sys.exit(main())
