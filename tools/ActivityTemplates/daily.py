"""Writes the seven-day sign-in screen's template (content/Resources/Templates/UIs/Activity/DailyUIView.template.json)."""
import json
import os

COMMON = "UI/Atlases/Common"
ICONS = "UI/Atlases/Icons"
GAME = "UI/Atlases/Game"


def rect(pos, size, anchor=(0.5, 0.5)):
    return {"type": "RectTransform", "AnchorMin": list(anchor), "AnchorMax": list(anchor), "Pivot": [0.5, 0.5],
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def stretch():
    return {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
            "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}


def image(atlas, sprite, sliced=False, raycast=False, color=(1, 1, 1, 1)):
    fields = {"Color": list(color), "RaycastTarget": raycast, "Sprite": {"$res": atlas, "sprite": sprite}}
    if sliced:
        fields["Type"] = "Sliced"
        fields["PixelsPerUnitMultiplier"] = 2.0
    return {"type": "Image", "fields": fields}


def text(value, size, color=(1, 1, 1, 1)):
    return {"type": "Text", "fields": {"Value": value, "FontSize": size, "Color": list(color), "Alignment": "MiddleCenter", "RaycastTarget": False}}


def node(name, transform, components=(), children=(), active=True):
    n = {"name": name, "transform": transform, "components": list(components), "children": list(children)}
    if not active:
        n["active"] = False
    return n


def day(i):
    row, col = divmod(i, 4)
    count = 4 if row == 0 else 3
    x = (col - (count - 1) / 2) * 122
    y = 150 - row * 200
    return node(f"Day{i + 1}", rect((x, y), (114, 172)), [image(COMMON, "Panel_Bg", sliced=True, color=(1, 0.97, 0.9, 1))], [
        node("Days", rect((0, 64), (108, 34)), [text(f"Day {i + 1}", 22, (0.55, 0.3, 0.15, 1))]),
        node("Icon", rect((0, 4), (84, 84)), [image(GAME, "Item_Bomb")]),
        node("Nums", rect((0, -60), (108, 34)), [text("x1", 24, (0.55, 0.3, 0.15, 1))]),
        node("Sign", rect((0, 4), (76, 76)), [image(ICONS, "Icon_Check")], active=False),
    ])


def main():
    root = node("DailyUIView", stretch(), [], [
        node("Mask", stretch(), [{"type": "Image", "fields": {"Color": [0.03, 0.04, 0.1, 0.7], "RaycastTarget": True}}]),
        node("Panel", rect((0, 0), (520, 760)), [image(COMMON, "Panel_Bg", sliced=True, raycast=True)], [
            node("Title", rect((0, 360), (360, 88)), [image(COMMON, "Panel_Ribbon", sliced=True)], [
                node("Text", stretch(), [text("Daily Sign-in", 32)]),
            ]),
            node("SignDay", rect((0, 280), (480, 40)), [text("", 26, (0.55, 0.3, 0.15, 1))]),
            node("Days", rect((0, 0), (500, 420)), [], [day(i) for i in range(7)]),
            node("RedPacketTip", rect((0, -220), (480, 40)), [text("", 24, (0.85, 0.2, 0.15, 1))]),
            node("Sign", rect((0, -300), (300, 86)), [image(COMMON, "Button_Green", sliced=True, raycast=True)], [
                node("Text", stretch(), [text("Sign in", 30)]),
            ]),
            node("Quit", rect((226, 352), (64, 64)), [image(ICONS, "Icon_Close", raycast=True)]),
        ]),
    ])
    path = os.path.join(os.path.dirname(__file__), "../../content/Resources/Templates/UIs/Activity/DailyUIView.template.json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump(root, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
