#!/usr/bin/env python3
"""Writes the face artwork (SVG + manifests) under assets/sprites and assets/packs.

The pictures are parametric so that a change of style (line colour, stroke weight,
proportions) is one edit here. Run from the repository root:  python3 tools/FaceSheet/facegen.py
Coordinates inside a picture are SVG ones (y down, origin top-left); `Abs` maps face-container
coordinates (y up, origin at the canvas centre) into a picture placed at a known centre.
"""
import math
import os
import random

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SPRITES = os.path.join(ROOT, "assets", "sprites")
PACKS = os.path.join(ROOT, "assets", "packs")

LINE = "#3a2e39"
W6 = 6
W4 = 4
ROSE, PEACH, LILAC, MINT, SKY, BUTTER = "#f4a7b9", "#ffcfa8", "#c9b6f2", "#a8e6cf", "#9fd3f7", "#fff1a8"
DEEP_ROSE, DEEP_LILAC = "#e0567a", "#6a5acd"
L0, L1, L2 = "#ffffff", "#e6e6e6", "#bfbfbf"


def f(v):
    return ("%.1f" % v).rstrip("0").rstrip(".")


def svg(w, h, body, defs=""):
    d = f"<defs>{defs}</defs>" if defs else ""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{f(w)}" height="{f(h)}" '
            f'viewBox="0 0 {f(w)} {f(h)}">{d}{body}</svg>\n')


def path(d, fill="none", stroke=LINE, sw=W6, extra=""):
    s = f'<path d="{d}" fill="{fill}"'
    if stroke:
        s += f' stroke="{stroke}" stroke-width="{sw}" stroke-linecap="round" stroke-linejoin="round"'
    return s + f" {extra}/>"


def ellipse(cx, cy, rx, ry, fill, stroke=None, sw=W4, extra=""):
    s = f'<ellipse cx="{f(cx)}" cy="{f(cy)}" rx="{f(rx)}" ry="{f(ry)}" fill="{fill}"'
    if stroke:
        s += f' stroke="{stroke}" stroke-width="{sw}"'
    return s + f" {extra}/>"


def circle(cx, cy, r, fill, stroke=None, sw=W4, extra=""):
    return ellipse(cx, cy, r, r, fill, stroke, sw, extra)


def radial(id_, stops, cx=0.5, cy=0.5, r=0.5):
    s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    return f'<radialGradient id="{id_}" cx="{cx}" cy="{cy}" r="{r}">{s}</radialGradient>'


def linear(id_, stops, x1=0, y1=0, x2=0, y2=1):
    s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    return f'<linearGradient id="{id_}" x1="{x1}" y1="{y1}" x2="{x2}" y2="{y2}">{s}</linearGradient>'


def pts(points):
    return " ".join(f"{f(x)} {f(y)}" for x, y in points)


def mirror_path(points, cx):
    """Closed smooth-ish outline from the right half (top to bottom), mirrored about x = cx."""
    left = [(2 * cx - x, y) for x, y in reversed(points)]
    return points + left


class Abs:
    """Maps face-container coordinates into a picture of size (w, h) centred at (cx, cy)."""

    def __init__(self, w, h, cx, cy):
        self.w, self.h, self.cx, self.cy = w, h, cx, cy

    def __call__(self, x, y):
        return (x - self.cx + self.w / 2, self.h / 2 - (y - self.cy))


class Sheet:
    def __init__(self):
        self.folders = {}

    def add(self, base, folder, name, text):
        key = (base, folder)
        self.folders.setdefault(key, [])
        if name in self.folders[key]:
            raise ValueError(f"duplicate {folder}/{name}")
        self.folders[key].append(name)
        d = os.path.join(base, folder)
        os.makedirs(d, exist_ok=True)
        with open(os.path.join(d, name + ".svg"), "w") as fh:
            fh.write(text)

    def sprite(self, folder, name, text):
        self.add(SPRITES, folder, name, text)

    def pack(self, folder, name, text):
        self.add(PACKS, folder, name, text)

    def empty(self, folder):
        self.folders.setdefault((SPRITES, folder), [])

    def write_manifests(self, comments):
        for (base, folder), names in self.folders.items():
            d = os.path.join(base, folder)
            os.makedirs(d, exist_ok=True)
            for fn in os.listdir(d):
                if fn.endswith(".svg") and fn[:-4] not in names:
                    os.remove(os.path.join(d, fn))
            head = comments.get(folder, "")
            with open(os.path.join(d, "manifest.txt"), "w") as fh:
                if head:
                    fh.write("".join(f"# {line}\n" for line in head.split("\n")))
                for n in names:
                    fh.write(n + "\n")


S = Sheet()

# ---------------------------------------------------------------- face geometry
# Face-container coordinates of the fixed layers (must match src/Kyto/views/face.json).
HEAD_C = (0, -115)
HEAD_W, HEAD_H = 750, 700
BODY_C = (0, -990)
BODY_W, BODY_H = 1240, 823
NECK_C = (0, -520)
NECK_W, NECK_H = 230, 233
NECK_HALF = 100
EYE_R = (172.5, -79)
WHITES_W, WHITES_H = 240, 160
EYESHAPE_W, EYESHAPE_H = 300, 240
IRIS_W, IRIS_H = 120, 108
NOSE_W, NOSE_H = 349, 304
LIPS_H = 132
EAR_W, EAR_H = 150, 220
HAIR_TOP = 495.6   # hair pivot (top centre) in face coordinates at rest
BANGS_TOP = 465


def head_outline():
    # 750 x 700 box, SVG coordinates; a round skull, full cheeks, a soft tapered chin.
    return ("M 375 10 C 592 10 743 150 743 328 C 743 470 684 562 566 628 "
            "C 484 674 422 692 375 692 C 328 692 266 674 184 628 "
            "C 66 562 7 470 7 328 C 7 150 158 10 375 10 Z")


def draw_head():
    defs = radial("hs", [(0, L0, 1), (0.72, L0, 1), (1, "#ededed", 1)], 0.5, 0.42, 0.56)
    body = path(head_outline(), "url(#hs)", LINE, W6)
    S.sprite("face", "head", svg(HEAD_W, HEAD_H, body, defs))


def draw_neck():
    w, h = NECK_W, NECK_H
    cx = w / 2
    l, r = cx - NECK_HALF, cx + NECK_HALF
    defs = linear("ns", [(0, "#d4d4d4", 1), (0.42, "#ececec", 1), (0.6, L0, 1), (1, L0, 1)])
    body = (f'<rect x="{f(l)}" y="0" width="{f(2 * NECK_HALF)}" height="{f(h)}" fill="url(#ns)"/>'
            + path(f"M {f(l)} 4 C {f(l + 4)} 90 {f(l + 2)} 170 {f(l - 2)} {h - 4}")
            + path(f"M {f(r)} 4 C {f(r - 4)} 90 {f(r - 2)} 170 {f(r + 2)} {h - 4}"))
    S.sprite("face", "chin", svg(w, h, body, defs))


def shoulder_points(a, neck_half, collar_y, drop=0.0):
    """Right half of a torso outline (SVG coords of a body-sized box)."""
    cx = BODY_W / 2
    return [(cx + neck_half, collar_y), (cx + neck_half + 60, collar_y + 70 + drop),
            (cx + 390, collar_y + 120 + drop), (cx + 560, collar_y + 260 + drop), (cx + 600, BODY_H)]


def draw_body():
    cx = BODY_W / 2
    n = NECK_HALF
    # the neck stub continues the neck (drawn behind the body) so their sides line up
    right = (f"C {f(cx + n)} 20 {f(cx + n + 6)} 34 {f(cx + n + 50)} 50 "
             f"C {f(cx + 220)} 86 {f(cx + 420)} 90 {f(cx + 530)} 180 "
             f"C {f(cx + 600)} 240 {f(cx + 614)} 400 {f(cx + 616)} {BODY_H - 4}")
    left = (f"C {f(cx - n)} 20 {f(cx - n - 6)} 34 {f(cx - n - 50)} 50 "
            f"C {f(cx - 220)} 86 {f(cx - 420)} 90 {f(cx - 530)} 180 "
            f"C {f(cx - 600)} 240 {f(cx - 614)} 400 {f(cx - 616)} {BODY_H - 4}")
    fill = path(f"M {f(cx + n)} 0 {right} L {f(cx - 616)} {BODY_H - 4} "
                f"C {f(cx - 614)} 400 {f(cx - 600)} 240 {f(cx - 530)} 180 "
                f"C {f(cx - 420)} 90 {f(cx - 220)} 86 {f(cx - n - 50)} 50 "
                f"C {f(cx - n - 6)} 34 {f(cx - n)} 20 {f(cx - n)} 0 Z", L0, None)
    edge = path(f"M {f(cx + n)} 0 {right}") + path(f"M {f(cx - n)} 0 {left}")
    edge += path(f"M {f(cx - 60)} 96 Q {f(cx)} 112 {f(cx + 60)} 96", stroke="#cfcfcf", sw=W4)
    S.sprite("face", "body", svg(BODY_W, BODY_H, fill + edge))


def draw_ear(name, kind="round", folder="body", packed=False):
    w, h = EAR_W, EAR_H
    if kind == "round":
        d = "M 30 40 C 70 10 138 24 140 86 C 142 140 110 188 60 196 C 44 198 34 190 30 180"
        inner = "M 48 70 C 80 52 112 70 110 104 C 108 134 88 156 62 160"
    elif kind == "elf":
        d = "M 30 90 C 60 70 110 40 146 8 C 138 70 132 130 100 176 C 84 198 50 206 30 192"
        inner = "M 48 110 C 80 92 110 70 126 44 C 118 96 104 140 70 166"
    else:  # fin
        d = "M 30 60 C 70 30 110 10 146 20 C 120 50 146 80 120 100 C 146 120 122 150 140 180 C 100 200 60 204 30 188"
        inner = "M 50 80 C 80 66 100 60 120 60 M 50 120 L 116 118 M 52 160 C 80 168 100 170 120 166"
    body = path(d + " L 20 180 L 20 46 Z", L0, None) + path(d, "none", LINE, W6) + \
        path(inner, "none", L2 if kind != "fin" else "#9fc9d9", W4 + 2)
    text = svg(w, h, body)
    (S.pack if packed else S.sprite)(folder, name, text)


# ---------------------------------------------------------------- eyes
OPEN_CY = WHITES_H / 2  # opening centre relative to the eye-shape box is at its centre


def eye_opening(shape="round", top=64, bottom=-60, half_w=110, cx=None, cy=None):
    """Opening outline in eye-shape box coords; top/bottom are y-up offsets from the box centre."""
    cx = EYESHAPE_W / 2 if cx is None else cx
    cy = EYESHAPE_H / 2 if cy is None else cy
    lx, rx = cx - half_w, cx + half_w
    ty, by = cy - top, cy - bottom
    if shape == "round":
        return (f"M {f(lx)} {f(cy + 4)} C {f(lx + 10)} {f(ty + 10)} {f(cx - 50)} {f(ty)} {f(cx)} {f(ty)} "
                f"C {f(cx + 60)} {f(ty)} {f(rx - 4)} {f(ty + 16)} {f(rx)} {f(cy - 6)} "
                f"C {f(rx - 8)} {f(by - 20)} {f(cx + 50)} {f(by)} {f(cx)} {f(by)} "
                f"C {f(cx - 56)} {f(by)} {f(lx + 6)} {f(by - 24)} {f(lx)} {f(cy + 4)} Z")
    if shape == "cat":
        return (f"M {f(lx + 4)} {f(cy + 10)} C {f(lx + 20)} {f(ty + 16)} {f(cx - 40)} {f(ty + 2)} {f(cx + 10)} {f(ty + 4)} "
                f"C {f(cx + 70)} {f(ty + 6)} {f(rx)} {f(ty + 14)} {f(rx + 6)} {f(cy - 22)} "
                f"C {f(rx - 20)} {f(by - 24)} {f(cx + 40)} {f(by)} {f(cx - 10)} {f(by)} "
                f"C {f(cx - 60)} {f(by)} {f(lx + 6)} {f(by - 20)} {f(lx + 4)} {f(cy + 10)} Z")
    if shape == "droopy":
        return (f"M {f(lx)} {f(cy - 10)} C {f(lx + 20)} {f(ty + 4)} {f(cx - 40)} {f(ty)} {f(cx)} {f(ty)} "
                f"C {f(cx + 60)} {f(ty)} {f(rx - 10)} {f(ty + 30)} {f(rx)} {f(cy + 14)} "
                f"C {f(rx - 20)} {f(by - 16)} {f(cx + 50)} {f(by)} {f(cx)} {f(by)} "
                f"C {f(cx - 56)} {f(by)} {f(lx + 4)} {f(by - 24)} {f(lx)} {f(cy - 10)} Z")
    if shape == "sharp":
        return (f"M {f(lx)} {f(cy + 8)} L {f(cx - 30)} {f(ty + 4)} L {f(cx + 40)} {f(ty)} L {f(rx)} {f(cy - 14)} "
                f"C {f(rx - 10)} {f(by - 20)} {f(cx + 50)} {f(by)} {f(cx)} {f(by)} "
                f"C {f(cx - 56)} {f(by)} {f(lx + 6)} {f(by - 24)} {f(lx)} {f(cy + 8)} Z")
    raise ValueError(shape)


def upper_lash(shape="round", top=64, half_w=110, wing=True, thick=13, cx=None, cy=None):
    cx = EYESHAPE_W / 2 if cx is None else cx
    cy = EYESHAPE_H / 2 if cy is None else cy
    lx, rx = cx - half_w, cx + half_w
    ty = cy - top
    if shape in ("round", "droopy"):
        end_y = cy - 6 if shape == "round" else cy + 14
        d = (f"M {f(lx - 2)} {f(cy + 2)} C {f(lx + 10)} {f(ty + 10)} {f(cx - 50)} {f(ty)} {f(cx)} {f(ty)} "
             f"C {f(cx + 60)} {f(ty)} {f(rx - 4)} {f(ty + 16)} {f(rx + 4)} {f(end_y)}")
    elif shape == "cat":
        d = (f"M {f(lx + 2)} {f(cy + 8)} C {f(lx + 20)} {f(ty + 16)} {f(cx - 40)} {f(ty + 2)} {f(cx + 10)} {f(ty + 4)} "
             f"C {f(cx + 70)} {f(ty + 6)} {f(rx)} {f(ty + 14)} {f(rx + 8)} {f(cy - 22)}")
    else:
        d = f"M {f(lx - 2)} {f(cy + 8)} L {f(cx - 30)} {f(ty + 4)} L {f(cx + 40)} {f(ty)} L {f(rx + 4)} {f(cy - 14)}"
    out = path(d, "none", LINE, thick)
    if wing:
        ex, ey = (rx + 4, cy - 6) if shape == "round" else (rx + 8, cy - 22) if shape == "cat" else \
            (rx + 4, cy + 14) if shape == "droopy" else (rx + 4, cy - 14)
        out += path(f"M {f(ex - 8)} {f(ey - 6)} Q {f(ex + 8)} {f(ey - 14)} {f(ex + 18)} {f(ey - 24)}", "none", LINE, 7)
    return out


def lower_lash(bottom=-60, half_w=110, cx=None, cy=None, sw=W4):
    cx = EYESHAPE_W / 2 if cx is None else cx
    cy = EYESHAPE_H / 2 if cy is None else cy
    by = cy - bottom
    return path(f"M {f(cx - 40)} {f(by - 2)} C {f(cx + 10)} {f(by + 2)} {f(cx + half_w - 40)} {f(by - 10)} {f(cx + half_w - 6)} {f(cy + 18)}",
                "none", LINE, sw)


def frame(opening_d, fid="fr"):
    """Skin-tinted lid area around the opening: opaque near the eye, fading out at the box edge."""
    w, h = EYESHAPE_W, EYESHAPE_H
    defs = radial(fid, [(0, L0, 1), (0.74, L0, 1), (1, L0, 0)], 0.5, 0.5, 0.5)
    outer = f"M 0 0 L {w} 0 L {w} {h} L 0 {h} Z"
    return defs, path(outer + " " + (opening_d or ""), f"url(#{fid})", None, extra='fill-rule="evenodd"')


def eye_shape(name, shape="round", top=64, bottom=-60, lashes=0, wing=True, lid=None, folder="ey", packed=False,
              extra=""):
    op = eye_opening(shape, top, bottom)
    defs, fr = frame(op)
    body = fr
    if lid is not None:
        # heavy upper lid: a skin-coloured band lowered over the opening top
        cx, cy = EYESHAPE_W / 2, EYESHAPE_H / 2
        ly = cy - lid
        body += path(f"M {f(cx - 116)} {f(cy + 10)} C {f(cx - 80)} {f(ly)} {f(cx + 80)} {f(ly - 6)} {f(cx + 118)} {f(cy - 4)} "
                     f"L {f(cx + 120)} {f(cy - top - 20)} L {f(cx - 120)} {f(cy - top - 20)} Z", L0, None)
        body += path(f"M {f(cx - 112)} {f(cy + 8)} C {f(cx - 80)} {f(ly)} {f(cx + 80)} {f(ly - 6)} {f(cx + 116)} {f(cy - 4)}",
                     "none", LINE, 10)
    else:
        body += upper_lash(shape, top, wing=wing)
    body += lower_lash(bottom)
    cx, cy = EYESHAPE_W / 2, EYESHAPE_H / 2
    for i in range(lashes):
        x = cx + 60 + i * 22
        y = cy - top + 14 + i * 12
        body += path(f"M {f(x)} {f(y)} Q {f(x + 16)} {f(y - 22)} {f(x + 32)} {f(y - 24)}", "none", LINE, W4)
    body += extra
    text = svg(EYESHAPE_W, EYESHAPE_H, body, defs)
    (S.pack if packed else S.sprite)(folder, name, text)


def closed_eye(name, kind, folder="ey"):
    cx, cy = EYESHAPE_W / 2, EYESHAPE_H / 2
    defs, fr = frame(None)
    body = fr
    if kind == "blink":
        body += path(f"M {f(cx - 108)} {f(cy + 6)} C {f(cx - 60)} {f(cy + 30)} {f(cx + 60)} {f(cy + 30)} {f(cx + 112)} {f(cy)}",
                     "none", LINE, 10)
        body += path(f"M {f(cx + 100)} {f(cy + 6)} L {f(cx + 128)} {f(cy - 8)}", "none", LINE, W4)
        body += path(f"M {f(cx + 80)} {f(cy + 16)} L {f(cx + 102)} {f(cy + 34)}", "none", LINE, W4)
    elif kind == "hpy":
        body += path(f"M {f(cx - 100)} {f(cy + 24)} C {f(cx - 60)} {f(cy - 40)} {f(cx + 60)} {f(cy - 40)} {f(cx + 104)} {f(cy + 20)}",
                     "none", LINE, 11)
        body += path(f"M {f(cx + 96)} {f(cy + 10)} L {f(cx + 126)} {f(cy - 4)}", "none", LINE, W4)
    elif kind == "sq":
        # ">" for the right-hand eye; the left one is its mirror image
        body += path(f"M {f(cx + 80)} {f(cy - 50)} L {f(cx - 70)} {f(cy)} L {f(cx + 80)} {f(cy + 46)}", "none", LINE, 11)
    text = svg(EYESHAPE_W, EYESHAPE_H, body, defs)
    S.sprite(folder, name, text)


def half_eye():
    cx, cy = EYESHAPE_W / 2, EYESHAPE_H / 2
    op = eye_opening("round", 64, -60)
    defs, fr = frame(op)
    # lowered upper lid: skin band over the top half of the opening
    lid_y = cy - 2
    body = fr + path(f"M {f(cx - 114)} {f(cy + 8)} C {f(cx - 70)} {f(lid_y)} {f(cx + 70)} {f(lid_y - 4)} {f(cx + 114)} {f(cy - 2)} "
                     f"L {f(cx + 118)} {f(cy - 90)} L {f(cx - 118)} {f(cy - 90)} Z", L0, None)
    body += path(f"M {f(cx - 112)} {f(cy + 8)} C {f(cx - 70)} {f(lid_y)} {f(cx + 70)} {f(lid_y - 4)} {f(cx + 116)} {f(cy - 2)}",
                 "none", LINE, 11)
    body += lower_lash(-60)
    S.sprite("face", "half", svg(EYESHAPE_W, EYESHAPE_H, body, defs))


def draw_whites():
    w, h = WHITES_W, WHITES_H
    cx, cy = w / 2, h / 2
    d = (f"M {f(cx - 114)} {f(cy + 2)} C {f(cx - 104)} {f(cy - 70)} {f(cx + 104)} {f(cy - 76)} {f(cx + 116)} {f(cy - 4)} "
         f"C {f(cx + 110)} {f(cy + 66)} {f(cx - 108)} {f(cy + 72)} {f(cx - 114)} {f(cy + 2)} Z")
    defs = linear("ws", [(0, "#dcdcdc", 1), (0.35, L0, 1), (1, L0, 1)])
    S.sprite("eye", "w_hites", svg(w, h, path(d, "url(#ws)", None), defs))


def iris(name, pupil="round", ring=False, blank=False, folder="eye", packed=False):
    w, h = IRIS_W, IRIS_H
    cx, cy = w / 2, h / 2
    defs = radial("ig", [(0, L0, 1), (0.55, L1, 1), (1, "#9a9a9a", 1)], 0.5, 0.62, 0.55)
    body = ellipse(cx, cy, 56, 50, "url(#ig)", LINE, W4)
    if ring:
        body += ellipse(cx, cy, 40, 36, "none", "#8a8a8a", 6)
    if not blank:
        if pupil == "round":
            body += ellipse(cx, cy + 2, 22, 22, LINE)
        elif pupil == "slit":
            body += path(f"M {f(cx)} {f(cy - 40)} C {f(cx + 12)} {f(cy - 10)} {f(cx + 12)} {f(cy + 14)} {f(cx)} {f(cy + 42)} "
                         f"C {f(cx - 12)} {f(cy + 14)} {f(cx - 12)} {f(cy - 10)} {f(cx)} {f(cy - 40)} Z", LINE, None)
        elif pupil == "goat":
            body += path(f"M {f(cx - 34)} {f(cy + 2)} C {f(cx - 20)} {f(cy - 12)} {f(cx + 20)} {f(cy - 12)} {f(cx + 34)} {f(cy + 2)} "
                         f"C {f(cx + 20)} {f(cy + 14)} {f(cx - 20)} {f(cy + 14)} {f(cx - 34)} {f(cy + 2)} Z", LINE, None)
    else:
        body += ellipse(cx, cy, 30, 26, "#f2f2f2", None, extra='opacity="0.8"')
    body += ellipse(cx - 20, cy - 20, 14, 11, L0) + circle(cx + 20, cy + 18, 6, L0, extra='opacity="0.9"')
    text = svg(w, h, body, defs)
    (S.pack if packed else S.sprite)(folder, name, text)


def draw_eyelid():
    # Sits 34 px above the eye-white centre; the crease runs just above the lash line.
    w, h = 240, 120
    cx = w / 2
    band = path(f"M {f(cx - 110)} 70 C {f(cx - 70)} 18 {f(cx + 70)} 12 {f(cx + 114)} 62 "
                f"C {f(cx + 70)} 40 {f(cx - 70)} 46 {f(cx - 110)} 70 Z", L0, None, extra='opacity="0.4"')
    crease = path(f"M {f(cx - 92)} 40 C {f(cx - 50)} 8 {f(cx + 60)} 4 {f(cx + 100)} 36", "none", L0, W4)
    S.sprite("eye", "eyelid", svg(w, h, band + crease))


def sparkle_star(x, y, r, fill=L0, extra=""):
    k = r * 0.28
    return path(f"M {f(x)} {f(y - r)} Q {f(x + k)} {f(y - k)} {f(x + r)} {f(y)} Q {f(x + k)} {f(y + k)} {f(x)} {f(y + r)} "
                f"Q {f(x - k)} {f(y + k)} {f(x - r)} {f(y)} Q {f(x - k)} {f(y - k)} {f(x)} {f(y - r)} Z", fill, None, extra=extra)


def heart(x, y, s, fill, stroke=None, sw=W4, extra=""):
    d = (f"M {f(x)} {f(y + s * 0.9)} C {f(x - s * 1.4)} {f(y)} {f(x - s * 0.9)} {f(y - s * 1.0)} {f(x)} {f(y - s * 0.35)} "
         f"C {f(x + s * 0.9)} {f(y - s * 1.0)} {f(x + s * 1.4)} {f(y)} {f(x)} {f(y + s * 0.9)} Z")
    return path(d, fill, stroke, sw, extra)


def eye_details():
    w, h = WHITES_W, WHITES_H
    cx, cy = w / 2, h / 2
    # Se: big soft shine blob and a small dot, offset per side by the caller's placement
    S.sprite("eye", "Se", svg(w, h, ellipse(cx - 26, cy - 26, 20, 15, L0, extra='opacity="0.95"')
                              + circle(cx + 18, cy + 20, 8, L0, extra='opacity="0.9"')))
    S.sprite("eye", "se1", svg(w, h, sparkle_star(cx - 24, cy - 24, 20) + sparkle_star(cx + 20, cy + 16, 10)))
    S.sprite("eye", "se4", svg(w, h, heart(cx - 4, cy - 2, 22, ROSE, extra='opacity="0.9"')
                               + circle(cx - 20, cy - 20, 6, L0)))
    S.sprite("eye", "se5", svg(w, h, path(f"M {f(cx - 40)} {f(cy + 6)} C {f(cx - 36)} {f(cy - 30)} {f(cx + 6)} {f(cy - 46)} {f(cx + 34)} {f(cy - 26)}",
                                          "none", L0, 7, extra='opacity="0.9"')
                               + circle(cx + 24, cy + 22, 6, L0)))
    dots = "".join(circle(cx + 30 * math.cos(a), cy + 26 * math.sin(a), 4 if i % 2 else 6, L0, extra='opacity="0.9"')
                   for i, a in enumerate([k * math.pi / 4 for k in range(8)]))
    S.sprite("eye", "se6", svg(w, h, dots))
    # xe: additive glows inside the iris
    gl1 = radial("g1", [(0, LILAC, 0.9), (1, LILAC, 0)], 0.5, 0.7, 0.5)
    S.sprite("eye", "xe1", svg(IRIS_W, IRIS_H, ellipse(IRIS_W / 2, IRIS_H / 2, 56, 50, "url(#g1)"), gl1))
    gl2 = radial("g2", [(0, SKY, 0.0), (0.6, SKY, 0.0), (0.8, SKY, 0.9), (1, SKY, 0)], 0.5, 0.5, 0.5)
    S.sprite("eye", "xe2", svg(IRIS_W, IRIS_H, ellipse(IRIS_W / 2, IRIS_H / 2, 58, 52, "url(#g2)"), gl2))
    # downloadable eye details
    moon = path(f"M {f(cx - 10)} {f(cy - 46)} C {f(cx - 44)} {f(cy - 40)} {f(cx - 46)} {f(cy + 2)} {f(cx - 18)} {f(cy + 10)} "
                f"C {f(cx - 30)} {f(cy - 6)} {f(cx - 30)} {f(cy - 34)} {f(cx - 10)} {f(cy - 46)} Z", BUTTER, None)
    S.pack("eye", "se7", svg(w, h, moon + sparkle_star(cx + 22, cy + 14, 9)))
    petals = "".join(ellipse(cx - 22 + 12 * math.cos(a), cy - 22 + 12 * math.sin(a), 8, 8, ROSE, extra='opacity="0.9"')
                     for a in [k * 2 * math.pi / 5 for k in range(5)])
    S.pack("eye", "se8", svg(w, h, petals + circle(cx - 22, cy - 22, 6, BUTTER)))


def lash_items():
    # placed inside the eye whites; drawn for the right-hand eye
    w, h = 300, 160
    cx, cy = w / 2, h / 2
    lashes = ""
    for i in range(7):
        t = i / 6
        x = cx - 110 + t * 190
        y = cy + 30 - math.sin(t * math.pi) * 34 + t * 20
        lashes += path(f"M {f(x)} {f(y)} Q {f(x + 10 + t * 14)} {f(y - 30)} {f(x + 24 + t * 22)} {f(y - 40 + t * 8)}", "none", LINE, W4)
    S.pack("lash", "elashes", svg(w, h, lashes))
    w2, h2 = 300, 200
    c2x, c2y = w2 / 2, h2 / 2
    liner = path(f"M {f(c2x - 140)} {f(c2y - 10)} C {f(c2x - 110)} {f(c2y - 76)} {f(c2x + 20)} {f(c2y - 84)} {f(c2x + 90)} {f(c2y - 46)} "
                 f"L {f(c2x + 140)} {f(c2y - 80)} L {f(c2x + 96)} {f(c2y - 30)} "
                 f"C {f(c2x + 20)} {f(c2y - 66)} {f(c2x - 100)} {f(c2y - 62)} {f(c2x - 140)} {f(c2y - 10)} Z", LINE, None)
    S.pack("lash", "ELiner", svg(w2, h2, liner))
    w3, h3 = 300, 220
    sh = radial("es", [(0, LILAC, 0.85), (0.6, LILAC, 0.55), (1, LILAC, 0)], 0.5, 0.5, 0.5)
    shadow = ellipse(w3 / 2, h3 / 2 - 30, 140, 70, "url(#es)")
    S.pack("lash", "EShadow", svg(w3, h3, shadow, sh))


# ---------------------------------------------------------------- brows
def brow(name, kind, folder="ebrows", packed=False):
    w, h = 220, 90
    cx, cy = w / 2, h / 2
    shapes = {
        "soft": (f"M {f(cx - 90)} {f(cy + 14)} C {f(cx - 50)} {f(cy - 20)} {f(cx + 40)} {f(cy - 26)} {f(cx + 92)} {f(cy + 2)} "
                 f"C {f(cx + 40)} {f(cy - 10)} {f(cx - 40)} {f(cy - 2)} {f(cx - 90)} {f(cy + 14)} Z"),
        "arch": (f"M {f(cx - 92)} {f(cy + 18)} C {f(cx - 60)} {f(cy - 20)} {f(cx + 10)} {f(cy - 34)} {f(cx + 92)} {f(cy + 14)} "
                 f"C {f(cx + 20)} {f(cy - 16)} {f(cx - 50)} {f(cy - 6)} {f(cx - 92)} {f(cy + 18)} Z"),
        "straight": (f"M {f(cx - 90)} {f(cy + 4)} C {f(cx - 40)} {f(cy - 12)} {f(cx + 40)} {f(cy - 12)} {f(cx + 92)} {f(cy - 2)} "
                     f"C {f(cx + 40)} {f(cy + 4)} {f(cx - 40)} {f(cy + 8)} {f(cx - 90)} {f(cy + 4)} Z"),
        "thick": (f"M {f(cx - 94)} {f(cy + 16)} C {f(cx - 60)} {f(cy - 24)} {f(cx + 40)} {f(cy - 30)} {f(cx + 94)} {f(cy + 4)} "
                  f"C {f(cx + 40)} {f(cy + 4)} {f(cx - 40)} {f(cy + 10)} {f(cx - 94)} {f(cy + 16)} Z"),
        "thin": (f"M {f(cx - 88)} {f(cy + 10)} C {f(cx - 40)} {f(cy - 16)} {f(cx + 40)} {f(cy - 20)} {f(cx + 90)} {f(cy)} "
                 f"C {f(cx + 40)} {f(cy - 12)} {f(cx - 40)} {f(cy - 8)} {f(cx - 88)} {f(cy + 10)} Z"),
        "angry": (f"M {f(cx - 90)} {f(cy + 24)} C {f(cx - 40)} {f(cy + 2)} {f(cx + 40)} {f(cy - 18)} {f(cx + 92)} {f(cy - 24)} "
                  f"C {f(cx + 40)} {f(cy - 8)} {f(cx - 40)} {f(cy + 14)} {f(cx - 90)} {f(cy + 24)} Z"),
        "worried": (f"M {f(cx - 90)} {f(cy - 20)} C {f(cx - 40)} {f(cy - 10)} {f(cx + 40)} {f(cy + 6)} {f(cx + 92)} {f(cy + 24)} "
                    f"C {f(cx + 40)} {f(cy + 16)} {f(cx - 40)} {f(cy + 2)} {f(cx - 90)} {f(cy - 8)} Z"),
        "firm": (f"M {f(cx - 92)} {f(cy + 12)} L {f(cx + 50)} {f(cy - 14)} C {f(cx + 80)} {f(cy - 20)} {f(cx + 92)} {f(cy - 6)} {f(cx + 94)} {f(cy + 4)} "
                 f"C {f(cx + 40)} {f(cy)} {f(cx - 40)} {f(cy + 16)} {f(cx - 92)} {f(cy + 12)} Z"),
        "sad": (f"M {f(cx - 92)} {f(cy - 12)} C {f(cx - 30)} {f(cy - 26)} {f(cx + 40)} {f(cy - 6)} {f(cx + 92)} {f(cy + 26)} "
                f"C {f(cx + 30)} {f(cy + 6)} {f(cx - 30)} {f(cy - 10)} {f(cx - 92)} {f(cy - 12)} Z"),
    }
    if kind == "dot":
        body = ellipse(cx - 40, cy, 24, 15, L1, LINE, W4) + ellipse(cx + 26, cy - 4, 20, 13, L1, LINE, W4)
    elif kind == "natural":
        body = path(shapes["soft"], L1, LINE, W4)
        for i in range(8):
            x = cx - 80 + i * 22
            body += path(f"M {f(x)} {f(cy + 6 - abs(i - 4) * 1.5)} L {f(x + 12)} {f(cy - 10 - (4 - abs(i - 4)) * 2)}", "none", L2, 3)
    elif kind == "TP":
        body = path(shapes["thick"], L1, LINE, W4) + path(f"M {f(cx + 20)} {f(cy - 30)} L {f(cx + 36)} {f(cy + 20)}", "none", L0, 10)
    else:
        body = path(shapes[kind], L1, LINE, W4)
        body += path(shapes[kind], "none", L0, 2, extra='opacity="0.6" transform="translate(0,-3)"')
    text = svg(w, h, body)
    (S.pack if packed else S.sprite)(folder, name, text)


# ---------------------------------------------------------------- lips
def lips(name, kind, width=240, folder="l_ps", packed=False):
    w, h = width, LIPS_H
    cx, cy = w / 2, h / 2
    body = ""
    if kind == "smile":
        upper = f"M {f(cx - 58)} {f(cy - 2)} C {f(cx - 30)} {f(cy - 24)} {f(cx - 10)} {f(cy - 20)} {f(cx)} {f(cy - 12)} C {f(cx + 10)} {f(cy - 20)} {f(cx + 30)} {f(cy - 24)} {f(cx + 58)} {f(cy - 2)} Z"
        lower = f"M {f(cx - 58)} {f(cy - 2)} C {f(cx - 30)} {f(cy + 34)} {f(cx + 30)} {f(cy + 34)} {f(cx + 58)} {f(cy - 2)} Z"
        body = path(lower, L1, None) + path(upper, L2, None)
        body += path(f"M {f(cx - 62)} {f(cy - 6)} C {f(cx - 30)} {f(cy + 10)} {f(cx + 30)} {f(cy + 10)} {f(cx + 62)} {f(cy - 6)}", "none", LINE, W4)
        body += ellipse(cx + 14, cy + 14, 12, 5, L0, extra='opacity="0.9"')
    elif kind == "open":
        mouth = f"M {f(cx - 50)} {f(cy - 14)} C {f(cx - 20)} {f(cy - 4)} {f(cx + 20)} {f(cy - 4)} {f(cx + 50)} {f(cy - 14)} C {f(cx + 40)} {f(cy + 40)} {f(cx - 40)} {f(cy + 40)} {f(cx - 50)} {f(cy - 14)} Z"
        body = path(mouth, "#7a3b4a", LINE, W4)
        body += path(f"M {f(cx - 26)} {f(cy + 22)} C {f(cx - 10)} {f(cy + 10)} {f(cx + 10)} {f(cy + 10)} {f(cx + 26)} {f(cy + 22)} C {f(cx + 10)} {f(cy + 30)} {f(cx - 10)} {f(cy + 30)} {f(cx - 26)} {f(cy + 22)} Z", L0, None, extra='opacity="0.7"')
    elif kind == "pout":
        upper = f"M {f(cx - 44)} {f(cy)} C {f(cx - 24)} {f(cy - 26)} {f(cx - 8)} {f(cy - 22)} {f(cx)} {f(cy - 14)} C {f(cx + 8)} {f(cy - 22)} {f(cx + 24)} {f(cy - 26)} {f(cx + 44)} {f(cy)} Z"
        lower = f"M {f(cx - 44)} {f(cy)} C {f(cx - 30)} {f(cy + 40)} {f(cx + 30)} {f(cy + 40)} {f(cx + 44)} {f(cy)} Z"
        body = path(lower, L1, LINE, W4) + path(upper, L2, LINE, W4)
        body += ellipse(cx + 10, cy + 16, 12, 6, L0, extra='opacity="0.9"')
    elif kind == "grin":
        mouth = f"M {f(cx - 70)} {f(cy - 16)} C {f(cx - 30)} {f(cy - 8)} {f(cx + 30)} {f(cy - 8)} {f(cx + 70)} {f(cy - 16)} C {f(cx + 50)} {f(cy + 44)} {f(cx - 50)} {f(cy + 44)} {f(cx - 70)} {f(cy - 16)} Z"
        body = path(mouth, "#7a3b4a", LINE, W4)
        body += path(f"M {f(cx - 62)} {f(cy - 12)} C {f(cx - 30)} {f(cy - 4)} {f(cx + 30)} {f(cy - 4)} {f(cx + 62)} {f(cy - 12)} L {f(cx + 54)} {f(cy + 6)} C {f(cx + 20)} {f(cy + 10)} {f(cx - 20)} {f(cy + 10)} {f(cx - 54)} {f(cy + 6)} Z", L0, None)
        body += path(f"M {f(cx - 30)} {f(cy + 28)} C {f(cx - 10)} {f(cy + 18)} {f(cx + 10)} {f(cy + 18)} {f(cx + 30)} {f(cy + 28)}", "none", L1, 8)
    elif kind == "o":
        body = ellipse(cx, cy + 4, 26, 30, "#7a3b4a", LINE, W4) + ellipse(cx, cy + 18, 14, 9, L1, extra='opacity="0.7"')
    elif kind == "tongue":
        body = path(f"M {f(cx - 56)} {f(cy - 8)} C {f(cx - 30)} {f(cy + 12)} {f(cx + 30)} {f(cy + 12)} {f(cx + 56)} {f(cy - 8)}", "none", LINE, W4)
        body = path(f"M {f(cx - 4)} {f(cy + 4)} C {f(cx - 6)} {f(cy + 46)} {f(cx + 38)} {f(cy + 46)} {f(cx + 36)} {f(cy + 2)} Z", ROSE, LINE, W4) + body
    elif kind == "smirk":
        body = path(f"M {f(cx - 50)} {f(cy + 2)} C {f(cx - 10)} {f(cy + 12)} {f(cx + 30)} {f(cy + 6)} {f(cx + 56)} {f(cy - 18)}", "none", LINE, W4)
        body += path(f"M {f(cx - 30)} {f(cy + 12)} C {f(cx - 10)} {f(cy + 24)} {f(cx + 20)} {f(cy + 22)} {f(cx + 36)} {f(cy + 8)}", "none", L2, W4)
    elif kind == "cat":
        body = path(f"M {f(cx - 56)} {f(cy - 10)} C {f(cx - 44)} {f(cy + 18)} {f(cx - 10)} {f(cy + 18)} {f(cx)} {f(cy - 6)} "
                    f"C {f(cx + 10)} {f(cy + 18)} {f(cx + 44)} {f(cy + 18)} {f(cx + 56)} {f(cy - 10)}", "none", LINE, W4)
        body += ellipse(cx, cy - 12, 8, 5, ROSE)
    elif kind == "vampire":
        body = path(f"M {f(cx - 60)} {f(cy - 6)} C {f(cx - 30)} {f(cy + 18)} {f(cx + 30)} {f(cy + 18)} {f(cx + 60)} {f(cy - 6)}", "none", LINE, W4)
        body = path(f"M {f(cx - 34)} {f(cy + 6)} L {f(cx - 26)} {f(cy + 34)} L {f(cx - 18)} {f(cy + 9)} Z", L0, LINE, 3) + \
            path(f"M {f(cx + 18)} {f(cy + 9)} L {f(cx + 26)} {f(cy + 34)} L {f(cx + 34)} {f(cy + 6)} Z", L0, LINE, 3) + body
    elif kind == "void":
        body = ellipse(cx, cy + 4, 46, 34, "#2a2030", LINE, W4)
        body += "".join(circle(cx - 20 + 20 * i, cy + 2 + (i % 2) * 8, 3, L0) for i in range(3))
    text = svg(w, h, body)
    (S.pack if packed else S.sprite)(folder, name, text)


# ---------------------------------------------------------------- nose
def nose(name, kind):
    w, h = NOSE_W, NOSE_H
    cx, cy = w / 2, h / 2
    # the tip sits about 35 px below the box centre, the nostrils at about (+-45, -45) y-up
    tip_y = cy + 36
    shade = path(f"M {f(cx + 12)} {f(cy - 30)} C {f(cx + 26)} {f(cy - 6)} {f(cx + 38)} {f(cy + 14)} {f(cx + 30)} {f(cy + 40)} "
                 f"C {f(cx + 22)} {f(cy + 24)} {f(cx + 18)} {f(cy - 4)} {f(cx + 12)} {f(cy - 30)} Z", "#d6d6d6", None,
                 extra='opacity="0.8"')
    body = ""
    if kind == "button":
        body = shade + ellipse(cx, tip_y - 4, 30, 20, L1) + ellipse(cx - 6, tip_y - 10, 10, 6, L0)
        body += path(f"M {f(cx - 26)} {f(tip_y + 12)} C {f(cx - 12)} {f(tip_y + 20)} {f(cx + 12)} {f(tip_y + 20)} {f(cx + 26)} {f(tip_y + 12)}", "none", LINE, W4)
    elif kind == "dot":
        body = ellipse(cx, tip_y, 9, 6, "#b0a0a8")
    elif kind == "line":
        body = shade + path(f"M {f(cx + 16)} {f(cy - 40)} C {f(cx + 26)} {f(cy)} {f(cx + 30)} {f(tip_y)} {f(cx + 6)} {f(tip_y + 10)}", "none", LINE, W4)
    elif kind == "soft":
        body = shade + path(f"M {f(cx - 20)} {f(tip_y + 8)} C {f(cx - 10)} {f(tip_y + 16)} {f(cx + 10)} {f(tip_y + 16)} {f(cx + 20)} {f(tip_y + 8)}", "none", LINE, W4)
    elif kind == "pointy":
        body = shade + path(f"M {f(cx + 10)} {f(cy - 60)} L {f(cx + 28)} {f(tip_y + 6)} L {f(cx + 2)} {f(tip_y + 10)}", "none", LINE, W4)
    elif kind == "round":
        body = shade + path(f"M {f(cx - 40)} {f(tip_y)} C {f(cx - 50)} {f(tip_y + 24)} {f(cx - 16)} {f(tip_y + 26)} {f(cx - 10)} {f(tip_y + 14)} "
                            f"M {f(cx + 40)} {f(tip_y)} C {f(cx + 50)} {f(tip_y + 24)} {f(cx + 16)} {f(tip_y + 26)} {f(cx + 10)} {f(tip_y + 14)}",
                            "none", LINE, W4)
    elif kind == "snub":
        body = ellipse(cx, tip_y - 2, 26, 16, L1) + ellipse(cx - 12, tip_y + 6, 5, 3, "#9a8a92") + ellipse(cx + 12, tip_y + 6, 5, 3, "#9a8a92")
    elif kind == "kitty":
        body = path(f"M {f(cx - 18)} {f(tip_y - 8)} L {f(cx + 18)} {f(tip_y - 8)} L {f(cx)} {f(tip_y + 10)} Z", ROSE, LINE, W4)
    S.sprite("n_se", name, svg(w, h, body))


# ---------------------------------------------------------------- hair and bangs
def strands(x0, y0, x1, y1, n, color=L2, sw=W4):
    out = ""
    for i in range(n):
        t = (i + 1) / (n + 1)
        x = x0 + (x1 - x0) * t
        out += path(f"M {f(x)} {f(y0)} C {f(x + 6)} {f(y0 + (y1 - y0) * 0.4)} {f(x - 6)} {f(y0 + (y1 - y0) * 0.7)} {f(x + 2)} {f(y1)}",
                    "none", color, sw, extra='opacity="0.7"')
    return out


def hair(name, w, h, style, packed=False):
    """Back hair: a dome around the skull with curtains down to the bottom of the box."""
    cx = w / 2
    top = 8
    head_y = HAIR_TOP - HEAD_C[1]          # head centre in hair coordinates
    dw = min(w / 2 - 10, 468)
    bottom = h - 10
    end = style.get("end", "straight")
    wav = style.get("wave", 0)
    side = dw - 14 - style.get("taper", 0)
    if bottom < head_y + 520:
        # bob: the curtains end at the jaw and turn inwards
        right = (f"C {f(cx + dw)} {f(bottom - 80)} {f(cx + dw - 30)} {f(bottom)} {f(cx + dw - 130)} {f(bottom)} "
                 f"C {f(cx + 330)} {f(bottom - 6)} {f(cx + 300)} {f(bottom - 90)} {f(cx + 250)} {f(bottom - 90)} "
                 f"L {f(cx)} {f(bottom - 90)}")
    else:
        if end == "points":
            tips = [(side - 10, bottom), (side - 70, bottom - 56), (side - 120, bottom - 6), (side - 180, bottom - 70),
                    (side - 240, bottom - 20), (side - 300, bottom - 90)]
        elif end == "round":
            tips = [(side - 30, bottom - 10), (side - 150, bottom - 40), (side - 260, bottom - 90)]
        else:
            tips = [(side - 10, bottom), (side - 150, bottom - 16), (side - 280, bottom - 50)]
        right = (f"C {f(cx + dw + wav)} {f(top + 720)} {f(cx + side - wav)} {f(top + (bottom - top) * 0.7)} {f(cx + side)} {f(bottom - 50)} "
                 + " ".join(f"Q {f(cx + x + 24)} {f(y + 8)} {f(cx + x)} {f(y)}" for x, y in tips)
                 + f" L {f(cx)} {f(tips[-1][1])}")
    d_right = f"M {f(cx)} {f(top)} C {f(cx + dw * 0.62)} {f(top)} {f(cx + dw)} {f(top + 160)} {f(cx + dw)} {f(top + 420)} {right}"
    # mirror the right half for the left one
    import re as _re
    nums = _re.findall(r"[A-Z]|-?[0-9.]+", d_right)
    d_left = []
    it = iter(nums)
    coords = []
    cmds = []
    cur = None
    for tok in nums:
        if tok.isalpha():
            cur = tok
            cmds.append([tok])
        else:
            cmds[-1].append(float(tok))
    # rebuild as reversed path on the left
    points = []   # (cmd, [(x,y)...]) absolute
    for c in cmds:
        vals = c[1:]
        pairs = [(vals[i], vals[i + 1]) for i in range(0, len(vals), 2)]
        points.append((c[0], pairs))
    seq = []
    prev = points[0][1][0]
    for cmd, pairs in points[1:]:
        seq.append((cmd, prev, pairs))
        prev = pairs[-1]
    left = ""
    for cmd, start, pairs in reversed(seq):
        mirror = lambda p: (2 * cx - p[0], p[1])
        if cmd == "C":
            c1, c2, e = pairs
            left += f" C {f(mirror(c2)[0])} {f(c2[1])} {f(mirror(c1)[0])} {f(c1[1])} {f(mirror(start)[0])} {f(start[1])}"
        elif cmd == "Q":
            c1, e = pairs
            left += f" Q {f(mirror(c1)[0])} {f(c1[1])} {f(mirror(start)[0])} {f(start[1])}"
        else:
            left += f" L {f(mirror(start)[0])} {f(start[1])}"
    d = d_right + left + " Z"
    defs = linear("hg", [(0, L0, 1), (0.45, L1, 1), (1, "#d4d4d4", 1)]) + f'<clipPath id="hc"><path d="{d}"/></clipPath>'
    back = ""
    for (ex, ey, erx, ery) in style.get("blobs", []):
        for sgn in (1, -1):
            back += ellipse(cx + sgn * ex, ey, erx, ery, "url(#hg)", LINE, W6)
            back += strands(cx + sgn * ex - erx * 0.5, ey - ery * 0.7, cx + sgn * ex + erx * 0.5, ey + ery * 0.8, 2)
    body = back + path(d, "url(#hg)", None)
    inner = ellipse(cx, head_y + 40, 392, 430, "#bdbdbd", extra='opacity="0.6"')
    inner += strands(cx + 250, top + 260, cx + side - 30, bottom - 140, 3)
    inner += strands(cx - side + 30, top + 260, cx - 250, bottom - 140, 3)
    body += f'<g clip-path="url(#hc)">{inner}</g>' + path(d, "none", LINE, W6)
    for (ex, ey, erx, ery) in style.get("ties", []):
        for sgn in (1, -1):
            body += heart(cx + sgn * ex, ey, erx, ROSE, LINE, W4)
    text = svg(w, h, body, defs)
    (S.pack if packed else S.sprite)("hair" if packed else "bh", name, text)


def bangs(name, w, h, style, packed=False):
    cx = w / 2
    top = 6
    dome = w / 2 - 14
    fringe_y = style.get("fringe", 330)      # where the fringe ends (SVG y)
    locks = style.get("locks", 0)            # side lock length below the fringe
    part = style.get("part", 0)              # parting offset
    kind = style.get("kind", "points")
    n = style.get("n", 7)
    lock_bottom = min(h - 8, fringe_y + locks)
    # scalloped/pointed fringe from right to left
    xs = [cx + dome - 70 - i * (2 * dome - 140) / (n - 1) for i in range(n)]
    edge = ""
    for i, x in enumerate(xs):
        y = fringe_y - (30 if (i % 2) else 0) - (abs(x - cx - part) < 60) * 40
        if kind == "points":
            step = (xs[1] - xs[0])
            valley = x + step / 2 if i < n - 1 else cx - dome + 70
            edge += f"Q {f(x - step * 0.05)} {f(y - 50)} {f(x)} {f(y)} Q {f(x + step * 0.2)} {f(y - 60)} {f(valley)} {f(fringe_y - 90)} "
        elif kind == "round":
            nx = xs[i + 1] if i < n - 1 else cx - dome + 70
            edge += f"Q {f((x + nx) / 2)} {f(y + 40)} {f(nx)} {f(fringe_y - 70)} "
        else:  # blunt
            edge += f"L {f(x)} {f(fringe_y)} "
    d = (f"M {f(cx + part)} {f(top)} C {f(cx + dome * 0.6)} {f(top)} {f(cx + dome)} {f(top + 110)} {f(cx + dome)} {f(top + 250)} "
         f"L {f(cx + dome - 10)} {f(lock_bottom)} L {f(cx + dome - 60)} {f(lock_bottom - 60)} "
         f"L {f(cx + dome - 70)} {f(fringe_y - 80)} {edge}"
         f"L {f(cx - dome + 70)} {f(fringe_y - 80)} L {f(cx - dome + 60)} {f(lock_bottom - 60)} L {f(cx - dome + 10)} {f(lock_bottom)} "
         f"L {f(cx - dome)} {f(top + 250)} C {f(cx - dome)} {f(top + 110)} {f(cx - dome * 0.6)} {f(top)} {f(cx + part)} {f(top)} Z")
    defs = linear("bg", [(0, L0, 1), (0.55, L0, 1), (1, L1, 1)])
    body = path(d, "url(#bg)", LINE, W6)
    body += strands(cx - dome + 120, top + 80, cx + dome - 120, fringe_y - 120, 5)
    if style.get("tuft"):
        body = path(f"M {f(cx - 40)} {f(top + 60)} C {f(cx - 70)} {f(top + 4)} {f(cx + 90)} {f(top)} {f(cx + 40)} {f(top + 60)} Z",
                    L0, LINE, W6) + body
    if style.get("clip"):
        body += heart(cx + dome - 110, top + 200, 22, ROSE, LINE, W4)
    text = svg(w, h, body, defs)
    (S.pack if packed else S.sprite)("bangs" if packed else "b_", name, text)


def bangs_mask_and_shine():
    # both are stretched over the bangs' rect; the mask keeps the shine on the hair dome
    w, h = 400, 400
    m = radial("m", [(0, L0, 1), (0.8, L0, 1), (1, L0, 0)], 0.5, 0.22, 0.5)
    S.sprite("face", "bangsmask", svg(w, h, ellipse(w / 2, h * 0.24, w * 0.4, h * 0.22, "url(#m)"), m))
    shine = ""
    for x0, x1 in [(0.24, 0.38), (0.44, 0.56), (0.62, 0.76)]:
        a0, a1 = (x0 - 0.5) * math.pi * 0.9, (x1 - 0.5) * math.pi * 0.9
        p0 = (w / 2 + math.sin(a0) * w * 0.34, h * 0.30 - math.cos(a0) * h * 0.14)
        p1 = (w / 2 + math.sin(a1) * w * 0.34, h * 0.30 - math.cos(a1) * h * 0.14)
        pm = (w / 2 + math.sin((a0 + a1) / 2) * w * 0.36, h * 0.30 - math.cos((a0 + a1) / 2) * h * 0.16)
        shine += path(f"M {f(p0[0])} {f(p0[1])} Q {f(pm[0])} {f(pm[1])} {f(p1[0])} {f(p1[1])}", "none", L0, 10)
    S.sprite("face", "bangshine", svg(w, h, shine))


# ---------------------------------------------------------------- body items
def body_items():
    # [0] blush: two soft cheek ovals, placed by the blush layer at (0, -185)
    w, h = 640, 180
    g = radial("bl", [(0, ROSE, 0.75), (1, ROSE, 0)])
    blush = ellipse(w / 2 - 215, h / 2, 95, 58, "url(#bl)") + ellipse(w / 2 + 215, h / 2, 95, 58, "url(#bl)")
    for dx in (-215, 215):
        blush += "".join(path(f"M {f(w / 2 + dx - 30 + i * 22)} {f(h / 2 + 10)} L {f(w / 2 + dx - 20 + i * 22)} {f(h / 2 - 10)}",
                              "none", DEEP_ROSE, 3, extra='opacity="0.45"') for i in range(3))
    S.sprite("body", "blush", svg(w, h, blush, g))

    # [1] bronzer: contour along the right side of the face (the left one is mirrored);
    # its centre is anchored 127 px inside the container's right edge at y 117.
    bw, bh = 360, 860
    A = Abs(bw, bh, 540 - 127, 117)
    g = linear("bz", [(0, PEACH, 0), (0.5, "#d9a27e", 0.55), (1, PEACH, 0)], 0, 0, 1, 0)
    pts_r = [A(300, 190), A(352, 60), A(360, -80), A(335, -220)]
    pts_l = [A(250, -200), A(300, -80), A(292, 60), A(250, 180)]
    d = (f"M {f(pts_r[0][0])} {f(pts_r[0][1])} C {f(pts_r[1][0])} {f(pts_r[1][1])} {f(pts_r[2][0])} {f(pts_r[2][1])} {f(pts_r[3][0])} {f(pts_r[3][1])} "
         f"C {f(pts_l[0][0])} {f(pts_l[0][1])} {f(pts_l[1][0])} {f(pts_l[1][1])} {f(pts_l[2][0])} {f(pts_l[2][1])} Z")
    S.sprite("body", "bronzer", svg(bw, bh, path(d, "url(#bz)", None), g))

    # [2] BRpierce: bridge studs between the eyes
    S.sprite("body", "BRpierce", svg(90, 40, circle(20, 20, 11, L0, LINE, W4) + circle(70, 20, 11, L0, LINE, W4)
                                     + circle(16, 16, 3, L0)))
    # [3] ear (default)
    draw_ear("ear")
    # [4] escar: a slit through the right brow
    S.sprite("body", "escar", svg(70, 150, path("M 44 14 L 26 136", "none", L0, 12) + path("M 44 14 L 26 136", "none", "#e6b0b8", 3)))
    # [5] FGliter: sparkles on the right cheek, drawn for additive blending
    fw, fh = 320, 380
    A = Abs(fw, fh, 122, -62.6)
    gl = ""
    rnd = random.Random(5)
    for _ in range(9):
        x, y = A(180 + rnd.uniform(-70, 70), -170 + rnd.uniform(-40, 40))
        gl += sparkle_star(x, y, rnd.uniform(7, 15), rnd.choice([BUTTER, SKY, LILAC, L0]))
    S.sprite("body", "FGliter", svg(fw, fh, gl))
    # [6] freckles across nose and cheeks, centred at (0, -92.4)
    frw, frh = 560, 240
    A = Abs(frw, frh, 0, -92.4)
    fr = ""
    rnd = random.Random(6)
    for side in (-1, 1):
        for _ in range(9):
            x, y = A(side * rnd.uniform(90, 230), -150 + rnd.uniform(-40, 30))
            fr += circle(x, y, rnd.uniform(4, 7), "#c98f72", extra='opacity="0.8"')
    S.sprite("body", "freckles", svg(frw, frh, fr))
    # [7] lippiercing: a small ring on the upper lip
    S.sprite("body", "lippiercing", svg(50, 50, path("M 14 16 C 10 40 40 40 36 16", "none", LINE, 9) + path("M 14 16 C 10 40 40 40 36 16", "none", L1, 4)))
    # [8] mole
    S.sprite("body", "mole", svg(28, 28, circle(14, 14, 8, "#6b4a50")))
    # [9] nosepiercing: nostril stud
    S.sprite("body", "nosepiercing", svg(36, 36, circle(18, 18, 9, L0, LINE, W4) + circle(15, 15, 3, L0)))
    # [10] nysepierce: septum ring hanging below the nose tip
    S.sprite("body", "nysepierce", svg(90, 90, path("M 22 22 C 16 80 74 80 68 22", "none", LINE, 10) + path("M 22 22 C 16 80 74 80 68 22", "none", L1, 5)))
    # [11] scar across the right eye
    S.sprite("body", "scar", svg(130, 380, path("M 100 16 L 30 364", "none", L0, 14) + path("M 100 16 L 30 364", "none", "#e6b0b8", 4)
                                 + "".join(path(f"M {f(90 - i * 14 - 16)} {f(60 + i * 70)} L {f(90 - i * 14 + 16)} {f(70 + i * 70)}", "none", "#e6b0b8", 4) for i in range(5))))
    # [12] UEye: soft under-eye marks; the pair is centred 98 px above the eyes, so the mark sits low
    uw, uh = 260, 420
    A = Abs(uw, uh, 190, 19.2)
    a0, a1, a2 = A(110, -160), A(190, -182), A(270, -156)
    ue = path(f"M {f(a0[0])} {f(a0[1])} Q {f(a1[0])} {f(a1[1] + 18)} {f(a2[0])} {f(a2[1])}", "none", LILAC, 10, extra='opacity="0.85"')
    S.sprite("body", "UEye", svg(uw, uh, ue))


def body_packs():
    draw_ear("earelf", "elf", "body", packed=True)
    draw_ear("earfin", "fin", "body", packed=True)
    # braces: at the back of the mouth group, 33 px above its centre
    bw, bh = 160, 130
    wy = bh / 2 + 33.4
    br = path(f"M 16 {f(wy)} L 144 {f(wy)}", "none", "#c0c8d0", 6) + "".join(
        f'<rect x="{f(20 + i * 24)}" y="{f(wy - 10)}" width="14" height="20" rx="3" fill="#dfe6ec" stroke="{LINE}" stroke-width="3"/>' for i in range(6))
    S.pack("body", "braces", svg(bw, bh, br))
    # cyborg: face plate on the right cheek, centred at (0, -190)
    cw, ch = 760, 300
    A = Abs(cw, ch, 0, -190)
    p = [A(210, -120), A(320, -140), A(330, -240), A(220, -250)]
    d = f"M {f(p[0][0])} {f(p[0][1])} L {f(p[1][0])} {f(p[1][1])} L {f(p[2][0])} {f(p[2][1])} L {f(p[3][0])} {f(p[3][1])} Z"
    cy = path(d, "#dfe6ec", LINE, W4) + circle((p[0][0] + p[2][0]) / 2, (p[0][1] + p[2][1]) / 2, 10, SKY, LINE, 3)
    cy += path(f"M {f(p[0][0] + 10)} {f(p[0][1] + 20)} L {f(p[1][0] - 20)} {f(p[1][1] + 24)}", "none", "#9aa6b2", 3)
    S.pack("body", "cyborg", svg(cw, ch, cy))
    # cyborg2: neck plate, placed in the body 439 px above its centre
    c2w, c2h = 240, 160
    c2 = f'<rect x="40" y="40" width="160" height="80" rx="18" fill="#dfe6ec" stroke="{LINE}" stroke-width="4"/>'
    c2 += "".join(circle(70 + i * 50, 80, 7, SKY, LINE, 3) for i in range(3))
    S.pack("body", "cyborg2", svg(c2w, c2h, c2))


# ---------------------------------------------------------------- catalogue
def build():
    draw_head()
    draw_neck()
    draw_body()
    bangs_mask_and_shine()
    half_eye()
    closed_eye("blink", "blink", folder="face")

    # eye page array: [0] iris, [1] whites, [2] eyelid, [3] Se, [4..7] se, [8..9] xe
    iris("iris")
    draw_whites()
    draw_eyelid()
    eye_details()
    iris("irblind", blank=True, packed=True)
    iris("ircat", pupil="slit", packed=True)
    iris("irgoat", pupil="goat", packed=True)
    iris("irring", ring=True, packed=True)

    eye_shape("e_round")
    eye_shape("e_cat", "cat", top=58, bottom=-56)
    eye_shape("e_droopy", "droopy", top=62, bottom=-58)
    eye_shape("e_sharp", "sharp", top=56, bottom=-58)
    eye_shape("e_lashy", lashes=3)
    eye_shape("e_sleepy", lid=10)
    closed_eye("e_hpy", "hpy")
    closed_eye("e_sq", "sq")
    eye_shape("e_natural", wing=False, folder="lash", packed=True)
    eye_shape("e_lidded", lid=24, folder="lash", packed=True)
    eye_shape("e_nyan", "cat", top=60, bottom=-60, lashes=2, folder="lash", packed=True)
    eye_shape("e_milkgore", "round", top=66, bottom=-62, folder="lash", packed=True,
              extra=path("M 96 206 C 100 220 104 232 102 236", "none", "#e0567a", 5))
    eye_shape("e_toopoor", "droopy", top=60, bottom=-60, lashes=1, folder="lash", packed=True)
    lash_items()

    for n, k in [("eb_soft", "soft"), ("eb_arch", "arch"), ("eb_straight", "straight"), ("eb_thick", "thick"),
                 ("eb_thin", "thin"), ("eb_angry", "angry"), ("eb_worried", "worried"), ("eb_dot", "dot")]:
        brow(n, k)
    for n, k in [("ebnatural", "natural"), ("ebfirm", "firm"), ("ebsad", "sad"), ("ebTP", "TP")]:
        brow(n, k, folder="brow", packed=True)

    for n, k, wdt in [("l_smile", "smile", 240), ("l_open", "open", 240), ("l_pout", "pout", 220), ("l_grin", "grin", 260),
                      ("l_o", "o", 200), ("l_tongue", "tongue", 240), ("l_smirk", "smirk", 240), ("l_kitty", "cat", 240)]:
        lips(n, k, wdt)
    for n, k in [("l_pcat", "cat"), ("l_pvampire", "vampire"), ("l_pvoid", "void")]:
        lips(n, k, 240, folder="lips", packed=True)

    for n in ["button", "dot", "line", "soft", "pointy", "round", "snub", "kitty"]:
        nose("n_" + n, n)

    bang_styles = [
        ("b_1", 820, 440, dict(fringe=400, kind="points", n=7)),
        ("b_2", 800, 460, dict(fringe=410, kind="round", n=6)),
        ("b_3", 840, 430, dict(fringe=390, kind="blunt", n=6)),
        ("b_4", 820, 700, dict(fringe=400, locks=290, kind="points", n=7)),
        ("b_5", 820, 450, dict(fringe=400, kind="points", n=5, part=60)),
        ("b_6", 830, 620, dict(fringe=390, locks=220, kind="round", n=6)),
        ("b_7", 820, 760, dict(fringe=410, locks=340, kind="points", n=9)),
        ("b_8", 800, 440, dict(fringe=380, kind="points", n=9, part=-70)),
        ("b_9", 820, 520, dict(fringe=400, locks=110, kind="round", n=7)),
        ("b_91", 860, 480, dict(fringe=420, kind="points", n=7, clip=True)),
        ("b_92", 820, 560, dict(fringe=520, kind="points", n=7, tuft=True)),
    ]
    for n, w, h, st in bang_styles:
        bangs(n, w, h, st)
    for n, w, h, st in [
        ("b_curl", 840, 480, dict(fringe=420, kind="round", n=9)),
        ("b_elf", 820, 640, dict(fringe=380, locks=250, kind="points", n=5)),
        ("b_floof", 860, 470, dict(fringe=420, kind="round", n=5, tuft=True)),
        ("b_hallucineon", 820, 700, dict(fringe=410, locks=280, kind="points", n=11)),
        ("b_infront", 820, 600, dict(fringe=500, locks=90, kind="points", n=7)),
        ("b_pulledback", 800, 300, dict(fringe=250, kind="blunt", n=6)),
        ("b_toopoor", 820, 520, dict(fringe=440, locks=70, kind="points", n=8, part=40)),
    ]:
        bangs(n, w, h, st, packed=True)

    hair_styles = [
        ("bh1", 1080, 1229, dict(end="straight")),
        ("bh2", 1125, 1228, dict(end="points", wave=40)),
        ("bh3", 1085, 1509, dict(end="points")),
        ("bh4", 1064, 1554, dict(end="straight", wave=30)),
        ("bh5", 1146, 1418, dict(end="round", wave=60)),
        ("bh6", 1105, 1908, dict(end="straight")),
        ("bh7", 1227, 1930, dict(end="points", wave=50, blobs=[(470, 700, 110, 420)], ties=[(430, 330, 30, 24)])),
        ("bh8", 1080, 1045, dict(end="round")),
        ("bh9", 1059, 967, dict(end="round")),
        ("bh99", 1051, 1861, dict(end="straight", wave=10)),
    ]
    for n, w, h, st in hair_styles:
        hair(n, w, h, st)
    for n, w, h, st in [
        ("bhside", 1228, 1478, dict(end="round", blobs=[(520, 760, 90, 380)])),
        ("bhpig", 1240, 1300, dict(end="round", blobs=[(500, 620, 100, 300)], ties=[(480, 360, 30, 24)])),
        ("bhgab", 1248, 1473, dict(end="points", wave=70)),
        ("bhtoopoor", 1092, 1581, dict(end="points", wave=20)),
        ("bhselena", 1189, 1796, dict(end="round", wave=40)),
    ]:
        hair(n, w, h, st, packed=True)

    body_items()
    body_packs()
    S.empty("hands")

    S.write_manifests({
        "eye": "[0] iris, [1] whites, [2] eyelid, [3] Se, [4..7] se, [8..9] xe",
        "body": "one picture per body kind, in kind order: blush .. UEye",
        "hands": "hand pictures are all downloadable",
        "face": "fixed-layer pictures of the face view (not a catalogue folder)",
    })


if __name__ == "__main__":
    build()
