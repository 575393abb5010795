#!/usr/bin/env python3
"""The gameplay panels of the main screen (level-up, settings, themes, prize wheel) and their entry templates.

make_main_screen.py places the four panel nodes into the main screen; running this file writes the entry templates
(MainLogic/Templates/LevelUpItem and ThemeItem) and the grey thumbnail material. Positions are design pixels of the
540x960 portrait screen, y up from the centre. Run from the repository root: python3 tools/screens/make_panels.py
"""
import json
import os

import make_main_screen as m

ROOT = m.ROOT
TEMPLATES = os.path.join(ROOT, "content", "Resources", "Templates", "UIs", "MainLogic", "Templates")
GREY = os.path.join(ROOT, "content", "Resources", "MainLogic", "Themes", "Default", "ImageGreyMaterial.material.json")

COMMON, GAME, ICONS, BALLS = m.COMMON, m.GAME, m.ICONS, m.BALLS
node, rect, stretch, image, text, label, listener, rgb = m.node, m.rect, m.stretch, m.image, m.text, m.label, m.listener, m.rgb
WHITE, BROWN, WARM_DEEP = m.WHITE, m.BROWN, m.WARM_DEEP
GOLD = rgb("ffd23a")
DARK = rgb("5a2a0c")


def ref(path):
    return {"$ref": path}


def panel_root(name, kind, fields, children):
    base = "Panels/" + name + "/"
    comp = {"type": kind, "fields": {"Transform": ref(base + "Body"), "Title": ref(base + "Body/Title")}}
    for key, value in fields.items():
        comp["fields"][key] = ref(base + value) if isinstance(value, str) else value
    return node(name, stretch(), [m.backdrop(0.8), comp], children, active=False)


def body(size, children, pos=(0, 0)):
    return node("Body", rect(pos, size), [image(COMMON, "Panel_Bg", raycast=True, sliced=True)], children)


def title(value, y, width=400, shade=True):
    return node("Title", rect((0, y), (width, 92)), [image(COMMON, "Panel_Ribbon", sliced=True)],
                label("Text", value, (0, 8), (width - 30, 60), 34, WHITE, shade=shade))


def button(name, pos, size, face, caption, font=34, icon=None, color=WHITE, active=True, extra=None):
    children = []
    if icon:
        children.append(node("Icon", rect((-size[0] / 2 + 44, 3), (48, 48)), [image(ICONS, icon)]))
    children += label("Text", caption, ((22 if icon else 0), 3), (size[0] - 20, size[1] - 16), font, color, shade=color == WHITE)
    children += extra or []
    return node(name, rect(pos, size), [image(COMMON, face, raycast=True, sliced=True), listener()], children, active)


def close_button(pos):
    return node("CloseButton", rect(pos, (62, 62)), [image(COMMON, "Button_Round_Red", raycast=True), listener()],
                [node("Icon", rect((0, 1), (36, 36)), [image(ICONS, "Icon_Close")])])


def emitter(name, pos, sprite, **fields):
    f = {"Sprite": {"$res": COMMON, "sprite": sprite}, "RaycastTarget": False}
    f.update(fields)
    return node(name, rect(pos, (10, 10)), [{"type": "ParticleEmitter", "fields": f}, {"type": "UIParticleRenderer"}])


def fit_text(value, size, smallest, color=WHITE):
    """A one-line text that shrinks to fit its box."""
    t = text(value, size, color)
    t["fields"].update({"HorizontalOverflow": "Wrap", "ResizeTextForBestFit": True, "ResizeTextMinSize": smallest,
                        "ResizeTextMaxSize": size})
    return t


# ---------------------------------------------------------------- level-up

def marker():
    eye = lambda x: node("Eye", rect((x, 0), (12, 14)), [image(COMMON, "Mask_Round", WHITE)],
                         [node("Pupil", rect((1, -1), (6, 8)), [image(COMMON, "Mask_Round", rgb("1b1b3a"))])])
    eyes = node("Eyes", rect((0, 4), (40, 16)), children=[eye(-8), eye(8)])
    return node("Icon", rect((0, 30), (46, 46)), [image(res=BALLS + "BlueBall")], [eyes])


def level_up_panel():
    strip = node("Strip", rect((0, 135), (508, 130)), [image(COMMON, "Panel_Inner", rgb("ffffff", 0.9), sliced=True)], [
        node("Mask", stretch((3, 3, 3, 3)), [{"type": "RectMask2D"}], [
            node("Container", rect((248, 0), (0, 0)), children=[marker()]),
        ]),
    ])
    hint = node("HintPanel", rect((0, 40), (440, 54)), [{"type": "CanvasGroup", "fields": {"Alpha": 0}}], [
        node("Lead", rect((-40, 0), (260, 44)), [text("Next reward in", 26, BROWN, "MiddleRight")]),
        node("Badge", rect((118, 0), (52, 52)), [image(GAME, "Tool_Count")], [node("Text", rect((0, 1), (50, 40)), [text("3", 28)])]),
        node("Tail", rect((196, 0), (100, 44)), [text("levels", 26, BROWN, "MiddleLeft")]),
    ])

    def tool(name, x, sprite, value_name):
        return [node(name + "Icon", rect((x - 40, 46), (86, 86)), [image(GAME, sprite)]),
                node(name + "Times", rect((x + 14, 40), (24, 40)), [text("x", 28, BROWN)]),
                node(value_name, rect((x + 64, 40), (70, 48)), [text("5", 40, WARM_DEEP, "MiddleLeft")])]

    prop = node("PropPanel", rect((0, -87), (430, 200)), [image(COMMON, "Panel_Inner", sliced=True)],
                tool("Bomb", -100, "Item_Bomb", "BombText") + tool("Random", 110, "Item_Color", "RandomText") + [
                    button("PropButton", (0, -56), (280, 84), "Button_Green", "Get them", 32, icon="Icon_Video"),
                ], active=False)
    theme = node("ThemePanel", rect((0, -87), (430, 200)), [image(COMMON, "Panel_Inner", sliced=True)], [
        node("ThumbFrame", rect((-128, 0), (124, 178)), [image(res=BALLS + "Image_ZhuTi_ZhuTiKuang2")]),
        node("ThemeThumb", rect((-128, 2), (100, 148)), [image(res="MainLogic/Themes/Theme3/Thumb")]),
        node("ThemeName", rect((72, 66), (240, 40)), [text("New theme", 30, WARM_DEEP)]),
        node("ThemeDescription", rect((72, 14), (240, 64)),
             [{"type": "Text", "fields": {"Value": "", "FontSize": 20, "Color": BROWN, "Alignment": "MiddleCenter",
                                          "HorizontalOverflow": "Wrap", "VerticalOverflow": "Overflow", "RaycastTarget": False}}]),
        button("ThemeButton", (72, -60), (200, 70), "Button_Blue", "Use it", 30),
    ], active=False)
    underline = node("Underline", rect((0, -26), (180, 4)), [image(COMMON, "Image_White", rgb("5a2a0c", 0.6))], active=False)
    # Drawn at 0.7 once it comes in: at -222 it stands inside the frame, under the reward boxes (200 high at -87).
    cont = node("Continue", rect((0, -222), (320, 84)), [image(COMMON, "Button_Yellow", raycast=True, sliced=True), listener()],
                [node("Text", rect((0, 4), (300, 70)), [text("Continue", 40, BROWN)]), underline])
    emitters = [
        emitter("Glow", (0, 260), "Glow_Round", MaxParticles=16, Burst=10, Rate=0, Duration=0.1, Lifetime=[0.7, 1.1],
                Speed=[20, 90], Angle=[0, 360], Gravity=[0, 0], StartSize=[90, 160], EndSizeFactor=1.5,
                StartColor=[1, 0.93, 0.55, 0.3], EndColor=[1, 0.8, 0.3, 0], Seed=7),
        emitter("Sparks", (0, 260), "Sparkle", MaxParticles=80, Burst=48, Rate=0, Duration=0.1, Lifetime=[0.7, 1.3],
                Speed=[180, 460], Angle=[0, 360], Gravity=[0, -520], StartSize=[18, 40], EndSizeFactor=0.4, StartColor=[1, 0.72, 0.12, 1], EndColor=[1, 0.4, 0.1, 0], Seed=11),
        emitter("Confetti", (0, 320), "Sparkle", MaxParticles=120, Burst=0, Rate=70, Duration=1.4, Lifetime=[1.2, 2.0],
                Speed=[60, 180], Angle=[240, 300], Gravity=[0, -160], Spread=[460, 20], StartSize=[14, 30], EndSizeFactor=0.6, StartColor=[0.25, 0.7, 1, 1], EndColor=[0.75, 0.35, 1, 0], Seed=13),
    ]
    children = [
        node("Burst", rect((0, 278), (400, 300)), [image(GAME, "LevelUp_Burst")]),
        title("You reached Lv. 2!", 250, 460, shade=False),
        strip, hint, prop, theme, cont,
    ] + emitters
    # The medium-rectangle ad sits at the bottom centre (450 x 375 of the 540 x 960 screen) whatever the panel asks:
    # the panel stands above it, so the ad never covers the continue button.
    b = body((530, 540), children, (0, 180))
    fields = {
        "Level": "Body/Title/Text", "Eyes": "Body/Strip/Mask/Container/Icon/Eyes", "Icon": "Body/Strip/Mask/Container/Icon",
        "Container": "Body/Strip/Mask/Container", "PropPanel": "Body/PropPanel", "ThemePanel": "Body/ThemePanel",
        "Text": "Body/HintPanel/Badge/Text", "Continue": "Body/Continue", "ThemeThumb": "Body/ThemePanel/ThemeThumb",
        "ThemeName": "Body/ThemePanel/ThemeName", "ThemeDescription": "Body/ThemePanel/ThemeDescription",
        "HintPanel": "Body/HintPanel", "BombText": "Body/PropPanel/BombText", "RandomText": "Body/PropPanel/RandomText",
        "PropButton": "Body/PropPanel/PropButton", "ThemeButton": "Body/ThemePanel/ThemeButton",
    }
    return panel_root("LevelUpPanel", "LevelUpPanel", fields, [b])


def level_up_item():
    """One cell of the level strip: frame, reward background, the three reward icons and the level number."""
    return node("LevelUpItem", rect((0, 0), (46, 60)), [{"type": "CanvasGroup"}, {"type": "LevelUpItem", "fields": {
        "BG": ref("BG"), "Prop": ref("Prop"), "Gift": ref("Gift"), "Theme": ref("Theme"), "Label": ref("Label")}}], [
        node("Frame", stretch(), [image(GAME, "LevelUp_Cell", sliced=True)]),
        node("BG", rect((0, 6), (44, 44)), [image(COMMON, "Glow_Round", GOLD)], active=False),
        node("Prop", rect((0, 6), (32, 32)), [image(GAME, "Item_Bomb")], active=False),
        node("Gift", rect((0, 6), (34, 34)), [image(GAME, "Item_RedPacket")], active=False),
        node("Theme", rect((0, 6), (30, 30)), [image(ICONS, "Icon_Theme")], active=False),
        node("Label", rect((0, -18), (46, 20)), [text("1", 16, BROWN)]),
    ])


# ---------------------------------------------------------------- settings

def setting_panel():
    def row(name, y, caption, sprite):
        return [node(name + "Label", rect((-70, y), (220, 50)), [text(caption, 32, BROWN, "MiddleLeft")]),
                node(name, rect((130, y), (92, 92)), [image(res=BALLS + sprite, raycast=True), listener()])]

    children = [title("Settings", 240)]
    children += row("Music", 140, "Music", "Image_SheZhi_YinYue1")
    children += row("Sound", 40, "Sound", "Image_SheZhi_YinXiao1")
    children += row("Vibrate", -60, "Vibration", "Image_SheZhi_ZhenDong1")
    children += [
        button("Button", (0, -170), (300, 90), "Button_Green", "Restart", 36, icon="Icon_Refresh", active=False),
        close_button((214, 206)),
    ]
    fields = {"Music": "Body/Music", "Sound": "Body/Sound", "Vibrate": "Body/Vibrate", "Button": "Body/Button",
              "CloseButton": "Body/CloseButton"}
    # Like the level-up panel, the panel stands above the medium-rectangle ad at the bottom centre, so the ad
    # never covers the restart button.
    return panel_root("SettingPanel", "SettingPanel", fields, [body((470, 500), children, (0, 180))])


# ---------------------------------------------------------------- themes

def theme_panel():
    # Ten themes in two rows of five, the grid drawn at 0.84 so both rows stand above the medium-rectangle ad at
    # the bottom centre (which covered the rows below the second).
    grid = node("Grid", dict(rect((0, -16), (568, 318)), scale=[0.84, 0.84, 1]), [{"type": "GridLayoutGroup", "fields": {
        "CellSize": [104, 152], "Spacing": [12, 14], "Constraint": "FixedColumnCount", "ConstraintCount": 5,
        "ChildAlignment": "UpperCenter"}}])
    children = [title("Themes", 180), grid, close_button((230, 146))]
    return panel_root("ThemePanel", "ThemePanel", {"CloseButton": "Body/CloseButton"}, [body((524, 400), children, (0, 160))])


def theme_item():
    shade = rgb("000000", 0.55)
    return node("ThemeItem", rect((0, 0), (104, 152)), [image(COMMON, "Image_White", rgb("ffffff", 0), raycast=True), listener(),
                                                       {"type": "ThemeItem", "fields": {
                                                           "TitleImg": ref("TitleImg"), "Title": ref("TitleImg/Title"),
                                                           "Border": ref("Border"), "Thumb": ref("Thumb"),
                                                           "UnlockPlate": ref("UnlockShade")}}], [
        node("Border", rect((0, 6), (98, 140)), [image(res=BALLS + "Image_ZhuTi_ZhuTiKuang1")]),
        node("Thumb", rect((0, 7), (76, 112)), [image(res="MainLogic/Themes/Theme1/Thumb")]),
        node("TitleImg", rect((0, -62), (104, 32)), [image(res=BALLS + "Image_ZhuTi_BiaoTi1")],
             [node("Title", rect((0, 1), (96, 26)), [fit_text("Theme", 16, 9)])]),
        # "Unlocks at Lv. 11" is wider than the card: the label breaks into lines on its plate, smaller only
        # where a language needs more than two.
        node("UnlockShade", rect((1, 5), (96, 46)), [image(COMMON, "Image_White", shade)]),
        node("Unlock", rect((0, 6), (92, 44)), [fit_text("Lv. 6", 16, 9)]),
    ])


# ---------------------------------------------------------------- prize wheel

def turntable_panel():
    import math
    icons, names = [], []
    for k in range(8):
        # Sector k rests under the pointer at rotation 180 - 45k: bottom first, then clockwise.
        a = math.radians(45 * k)
        x, y = -math.sin(a), -math.cos(a)
        icons.append(node("Icon" + str(k), rect((x * 112, y * 112), (62, 62)), [image(GAME, "Item_Bomb")]))
        names.append(node("Name" + str(k), rect((x * 62, y * 62), (60, 30)), [text("1", 24, WHITE)]))
    wheel = node("Wheel", rect((0, 90), (340, 340)), children=[
        node("Light", rect((0, 0), (470, 470)), [image(COMMON, "Light_Rays", rgb("fff4b0", 0.55))]),
        node("Rim", rect((0, 0), (352, 352)), [image(GAME, "Wheel_Rim")]),
        node("Disc", rect((0, 0), (330, 330)), [image(GAME, "Wheel_Disc")]),
        node("Icons", stretch(), children=icons),
        node("Names", stretch(), children=names),
        node("Indicator", rect((0, 0), (0, 0)), children=[
            node("Needle", rect((0, 50), (46, 66)), [image(GAME, "Wheel_Pointer")])]),
        node("Hub", rect((0, 0), (76, 76)), [image(GAME, "Wheel_Go")]),
    ])
    view_icon = node("ViewIcon", rect((-92, 3), (46, 46)), [image(ICONS, "Icon_Video")], active=False)
    draw_card = node("DrawCard", rect((22, 3), (190, 60)), [text("Spin", 38, WHITE)], active=False)
    free_card = node("FreeDrawCard", rect((0, 3), (260, 60)), [text("Free spin!", 38, WHITE)])
    start = node("StartButton", rect((0, -140), (300, 92)), [image(COMMON, "Button_Green", raycast=True, sliced=True), listener()],
                 [view_icon, draw_card, free_card])
    bar = node("Charge", rect((-40, -222), (300, 30)), [image(COMMON, "Bar_Bg", sliced=True)], [
        node("Mask", rect((-150, 0), (0, 18), pivot=(0, 0.5)), [image(COMMON, "Bar_Fill_Yellow", sliced=True)]),
    ])
    claim = node("Claim", rect((150, -222), (110, 52)), [image(COMMON, "Button_Orange", raycast=True, sliced=True),
                                                       {"type": "Button"}], [node("Text", stretch(), [text("Claim", 26, WHITE)])])
    tips = node("Tips", rect((0, -270), (440, 36)), [text("Spins to a bonus prize: 5", 22, BROWN)])
    children = [title("Lucky Wheel", 300, 380), wheel, start, bar, claim, tips, close_button((224, 286))]
    fields = {"Text": "Body/Tips", "Mask": "Body/Charge/Mask", "Indicator": "Body/Wheel/Indicator", "Button": "Body/Claim",
              "Light": "Body/Wheel/Light", "ViewIcon": "Body/StartButton/ViewIcon", "DrawCard": "Body/StartButton/DrawCard",
              "FreeDrawCard": "Body/StartButton/FreeDrawCard", "StartButton": "Body/StartButton", "CloseButton": "Body/CloseButton",
              "Icons": [ref("Panels/TurntablePanel/Body/Wheel/Icons/Icon" + str(k)) for k in range(8)],
              "Names": [ref("Panels/TurntablePanel/Body/Wheel/Names/Name" + str(k)) for k in range(8)]}
    return panel_root("TurntablePanel", "TurntablePanel", fields, [body((480, 640), children)])


def main():
    os.makedirs(TEMPLATES, exist_ok=True)
    for name, tree in (("LevelUpItem", level_up_item()), ("ThemeItem", theme_item())):
        path = os.path.join(TEMPLATES, name + ".template.json")
        with open(path, "w", encoding="utf-8") as f:
            json.dump(tree, f, indent=1, ensure_ascii=False)
            f.write("\n")
        print("wrote", os.path.relpath(path, ROOT))
    with open(GREY, "w", encoding="utf-8") as f:
        json.dump({"Shader": "UI/Grey", "Keywords": ["GREY"]}, f, indent=1)
        f.write("\n")
    print("wrote", os.path.relpath(GREY, ROOT))


if __name__ == "__main__":
    main()
