#!/usr/bin/env python3
"""Writes the red envelope's template, content/Resources/Templates/UIs/RedPacket/RedEnvelope1.template.json.

The envelope lies over every screen (the top canvas): a backdrop, the offer panel, the opened panel, the payee
form, its result, the minimum-balance tip and the record. It also writes the cash-out screens, the method
elements and the floating tip bubble. Run from the repository root: python3 tools/screens/make_red_envelope.py
"""
import os

from make_main_screen import (BROWN, COMMON, GAME, ICONS, ROOT, SHADE, WARM, WHITE, image, label as shaded_label, label_shade_node as label,
                              listener, node, rect, rgb, stretch, text, write)

OUT = os.path.join(ROOT, "content", "Resources", "Templates", "UIs", "RedPacket", "RedEnvelope1.template.json")
UIS = os.path.join(ROOT, "content", "Resources", "Templates", "UIs", "RedPacket")
BUBBLE = os.path.join(UIS, "BubbleTips.template.json")
CASH_OUT = os.path.join(UIS, "RedPacketTiXianUIView.template.json")
NO_RECORD = os.path.join(UIS, "RedPacketTiXianJiLuUIView.template.json")
STRIP_ELEMENT = os.path.join(UIS, "RedPacketMethodElementView.template.json")
LIST_ELEMENT = os.path.join(UIS, "RedPacketTiXianMethodElementView.template.json")
RED = "UI/Atlases/RedPacket"
GOLD = rgb("ffe08a")
CREAM = rgb("fff4d6")


def button(name, pos, size, face, caption, font=30, color=WHITE):
    return node(name, rect(pos, size), [image(COMMON, face, raycast=True, sliced=True), listener()],
                label("Text", caption, (0, 2), (size[0] - 20, size[1] - 16), font, color, shade=False))


def close(name, pos):
    return node(name, rect(pos, (64, 64)), [image(COMMON, "Button_Round_Red", raycast=True), listener()],
                [node("Icon", rect((0, 0), (34, 34)), [image(ICONS, "Icon_Close")])])


def line(name, value, pos, font=26, color=BROWN, width=400):
    return node(name, rect(pos, (width, 40)), [text(value, font, color)])


def field(name, hint, pos):
    base = "fillInfo/Card/" + name + "/"
    input_field = {"type": "InputField", "fields": {"TextComponent": {"$ref": base + "Text"}, "Placeholder": {"$ref": base + "Hint"}}}
    return node(name, rect(pos, (380, 56)), [image(COMMON, "Input_Bg", raycast=True, sliced=True), input_field], [
        node("Text", stretch((14, 4, 14, 4)), [text("", 24, BROWN, "MiddleLeft")]),
        node("Hint", stretch((14, 4, 14, 4)), [text(hint, 22, rgb("9a8a7a"), "MiddleLeft")]),
    ])


def card(children, size=(460, 560), sprite=("Panel_Bg", COMMON)):
    return node("Card", rect((0, 0), size), [image(sprite[1], sprite[0], raycast=True, sliced=sprite[1] == COMMON)], children)


def tip(name, pos, color):
    fields = dict(text(TIPS, 28, color)["fields"], HorizontalOverflow="Wrap")
    return node(name, rect(pos, (360, 80)), [{"type": "Text", "fields": fields}])


TIPS = "Red packets can be cashed out. Open yours now!"


def wait_open():
    content = "waitOpen/Card/waitOpenPayMethodContentRect/waitOpenPayMethodContent"
    strip = node("waitOpenPayMethodContentRect", dict(rect((0, -150), (720, 140)), scale=[0.5, 0.5, 1]), [{"type": "RectMask2D"}], [
        # The strip window keeps the geometry of the wide layout and is drawn at half size in the card; its
        # list fills the content, hung from the window's left edge, with one logo element per cell.
        node("waitOpenPayMethodContent", {"type": "RectTransform", "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [0, 0.5],
                                          "AnchoredPosition": [0, 0], "SizeDelta": [800, 112]},
             [{"type": "UIContent", "fields": {"Content": {"$ref": content}}}]),
    ])
    return node("waitOpen", stretch(), children=[card([
        node("Rays", rect((0, 60), (620, 620)), [image(RED, "RedPacket_Rays", rgb("ffffff", 0.55))]),
        node("Envelope", rect((0, 0), (420, 560)), [image(RED, "RedPacket_Envelope")]),
        # Both tip lines carry one sentence: the second is the first's drop shade.
        tip("getRedPacketTip2", (0, 177), SHADE),
        tip("getRedPacketTip1", (0, 180), GOLD),
        # The caption stands under the coin, so the coin's star stays clear; a tap on either opens the packet.
        node("waitOpenClickButton", rect((0, 6), (200, 220)), [image(COMMON, "Image_White", [1, 1, 1, 0], raycast=True), listener()], [
            node("Coin", rect((0, 34), (150, 150)), [image(RED, "RedPacket_Open_Coin")]),
            *shaded_label("Text", "Open", (0, -70), (200, 52), 40, GOLD),
        ]),
        strip,
        close("waitOpenCloseButton", (190, 260)),
    ], (420, 560), ("RedPacket_Envelope", RED))], active=False)


def have_open():
    return node("haveOpen", stretch(), children=[card([
        node("Rays", rect((0, 60), (620, 620)), [image(RED, "RedPacket_Rays", rgb("ffffff", 0.55))]),
        node("Envelope", rect((0, 0), (420, 560)), [image(RED, "RedPacket_Envelope_Open")]),
        *label("Title", "Congratulations!", (0, 200), (400, 50), 34, GOLD),
        # The coin of the opened picture starts 40 above the card's middle: the balance line stands clear over it.
        *label("currRedNum", "$0", (0, 122), (400, 110), 96, GOLD),
        *label("allRedNum", "balance：$0", (0, 64), (400, 44), 30, CREAM),
        node("cashLimitText", rect((0, -232), (400, 36)), [text("满100元可以提现", 24, CREAM)]),
        button("haveOpenGetCashButton", (0, -160), (280, 84), "Button_Yellow", "Cash out", 34, BROWN),
        node("getCashRecordButton", rect((0, -220), (200, 50)), [listener()], active=False),
        node("CashRecordShenHeZhong", rect((0, -220), (200, 40)), [text("Under review", 22, CREAM)], active=False),
        close("haveOpenCloseButton", (190, 260)),
    ], (420, 560), ("RedPacket_Envelope_Open", RED))], active=False)


def ribbon(title):
    return node("Title", rect((0, 250), (380, 92)), [image(COMMON, "Panel_Ribbon", sliced=True)], label("Text", title, (0, 8), (360, 60), 34, WHITE))


def fill_info():
    return node("fillInfo", stretch(), children=[card([
        ribbon("Cash out"),
        line("Amount", "Cash out amount: $100", (0, 170), 28, WARM),
        line("NameLabel", "Name", (-120, 120), 22, BROWN, 140),
        field("nameInput", "Enter your name, please", (0, 80)),
        line("AccountLabel", "Account", (-120, 30), 22, BROWN, 140),
        field("acountInput", "Enter your account, please", (0, -10)),
        line("PhoneLabel", "Phone", (-120, -60), 22, BROWN, 140),
        field("phoneInput", "Enter phone number", (0, -100)),
        button("subFillInfoButton", (0, -200), (260, 80), "Button_Green", "Submit", 32),
        close("closeFillInfoButton", (210, 250)),
    ])], active=False)


def sub_info():
    return node("SubInfo", stretch(), children=[card([
        ribbon("Submitted"),
        line("Done", "Your cash-out is under review.", (0, 150), 26, BROWN),
        line("AccountLabel", "Account:", (0, 80), 22, BROWN),
        line("acountText", "", (0, 40), 26, WARM),
        line("IdLabel", "Order:", (0, -20), 22, BROWN),
        line("idText", "", (0, -60), 26, WARM),
        button("closeSubInfoButton", (0, -180), (240, 80), "Button_Yellow", "OK", 32, BROWN),
    ], (460, 520))], active=False)


def cash_record():
    return node("cashRecord", stretch(), children=[card([
        ribbon("Cash-out record"),
        line("recordID", "Order Id:", (0, 150), 26),
        line("recordDate", "Date:", (0, 90), 26),
        line("recordCashNum", "Amount: $0", (0, 30), 32, WARM),
        node("CashRecordShenHeZhong", rect((0, -50), (240, 56)), [image(COMMON, "Panel_Tips", sliced=True)],
             [node("Text", stretch(), [text("Under review", 26, BROWN)])]),
        button("closeCashRecordButton", (0, -170), (240, 80), "Button_Yellow", "OK", 32, BROWN),
    ], (460, 500))], active=False)


def cash_tips():
    return node("cashTips", stretch(), [image(COMMON, "Image_White", rgb("000000", 0.5), raycast=True)], [
        node("cashTipsObj", rect((0, 0), (420, 260)), [image(COMMON, "Panel_Bg", raycast=True, sliced=True)], [
            node("Text", rect((0, 40), (360, 100)), [text("", 28, BROWN)]),
            button("closeCashTipsButton", (0, -70), (200, 70), "Button_Yellow", "OK", 30, BROWN),
        ]),
    ], active=False)


def envelope():
    return node("RedEnvelope1", stretch(), [{"type": "RedPacketManager"}, {"type": "RedEnvelopeView"}], [
        node("mask", stretch(), [image(COMMON, "Image_White", rgb("000000", 0.7), raycast=True)], active=False),
        wait_open(),
        have_open(),
        fill_info(),
        sub_info(),
        cash_record(),
        cash_tips(),
        node("getAD", rect((0, 0), (1, 1)), children=[node("Icon", rect((0, 0), (1, 1)))], active=False),
        node("getCash", rect((0, 0), (1, 1)), active=False),
        node("cashRecordBtn", rect((0, 0), (1, 1)), [listener()], active=False),
        node("haveOne", rect((0, 452), (96, 112)), [image(RED, "RedPacket_Small")], active=False),
    ])


def bubble():
    """The floating tip: a plate with its line, risen from below the middle of the screen.

    The plate is drawn for a screen 1080 pixels wide; the bubble scales it to the screen it finds.
    """
    return node("BubbleTips", stretch(), [{"type": "BubbleManager", "fields": {
        "tipsBG": {"$ref": "tipsBG"}, "tipsText": {"$ref": "tipsBG/tipsText"}}}], [
        node("tipsBG", rect((0, 0), (1000, 180)), [image(COMMON, "Panel_Tips", rgb("000000", 0.75), sliced=True)], [
            node("tipsText", stretch((40, 16, 40, 16)), [text("", 60, WHITE)]),
        ], active=False),
    ])


def amount(name, pos, value):
    return node(name, rect(pos, (160, 124)), [image(RED, "RedPacket_Amount", raycast=True), listener()], [
        node("Select", rect((0, 0), (160, 124)), [image(RED, "RedPacket_Amount_Selected", rgb("e8453c"))], active=False),
        node("Text", rect((0, -12), (140, 50)), [text(value, 38, WHITE)]),
    ])


def methods():
    """The withdrawal methods, a horizontal list that scrolls when they do not fit."""
    return node("ScrollView", rect((0, -150), (440, 84)), [
        {"type": "RectMask2D"},
        {"type": "ScrollRect", "fields": {"Content": {"$ref": "Panel/ScrollView/Content"}, "Viewport": {"$ref": "Panel/ScrollView"},
                                          "Horizontal": True, "Vertical": False}},
        {"type": "UIScrollViewContent", "fields": {"Content": {"$ref": "Panel/ScrollView/Content"},
                                                   "ScrollRect": {"$ref": "Panel/ScrollView"}, "_arrangement": "Horizontal"}},
    ], [node("Content", rect((0, 0), (440, 84)))])


def strip_element():
    return node("RedPacketMethodElementView", rect((0, 0), (218, 112)), children=[
        node("Image", stretch(), [image(RED, "Image_RedPacket_Bank")]),
    ])


def list_element():
    return node("RedPacketTiXianMethodElementView", rect((0, 0), (96, 72)), children=[
        node("Click", stretch(), [image(COMMON, "Panel_Cell", raycast=True, sliced=True), listener()]),
        node("Image", rect((0, 0), (84, 60)), [image(RED, "Image_TiXian_Bank")]),
        node("Select", stretch(), [image(RED, "RedPacket_Method_Select")], active=False),
    ])


def no_record_screen():
    """The empty record: the server knows no cash-out of this player yet."""
    return node("RedPacketTiXianJiLuUIView", stretch(), [image(COMMON, "Image_White", rgb("000000", 0.6), raycast=True)], [
        node("Panel", rect((0, 0), (440, 380)), [image(COMMON, "Panel_Bg", raycast=True, sliced=True)], [
            node("Title", rect((0, 170), (360, 88)), [image(COMMON, "Panel_Ribbon", sliced=True)],
                 label("Text", "Cash-out record", (0, 8), (340, 60), 32, WHITE)),
            node("Icon", rect((0, 60), (96, 96)), [image(ICONS, "Icon_Record")]),
            line("Empty", "No cash-out yet.", (0, -30), 28, BROWN),
            button("Quit", (0, -120), (220, 76), "Button_Yellow", "OK", 30, BROWN),
        ]),
    ])


def cash_out_screen():
    """The full-screen cash-out screen: balance, the two amounts, submit and the record."""
    return node("RedPacketTiXianUIView", stretch(), [image(COMMON, "Image_White", rgb("3a1010", 0.92), raycast=True)], [
        # 740 high: the record button under the submit button stays inside the panel's frame.
        node("Panel", rect((0, 0), (480, 740)), [image(COMMON, "Panel_Bg", raycast=True, sliced=True)], [
            ribbon("Cash out"),
            node("Icon", rect((0, 168), (100, 100)), [image(ICONS, "Icon_Wallet")]),
            node("Money", rect((0, 96), (420, 50)), [text("Balance: $0", 34, BROWN)]),
            line("Choose", "Choose an amount", (0, 48), 24, BROWN),
            amount("Amount0", (-95, -30), "$100"),
            amount("Amount1", (95, -30), "$200"),
            methods(),
            button("TiXianBtn", (0, -240), (280, 80), "Button_Green", "Cash out", 34),
            button("TiXianJiLu", (0, -312), (200, 52), "Button_Grey", "Record", 24),
            close("Quit", (225, 350)),
        ]),
    ])


def main():
    write(envelope(), OUT)
    write(cash_out_screen(), CASH_OUT)
    write(no_record_screen(), NO_RECORD)
    write(strip_element(), STRIP_ELEMENT)
    write(list_element(), LIST_ELEMENT)
    write(bubble(), BUBBLE)


if __name__ == "__main__":
    main()
