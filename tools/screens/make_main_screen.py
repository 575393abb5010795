#!/usr/bin/env python3
"""Writes the main screen's template, content/Resources/Templates/UIs/MainLogic/MainUIView.template.json.

The layout is authored here as code (positions in design pixels of the 540x960 portrait screen, y up from the
centre) and written as the template JSON the game loads. Run from the repository root: python3 tools/screens/make_main_screen.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "content", "Resources", "Templates", "UIs", "MainLogic", "MainUIView.template.json")
TITLE_BAR = os.path.join(ROOT, "content", "Resources", "Templates", "UIs", "Widgets", "TitleBar.template.json")

COMMON = "UI/Atlases/Common"
GAME = "UI/Atlases/Game"
ICONS = "UI/Atlases/Icons"
BALLS = "MainLogic/Themes/Default/"

WHITE = [1, 1, 1, 1]


def rgb(h, a=1.0):
    return [round(int(h[0:2], 16) / 255, 3), round(int(h[2:4], 16) / 255, 3), round(int(h[4:6], 16) / 255, 3), a]


WARM = rgb("ff9a1f")
WARM_DEEP = rgb("9c3d0c")
BROWN = rgb("6b3410")
SHADE = rgb("000000", 0.35)


def rect(pos=(0, 0), size=(100, 100), anchor=(0.5, 0.5), pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "AnchorMin": list(anchor), "AnchorMax": list(anchor), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def stretch(inset=(0, 0, 0, 0)):
    left, bottom, right, top = inset
    return {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
            "AnchoredPosition": [(left - right) / 2, (bottom - top) / 2], "SizeDelta": [-(left + right), -(bottom + top)]}


def node(name, transform, components=None, children=None, active=True):
    n = {"name": name, "transform": transform}
    if not active:
        n["active"] = False
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def image(atlas=None, sprite=None, color=WHITE, raycast=False, sliced=False, res=None):
    fields = {"Color": color, "RaycastTarget": raycast}
    if res is not None:
        fields["Sprite"] = {"$res": res}
    elif sprite is not None:
        fields["Sprite"] = {"$res": atlas, "sprite": sprite}
    if sliced:
        fields["Type"] = "Sliced"
    return {"type": "Image", "fields": fields}


def text(value, size, color=WHITE, align="MiddleCenter"):
    return {"type": "Text", "fields": {"Value": value, "FontSize": size, "Color": color, "Alignment": align,
                                       "HorizontalOverflow": "Overflow", "VerticalOverflow": "Overflow", "RaycastTarget": False}}


def listener():
    return {"type": "EventTriggerListener"}


def label(name, value, pos, size, font, color=WHITE, shade=True, align="MiddleCenter"):
    """A text with a soft drop shade 3 px below it; the shade is drawn from the text itself, so it reads what the text reads."""
    components = [text(value, font, color, align)]
    if shade:
        components.append({"type": "Shadow", "fields": {"EffectColor": SHADE, "EffectDistance": [0, -3]}})
    return [node(name, rect(pos, size), components)]


def label_shade_node(name, value, pos, size, font, color=WHITE, shade=True, align="MiddleCenter"):
    """A text with its drop shade as a text node of its own ("<name>Shade"), for a screen whose code writes both itself."""
    nodes = []
    if shade:
        nodes.append(node(name + "Shade", rect((pos[0], pos[1] - 3), size), [text(value, font, SHADE, align)]))
    nodes.append(node(name, rect(pos, size), [text(value, font, color, align)]))
    return nodes


def round_button(name, pos, face, icon, size=84, caption=None, active=True, extra=None):
    children = [node("Icon", rect((0, 4 if caption else 2), (size * 0.62, size * 0.62)), [image(ICONS, icon)])]
    if caption:
        children += label("Caption", caption, (0, -size / 2 - 4), (140, 26), 20, WHITE)
    children += extra or []
    return node(name, rect(pos, (size, size)), [image(COMMON, face, raycast=True), listener()], children, active)


def red_point(active=False, with_value=False):
    children = [node("Value", rect((0, 1), (30, 24)), [text("1", 18)])] if with_value else None
    return node("RedPoint", rect((30, 30), (30, 30)), [image(COMMON, "Red_Dot")], children, active)


def title_bar():
    with open(TITLE_BAR, encoding="utf-8") as f:
        bar = json.load(f)
    bar["name"] = "TitleBar"
    return bar


def hud():
    stage = node("Stage", rect((0, -150), (250, 62), anchor=(0.5, 1)), [image(GAME, "Stage_Bg", sliced=True)],
                 label("Text", "Level 1", (0, 2), (240, 50), 32, WHITE))
    score = node("ScoreBg", rect((0, -212), (300, 48), anchor=(0.5, 1)), [image(GAME, "Score_Bg", sliced=True)])
    score_text = node("Score", rect((0, -212), (300, 44), anchor=(0.5, 1)), [text("Score: 0", 28, WHITE)])

    def badge(name, x, value):
        return node(name, rect((x, 0), (64, 64)), [image(GAME, "Level_Badge_Bg")],
                    label("Text", value, (0, 2), (60, 40), 26, WHITE))

    # The fill slides under the mask: x = -490 shows none of it, x = -230 all of it.
    track = node("Track", rect((230, 0), (0, 0)), children=[
        node("Progress", rect((-490, 0), (260, 22)), [image(COMMON, "Bar_Fill_Green", sliced=True)])])
    level_bar = node("LevelBar", rect((0, -272), (400, 64), anchor=(0.5, 1)), children=[
        node("Back", rect((0, 0), (276, 34)), [image(COMMON, "Bar_Bg", sliced=True)]),
        node("Mask", rect((0, 0), (260, 22)), [{"type": "RectMask2D"}], [track]),
        badge("CurrentLevel", -172, "1"),
        badge("NextLevel", 172, "2"),
    ])
    setting = round_button("Setting", (-46, -150), "Button_Round_Blue", "Icon_Settings", 64)
    setting["transform"] = rect((-46, -150), (64, 64), anchor=(1, 1))
    return node("HUD", stretch(), children=[title_bar(), stage, score, score_text, level_bar, setting])


def board():
    # The play field fills the screen under the HUD: its 1080 x 1920 board drawn at half scale, the light and
    # the pass banner over it (they stay put while the board scrolls).
    layer = lambda name: node(name, rect((0, 0), (1080, 1920)))
    game = {"type": "GameContainer", "fields": {"BaseLayer": {"$ref": "Board/BoardFrame/Board/BaseLayer"},
            "BoosterLayer": {"$ref": "Board/BoardFrame/Board/BoosterLayer"}, "GuideLayer": {"$ref": "Board/BoardFrame/Board/GuideLayer"}}}
    frame = node("BoardFrame", rect((0, 0), (1080, 1920)), children=[
        node("Board", rect((0, 0), (1080, 1920)), [game], [layer("BaseLayer"), layer("BoosterLayer"), layer("GuideLayer")])])
    frame["transform"]["scale"] = [0.5, 0.5, 1]
    # The pass banner grows to 1.2 times its size: 440 wide it stays inside the 540 screen. Its ribbon carries
    # the caption, which grows and shrinks with it whichever of the two banner pictures is shown.
    banner = node("Banner", rect((0, 60), (440, 257)), [image(res="MainLogic/Themes/Default/ClearNormal")],
                  label("Text", "Level clear!", (0, -27), (330, 52), 36, WHITE))
    banner["transform"]["scale"] = [0, 0, 1]
    return node("Board", stretch(), children=[
        frame,
        node("Shadow", stretch(), [image()]),
        node("PassLevelPanel", stretch(), [image(color=rgb("ffffff", 0))], [
            banner], active=False),
    ])


def tool(name, x, item):
    badge = node("Badge", rect((34, 34), (42, 42)), [image(GAME, "Tool_Count")], [node("Text", rect((0, 1), (40, 32)), [text("3", 22)])])
    add = node("Add", rect((34, 34), (40, 40)), [image(ICONS, "Icon_Plus")], active=False)
    return node(name, rect((x, 98), (100, 100), anchor=(0.5, 0)), [image(GAME, "Tool_Bg", raycast=True), listener()],
                [node("Icon", rect((0, 2), (72, 72)), [image(GAME, item)]), badge, add])


def tools():
    # The tools stand beside the exit chute at the bottom centre, so they never cover its lock.
    return node("Tools", stretch(), children=[tool("Bomb", -150, "Item_Bomb"), tool("Random", 150, "Item_Color")])


def side_buttons():
    light = node("Light", rect((0, 0), (110, 110)), [image(COMMON, "Light_Rays", rgb("fff4b0", 0.7))])
    turntable = round_button("Turntable", (0, 0), "Button_Round_Yellow", "Icon_Wheel", 84, "Spin", active=False)
    turntable["children"].insert(0, light)
    # Above the tools, over the frame beside the funnel.
    turntable["transform"] = rect((-64, 230), (84, 84), anchor=(1, 0))
    theme = round_button("Theme", (64, 230), "Button_Round_Purple", "Icon_Theme", 84, "Themes")
    theme["transform"] = rect((64, 230), (84, 84), anchor=(0, 0))

    def left(name, y, face, icon, caption, extra=None):
        b = round_button(name, (0, 0), face, icon, 72, caption, active=False, extra=extra)
        b["transform"] = rect((52, y), (72, 72), anchor=(0, 1))
        return b

    # The amounts under the cash and red-packet buttons and the offer's caption carry the captions' drop shade,
    # so they read over the board's ornaments behind them.
    cash = left("GetCashClick", -360, "Button_Round_Red", "Icon_Cash", None, label("Text", "$0.00", (0, -46), (120, 26), 20))
    # The red-packet button's node; the red-packet feature fills and shows it.
    red_packet = node("RedPacketButton", rect((-60, -360), (110, 130), anchor=(1, 1)), children=[
        node("GetCash", rect((0, 10), (96, 96)), [image(GAME, "Item_RedPacket", raycast=True), listener()],
             label("Text", "$0", (0, -60), (140, 30), 24), active=False),
        node("ADRoot", stretch(), children=[
            node("GetAD", rect((0, 10), (96, 96)), [listener(), image(COMMON, "Image_White", [1, 1, 1, 0], raycast=True)], [
                node("Icon", rect((0, 0), (96, 96)), [image(GAME, "Item_RedPacket")]),
                *label("Caption", "Open!", (0, -60), (140, 30), 24, WARM),
            ]),
        ], active=False),
        node("RedPacketAnimation", rect((0, 10), (130, 130)), [image(COMMON, "Image_White", rgb("ffd54a", 0.35))], active=False),
    ], active=False)
    return node("Buttons", stretch(), children=[
        turntable, theme, red_packet,
        left("PassRedPacket", -450, "Button_Round_Red", "Icon_Gift", "Bonus"),
        cash,
        left("TakePhone", -540, "Button_Round_Green", "Icon_Phone", "Prizes", [red_point(with_value=True)]),
        left("Daily", -630, "Button_Round_Blue", "Icon_Calendar", "Daily", [red_point()]),
    ])


def pass_red_packet_view():
    return node("PassRedPacketView", stretch(), [image(COMMON, "Image_White", rgb("000000", 0.6), raycast=True)], [
        node("Card", rect((0, 40), (380, 420)), [image(GAME, "Item_RedPacket_Big")]),
        node("GetRedPacket", rect((0, -220), (240, 84)), [image(COMMON, "Button_Yellow", raycast=True, sliced=True), listener()],
             label("Text", "Open", (0, 2), (220, 60), 34, BROWN, shade=False)),
        node("GoToAnswer", rect((0, -310), (200, 64)), [image(COMMON, "Button_Grey", raycast=True, sliced=True), listener()],
             label("Text", "Later", (0, 2), (180, 50), 28, WHITE, shade=False)),
    ], active=False)


def backdrop(alpha):
    return image(COMMON, "Image_White", rgb("000000", alpha), raycast=True)


def empty_panel(name, kind, title):
    """A panel node whose contents come with its own feature: a body with a title strip."""
    body = node("Body", rect((0, 0), (460, 520)), [image(COMMON, "Panel_Bg", raycast=True, sliced=True)], [
        node("Title", rect((0, 250), (380, 92)), [image(COMMON, "Panel_Ribbon", sliced=True)],
             label("Text", title, (0, 8), (360, 60), 36, WHITE)),
    ])
    comp = {"type": kind, "fields": {"Transform": {"$ref": "Panels/" + name + "/Body"},
                                     "Title": {"$ref": "Panels/" + name + "/Body/Title"}}}
    return node(name, stretch(), [backdrop(0.8), comp], [body], active=False)


def logo():
    colours = ["RedBall", "YellowBall", "GreenBall", "BlueBall", "PurpleBall"]
    children = [node("Glow", rect((0, 0), (460, 260)), [image(COMMON, "Glow_Round", rgb("fff2b3", 0.9))])]
    for i, c in enumerate(colours):
        x = (i - 2) * 78
        y = 18 - abs(i - 2) * abs(i - 2) * 7
        s = 96 if i == 2 else 82
        children.append(node("Ball" + str(i + 1), rect((x, y), (s, s)), [image(res=BALLS + c)]))
    for i in range(8):
        import math
        a = i * math.pi / 4
        children.append(node("TitleRim", rect((math.cos(a) * 5, -120 + math.sin(a) * 5 - 6), (500, 110)), [text("Tarnwick", 84, WARM_DEEP)]))
    for i in range(8):
        import math
        a = i * math.pi / 4
        children.append(node("TitleRim", rect((math.cos(a) * 4, -120 + math.sin(a) * 4), (500, 110)), [text("Tarnwick", 84, WHITE)]))
    children.append(node("Title", rect((0, -120), (500, 110)), [text("Tarnwick", 84, WARM)]))
    return node("Logo", rect((0, 230), (500, 300)), children=children)


def start_panel():
    stage = node("Stage", rect((0, -20), (200, 70)), [image(GAME, "Stage_Bg", sliced=True)], [
        node("Value", rect((22, 2), (110, 56)), [text("1", 42, WHITE)]),
        node("Star", rect((-52, 2), (50, 50)), [image(ICONS, "Icon_Star")]),
    ])
    row = node("ButtonRow", rect((0, -170), (300, 110)), children=[
        node("Button", rect((0, 0), (280, 104)), [image(COMMON, "Button_Green", raycast=True, sliced=True), listener()], [
            node("Icon", rect((-86, 4), (52, 52)), [image(ICONS, "Icon_Play")]),
            *label("Text", "Start", (22, 4), (180, 70), 46, WHITE),
        ]),
    ])
    body = node("Body", stretch(), children=[stage, logo(), row])
    comp = {"type": "StartPanel", "fields": {"Transform": {"$ref": "Panels/StartPanel/Body"},
                                             "Logo": {"$ref": "Panels/StartPanel/Body/Logo"},
                                             "Button": {"$ref": "Panels/StartPanel/Body/ButtonRow/Button"}}}
    return node("StartPanel", stretch(), [backdrop(0.55), comp], [body])


def intro_panel():
    body = node("Body", rect((0, 0), (460, 360)), [image(COMMON, "Panel_Bg", raycast=True, sliced=True)],
                label("Text", "Tap two or more touching balls of the same colour.", (0, 0), (400, 200), 28, BROWN, shade=False))
    comp = {"type": "IntroPanel", "fields": {"Transform": {"$ref": "Panels/IntroPanel/Body"}}}
    return node("IntroPanel", stretch(), [backdrop(0.8), comp], [body], active=False)


def panels():
    import make_panels
    return node("Panels", stretch(), children=[
        make_panels.level_up_panel(),
        make_panels.setting_panel(),
        make_panels.theme_panel(),
        make_panels.turntable_panel(),
        intro_panel(),
        start_panel(),
    ])


def debug():
    """The debug strip along the bottom edge, below the tools (debug builds only)."""
    field = node("LevelInputField", rect((-170, 22), (110, 34), anchor=(0.5, 0)), [image(COMMON, "Input_Bg", raycast=True, sliced=True), {"type": "InputField"}],
                 [node("Text", stretch((8, 2, 8, 2)), [text("", 20, BROWN)])], active=False)
    go = node("GoToLevel", rect((-88, 22), (50, 34), anchor=(0.5, 0)), [image(COMMON, "Button_Orange", raycast=True, sliced=True), listener()],
              [node("Text", stretch(), [text("Go", 18)])], active=False)
    gm = node("GM", rect((88, 22), (50, 34), anchor=(0.5, 0)), [image(COMMON, "Button_Grey", raycast=True, sliced=True), listener()],
              [node("Text", stretch(), [text("GM", 18)])], active=False)
    toggle = node("ADToggle", rect((140, 22), (34, 34), anchor=(0.5, 0)), [image(COMMON, "Toggle_Off", raycast=True), {"type": "Toggle"}], active=False)
    return node("Debug", stretch(), children=[field, go, toggle, gm])


def screen():
    return node("MainUIView", stretch(), children=[
        node("BG", stretch(), [image(res="MainLogic/Themes/Theme1/BGM")]),
        board(),
        hud(),
        tools(),
        side_buttons(),
        debug(),
        pass_red_packet_view(),
        panels(),
    ])


def write(tree, out):
    """Writes a template tree as the JSON the game loads."""
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with open(out, "w", encoding="utf-8") as f:
        json.dump(tree, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print("wrote", os.path.relpath(out, ROOT))


def main():
    write(screen(), OUT)


if __name__ == "__main__":
    main()
