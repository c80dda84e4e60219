#!/usr/bin/env python3
"""Fits the clothes, extras and downloadable item pictures to the drawn face.

Items are placed by their centre at fixed anchored positions, so where a shape shows on the
portrait is decided inside its picture. Two kinds of work happen here:

* tops, overalls, the net undershirt, veil, headphones and the paw arms are drawn from the
  face geometry in facegen.py;
* every other placed picture keeps its drawing, which is moved and scaled into a new box
  centred on the item's anchor (the drawing lands on a chosen face point).

Fitted pictures keep their original drawing inside <g id="fit" data-art="w h" ...>, so a
re-run starts again from the drawing, not from the previous fit.
Run from the repository root:  python3 tools/FaceSheet/itemgen.py
"""
import math
import os
import re
import sys

sys.path.insert(0, os.path.dirname(__file__))
import facegen as fg  # noqa: E402
from facegen import f, svg, path, ellipse, circle, linear, LINE, W6, W4, L0, L1, L2  # noqa: E402

SPR, PK = fg.SPRITES, fg.PACKS

# ---------------------------------------------------------------- where parents sit (face coordinates)
BODY = (0.0, -990.0)
HEAD = (0.0, -115.0)
NOSE = (0.0, -189.0)
LIPS = (0.0, -350.5)
EYE_R = (175.0, -79.0)
HEAD_TILT = math.cos(math.radians(5))   # the head is turned 5 degrees about x


def in_body(x, y):
    return (BODY[0] + x, BODY[1] + y)


def in_head(x, y):
    return (HEAD[0] + x, HEAD[1] + y * HEAD_TILT)


def in_eye(x, y):
    return (EYE_R[0] + x, EYE_R[1] + y)


def in_nose(x, y):
    return (NOSE[0] + x, NOSE[1] + y)


def in_lips(x, y):
    return (LIPS[0] + x, LIPS[1] + y)


def write(base, folder, name, text):
    with open(os.path.join(base, folder, name + ".svg"), "w") as fh:
        fh.write(text)


# ---------------------------------------------------------------- moving an existing drawing
def read_art(base, folder, name):
    """The original drawing of a picture: (width, height, defs, body)."""
    text = open(os.path.join(base, folder, name + ".svg")).read()
    m = re.search(r'<g id="fit" data-art="([\d.]+) ([\d.]+)"[^>]*><g[^>]*>(.*)</g></g></svg>', text, re.S)
    if m:
        w, h, inner = float(m.group(1)), float(m.group(2)), m.group(3)
        d = re.search(r"<defs>(.*?)</defs>", text, re.S)
        defs = re.sub(r'<clipPath id="fitclip">.*?</clipPath>', "", d.group(1) if d else "", flags=re.S)
        return w, h, defs, inner
    root = re.match(r"\s*<svg[^>]*>", text).group(0)
    w = float(re.search(r'width="([\d.]+)"', root).group(1))
    h = float(re.search(r'height="([\d.]+)"', root).group(1))
    inner = text[len(root):text.rindex("</svg>")]
    defs = ""
    d = re.search(r"<defs>(.*?)</defs>", inner, re.S)
    if d:
        defs, inner = d.group(1), inner.replace(d.group(0), "")
    # clip paths and gradients written outside <defs> are hoisted so the moved drawing keeps them
    for tag in ("clipPath", "linearGradient", "radialGradient"):
        for m2 in list(re.finditer(rf"<{tag}\b.*?</{tag}>", inner, re.S)):
            defs += m2.group(0)
            inner = inner.replace(m2.group(0), "")
    return w, h, defs, inner


def fit(base, folder, name, anchor, dst, scale=1.0, at=None, bounds=None, clip=None, pad=10, rot=0.0, corner=False):
    """Redraws picture `name` so that drawing point `at` (default: its box centre) lands on face
    point `dst` when the picture's centre sits at face point `anchor`.

    scale: a number or (sx, sy); bounds: (x0, y0, x1, y1) of the drawing in its own coordinates
    (default: its box) or a list of hull points, used to size the new box; clip: keep only this rectangle of the drawing;
    rot: turn the drawing (degrees, clockwise on screen) about `at`;
    corner: the anchor is the picture's bottom-left corner (pivot (0, 0)), not its centre.
    """
    w, h, defs, inner = read_art(base, folder, name)
    sx, sy = (scale, scale) if isinstance(scale, (int, float)) else scale
    ax, ay = at if at else (w / 2, h / 2)
    hull = bounds if isinstance(bounds, list) else None
    x0, y0, x1, y1 = clip or (bounds if not hull else None) or (0, 0, w, h)
    # drawing -> face offsets from the anchor (y up)
    ox, oy = dst[0] - anchor[0], dst[1] - anchor[1]
    c, s = math.cos(math.radians(rot)), math.sin(math.radians(rot))

    def off(px, py):
        dx, dy = (px - ax) * sx, (py - ay) * sy          # svg-down offsets from `at`
        rx, ry = dx * c - dy * s, dx * s + dy * c
        return ox + rx, oy - ry

    corners = [off(px, py) for px, py in (hull or ((x0, y0), (x1, y0), (x0, y1), (x1, y1)))]
    if corner:
        if min(cx for cx, _ in corners) < 0 or min(cy for _, cy in corners) < 0:
            raise ValueError(f"{name}: drawing reaches left of or below its corner anchor")
        W = math.ceil(max(cx for cx, _ in corners) + pad)
        H = math.ceil(max(cy for _, cy in corners) + pad)
        tx, ty = ox, H - oy
    else:
        half_w = max(abs(cx) for cx, _ in corners) + pad
        half_h = max(abs(cy) for _, cy in corners) + pad
        W, H = math.ceil(2 * half_w), math.ceil(2 * half_h)
        # picture coordinates of `at`
        tx, ty = W / 2 + ox, H / 2 - oy
    a, b = sx * c, sx * s
    cc, d = -sy * s, sy * c
    e, g = tx - a * ax - cc * ay, ty - b * ax - d * ay
    m = " ".join(f"{v:.4f}".rstrip("0").rstrip(".") for v in (a, b, cc, d, e, g))
    clipdef, clipattr = "", ""
    if clip:
        cid = "fitclip"
        clipdef = (f'<clipPath id="{cid}"><rect x="{f(x0)}" y="{f(y0)}" width="{f(x1 - x0)}" height="{f(y1 - y0)}"/></clipPath>')
        clipattr = f' clip-path="url(#{cid})"'
    # read_art finds the drawing again between these two groups
    body = f'<g id="fit" data-art="{f(w)} {f(h)}" transform="matrix({m})"><g{clipattr}>{inner}</g></g>'
    write(base, folder, name, svg(W, H, body, defs + clipdef))


# ---------------------------------------------------------------- tops, drawn on the body
BW, BH = fg.BODY_W, fg.BODY_H
CX = BW / 2
M = 14            # margin around the body box
HEM = BH + 12     # the hem lies below the canvas; it only closes the shape


class TopBox:
    """Body-box coordinates (SVG, y down, 0 at the body box top) inside a top's picture."""

    def __init__(self, extra_top=0):
        self.e = extra_top
        self.w, self.h = BW + 2 * M, BH + 2 * (M + extra_top)

    def p(self, x, y):
        return f"{f(x + M)} {f(y + M + self.e)}"

    def save(self, base, folder, name, body, defs=""):
        g = linear("tsh", [(0, L0, 1), (0.75, L0, 1), (1, "#e4e4e4", 1)])
        write(base, folder, name, svg(self.w, self.h, body, g + defs))


def torso(b, neck, neck_half=150, top=44, sleeve_dx=0):
    """Closed outline: neckline path (from left to right shoulder point), shoulders, sides, hem."""
    r = (f"C {b.p(CX + 300, top + 14)} {b.p(CX + 440, 90)} {b.p(CX + 536, 180)} "
         f"C {b.p(CX + 606, 246)} {b.p(CX + 618, 430)} {b.p(CX + 620, HEM)} ")
    l_ = (f"L {b.p(CX - 620, HEM)} C {b.p(CX - 618, 430)} {b.p(CX - 606, 246)} {b.p(CX - 536, 180)} "
          f"C {b.p(CX - 440, 90)} {b.p(CX - 300, top + 14)} {b.p(CX - neck_half, top)} Z")
    return f"M {b.p(CX - neck_half, top)} {neck} {r}{l_}"


def round_neck(b, nh=150, top=44, dip=110):
    return f"C {b.p(CX - 120, top + dip)} {b.p(CX + 120, top + dip)} {b.p(CX + nh, top)}"


def v_neck(b, nh=150, top=44, depth=190):
    return f"L {b.p(CX, top + depth)} L {b.p(CX + nh, top)}"


def seams(b, dx=430):
    return (path(f"M {b.p(CX + dx, 130)} C {b.p(CX + dx - 20, 260)} {b.p(CX + dx - 10, 380)} {b.p(CX + dx + 20, 480)}", stroke=L2, sw=W4)
            + path(f"M {b.p(CX - dx, 130)} C {b.p(CX - dx + 20, 260)} {b.p(CX - dx + 10, 380)} {b.p(CX - dx - 20, 480)}", stroke=L2, sw=W4))


def folds(b):
    return (path(f"M {b.p(CX - 250, 300)} C {b.p(CX - 230, 330)} {b.p(CX - 236, 360)} {b.p(CX - 250, 390)}", stroke=L2, sw=W4)
            + path(f"M {b.p(CX + 260, 290)} C {b.p(CX + 240, 320)} {b.p(CX + 246, 350)} {b.p(CX + 262, 380)}", stroke=L2, sw=W4))


def heart_d(x, y, s):
    return (f"M {f(x)} {f(y + 26 * s)} C {f(x - 34 * s)} {f(y + 2 * s)} {f(x - 30 * s)} {f(y - 24 * s)} {f(x - 12 * s)} {f(y - 24 * s)} "
            f"C {f(x - 4 * s)} {f(y - 24 * s)} {f(x)} {f(y - 18 * s)} {f(x)} {f(y - 12 * s)} "
            f"C {f(x)} {f(y - 18 * s)} {f(x + 4 * s)} {f(y - 24 * s)} {f(x + 12 * s)} {f(y - 24 * s)} "
            f"C {f(x + 30 * s)} {f(y - 24 * s)} {f(x + 34 * s)} {f(y + 2 * s)} {f(x)} {f(y + 26 * s)} Z")


def tee_shape(b, neck="round"):
    n = round_neck(b) if neck == "round" else v_neck(b)
    return path(torso(b, n), "url(#tsh)", LINE, W6)


def tops():
    # t_shirt: the default top, a round-neck tee
    b = TopBox()
    body = tee_shape(b) + seams(b) + folds(b)
    body += path(f"M {b.p(CX - 128, 58)} C {b.p(CX - 100, 140)} {b.p(CX + 100, 140)} {b.p(CX + 128, 58)}", stroke=L2, sw=W4)
    b.save(SPR, "clothes", "t_shirt", body)

    # t_b: raglan tee, shaded sleeves and neck band
    b = TopBox()
    body = tee_shape(b)
    for sgn in (1, -1):
        sl = (f"M {b.p(CX + sgn * 150, 44)} C {b.p(CX + sgn * 300, 58)} {b.p(CX + sgn * 440, 90)} {b.p(CX + sgn * 536, 180)} "
              f"C {b.p(CX + sgn * 606, 246)} {b.p(CX + sgn * 618, 430)} {b.p(CX + sgn * 620, HEM)} "
              f"L {b.p(CX + sgn * 470, HEM)} C {b.p(CX + sgn * 440, 400)} {b.p(CX + sgn * 300, 160)} {b.p(CX + sgn * 150, 44)} Z")
        body += path(sl, L1, LINE, W6)
        body += path(f"M {b.p(CX + sgn * 200, 70)} C {b.p(CX + sgn * 320, 150)} {b.p(CX + sgn * 420, 280)} {b.p(CX + sgn * 450, 420)}",
                     stroke=L2, sw=W4)
    band = (f"M {b.p(CX - 150, 44)} C {b.p(CX - 120, 154)} {b.p(CX + 120, 154)} {b.p(CX + 150, 44)} "
            f"L {b.p(CX + 124, 50)} C {b.p(CX + 100, 130)} {b.p(CX - 100, 130)} {b.p(CX - 124, 50)} Z")
    body += path(band, L2, LINE, W4) + folds(b)
    b.save(SPR, "clothes", "t_b", body)

    # t_c: turtleneck; the collar rises up the neck and tucks under the chin
    b = TopBox(extra_top=130)
    body = tee_shape(b) + seams(b) + folds(b)
    collar = (f"M {b.p(CX - 112, -126)} C {b.p(CX - 40, -112)} {b.p(CX + 40, -112)} {b.p(CX + 112, -126)} "
              f"L {b.p(CX + 124, 10)} C {b.p(CX + 150, 40)} {b.p(CX + 150, 70)} {b.p(CX + 120, 96)} "
              f"C {b.p(CX + 60, 126)} {b.p(CX - 60, 126)} {b.p(CX - 120, 96)} "
              f"C {b.p(CX - 150, 70)} {b.p(CX - 150, 40)} {b.p(CX - 124, 10)} Z")
    body += path(collar, L0, LINE, W6)
    # one fold near the top, then vertical ribbing
    body += path(f"M {b.p(CX - 116, -60)} C {b.p(CX - 40, -44)} {b.p(CX + 40, -44)} {b.p(CX + 116, -60)}", stroke=L2, sw=W4)
    for x in (-84, -42, 0, 42, 84):
        body += path(f"M {b.p(CX + x, -40)} L {b.p(CX + x * 1.12, 100 - abs(x) * 0.25)}", stroke=L2, sw=3)
    b.save(SPR, "clothes", "t_c", body)

    # t_hoodie: hood lying round the neck, drawstrings
    b = TopBox()
    body = tee_shape(b) + seams(b, 450)
    hood = (f"M {b.p(CX - 250, 90)} C {b.p(CX - 300, 20)} {b.p(CX - 220, -6)} {b.p(CX - 150, 30)} "
            f"C {b.p(CX - 110, 150)} {b.p(CX + 110, 150)} {b.p(CX + 150, 30)} "
            f"C {b.p(CX + 220, -6)} {b.p(CX + 300, 20)} {b.p(CX + 250, 90)} "
            f"C {b.p(CX + 180, 220)} {b.p(CX - 180, 220)} {b.p(CX - 250, 90)} Z")
    body += path(hood, L1, LINE, W6)
    body += path(f"M {b.p(CX - 200, 80)} C {b.p(CX - 120, 180)} {b.p(CX + 120, 180)} {b.p(CX + 200, 80)}", stroke=L2, sw=W4)
    for x in (-50, 50):
        body += path(f"M {b.p(CX + x, 160)} C {b.p(CX + x * 1.1, 220)} {b.p(CX + x * 0.9, 270)} {b.p(CX + x * 1.05, 320)}", stroke=LINE, sw=W4)
        body += f'<rect x="{f(CX + x - 8 + M)}" y="{f(318 + M)}" width="16" height="26" rx="6" fill="{L1}" stroke="{LINE}" stroke-width="4"/>'
    b.save(SPR, "clothes", "t_hoodie", body)

    # t_knit: ribbed collar and cable stripes
    b = TopBox()
    body = tee_shape(b)
    rib = (f"M {b.p(CX - 150, 44)} C {b.p(CX - 120, 160)} {b.p(CX + 120, 160)} {b.p(CX + 150, 44)} "
           f"L {b.p(CX + 118, 40)} C {b.p(CX + 96, 120)} {b.p(CX - 96, 120)} {b.p(CX - 118, 40)} Z")
    body += path(rib, L1, LINE, W4)
    for i in range(-4, 5):
        x = CX + i * 22
        body += path(f"M {b.p(x - 5, 104 + abs(i) * -3)} L {b.p(x * 1.0 + i * 4 - 5, 138 - abs(i) * 8)}", stroke=L2, sw=3)
    for x in (-330, -170, 170, 330):
        y0 = 150 if abs(x) > 200 else 170
        d = f"M {b.p(CX + x, y0)}"
        for k in range(6):
            y = y0 + k * 40
            d += f" q {f(14 if k % 2 == 0 else -14)} 20 0 40"
        body += path(d, stroke=L2, sw=W4)
    b.save(SPR, "clothes", "t_knit", body)

    # t_sailor: wide flat collar with two stripes over a V neck
    b = TopBox()
    body = tee_shape(b, "v")
    for sgn in (1, -1):
        col = (f"M {b.p(CX + sgn * 150, 44)} C {b.p(CX + sgn * 260, 56)} {b.p(CX + sgn * 360, 80)} {b.p(CX + sgn * 430, 120)} "
               f"L {b.p(CX + sgn * 380, 250)} C {b.p(CX + sgn * 260, 270)} {b.p(CX + sgn * 120, 260)} {b.p(CX + sgn * 20, 250)} "
               f"L {b.p(CX, 234)} L {b.p(CX + sgn * 150, 44)} Z")
        body += path(col, L1, LINE, W6)
        body += path(f"M {b.p(CX + sgn * 60, 220)} C {b.p(CX + sgn * 160, 230)} {b.p(CX + sgn * 280, 236)} {b.p(CX + sgn * 370, 220)}",
                     stroke=L0, sw=8)
        body += path(f"M {b.p(CX + sgn * 78, 196)} C {b.p(CX + sgn * 170, 206)} {b.p(CX + sgn * 280, 210)} {b.p(CX + sgn * 382, 192)}",
                     stroke=L0, sw=8)
    body += folds(b)
    b.save(SPR, "clothes", "t_sailor", body)

    # t_vneck: V neck with a small heart pocket
    b = TopBox()
    body = tee_shape(b, "v") + seams(b) + folds(b)
    body += path(f"M {b.p(CX - 128, 52)} L {b.p(CX, 206)} L {b.p(CX + 128, 52)}", stroke=L2, sw=W4)
    px, py = CX + 230, 210
    body += f'<rect x="{f(px - 52 + M)}" y="{f(py - 50 + M)}" width="104" height="110" rx="16" fill="{L0}" stroke="{LINE}" stroke-width="4"/>'
    body += path(heart_d(px + M, py + 4 + M, 0.9), L1, LINE, W4)
    b.save(SPR, "clothes", "t_vneck", body)

    # t_jacket: open jacket with lapels over a light shirt
    b = TopBox()
    body = tee_shape(b) + seams(b, 470)
    shirt = (f"M {b.p(CX - 150, 44)} C {b.p(CX - 120, 130)} {b.p(CX + 120, 130)} {b.p(CX + 150, 44)} "
             f"L {b.p(CX + 120, HEM)} L {b.p(CX - 120, HEM)} Z")
    body += path(shirt, L1, LINE, W4)
    for sgn in (1, -1):
        lapel = (f"M {b.p(CX + sgn * 150, 44)} C {b.p(CX + sgn * 200, 60)} {b.p(CX + sgn * 230, 80)} {b.p(CX + sgn * 250, 96)} "
                 f"L {b.p(CX + sgn * 200, 190)} L {b.p(CX + sgn * 250, 220)} L {b.p(CX + sgn * 120, 420)} "
                 f"L {b.p(CX + sgn * 100, 130)} Z")
        body += path(lapel, L0, LINE, W6)
        body += path(f"M {b.p(CX + sgn * 120, 420)} L {b.p(CX + sgn * 120, HEM)}", stroke=LINE, sw=W6)
    for y in (300, 380):
        body += circle(CX + 145 + M, y + M, 10, L1, LINE, W4)
    body += f'<rect x="{f(CX - 400 + M)}" y="{f(300 + M)}" width="110" height="14" rx="6" fill="{L1}" stroke="{LINE}" stroke-width="4"/>'
    b.save(SPR, "clothes", "t_jacket", body)

    # t_tank: a scoop neck on two straps; the shoulders show
    b = TopBox()
    shape = ""
    tank = (f"M {b.p(CX - 250, 50)} L {b.p(CX - 170, 46)} C {b.p(CX - 160, 170)} {b.p(CX + 160, 170)} {b.p(CX + 170, 46)} "
            f"L {b.p(CX + 250, 50)} C {b.p(CX + 270, 170)} {b.p(CX + 360, 260)} {b.p(CX + 470, 290)} "
            f"C {b.p(CX + 480, 500)} {b.p(CX + 490, 700)} {b.p(CX + 500, HEM)} L {b.p(CX - 500, HEM)} "
            f"C {b.p(CX - 490, 700)} {b.p(CX - 480, 500)} {b.p(CX - 470, 290)} "
            f"C {b.p(CX - 360, 260)} {b.p(CX - 270, 170)} {b.p(CX - 250, 50)} Z")
    shape += path(tank, "url(#tsh)", LINE, W6)
    shape += path(f"M {b.p(CX - 180, 62)} C {b.p(CX - 160, 150)} {b.p(CX + 160, 150)} {b.p(CX + 180, 62)}", stroke=L2, sw=W4)
    shape += path(f"M {b.p(CX + 256, 70)} C {b.p(CX + 280, 170)} {b.p(CX + 360, 240)} {b.p(CX + 450, 270)}", stroke=L2, sw=W4)
    shape += path(f"M {b.p(CX - 256, 70)} C {b.p(CX - 280, 170)} {b.p(CX - 360, 240)} {b.p(CX - 450, 270)}", stroke=L2, sw=W4)
    b.save(PK, "clothes", "t_tank", shape + folds(b))

    # t_cat: round-neck tee with a cat face on the chest
    b = TopBox()
    body = tee_shape(b) + seams(b)
    body += path(f"M {b.p(CX - 128, 58)} C {b.p(CX - 100, 140)} {b.p(CX + 100, 140)} {b.p(CX + 128, 58)}", stroke=L2, sw=W4)
    cx, cy = CX + M, 270 + M
    face = (f"M {f(cx - 90)} {f(cy - 10)} L {f(cx - 80)} {f(cy - 90)} L {f(cx - 34)} {f(cy - 56)} "
            f"C {f(cx - 12)} {f(cy - 62)} {f(cx + 12)} {f(cy - 62)} {f(cx + 34)} {f(cy - 56)} L {f(cx + 80)} {f(cy - 90)} L {f(cx + 90)} {f(cy - 10)} "
            f"C {f(cx + 96)} {f(cy + 50)} {f(cx + 50)} {f(cy + 80)} {f(cx)} {f(cy + 80)} "
            f"C {f(cx - 50)} {f(cy + 80)} {f(cx - 96)} {f(cy + 50)} {f(cx - 90)} {f(cy - 10)} Z")
    body += path(face, L1, LINE, W4)
    body += circle(cx - 36, cy + 8, 9, LINE) + circle(cx + 36, cy + 8, 9, LINE)
    body += path(f"M {f(cx - 8)} {f(cy + 28)} L {f(cx + 8)} {f(cy + 28)} L {f(cx)} {f(cy + 38)} Z", "#e0567a", LINE, 3)
    body += path(f"M {f(cx)} {f(cy + 38)} q -10 14 -22 8 M {f(cx)} {f(cy + 38)} q 10 14 22 8", stroke=LINE, sw=3)
    for sgn in (1, -1):
        for dy in (24, 40):
            body += path(f"M {f(cx + sgn * 56)} {f(cy + dy)} L {f(cx + sgn * 104)} {f(cy + dy + (dy - 32))}", stroke=LINE, sw=3)
    b.save(PK, "clothes", "t_cat", body + folds(b))

    # Zt_net: mesh undershirt worn under the top; shows at the neck and on bare shoulders
    b = TopBox(extra_top=120)
    outline = (f"M {b.p(CX - 108, -110)} C {b.p(CX - 40, -98)} {b.p(CX + 40, -98)} {b.p(CX + 108, -110)} "
               f"L {b.p(CX + 112, 20)} C {b.p(CX + 200, 58)} {b.p(CX + 440, 90)} {b.p(CX + 536, 180)} "
               f"C {b.p(CX + 606, 246)} {b.p(CX + 618, 430)} {b.p(CX + 620, HEM)} L {b.p(CX - 620, HEM)} "
               f"C {b.p(CX - 618, 430)} {b.p(CX - 606, 246)} {b.p(CX - 536, 180)} "
               f"C {b.p(CX - 440, 90)} {b.p(CX - 200, 58)} {b.p(CX - 112, 20)} Z")
    net = f'<clipPath id="net"><path d="{outline}"/></clipPath>'
    grid = ""
    step = 34
    for k in range(-40, 60):
        x = k * step
        grid += f"M {f(x)} 0 L {f(x + b.h)} {f(b.h)} M {f(x + b.h)} 0 L {f(x)} {f(b.h)} "
    body = path(outline, L0, None, extra='fill-opacity="0.18"')
    body += f'<g clip-path="url(#net)">' + path(grid, stroke=L2, sw=3) + "</g>"
    body += path(outline, stroke=L2, sw=W4)
    body += path(f"M {b.p(CX - 108, -110)} C {b.p(CX - 40, -98)} {b.p(CX + 40, -98)} {b.p(CX + 108, -110)}", stroke=LINE, sw=W4)
    write(PK, "clothes", "Zt_net", svg(b.w, b.h, body, net))

    # overalls: bib and straps, worn above the top
    b = TopBox()
    bib = (f"M {b.p(CX - 230, 250)} C {b.p(CX - 230, 236)} {b.p(CX - 222, 228)} {b.p(CX - 206, 228)} "
           f"L {b.p(CX + 206, 228)} C {b.p(CX + 222, 228)} {b.p(CX + 230, 236)} {b.p(CX + 230, 250)} "
           f"L {b.p(CX + 250, HEM)} L {b.p(CX - 250, HEM)} Z")
    body = path(bib, "url(#tsh)", LINE, W6)
    for sgn in (1, -1):
        strap = (f"M {b.p(CX + sgn * 170, 240)} L {b.p(CX + sgn * 250, 52)} C {b.p(CX + sgn * 290, 54)} {b.p(CX + sgn * 330, 58)} "
                 f"{b.p(CX + sgn * 350, 62)} L {b.p(CX + sgn * 236, 244)} Z")
        body += path(strap, L1, LINE, W6)
        body += circle(CX + sgn * 196 + M, 262 + M, 18, L0, LINE, W4) + circle(CX + sgn * 196 + M, 262 + M, 6, LINE)
    body += f'<rect x="{f(CX - 110 + M)}" y="{f(300 + M)}" width="220" height="150" rx="26" fill="{L1}" stroke="{LINE}" stroke-width="{W6}"/>'
    body += path(f"M {b.p(CX - 110, 340)} L {b.p(CX + 110, 340)}", stroke=L2, sw=W4)
    b.save(SPR, "clothes", "overalls", body)


# ---------------------------------------------------------------- other drawn items
def veil():
    # on the body at (2, 1410): falls from the crown of the hair past the shoulders, behind the head
    anchor = in_body(2, 1410)
    top, bottom, half = 560.0, -900.0, 560.0
    W = 2 * half + 40
    H = 2 * max(top - anchor[1], anchor[1] - bottom) + 40
    A = fg.Abs(W, H, anchor[0], anchor[1])

    def P(x, y):
        px, py = A(x, y)
        return f"{f(px)} {f(py)}"
    shape = (f"M {P(-60, top)} C {P(-300, top - 10)} {P(-470, 380)} {P(-500, 100)} "
             f"C {P(-530, -250)} {P(-560, -600)} {P(-540, bottom)} "
             f"C {P(-300, bottom + 60)} {P(300, bottom + 60)} {P(540, bottom)} "
             f"C {P(560, -600)} {P(530, -250)} {P(500, 100)} "
             f"C {P(470, 380)} {P(300, top - 10)} {P(60, top)} C {P(20, top + 12)} {P(-20, top + 12)} {P(-60, top)} Z")
    clip = f'<clipPath id="v"><path d="{shape}"/></clipPath>'
    grid = ""
    for k in range(-60, 60):
        x = k * 40
        grid += f"M {f(x)} 0 L {f(x + H)} {f(H)} M {f(x + H)} 0 L {f(x)} {f(H)} "
    body = path(shape, L0, None, extra='fill-opacity="0.42"')
    body += f'<g clip-path="url(#v)" opacity="0.7">' + path(grid, stroke=L0, sw=3) + "</g>"
    body += path(shape, stroke=L2, sw=W4)
    for sgn in (-1, 1):
        body += path(f"M {P(sgn * 380, 300)} C {P(sgn * 420, 0)} {P(sgn * 430, -400)} {P(sgn * 420, -820)}", stroke=L1, sw=W4)
    # a little flower cluster where the veil meets the hair
    for (x, y, r) in ((-250, 520, 26), (-200, 545, 20), (-300, 500, 18)):
        cx, cy = A(x, y)
        petals = "".join(circle(cx + r * 0.9 * math.cos(a * math.pi / 2.5), cy + r * 0.9 * math.sin(a * math.pi / 2.5), r * 0.62, L0, LINE, 3)
                         for a in range(5))
        body += petals + circle(cx, cy, r * 0.4, "#fff1a8", LINE, 3)
    write(PK, "clothes", "veil", svg(W, H, body, clip))


def headphones():
    # right half of a pair at (231, 468.9): band from the crown over the hair to a cup on the right ear
    anchor = (231.0, 468.9)
    W, H = 2 * (540 - 231) + 40 + 2 * 20, 2 * (anchor[1] + 300)
    A = fg.Abs(W, H, anchor[0], anchor[1])

    def P(x, y):
        px, py = A(x, y)
        return f"{f(px)} {f(py)}"
    band = f"M {P(-8, 548)} C {P(240, 548)} {P(418, 430)} {P(430, 140)} L {P(432, -40)}"
    body = path(band, stroke=LINE, sw=48) + path(band, stroke=L0, sw=34)
    body += path(f"M {P(-8, 538)} C {P(232, 538)} {P(402, 424)} {P(414, 140)}", stroke=L2, sw=W4)
    x0, y0 = A(392, -40)
    body += f'<rect x="{f(x0)}" y="{f(y0)}" width="110" height="230" rx="52" fill="{L0}" stroke="{LINE}" stroke-width="{W6}"/>'
    x1, y1 = A(366, -60)
    body += f'<rect x="{f(x1)}" y="{f(y1)}" width="70" height="190" rx="32" fill="{L1}" stroke="{LINE}" stroke-width="{W6}"/>'
    cx, cy = A(446, -155)
    body += circle(cx, cy, 26, L1, LINE, W4)
    write(SPR, "xtra", "hdphones", svg(W, H, body))


def paw_arms():
    # arms of the paw pose: from below the canvas up to the paws, which sit about 370 px above
    # this picture's centre (see the HApaw2 fit), 212 px either side of x -29.5
    W, H = 920, 940
    ox, oy = W / 2, H / 2

    def P(x, y):
        return f"{f(ox + x)} {f(oy - y)}"
    body = ""
    for px in (-29.5 - 212, -29.5 + 212):
        out = -1 if px < 0 else 1
        cuff_y = 300
        arm = (f"M {P(px - 70 + out * 10, cuff_y)} C {P(px - 80 + out * 30, 160)} {P(px - 60 + out * 80, -160)} {P(px - 90 + out * 110, -450)} "
               f"L {P(px + 90 + out * 110, -450)} C {P(px + 90 + out * 60, -160)} {P(px + 80 + out * 20, 160)} {P(px + 70 + out * 10, cuff_y)} Z")
        body += path(arm, fg.LILAC, LINE, W6)
        cuff = (f"M {P(px - 78 + out * 10, cuff_y + 8)} C {P(px - 40, cuff_y + 40)} {P(px + 40, cuff_y + 40)} {P(px + 78 + out * 10, cuff_y + 8)} "
                f"L {P(px + 74 + out * 12, cuff_y - 34)} C {P(px + 40, cuff_y - 4)} {P(px - 40, cuff_y - 4)} {P(px - 74 + out * 12, cuff_y - 34)} Z")
        body += path(cuff, L0, LINE, 5)
        for k, (dx, dy) in enumerate(((-20, 250), (30, 120), (-10, -20), (50, -160), (10, -300))):
            cx, cy = ox + px + dx + out * (60 if dy < 0 else 20) * (-dy / 450 if dy < 0 else 0.3), oy - dy
            body += circle(cx, cy, 9, L0, extra='opacity="0.85"')
    write(PK, "hands", "HApaw", svg(W, H, body))


# ---------------------------------------------------------------- the fitting table
def fits():
    T = None  # face container: anchors are face coordinates as they stand
    C = "clothes"
    # bows and neckwear: children of the body; the neck shows from the chin (y -457) to the
    # neckline (about y -620 at the sides)
    fit(SPR, C, "BOW", in_body(10.378, 453), (0, -612), 0.62)
    fit(SPR, C, "BOsailor", in_body(0, 0), (0, -640), 0.5, at=(540, 232), bounds=(290, 120, 790, 640))
    fit(SPR, C, "choker", in_body(10.37823, 531), (0, -535), (0.86, 0.8))
    fit(SPR, C, "chokerbow", in_body(10.37823, 12.9), (0, -535), (0.9, 0.85), at=(529.6, 95), bounds=(400, 60, 660, 190))
    fit(SPR, C, "chsf", in_body(-26.94, 3.26), (0, -575), 0.92, at=(566.9, 170), bounds=(355, 55, 770, 695))
    for g in ("glasses_hart", "glasses_circle", "glasses_square"):
        fit(SPR, C, g, (-7.5, 72.5), (0, -78), 0.9, at=(384, 140))
    fit(PK, C, "chokerbell", in_body(6, 384), (0, -532), (0.76, 0.72), at=(140, 24))
    fit(PK, C, "chokerheart", in_body(2.7, 507), (0, -532), (0.88, 0.82), at=(120, 52))
    fit(PK, C, "chokerthrone", in_body(8.8, 438.51), (0, -532), (0.82, 0.8), at=(130, 33))
    fit(PK, C, "maid", in_head(-8.3, 556.6), (0, 505), 1.15)
    fit(PK, C, "hrheart", (354.7, 197.8), (350, 200), 0.8)

    X = "xtra"
    fit(SPR, X, "b0nose", in_nose(24.1, -30.4), (40, -262), 0.55, at=(45, 10))
    fit(SPR, X, "bDaid", in_nose(67.8, 24.8), (58, -150), 0.72, rot=-8)
    fit(SPR, X, "bood", (34, -156.3), (120, -175), 0.6)
    fit(SPR, X, "bubble", (-6.151662, -283.03), (-62, -300), 0.5)
    # crown and band are halves: the mirrored left image completes them
    fit(SPR, X, "ctcr", (101, 614.2), (0, 590), 1.9, at=(100, 75), clip=(100, 0, 200, 150))
    fit(SPR, X, "ctband", (201, 600.2), (0, 508), (1.18, 1.3), at=(0, 50))
    for n in ("eecat", "eebunny", "eebear", "eefox"):
        fit(SPR, X, n, (329.3, 505.5), (300, 470) if n != "eebunny" else (280, 560), 0.9, rot=14)
    fit(SPR, X, "EPatch", in_eye(-225.1, 52.7), EYE_R, 1.0, at=(706, 262))
    fit(SPR, X, "flower", (0, 422.9), (0, 462), 0.9)
    fit(SPR, X, "hart", (6, 524.4), (6, 600), 0.8)
    for n in ("hehorn", "heram", "heantler"):
        fit(SPR, X, n, (329.3012, 566.2), (260, 500) if n != "heram" else (330, 420), 0.8 if n != "heram" else 0.75)
    for n in ("hrstar", "hrbow"):
        fit(SPR, X, n, (354.7, 197.8), (345, 200), 0.8)
    fit(SPR, X, "hwstrand", (15, 543), (30, 560), 0.9)
    fit(SPR, X, "JBandage", (-199.7, -287), (-215, -215), 0.7)
    # the mask's centre seam is cut away so the mirrored halves join without a line
    fit(SPR, X, "msk", (162.4, -192.2), (-8, -318), (1.16, 0.92), at=(21, 165), clip=(21, 0, 360, 330))
    fit(SPR, X, "sl1", in_lips(0.55, 11.1), (3, -344), 0.75)
    for n in ("Ststar", "Stheart", "Stcloud"):
        fit(SPR, X, n, (215.1, -156), (230, -200), 0.6)
    fit(SPR, X, "stfreckles", (0, -102), (0, -180), 0.95)
    fit(SPR, X, "sx", in_eye(29.7, -39.86), (178, -190), 0.85, at=(110, 60))
    fit(SPR, X, "unicorn", (44.5, 607.314), (10, 560), 0.85)

    MI = "misc"
    fit(PK, MI, "Stbutterfly", (215.1, -156), (230, -200), 0.6)
    fit(PK, MI, "StDVA", (215.1, -156), (225, -205), 0.55)
    fit(PK, MI, "Moon", (-11.3, 129.9), (0, 78), 0.5)
    # wings hang from their bottom-left corner behind the figure; drawn long and upright so the
    # tips rise beside and above the hair
    wing = [(14, 680), (60, 450), (200, 230), (500, 20), (510, 300), (450, 460), (400, 480), (190, 650)]
    fit(PK, MI, "WIangel", (124.5, -522), (184, -470), 1.75, at=(14, 680), rot=-16, corner=True, bounds=wing, pad=30)
    fit(PK, MI, "WIdevil", (124.5, -400), (170, -354), 1.6, at=(14, 680), rot=-14, corner=True, bounds=wing, pad=16)
    fit(PK, MI, "Halo", in_head(-8, 648.9), (0, 610), 1.1)

    H = "hands"
    fit(PK, H, "HAheart", in_head(0, -882), (0, -760), 0.8)
    fit(PK, H, "HAmiddle", in_head(-53.6, -678.4), (-40, -730), 0.9)
    fit(PK, H, "HApeace", in_head(-304.2, -289.1), (-330, -380), 0.9, rot=-12)
    # the paws sit on the cheeks below the eyes; paw_arms reaches up to them
    fit(PK, H, "HApaw2", in_head(-19.3, -34.1), (-19.3, -235), 0.92)
    fit(PK, H, "HAswipe", in_head(389.8, -163.1), (410, -250), 0.9, rot=10)


def main():
    tops()
    veil()
    headphones()
    paw_arms()
    fits()


if __name__ == "__main__":
    main()
