"""Writes the phone-chip lottery screen's template (content/Resources/Templates/UIs/Activity/ChipMainUIView.template.json)."""
import json
import os

from daily import COMMON, GAME, ICONS, image, node, rect, stretch, text

BROWN = (0.55, 0.3, 0.15, 1)
GREY = (0.5, 0.5, 0.5, 1)
RED = "UI/Atlases/RedPacket"


def fit(value, size, color=(1, 1, 1, 1), smallest=12):
    t = text(value, size, color)
    t["fields"].update({"ResizeTextForBestFit": True, "ResizeTextMinSize": smallest, "ResizeTextMaxSize": size})
    return t


def button(name, pos, size, sprite, label, font):
    return node(name, rect(pos, size), [image(COMMON, sprite, sliced=True, raycast=True)], [
        node("Text", stretch(), [fit(label, font)]),
    ])


def done(name, pos, label, active=False):
    # A check mark with a word beside it, standing where a button stands until the task is done.
    return node(name, rect(pos, (150, 48)), [], [
        node("Icon", rect((-48, 0), (40, 40)), [image(ICONS, "Icon_Check")]),
        node("Text", rect((20, 0), (100, 40)), [fit(label, 22, BROWN)]),
    ], active=active)


def sign_day(i):
    # The lottery's own sign-in days, a row of seven above the wheel.
    x = (i - 3) * 68
    return node(f"Day{i + 1}", rect((x, 0), (64, 86)), [image(RED, "SignIn_Day")], [
        node("Icon", rect((0, 10), (46, 46)), [image(GAME, "Item_PhoneChip")]),
        node("Name", rect((0, -30), (62, 24)), [fit("x5", 18, BROWN, 10)]),
        node("Select", rect((0, 10), (44, 44)), [image(ICONS, "Icon_Check")], active=False),
    ])


def cell(i):
    # Cells 1..8 clockwise round a 3 x 3 grid whose centre holds the start button.
    spots = [(-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0)]
    x, y = spots[i]
    return node(f"Cell{i + 1}", rect((x * 140, y * 140), (128, 128)), [image(COMMON, "Panel_Cell", sliced=True)], [
        node("Light", stretch(), [image(COMMON, "Panel_Cell_Selected", sliced=True)], active=False),
        node("Icon", rect((0, 12), (68, 68)), [image(GAME, "Item_PhoneChip")]),
        node("Name", rect((0, -42), (116, 30)), [fit("x5", 22, BROWN)]),
    ])


def bar(name, pos, width, label, label_x):
    return node(name, rect(pos, (width, 60)), [], [
        node("Label", rect((label_x, 16), (260, 28)), [fit(label, 20, BROWN)]),
        node("Back", rect((0, -12), (width, 26)), [image(COMMON, "Bar_Bg", sliced=True)], [
            node("Fill", {"type": "RectTransform", "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5],
                          "AnchoredPosition": [0, 0], "SizeDelta": [0, 26]}, [image(COMMON, "Bar_Fill_Green", sliced=True)]),
            node("Text", stretch(), [fit("0/0", 18)]),
        ]),
    ])


RULES = ("Spin the wheel to win phone pieces, red packet pieces and tools.\n\n"
         "Every day brings free spins. Watching a video gives one more spin, and so does every few red packets you open.\n\n"
         "Sign in each day with a video for phone pieces.\n\n"
         "Collect every phone piece to exchange them for a phone, and every red packet piece for cash.")


def main():
    root = node("ChipMainUIView", stretch(), [], [
        node("Mask", stretch(), [{"type": "Image", "fields": {"Color": [0.03, 0.04, 0.1, 0.7], "RaycastTarget": True}}]),
        node("Panel", rect((0, 0), (520, 930)), [image(COMMON, "Panel_Bg", sliced=True, raycast=True)], [
            node("Title", rect((0, 425), (340, 76)), [image(COMMON, "Panel_Ribbon", sliced=True)], [
                node("Text", stretch(), [fit("Phone Lottery", 30)]),
            ]),
            node("DailySign", rect((0, 335), (480, 90)), [], [sign_day(i) for i in range(7)]),
            button("DailySignQianDao", (0, 258), (230, 54), "Button_Green", "Sign in: watch a video", 22),
            done("YiQianDao", (0, 258), "Signed"),
            node("Wheel", rect((0, 20), (420, 420)), [], [cell(i) for i in range(8)] + [
                node("StartTurn", rect((0, 0), (128, 128)), [image(COMMON, "Button_Orange", sliced=True, raycast=True)], [
                    node("Text", rect((0, 16), (120, 46)), [fit("Spin", 32)]),
                    node("TurnNums", rect((0, -28), (120, 34)), [fit("", 18, smallest=10)]),
                    node("RedPoint", rect((52, 52), (26, 26)), [image(COMMON, "Button_Round_Red")]),
                ]),
            ]),
            bar("Phone", (-60, -238), 318, "Phone pieces", -30),
            # The exchange button and the address button stand apart, inside the panel's frame.
            button("DuiHuan", (150, -244), (96, 44), "Button_Yellow", "Exchange", 18),
            node("Address", rect((222, -244), (44, 44)), [image(ICONS, "Icon_Mail", raycast=True)]),
            bar("Red", (0, -310), 480, "Red packet pieces", -110),
            button("RedDuiHuan", (186, -294), (100, 36), "Button_Yellow", "Exchange", 16),
            node("ShiPinDesc", rect((-70, -376), (330, 40)), [fit("", 20, BROWN)]),
            button("ShiPinVideo", (170, -376), (150, 48), "Button_Green", "Watch", 22),
            done("ShiPinYiWanCheng", (170, -376), "Done"),
            node("RedDesc", rect((-78, -428), (314, 44)), [fit("", 18, BROWN, 10)]),
            node("WeiWanCheng", rect((170, -428), (150, 44)), [image(COMMON, "Button_Grey", sliced=True)], [
                node("Text", stretch(), [fit("In progress", 18)]),
            ]),
            done("YiWanCheng", (170, -428), "Done"),
            node("Quit", rect((222, 430), (60, 60)), [image(ICONS, "Icon_Close", raycast=True)]),
            node("GuiZe", rect((-222, 430), (56, 56)), [image(ICONS, "Icon_Question", raycast=True)]),
            node("GongLue", stretch(), [{"type": "Image", "fields": {"Color": [0.03, 0.04, 0.1, 0.6], "RaycastTarget": True}}], [
                node("Card", rect((0, 0), (460, 600)), [image(COMMON, "Panel_Bg", sliced=True, raycast=True)], [
                    node("Title", rect((0, 270), (300, 70)), [image(COMMON, "Panel_Ribbon", sliced=True)], [
                        node("Text", stretch(), [fit("Rules", 28)]),
                    ]),
                    node("Text", rect((0, 10), (400, 420)), [{"type": "Text", "fields": {
                        "Value": RULES, "FontSize": 22, "Color": list(BROWN), "Alignment": "UpperLeft", "RaycastTarget": False}}]),
                    button("GongLueClose", (0, -240), (200, 60), "Button_Yellow", "OK", 26),
                ]),
            ], active=False),
        ]),
    ])
    path = os.path.join(os.path.dirname(__file__), "../../content/Resources/Templates/UIs/Activity/ChipMainUIView.template.json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump(root, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
