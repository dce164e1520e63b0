#!/usr/bin/env python3
"""Draws the chat room's pictures and writes its templates.

Writes into the game's content folder:
  allres/roomchat/        the room template "chatroom", eight emoji of 32 x 32 frames ("[01]".."[08]"), the bubble,
                          the panel, the notice icon
  allres/roomchattags/    the inline-tag templates "emoji_image" and "emoji_dummy" (bundle "emoji_p")

Standard library only. Run it again after a change and commit what it wrote.
"""
import json
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.normpath(os.path.join(HERE, "..", "..", "..", "src", "Tolvo.Game", "Content", "base", "allres"))
ROOM = os.path.join(CONTENT, "roomchat")
TAGS = os.path.join(CONTENT, "roomchattags")
SIZE = 32
SAMPLES = 4


def write_png(path, width, height, pixels):
    """pixels: rows top first of (r, g, b, a) tuples, 0..255."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def render(width, height, shade):
    """shade(x, y) -> (r, g, b, a) in 0..1 at a point in pixels (y down); supersampled and averaged."""
    rows = []
    for py in range(height):
        row = []
        for px in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    r, g, b, a = shade(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            a = acc[3] / n
            if a <= 0:
                row.append((0, 0, 0, 0))
            else:
                row.append(tuple(int(round(min(1.0, c / acc[3]) * 255)) for c in acc[:3]) + (int(round(a * 255)),))
        rows.append(row)
    return rows


def hexcolor(text, alpha=1.0):
    return (int(text[0:2], 16) / 255, int(text[2:4], 16) / 255, int(text[4:6], 16) / 255, alpha)


CLEAR = (0, 0, 0, 0)
DARK = hexcolor("3B2A1A")
WHITE = hexcolor("FFFFFF")


def layers(*shapes):
    """The topmost shape covering the point gives its colour."""
    def shade(x, y):
        for inside, color in reversed(shapes):
            if inside(x, y):
                return color
        return CLEAR
    return shade


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def ring(cx, cy, r, width):
    return lambda x, y: (r - width) ** 2 <= (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def polygon(points):
    def inside(x, y):
        hit = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return inside


def minus(a, b):
    return lambda x, y: a(x, y) and not b(x, y)


def rounded_rect(x0, y0, x1, y1, r):
    def inside(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1):
            return False
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return inside


def star(cx, cy, outer, inner, turn):
    pts = []
    for i in range(10):
        a = math.radians(turn + i * 36 - 90)
        r = outer if i % 2 == 0 else inner
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def heart(cx, cy, s):
    def inside(x, y):
        u = (x - cx) / s
        v = -(y - cy) / s + 0.25
        return (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0
    return inside


def rotated(shape, cx, cy, degrees):
    c, s = math.cos(math.radians(-degrees)), math.sin(math.radians(-degrees))
    return lambda x, y: shape(cx + (x - cx) * c - (y - cy) * s, cy + (x - cx) * s + (y - cy) * c)


# Each emoji: a list of frames, each a shade function. Colours differ from emoji to emoji so a picture tells which.
def smile_frames():
    face = hexcolor("FFC93C")
    frames = []
    for eye in (3.2, 2.0, 0.8, 2.0):
        frames.append(layers(
            (circle(16, 16, 14.5), face),
            (ellipse(11, 13, 2.0, eye), DARK),
            (ellipse(21, 13, 2.0, eye), DARK),
            (minus(ellipse(16, 19, 7.5, 5.5), ellipse(16, 16.5, 7.5, 5.0)), DARK),
        ))
    return frames


def heart_frames():
    red = hexcolor("E8334A")
    shine = hexcolor("FF9AA8")
    return [layers((heart(16, 16, s), red), (ellipse(11, 11, 2.2 * s / 12, 1.5 * s / 12), shine))
            for s in (10.5, 12.0, 13.5, 12.0)]


def star_frames():
    gold = hexcolor("FFD700")
    edge = hexcolor("E0A100")
    return [layers((star(16, 17, 15, 6.5, t), edge), (star(16, 17, 12, 5.2, t), gold)) for t in (0, 18, 36, 54)]


def laugh_frames():
    face = hexcolor("FF8F2E")
    frames = []
    for open_ in (2.0, 4.5, 6.5):
        frames.append(layers(
            (circle(16, 16, 14.5), face),
            (minus(ellipse(11, 12, 3, 2.2), ellipse(11, 13.5, 3, 2.0)), DARK),
            (minus(ellipse(21, 12, 3, 2.2), ellipse(21, 13.5, 3, 2.0)), DARK),
            (ellipse(16, 21, 6.5, open_ / 2 + 1), DARK),
            (ellipse(16, 21 + open_ / 4, 4, open_ / 4 + 0.3), hexcolor("FF5A6E")),
        ))
    return frames


def flower_frames():
    petal = hexcolor("FF6FC4")
    centre = hexcolor("FFE25C")
    frames = []
    for t in (0, 15, 30, 45):
        petals = [(rotated(ellipse(16, 7.5, 4.5, 7), 16, 16, t + k * 60), petal) for k in range(6)]
        frames.append(layers(*petals, (circle(16, 16, 5), centre)))
    return frames


def drop_frames():
    blue = hexcolor("3FA9F5")
    light = hexcolor("BDE6FF")
    frames = []
    for dy in (0, -1.5, -3, -1.5):
        body = lambda x, y, dy=dy: circle(16, 20 + dy, 9)(x, y) or polygon([(16, 2 + dy), (7.9, 16 + dy), (24.1, 16 + dy)])(x, y)
        frames.append(layers((body, blue), (ellipse(12.5, 20 + dy, 2, 3), light)))
    return frames


def clover_frames():
    green = hexcolor("36B85A")
    stem = hexcolor("1E7A38")
    frames = []
    for t in (0, 30, 60):
        leaves = [(rotated(circle(16, 9, 6.3), 16, 16, t + k * 90), green) for k in range(4)]
        frames.append(layers((rotated(polygon([(15, 16), (17, 16), (18, 30), (16, 30)]), 16, 16, t), stem), *leaves,
                             (circle(16, 16, 2.2), stem)))
    return frames


def moon_frames():
    purple = hexcolor("9B6BFF")
    twinkle = hexcolor("FFF3A0")
    frames = []
    for r in (1.2, 2.6, 3.8, 2.6):
        frames.append(layers((minus(circle(14, 17, 12.5), circle(20, 12, 10.5)), purple), (star(25, 24, r + 1.5, r / 2, 0), twinkle)))
    return frames


EMOJI = [smile_frames, heart_frames, star_frames, laugh_frames, flower_frames, drop_frames, clover_frames, moon_frames]


def main():
    os.makedirs(os.path.join(ROOM, "emoji"), exist_ok=True)
    os.makedirs(TAGS, exist_ok=True)
    counts = []
    for n, make in enumerate(EMOJI, 1):
        frames = make()
        counts.append(len(frames))
        for i, shade in enumerate(frames):
            write_png(os.path.join(ROOM, "emoji", "e%02d_%d.png" % (n, i)), SIZE, SIZE, render(SIZE, SIZE, shade))

    # The bubble and the panel: white rounded rectangles, tinted by their images; sliced with borders 12 and 8.
    write_png(os.path.join(ROOM, "bubble.png"), 32, 32, render(32, 32, layers(
        (rounded_rect(0, 0, 32, 32, 12), hexcolor("D8DEE8")), (rounded_rect(1, 1, 31, 31, 11), WHITE))))
    write_png(os.path.join(ROOM, "panel.png"), 24, 24, render(24, 24, layers((rounded_rect(0, 0, 24, 24, 8), WHITE))))

    # The notice icon: a round orange sign with an exclamation mark.
    write_png(os.path.join(ROOM, "notice_icon.png"), 32, 32, render(32, 32, layers(
        (circle(16, 16, 15), hexcolor("FF7A1A")),
        (rounded_rect(13.5, 6, 18.5, 20, 2.4), WHITE),
        (circle(16, 25, 2.8), WHITE))))

    write_json(os.path.join(ROOM, "chatroom.prefab"), room_template(counts))
    write_json(os.path.join(TAGS, "emoji_image.prefab"), tag_template("emoji_image", [
        {"type": "Tolvo.Engine.UI.Image", "Color": [1, 1, 1, 1], "RaycastTarget": False}]))
    write_json(os.path.join(TAGS, "emoji_dummy.prefab"), tag_template("emoji_dummy", [
        {"type": "Tolvo.Engine.UI.Image", "$id": 1, "Color": [1, 1, 1, 0], "RaycastTarget": True},
        {"type": "Tolvo.Engine.UI.Button", "TargetGraphic": {"$ref": 1}}]))


def write_json(path, value):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(value, f, ensure_ascii=False, indent=1)
        f.write("\n")


def tag_template(name, components):
    # Anchored and pivoted at the text's lower-left corner, where tag positions count from.
    return {"version": 1, "root": {"name": name, "active": True, "rect": {
        "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
        "sizeDelta": [20, 20], "anchoredPosition": [0, 0]}, "components": components, "children": []}}


class Ids:
    def __init__(self):
        self.n = 0

    def __call__(self):
        self.n += 1
        return self.n


def sprite(path):
    return {"bundle": "", "path": "Assets/allres/roomchat/" + path}


def room_template(counts):
    ids = Ids()

    def node(name, rect, components=(), children=(), active=True, oid=None):
        return {"$id": oid or ids(), "name": name, "active": active,
                "rect": dict({"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform"}, **rect),
                "components": list(components), "children": list(children)}

    def at(anchor, pivot, size, pos, **extra):
        return dict({"anchorMin": anchor, "anchorMax": anchor, "pivot": pivot, "sizeDelta": size, "anchoredPosition": pos}, **extra)

    def stretch():
        return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}

    def image(color, path=None, raycast=False, sliced=True, cid=None):
        c = {"type": "Tolvo.Engine.UI.Image", "$id": cid or ids(), "Color": color, "RaycastTarget": raycast}
        if path:
            c["Sprite"] = sprite(path)
            if sliced:
                c["Type"] = "Sliced"
        return c

    def text(value, size, color, align="MiddleCenter", rich=False, kind="Tolvo.Engine.UI.Text", cid=None, **extra):
        return dict({"type": kind, "$id": cid or ids(), "text": value, "FontSize": size, "Alignment": align,
                     "SupportRichText": rich, "Color": color, "RaycastTarget": False}, **extra)

    centre = [0.5, 0.5]
    top_left = [0, 1]
    manager_id, holder_id = ids(), ids()

    # The emoji holder: one still frame animation per key, scaled to nothing (only its frame sets are used).
    emoji = []
    for n, count in enumerate(counts, 1):
        frames = [sprite("emoji/e%02d_%d.png" % (n, i)) for i in range(count)]
        emoji.append(node("[%02d]" % n, at([0, 0], [0, 0], [32, 32], [0, 0]), [
            {"type": "ImageAnimation", "$id": ids(), "RaycastTarget": False, "sprites": frames, "m_Sprite": frames[0]}]))
    holder = node("chatroom_emoji", dict(at(centre, centre, [32, 32], [0, 0]), scale=[0, 0, 0]), [], emoji, oid=holder_id)

    # One chat line: who said it, and the bubble (fitted to its text, 600 wide at most) under it.
    bubble_id, text_obj_id, text_id, who_id, cell_rect_id, bubble_image_id = ids(), ids(), ids(), ids(), ids(), ids()
    text_node = node("text", at([0, 0], centre, [68, 28], [0, 0]), [
        text("", 24, [0.1, 0.1, 0.15, 1], "UpperLeft", True, "ChatText", cid=text_id, VerticalOverflow="Overflow",
             chatima={"$ref": bubble_image_id})], oid=text_obj_id)
    bubble = node("bubble", at(top_left, top_left, [100, 48], [20, -30]), [
        {"type": "ChatImage", "$id": bubble_image_id, "Color": [1, 1, 1, 1], "RaycastTarget": False,
         "Sprite": sprite("bubble.png"), "Type": "Sliced", "updateAdaptive": True, "text": {"$ref": text_id},
         "maxWidth": 600, "chatMgr": {"$ref": manager_id}},
        {"type": "Tolvo.Engine.UI.VerticalLayoutGroup", "$id": ids(),
         "Padding": {"Left": 16, "Right": 16, "Top": 10, "Bottom": 10}, "ChildForceExpandHeight": False},
        {"type": "Tolvo.Engine.UI.ContentSizeFitter", "$id": ids()}], [text_node], oid=bubble_id)
    who = node("who", at(top_left, top_left, [400, 24], [24, -4]), [
        text("", 18, [0.7, 0.76, 0.86, 1], "MiddleLeft", False, HorizontalOverflow="Overflow")], oid=who_id)
    cell_id, item_id = ids(), ids()
    cell = {"$id": cell_id, "name": "chatroom_item", "active": True,
            "rect": {"$id": cell_rect_id, "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": top_left, "anchorMax": top_left,
                     "pivot": centre, "sizeDelta": [900, 92], "anchoredPosition": [0, 0]},
            "components": [{"type": "TableItem", "$id": item_id, "rectTransform": {"$ref": cell_rect_id},
                            "names": ["who", "bubble", "text"],
                            "monos": [{"$ref": who_id}, {"$ref": bubble_id}, {"$ref": text_obj_id}]}],
            "children": [who, bubble]}

    list_rect_id, view_rect_id = ids(), ids()
    chat_list = {"$id": ids(), "name": "chatroom_list", "active": True,
                 "rect": {"$id": list_rect_id, "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": top_left,
                          "anchorMax": top_left, "pivot": top_left, "sizeDelta": [900, 0], "anchoredPosition": [0, 0]},
                 "components": [{"type": "TableView", "$id": ids(), "moveContainer": {"$ref": list_rect_id},
                                 "maskView": {"$ref": view_rect_id}, "tileItem": {"$ref": item_id}, "top": 6, "bottom": 6}],
                 "children": [cell]}
    view = {"$id": ids(), "name": "chatroom_view", "active": True,
            "rect": {"$id": view_rect_id, "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": centre, "anchorMax": centre,
                     "pivot": top_left, "sizeDelta": [900, 420], "anchoredPosition": [-450, 228]},
            "components": [image([0.12, 0.15, 0.22, 1], "panel.png", raycast=True), {"type": "Tolvo.Engine.UI.RectMask", "$id": ids()},
                           {"type": "Tolvo.Engine.UI.ScrollView", "$id": ids(), "Content": {"$ref": list_rect_id},
                            "Horizontal": False, "Vertical": True}],
            "children": [chat_list]}

    # The notice strip: the bot's notices with their icon and hyperlink tags.
    notice = node("chatroom_notice_bg", at(centre, centre, [900, 48], [0, 264]), [image([0.2, 0.17, 0.1, 1], "panel.png")], [
        node("chatroom_notice", at(centre, centre, [860, 36], [0, 0]), [
            text("公告：欢迎来到聊天室，文明发言。", 22, [1, 0.9, 0.62, 1], "MiddleLeft", True, "EmojiText",
                 HorizontalOverflow="Overflow")])])

    # The emoji bar: a press on one adds its key to the input.
    bar = []
    for n in range(1, len(counts) + 1):
        bar.append(node("chatroom_emoji_%d" % n, at(centre, centre, [40, 40], [-430 + (n - 1) * 50, -224]), [
            {"type": "Tolvo.Engine.UI.Image", "$id": ids(), "Color": [1, 1, 1, 1], "RaycastTarget": True,
             "Sprite": sprite("emoji/e%02d_0.png" % n)}]))

    field_image, field_text, field_tip = ids(), ids(), ids()
    chat_input = node("chatroom_input", at(centre, centre, [720, 48], [-90, -284]), [
        image([0.93, 0.95, 1, 1], "panel.png", raycast=True, cid=field_image),
        {"type": "Tolvo.Engine.UI.InputField", "$id": ids(), "TargetGraphic": {"$ref": field_image},
         "TextControl": {"$ref": field_text}, "Placeholder": {"$ref": field_tip}},
        {"type": "InputLimit", "$id": ids(), "MaxLimit": 60}], [
        node("Placeholder", {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": centre, "sizeDelta": [-28, -8], "anchoredPosition": [0, 0]},
             [text("说点什么…（回车发送）", 22, [0.45, 0.5, 0.6, 1], "MiddleLeft", cid=field_tip, HorizontalOverflow="Overflow")]),
        node("Text", {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": centre, "sizeDelta": [-28, -8], "anchoredPosition": [0, 0]},
             [text("", 24, [0.08, 0.1, 0.16, 1], "MiddleLeft", cid=field_text, HorizontalOverflow="Overflow")])])

    def button(name, label, color, rect):
        return node(name, rect, [image(color, "panel.png", raycast=True)], [
            node(name + "_label", stretch(), [text(label, 22, [1, 1, 1, 1])])])

    # Measures a line's height as its bubble's text will have it: the bubble's widest text, scaled to nothing.
    measure = node("chatroom_measure", dict(at(centre, centre, [600, 30], [0, 0]), scale=[0, 0, 0]), [
        text("", 24, [0, 0, 0, 0], "UpperLeft", True, VerticalOverflow="Overflow")])

    root = {"$id": ids(), "name": "chatroom", "active": True, "rect": dict({"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform"}, **stretch()),
            "components": [{"type": "Tolvo.Engine.UI.Canvas", "$id": ids()}, {"type": "Tolvo.Engine.UI.GraphicRaycaster", "$id": ids()},
                           {"type": "ChatManager", "$id": manager_id, "emoje": {"$ref": holder_id}}],
            "children": [
                {"$id": ids(), "name": "EventSystem", "active": True, "components": [{"type": "Tolvo.Engine.UI.EventSystem", "$id": ids()}], "children": []},
                node("chatroom_bg", stretch(), [image([0.07, 0.09, 0.14, 1])]),
                holder,
                measure,
                node("chatroom_title", at(centre, centre, [300, 50], [0, 322]), [text("聊天室", 34, [1, 1, 1, 1])]),
                button("chatroom_back", "返回大厅", [0.3, 0.36, 0.5, 1], at(top_left, top_left, [140, 44], [20, -20])),
                notice,
                view,
                *bar,
                chat_input,
                button("chatroom_voice", "语音", [0.18, 0.56, 0.42, 1], at(centre, centre, [160, 48], [370, -284])),
            ]}
    return {"version": 1, "root": root}


if __name__ == "__main__":
    main()
