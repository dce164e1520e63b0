#!/usr/bin/env python3
"""Writes the lobby's room buttons and long-press tip into lobby.prefab, and the first-run guide template guide.prefab.

Run from the repository root; the templates are committed, the build does not run this.
"""
import json
import os
import re

LOBBY = "src/Tolvo.Game/Content/base/allres/lobbyui"
PANEL = {"bundle": "", "path": "Assets/allres/lobbyui/panel.png"}

# name, label, colour; laid out left to right in the band between the header and the chat box.
ROOMS = [
    ("arena", "擂台 Arena", [0.72, 0.28, 0.24, 1]),
    ("cards", "牌桌 Cards", [0.18, 0.5, 0.32, 1]),
    ("chat", "聊天室 Chat", [0.22, 0.42, 0.76, 1]),
    ("list", "排行榜 Ranks", [0.62, 0.44, 0.16, 1]),
]
BUTTON_W, BUTTON_H, GAP, LEFT, MIDDLE_Y = 180, 40, 20, 40, 512  # screen pixels from the lower-left corner
SCREEN_W, SCREEN_H = 1280, 720


class Ids:
    def __init__(self, start):
        self.next = start

    def __call__(self):
        self.next += 1
        return self.next


def rect(ids, anchor_min, anchor_max, pivot, size, pos):
    return {"$id": ids(), "type": "Tolvo.Engine.UI.RectTransform", "anchorMin": anchor_min, "anchorMax": anchor_max,
            "pivot": pivot, "sizeDelta": size, "anchoredPosition": pos}


def centred(ids, x, y, w, h):
    """A rectangle centred at screen pixel (x, y) under a full-screen parent."""
    whole = lambda v: int(v) if v == int(v) else v
    return rect(ids, [0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [w, h], [whole(x - SCREEN_W / 2), whole(y - SCREEN_H / 2)])


def stretched(ids, inset=0):
    return rect(ids, [0, 0], [1, 1], [0.5, 0.5], [-inset, -inset], [0, 0])


def obj(ids, name, rect_, components, children=(), active=True):
    return {"$id": ids(), "name": name, "active": active, "rect": rect_, "components": components, "children": list(children)}


def image(ids, color, raycast, sliced=True):
    c = {"type": "Tolvo.Engine.UI.Image", "$id": ids(), "Color": color, "RaycastTarget": raycast}
    if sliced:
        c.update({"Sprite": PANEL, "Type": "Sliced"})
    return c


def text(ids, content, size, color=(1, 1, 1, 1), align="MiddleCenter"):
    return {"type": "Tolvo.Engine.UI.Text", "$id": ids(), "text": content, "FontSize": size, "Alignment": align,
            "HorizontalOverflow": "Overflow", "SupportRichText": False, "Color": list(color), "RaycastTarget": False}


def button_ex(ids, graphic_id, anim):
    return {"type": "ButtonEx", "$id": ids(), "TargetGraphic": {"$ref": graphic_id}, "Transition": "None", "bAnim": anim}


def write(path, doc):
    """Indented JSON with arrays of numbers on one line, as the templates are written."""
    out = json.dumps(doc, ensure_ascii=False, indent=2)
    out = re.sub(r"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]", lambda m: "[" + re.sub(r",\s*", ", ", m.group(1)) + "]", out)
    # Small objects (asset and local references) on one line too.
    out = re.sub(r"\{\n\s*((?:\"[^\"\n]*\": (?:\"[^\"\n]*\"|\d+),?\n\s*)+)\}",
                 lambda m: "{ " + re.sub(r",\n\s*", ", ", m.group(1).strip()) + " }", out)
    with open(path, "w", encoding="utf-8") as f:
        f.write(out + "\n")


def lobby():
    path = os.path.join(LOBBY, "lobby.prefab")
    with open(path, encoding="utf-8") as f:
        doc = json.load(f)
    children = doc["root"]["children"]
    # The interface root holds the event system, so that rooms take presses while the lobby is hidden.
    children[:] = [c for c in children if not c["name"].startswith("room_") and c["name"] != "EventSystem"]
    ids = Ids(1000)
    for i, (name, label, color) in enumerate(ROOMS):
        x = LEFT + BUTTON_W / 2 + i * (BUTTON_W + GAP)
        back = image(ids, color, True)
        children.append(obj(ids, "room_" + name, centred(ids, x, MIDDLE_Y, BUTTON_W, BUTTON_H),
                            [back, button_ex(ids, back["$id"], True)],
                            [obj(ids, "label", stretched(ids), [text(ids, label, 22)])]))
    # The long-press tip of the first button, over the top of the chat box while the press is held.
    children.append(obj(ids, "room_tip", centred(ids, 330, 462, 580, 40), [image(ids, [0.05, 0.07, 0.12, 0.94], False)],
                        [obj(ids, "room_tip_text", stretched(ids, 24), [text(ids, "", 20, (1, 0.88, 0.55, 1), "MiddleLeft")])],
                        active=False))
    write(path, doc)


def guide():
    ids = Ids(0)
    ring_edges = []
    for edge, a0, a1, size in (("top", [0, 1], [1, 1], [0, 4]), ("bottom", [0, 0], [1, 0], [0, 4]),
                               ("left", [0, 0], [0, 1], [4, 0]), ("right", [1, 0], [1, 1], [4, 0])):
        pivot = [0.5 if a0[0] != a1[0] else a0[0], 0.5 if a0[1] != a1[1] else a0[1]]
        ring_edges.append(obj(ids, edge, rect(ids, a0, a1, pivot, size, [0, 0]),
                              [image(ids, [1, 0.85, 0.35, 1], False, sliced=False)]))
    ring = obj(ids, "guide_ring", centred(ids, 0, 0, 100, 100), [], ring_edges)
    effect = obj(ids, "guide_effect", centred(ids, 0, 0, 100, 100), [image(ids, [1, 1, 1, 0.12], False, sliced=False)])
    mask_rect = stretched(ids)
    mask_component = {"type": "HollowOutMask", "$id": ids(), "Color": [0.02, 0.03, 0.06, 0.72], "RaycastTarget": True,
                      "_recthollcircle": {"$ref": ring["rect"]["$id"]}, "_rectholleffect": {"$ref": effect["rect"]["$id"]}}
    mask = obj(ids, "guide_mask", mask_rect, [mask_component, button_ex(ids, mask_component["$id"], False)])
    tip = obj(ids, "guide_tip", centred(ids, 400, 440, 720, 40),
              [text(ids, "第一次来？点这里进入擂台，长按看说明；点别处关闭提示", 24, (1, 0.9, 0.6, 1), "MiddleLeft")])
    root = obj(ids, "lobby_guide", stretched(ids), [], [mask, ring, effect, tip])
    write(os.path.join(LOBBY, "lobby_guide.prefab"), {"version": 1, "root": root})


if __name__ == "__main__":
    lobby()
    guide()
