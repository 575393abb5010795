"""Writes the phone-chip lottery screen's template (content/Resources/Templates/UIs/Activity/ChipMainUIView.template.json)."""
import json
import os

from daily import COMMON, GAME, ICONS, image, node, rect, stretch, text

BROWN = (0.55, 0.3, 0.15, 1)


def cell(i):
    # Cells 1..8 clockwise round a 3 x 3 grid whose centre holds the start button.
    spots = [(-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0)]
    x, y = spots[i]
    return node(f"Cell{i + 1}", rect((x * 170, 90 + y * 170), (156, 156)), [image(COMMON, "Panel_Cell", sliced=True)], [
        node("Light", stretch(), [image(COMMON, "Panel_Cell_Selected", sliced=True)], active=False),
        node("Icon", rect((0, 14), (84, 84)), [image(GAME, "Item_PhoneChip")]),
        node("Name", rect((0, -52), (140, 34)), [text("x5", 24, BROWN)]),
    ])


def bar(name, y, width, label):
    return node(name, rect((0, y), (width + 20, 70)), [], [
        node("Label", rect((0, 22), (width, 30)), [text(label, 22, BROWN)]),
        node("Back", rect((0, -10), (width, 26)), [image(COMMON, "Panel_Inner", sliced=True)], [
            node("Fill", {"type": "RectTransform", "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5],
                          "AnchoredPosition": [0, 0], "SizeDelta": [0, 26]}, [image(COMMON, "Button_Green", sliced=True)]),
            node("Text", stretch(), [text("0/0", 20)]),
        ]),
    ])


def main():
    root = node("ChipMainUIView", stretch(), [], [
        node("Mask", stretch(), [{"type": "Image", "fields": {"Color": [0.03, 0.04, 0.1, 0.7], "RaycastTarget": True}}]),
        node("Panel", rect((0, 0), (660, 1080)), [image(COMMON, "Panel_Bg", sliced=True, raycast=True)], [
            node("Title", rect((0, 500), (420, 92)), [image(COMMON, "Panel_Ribbon", sliced=True)], [
                node("Text", stretch(), [text("Phone Lottery", 32)]),
            ]),
            node("Wheel", rect((0, 0), (540, 540)), [], [cell(i) for i in range(8)] + [
                node("StartTurn", rect((0, 90), (150, 150)), [image(COMMON, "Button_Orange", sliced=True, raycast=True)], [
                    node("Text", rect((0, 18), (140, 50)), [text("Spin", 34)]),
                    node("TurnNums", rect((0, -30), (140, 36)), [text("", 20)]),
                    node("RedPoint", rect((60, 60), (28, 28)), [image(COMMON, "Button_Round_Red")]),
                ]),
            ]),
            bar("Phone", -230, 318, "Phone pieces"),
            bar("Red", -320, 480, "Red packet pieces"),
            node("ShiPinVideo", rect((0, -420), (300, 80)), [image(COMMON, "Button_Green", sliced=True, raycast=True)], [
                node("Text", stretch(), [text("Video: +1 spin", 26)]),
            ]),
            node("ShiPinDesc", rect((0, -480), (560, 36)), [text("", 22, BROWN)]),
            node("Quit", rect((300, 490), (72, 72)), [image(ICONS, "Icon_Close", raycast=True)]),
        ]),
    ])
    path = os.path.join(os.path.dirname(__file__), "../../content/Resources/Templates/UIs/Activity/ChipMainUIView.template.json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump(root, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
