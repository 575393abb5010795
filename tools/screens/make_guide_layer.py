#!/usr/bin/env python3
"""Writes the first-play tutorial's layer, content/Resources/Templates/UIs/MainLogic/Templates/GuideLayer.template.json.

The board copies it into its GuideLayer node when a first play starts. Positions are in board units (the 1080 x 1920
board, drawn at half size on the main screen), y up from the centre. Run from the repository root:
python3 tools/screens/make_guide_layer.py
"""
import os

from make_main_screen import COMMON, BROWN, WARM, image, node, rect, rgb, stretch, text, write, listener

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "content", "Resources", "Templates", "UIs", "MainLogic", "Templates", "GuideLayer.template.json")


def wrapped(value, size, color):
    t = text(value, size, color)
    t["fields"]["HorizontalOverflow"] = "Wrap"
    return t


def panel():
    """The text panel (first node of the layer) with the step-1 box under it."""
    step1 = node("Step1", rect((220, -170), (300, 96)), [image(COMMON, "Panel_Tips", rgb("fff4c2"), sliced=True)],
                 [node("Text", rect((0, 2), (280, 80)), [text("", 44, WARM)])], active=False)
    return node("Panel", rect((0, 0), (720, 250)), [image(COMMON, "Panel_Bg", sliced=True)], [
        node("Text", rect((0, 0), (660, 210)), [wrapped("", 40, BROWN)]),
        step1,
    ], active=False)


def hand():
    """The pointing hand; the holder is what the tutorial moves, the hand bobs inside it.

    The holder stands above the balls to tap, so the hand (drawn pointing up) is turned round: its finger points
    down at them, just over their top.
    """
    hand_node = node("Hand", rect((30, -40), (150, 150)), [image(COMMON, "Guide_Hand")], active=False)
    hand_node["transform"]["rotation"] = [0, 0, 180]
    return node("HandHolder", rect((0, 0), (160, 160)), children=[hand_node])


def red_packet_button(name, pos, size):
    """An invisible button over one of the red-packet envelope's own buttons."""
    return node(name, rect(pos, size), [image(COMMON, "Image_White", [1, 1, 1, 0], raycast=True), listener()], active=False)


def layer():
    return node("GuideLayer", stretch(), [
        image(COMMON, "Image_White", rgb("000000", 0.55), raycast=True),
        {"type": "CanvasGroup"},
        listener(),
    ], [
        panel(),
        hand(),
        # The envelope's open coin at (0, 10) with its caption under it, and its close button at (190, 260), 170 and
        # 64 wide, on the 540 x 960 screen.
        red_packet_button("OpenRedPacket", (0, -40), (340, 460)),
        red_packet_button("CloseRedPacket", (380, 520), (128, 128)),
        node("Board", stretch(), [{"type": "CanvasGroup"}]),
    ])


def main():
    write(layer(), OUT)


if __name__ == "__main__":
    main()
