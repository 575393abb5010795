#!/usr/bin/env python3
"""Writes the templates of the entry pop-ups and the loading screen, and the notice nodes of the UI canvas tree.

Templates written (content/Resources/Templates/UIs/...): MainLogic/GetSomethingSuccessUIView, MainLogic/GetItemUIView,
MainLogic/GetTiLiUIView, MainLogic/GradeUIView, Scene/SceneLoadingUIView; in UICanvas the scene background under
SceneCanvas and the notice column and top notice under UITop (replaced when present). Layout in design pixels of the
540x960 portrait screen, y up from the centre. Run from the repository root: python3 tools/screens/make_popups.py
"""
import json
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_main_screen import (COMMON, GAME, ICONS, ROOT, WHITE, BROWN, WARM, image, label, listener, node, rect,  # noqa: E402
                              rgb, stretch, text)

UIS = os.path.join(ROOT, "content", "Resources", "Templates", "UIs")
DIM = rgb("08101e", 0.72)
INK = rgb("5a2d0c")
SOFT = rgb("8a5a2b")


def body_text(value, size, color=INK):
    """A text that wraps inside its box."""
    t = text(value, size, color)
    t["fields"]["HorizontalOverflow"] = "Wrap"
    return t


def write(relative, tree):
    path = os.path.join(UIS, relative + ".template.json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(tree, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print("wrote", os.path.relpath(path, ROOT))


def popup(name, height, title, children, title_font=28):
    """A dimmed backdrop, a framed panel with a ribbon title; the bound nodes are direct children of the root."""
    top = height / 2
    return node(name, stretch(), children=[
        node("Mask", stretch(), [image(color=DIM, raycast=True, res=None)]),
        node("Panel", rect((0, 0), (470, height)), [image(COMMON, "Panel_Bg", sliced=True, raycast=True)]),
        node("Inner", rect((0, -22), (430, height - 110)), [image(COMMON, "Panel_Inner", rgb("ffffff", 0.55), sliced=True)]),
        node("Ribbon", rect((0, top - 8), (400, 92)), [image(COMMON, "Panel_Ribbon", sliced=True)]),
        *label("Title", title, (0, top - 2), (360, 50), title_font, WHITE),
    ] + children)


def close_button(name="Quit", pos=(212, 0)):
    return node(name, rect(pos, (64, 64)), [image(COMMON, "Button_Round_Red", raycast=True), listener()],
                [node("Icon", rect((0, 0), (34, 34)), [image(ICONS, "Icon_Close")])])


def wide_button(name, pos, face, caption, icon=None, size=(300, 84)):
    children = []
    if icon:
        children.append(node("VideoIcon", rect((-size[0] / 2 + 44, 2), (46, 46)), [image(ICONS, icon)]))
    children += label("Caption", caption, (20 if icon else 0, 2), (size[0] - 70, 50), 30, WHITE)
    return node(name, rect(pos, size), [image(COMMON, face, raycast=True, sliced=True), listener()], children)


def glow(pos, size):
    return node("Glow", rect(pos, (size, size)), [image(COMMON, "Light_Rays", rgb("ffe28a", 0.85))])


def get_something_success():
    return popup("GetSomethingSuccessUIView", 470, "Congratulations!", [
        glow((0, 40), 300),
        node("Icon", rect((0, 40), (170, 170)), [image(GAME, "Item_TiLi_Big")]),
        *label("Value", "x1", (0, -80), (300, 56), 42, WARM),
        wide_button("Ok", (0, -170), "Button_Green", "OK"),
    ])


def get_item():
    panel = popup("GetItemUIView", 520, "Free Bomb", [
        close_button(pos=(212, 238)),
        glow((0, 90), 240),
        node("Icon", rect((0, 90), (120, 120)), [image(GAME, "Item_Bomb")]),
        *label("Value", "x1", (0, 0), (240, 50), 36, WARM),
        node("Content", rect((0, -62), (390, 70)), [body_text("Watch a video to get Bomb x1", 24)]),
        wide_button("Get", (0, -170), "Button_Green", "", icon="Icon_Video"),
        node("GetCount", rect((20, -168), (230, 50)), [text("Get Bomb", 30, WHITE)]),
    ])
    return panel


def get_tili():
    bar = node("Bar", rect((0, 40), (360, 46)), [image(COMMON, "Bar_Bg", sliced=True)], [
        node("TiLiCount", rect((0, 0), (344, 30)),
             [{"type": "Image", "fields": {"Color": WHITE, "RaycastTarget": False, "Sprite": {"$res": COMMON, "sprite": "Bar_Fill_Yellow"},
                                           "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 1.0}}]),
    ])
    return popup("GetTiLiUIView", 520, "Watch a Video for Energy", [
        close_button(pos=(212, 238)),
        glow((0, 130), 220),
        node("Energy", rect((0, 130), (110, 110)), [image(GAME, "Item_TiLi_Big")]),
        bar,
        node("Content", rect((0, -40), (390, 80)), [body_text("Watch a short video to refill your energy.", 24)]),
        wide_button("GetTiLi", (0, -170), "Button_Green", "Refill", icon="Icon_Video"),
        node("GetCount", rect((0, -230), (300, 30)), [text("", 20, SOFT)]),
    ], title_font=23)  # the long title fits the ribbon's face


def grade():
    def star(i):
        x = -160 + i * 80
        return node("Star%d" % (i + 1), rect((x, 0), (72, 72)), [image(ICONS, "Icon_StarEmpty", raycast=True), listener()],
                    [node("Full", rect((0, 0), (72, 72)), [image(ICONS, "Icon_Star")], active=False)])

    return popup("GradeUIView", 480, "Enjoying Tarnwick?", [
        node("Content", rect((0, 90), (390, 80)), [body_text("Tap a star to rate the game.", 26)]),
        node("Stars", rect((0, 10), (420, 80)), children=[star(i) for i in range(5)]),
        wide_button("btn_Later", (-105, -150), "Button_Grey", "Later", size=(190, 76)),
        wide_button("btn_Grade", (105, -150), "Button_Yellow", "Rate", size=(190, 76)),
    ])


def scene_loading():
    slider = node("Slider", rect((0, -330), (420, 40)), [{"type": "Slider", "fields": {"FillRect": {"$ref": "Slider/Fill"}}}], [
        node("Back", stretch(), [image(COMMON, "Bar_Bg", sliced=True)]),
        node("Fill", stretch((8, 8, 8, 8)), [image(COMMON, "Bar_Fill_Green", sliced=True)]),
    ])
    return node("SceneLoadingUIView", stretch(), children=[
        node("Backdrop", stretch(), [image(color=rgb("3a7bd5"), raycast=True, res=None)]),
        node("BackgroundLeft", rect((-135, 60), (270, 560)), [image(COMMON, "Panel_Bg", sliced=True)]),
        node("BackgroundRight", rect((135, 60), (270, 560)), [image(COMMON, "Panel_Bg_Blue", sliced=True)]),
        node("Spinner", rect((0, 60), (120, 120)), [image(COMMON, "Loading_Spinner")]),
        slider,
        node("Tip", rect((0, -390), (480, 60)), [text("Tip: clearing 4 or more balls at once leaves a booster.", 22, WHITE)]),
    ])


def canvas_nodes(tree):
    """Scene background under SceneCanvas; the notice column and the top notice under UITop."""
    def replace(parent, child):
        parent["children"] = [c for c in parent.get("children", []) if c["name"] != child["name"]] + [child]

    by_name = {c["name"]: c for c in tree["children"]}
    replace(by_name["SceneCanvas"], node("SceneBackground", stretch(), children=[
        node("BackgroundLeft", {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0.5, 1], "Pivot": [0.5, 0.5],
                                "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}, [image(COMMON, "Panel_Bg")]),
        node("BackgroundRight", {"type": "RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
                                 "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}, [image(COMMON, "Panel_Bg_Blue")]),
    ]))
    column = node("GuangBoColumn", rect((0, -96), (520, 36), anchor=(0.5, 1)),
                  [image(COMMON, "Panel_Dark", rgb("10204a", 0.7), sliced=True), {"type": "RectMask2D"}], [
                      node("Content", rect((260, 0), (10, 30), pivot=(0, 0.5)),
                           [text("", 20, rgb("ffe9a8"), "MiddleLeft"),
                            {"type": "Tween", "fields": {"ActingType": "RectPosition",
                                                         "TweenData": {"IsOnce": True, "Time": 8.0, "From": [260, 0, 0, 0], "To": [-478, 0, 0, 0]}}}]),
                  ], active=False)
    replace(by_name["UITop"], column)
    notice = node("TopNotice", rect((0, 150), (500, 70), anchor=(0.5, 1), pivot=(0.5, 1)),
                  [image(COMMON, "Panel_Tips", sliced=True),
                   {"type": "Tween", "fields": {"ActingType": "RectPosition", "TweenData": {"IsOnce": True, "Time": 0.2}}}], [
                      node("img_border", stretch(), [image(COMMON, "Frame_Gold", rgb("ffffff", 0.0), sliced=True)]),
                      node("img_icon", rect((-212, 0), (48, 48)), [image(ICONS, "Icon_Info")]),
                      node("img_zhenYing", rect((212, 0), (40, 40)), [image(ICONS, "Icon_Star", rgb("ffffff", 0.0))]),
                      node("txt_name", rect((-120, 18), (120, 24)), [text("", 18, WHITE, "MiddleLeft")]),
                      node("txt_vip", rect((0, 18), (80, 24)), [text("", 18, WHITE)]),
                      node("txt_content", rect((16, -2), (400, 50)), [text("", 24, INK, "MiddleLeft")]),
                      node("JionButton", rect((212, 0), (56, 56)), [image(color=rgb("ffffff", 0.0), raycast=False, res=None), listener()]),
                  ], active=False)
    replace(by_name["UITop"], notice)
    return tree


def main():
    write("MainLogic/GetSomethingSuccessUIView", get_something_success())
    write("MainLogic/GetItemUIView", get_item())
    write("MainLogic/GetTiLiUIView", get_tili())
    write("MainLogic/GradeUIView", grade())
    write("Scene/SceneLoadingUIView", scene_loading())
    path = os.path.join(UIS, "UICanvas.template.json")
    with open(path, encoding="utf-8") as f:
        tree = json.load(f)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(canvas_nodes(tree), f, indent=2, ensure_ascii=False)
        f.write("\n")
    print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
