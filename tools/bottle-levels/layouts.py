#!/usr/bin/env python3
"""The layouts of the bottle levels: a family of layout (what the level teaches), its numbers drawn from a
seeded random source, and a difficulty d (0 the easiest, 1 as hard as the family goes; a little more for
the last levels). `make(level, family, d, seed)` gives a level, `adjust(text, d)` widens or narrows the
sweeps of an authored level's gliders (levels 14-45).

    python3 tools/bottle-levels/layouts.py <level> <family> <d> <seed> <out.yaml>
"""
import math, random, sys, json

BGS = ["bg_Lilac", "bg_Mint", "bg_Sky", "bg_Lemon", "bg_Blush"]
COLORS = ["Red", "Orange", "Yellow", "Green", "Blue", "Purple", "Pink"]

def f(v): 
    s = f"{v:.2f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s

def lerp(a, b, t): return a + (b - a) * t

class L:
    def __init__(self, n, title):
        self.n, self.title = n, title
        self.pieces, self.objs, self.ledges, self.stars = [], [], [], []
        self.lift = getattr(L, "default_lift", 0.0)
    def bottle(self, name, x, y=-3.2, color="Red", force=5, glide=None, rot=0, direction="Up", mouth=0, ledge=True):
        y += self.lift
        p = f"color: {color}"
        if force != 5: p += f", force: {force}"
        if direction != "Up": p += f", direction: {direction}"
        if mouth: p += f", mouth: {mouth}"
        if glide: p += f", glideTo: {f(glide[0])}, glideTime: {f(glide[1])}"
        r = f", rotation: [0, 0, {f(rot)}]" if rot else ""
        self.pieces.append(f"      - {{ use: templates/bottle/bottle.yaml, with: {{ name: {name}, position: [{f(x)}, {f(y)}]{r}, params: {{ {p} }} }} }}")
        if ledge:
            length = 1 if not glide else 3
            lx = x if not glide else (x + glide[0]) / 2
            if glide and abs(glide[0] - x) > 2: length = 3
            self.ledges.append((lx, y - 0.86, length))
    def star(self, x, y): self.stars.append((x, y + self.lift))
    def column(self, name, x, y, ys, glide=None, axis="x"):
        lines = [f"  - name: {name}", f"    position: [{f(x)}, {f(y + self.lift)}]"]
        if glide: lines.append(f"    components: [ {{ type: Glide, fields: {{ axis: {axis}, to: {f(glide[0])}, duration: {f(glide[1])} }} }} ]")
        rows = ", ".join(f"{{ position: [0, {f(v)}] }}" for v in ys)
        lines += ["    children:", f"      - each: {{ use: templates/bottle/star.yaml, rows: [ {rows} ] }}"]
        self.objs.append("\n".join(lines))
    def shelf(self, name, x, y, glide=None, length=1, axis="x"):
        lines = [f"  - name: {name}", f"    position: [{f(x)}, {f(y + self.lift)}]"]
        if glide: lines.append(f"    components: [ {{ type: Glide, fields: {{ axis: {axis}, to: {f(glide[0])}, duration: {f(glide[1])} }} }} ]")
        lines += ["    children:", f"      - {{ use: templates/bottle/ledge.yaml, with: {{ position: [0, 0], params: {{ length: {length} }} }} }}"]
        self.objs.append("\n".join(lines))
    def portal(self, a, b):
        self.objs.append(f"  - {{ use: templates/bottle/portal.yaml, with: {{ params: {{ from: [{f(a[0])}, {f(a[1])}], to: [{f(b[0])}, {f(b[1])}] }} }} }}")
    def text(self):
        bg = BGS[self.n % len(BGS)]
        out = [f"# Level {self.n}: {self.title}", 'camera: { size: 5, background: "#E3F0FF" }', "include: [ bottle/kit.yaml ]", "objects:",
               f"  - {{ name: Background, sprite: {{ name: Bottle/{bg}, order: -20 }} }}", "  - name: Bottles", "    children:"]
        out += self.pieces
        if self.ledges:
            out += ["  - each:", "      use: templates/bottle/ledge.yaml", "      rows:"]
            out += [f"        - {{ position: [{f(x)}, {f(y)}], params: {{ length: {n} }} }}" for x, y, n in self.ledges]
        if self.stars:
            out += ["  - each:", "      use: templates/bottle/star.yaml", "      rows:"]
            out += [f"        - {{ position: [{f(x)}, {f(y)}] }}" for x, y in self.stars]
        out += self.objs
        return "\n".join(out) + "\n"

def col(rng, lo=-0.6, hi=2.2, n=3):
    """Three star heights on a straight shot's way up, spaced apart."""
    top = rng.uniform(hi - 0.5, hi)
    gap = (top - lo) / (n - 1)
    return [round(lo + rng.uniform(-0.15, 0.15) + i * gap, 2) if i < n - 1 else round(top, 2) for i in range(n)]

def apex(yin, yout, force=5):
    v2 = (2 * force) ** 2 - 2 * 9.81 * (yin + 2.43)
    return yout + max(0.5, v2) / (2 * 9.81) - 0.5

def make(n, fam, d, seed):
    return _make(n, fam, d, seed)

def _make(n, fam, d, seed):
    rng = random.Random(seed * 1000 + n)
    lift = 0.0 if fam.startswith("portal") else round(rng.uniform(0, 0.9), 2)
    L.default_lift = lift
    c1, c2 = rng.sample(COLORS, 2)
    side = rng.choice([-1, 1])
    if fam == "bottle_glide":
        # one bottle glides along a long shelf under a fixed column of stars
        xs = round(side * rng.uniform(0, 1.3), 2)
        A = lerp(0.25, 1.7, d)
        x0 = max(-1.9, min(1.9, xs - side * A)); x1 = max(-1.9, min(1.9, xs + side * A * rng.uniform(0.6, 1.0)))
        T = round(lerp(2.6, 1.6, d) + rng.uniform(-0.2, 0.2), 1)
        lv = L(n, "the bottle glides along its shelf: tap when it is under the stars")
        lv.bottle("Bottle1", x0, color=c1, glide=(x1, T))
        for y in col(rng): lv.star(xs, y)
        return lv
    if fam == "bottle_glide_stars":
        # the bottle glides one way and the stars the other
        A = lerp(0.3, 1.3, d)
        T1 = round(lerp(2.8, 2.0, d), 1); T2 = round(T1 * rng.choice([1.0, 1.25, 1.5]), 1)
        lv = L(n, "the bottle and the stars glide towards each other: tap as they meet")
        lv.bottle("Bottle1", -side * A, color=c1, glide=(side * A * 0.8, T1))
        lv.column("Star_Column", side * A, 0, col(rng, -0.6, 2.1), glide=(-side * A, T2))
        return lv
    if fam == "bottle_glide_shelf":
        A = lerp(0.3, 1.4, d)
        xs = round(rng.uniform(-0.6, 0.6), 2)
        T = round(lerp(2.6, 1.8, d), 1)
        lv = L(n, "the bottle glides, and a shelf glides over it: wait for the way to open above it")
        lv.bottle("Bottle1", xs - side * A, color=c1, glide=(xs + side * A, T))
        for y in col(rng, 0.3, 2.3): lv.star(xs, y)
        sy = round(rng.uniform(-1.7, -1.0), 2)
        lv.shelf("Blocker", xs - 1.3, sy, glide=(xs + 1.3, round(T * rng.choice([0.75, 1.3]), 1)))
        return lv
    if fam == "two_static":
        lv = L(n, "two bottles, each with its own stars: nothing moves, pop them both")
        xa, xb = -1.0 - rng.uniform(0, 0.5), 1.0 + rng.uniform(0, 0.5)
        lv.bottle("Bottle1", xa, color=c1); lv.bottle("Bottle2", xb, color=c2)
        ys = col(rng)
        lv.star(xa, ys[0]); lv.star(xa, ys[2]); lv.star(xb, ys[1])
        return lv
    if fam == "two_one_glide":
        # one bottle's stars stand still, the other's glide
        lv = L(n, "two bottles: one's stars stand still, the other's glide: pop that one when they pass")
        xa, xb = -rng.uniform(0.8, 1.8), rng.uniform(0.8, 1.8)
        if side < 0: xa, xb = -xb, -xa
        lv.bottle("Bottle1", xa, color=c1); lv.bottle("Bottle2", xb, color=c2)
        ys = col(rng)
        lv.star(xa, ys[0]); lv.star(xa, ys[2])
        A = lerp(0.2, 1.1, d)
        T = round(lerp(2.8, 1.8, d), 1)
        lv.column("Star_Column", xb - A, 0, [ys[1]], glide=(min(1.9, xb + A), T))
        return lv
    if fam == "two_both_glide":
        lv = L(n, "two bottles, two rhythms: each one's stars glide at their own pace")
        xa, xb = -rng.uniform(0.8, 1.8), rng.uniform(0.8, 1.8)
        lv.bottle("Bottle1", xa, color=c1); lv.bottle("Bottle2", xb, color=c2)
        ys = col(rng)
        A = lerp(0.2, 1.3, d)
        T1 = round(lerp(2.8, 1.6, d), 1); T2 = round(T1 * rng.choice([0.8, 1.2, 1.4]), 1)
        lv.column("Stars_Left", max(-1.9, xa - A), 0, [ys[0], ys[2]], glide=(xa + A, T1))
        lv.column("Stars_Right", min(1.9, xb + A), 0, [ys[1]], glide=(xb - A, T2))
        return lv
    if fam == "shelf_static":
        lv = L(n, "a shelf glides slowly over the bottle; the stars wait above: tap when the way is clear")
        xs = round(rng.uniform(-0.8, 0.8), 2)
        lv.bottle("Bottle1", xs, color=c1)
        for y in col(rng, 0.2, 2.3): lv.star(xs, y)
        lv.shelf("Blocker", xs - 1.4 * side, round(rng.uniform(-1.6, -0.8), 2), glide=(xs + 0.4 * side, 3.0))
        return lv
    if fam == "shelf_and_stars":
        lv = L(n, "a shelf and the stars glide at once: tap when the stars are above and the shelf is away")
        xs = round(rng.uniform(-0.5, 0.5), 2)
        lv.bottle("Bottle1", xs, color=c1)
        A = lerp(0.3, 1.3, d)
        T = round(lerp(3.0, 2.0, d), 1)
        lv.column("Star_Column", max(-1.9, xs - A), 0, col(rng, 0.3, 2.3), glide=(min(1.9, xs + A), T))
        sA = lerp(1.6, 1.0, d)
        lv.shelf("Blocker", xs + sA * side, round(rng.uniform(-1.6, -0.6), 2), glide=(xs - sA * side, round(T * rng.choice([0.7, 1.3, 1.6]), 1)))
        return lv
    if fam == "shelf_and_stars_two":
        lv = L(n, "two bottles under a gliding shelf, and stars that glide over one of them")
        xa, xb = -rng.uniform(0.8, 1.8), rng.uniform(0.8, 1.8)
        lv.bottle("Bottle1", xa, color=c1); lv.bottle("Bottle2", xb, color=c2)
        ys = col(rng, 0.3, 2.3)
        lv.star(xa, ys[0]); lv.star(xa, ys[2])
        A = lerp(0.2, 1.4, d); T = round(lerp(2.8, 1.7, d), 1)
        lv.column("Star_Column", min(1.9, xb + A), 0, [ys[1]], glide=(xb - A, T))
        lv.shelf("Blocker", -1.3 * side, round(rng.uniform(-1.5, -0.9), 2), glide=(1.3 * side, round(lerp(3.2, 2.2, d), 1)), length=1)
        return lv
    if fam == "burst_static":
        lv = L(n, "a bottle on its side lies over the shot: three taps burst it, then pop the one below")
        xs = round(rng.uniform(-0.7, 0.7), 2)
        lv.bottle("Pop1", xs, y=round(rng.uniform(-1.2, -0.8), 2), rot=-90 * side, color=c2, force=3, direction="Right" if side > 0 else "Left", mouth=0 if side > 0 else 180, ledge=False)
        lv.bottle("Bottle1", xs, color=c1)
        for y in col(rng, 0.5, 2.4): lv.star(xs, y)
        return lv
    if fam == "burst_glide":
        lv = L(n, "burst the bottle in the way, then wait for the gliding stars")
        xs = round(rng.uniform(-0.9, 0.9), 2)
        lv.bottle("Pop1", xs, y=round(rng.uniform(-1.2, -0.8), 2), rot=-90 * side, color=c2, force=3, direction="Right" if side > 0 else "Left", mouth=0 if side > 0 else 180, ledge=False)
        lv.bottle("Bottle1", xs, color=c1)
        A = lerp(0.3, 1.4, d); T = round(lerp(3.0, 1.9, d), 1)
        lv.column("Star_Column", max(-1.9, xs - A), 0, col(rng, 0.5, 2.4), glide=(min(1.9, xs + A), T))
        return lv
    if fam == "burst_two":
        lv = L(n, "burst the bottle over one shot, then time both bottles under gliding stars")
        xa, xb = -rng.uniform(1.0, 1.6), rng.uniform(0.8, 1.8)
        if side < 0: xa, xb = -xb, -xa
        lv.bottle("Pop1", xa, y=round(rng.uniform(-1.2, -0.9), 2), rot=-90, color=c2, force=3, direction="Right", ledge=False)
        lv.bottle("Bottle1", xa, color=c1); lv.bottle("Bottle2", xb, color=rng.choice([c for c in COLORS if c not in (c1, c2)]))
        ys = col(rng, 0.5, 2.4)
        A = lerp(0.2, 1.5, d); T = round(lerp(2.8, 1.5, d), 1)
        lv.column("Star_Column", min(1.9, xb + A), 0, [ys[1]], glide=(xb - A, T))
        lv.column("Stars_Over", max(-1.9, xa - A * 0.7), 0, [ys[0], ys[2]], glide=(min(1.9, xa + A * 0.7), round(T * 1.3, 1)))
        return lv
    if fam == "portal_static":
        lv = L(n, "the cap goes into the violet portal and comes out of the teal one under the stars")
        xb = round(side * rng.uniform(0.6, 1.2), 2); xo = -side * round(rng.uniform(0.9, 1.6), 2)
        lv.bottle("Bottle1", xb, color=c1)
        yin = round(rng.uniform(-1.6, -1.0), 2); yout = round(rng.uniform(-2.9, -2.4), 2)
        lv.portal((xb, yin), (xo, yout))
        for i, y in enumerate(col(rng, yout + 0.8, min(2.0, apex(yin, yout)))): lv.star(xo, y)
        return lv
    if fam == "portal_glide":
        lv = L(n, "through the portal, then past the gliding stars")
        xb = round(side * rng.uniform(0.6, 1.2), 2); xo = -side * round(rng.uniform(0.9, 1.5), 2)
        lv.bottle("Bottle1", xb, color=c1)
        yin = round(rng.uniform(-1.6, -1.0), 2); yout = round(rng.uniform(-2.9, -2.4), 2)
        lv.portal((xb, yin), (xo, yout))
        A = lerp(0.25, 1.5, d); T = round(lerp(3.0, 1.6, d), 1)
        lv.column("Star_Column", max(-1.9, min(1.9, xo - A)), 0, col(rng, yout + 0.8, min(2.0, apex(yin, yout))), glide=(max(-1.9, min(1.9, xo + A)), T))
        return lv
    if fam == "portal_burst":
        lv = L(n, "burst the bottle in the way, send the cap through the portal and catch the gliding stars")
        xb = round(side * rng.uniform(0.7, 1.2), 2); xo = -side * round(rng.uniform(0.9, 1.5), 2)
        lv.bottle("Pop1", xb, y=round(rng.uniform(-2.0, -1.7), 2), rot=-90 * side, color=c2, force=3, direction="Right" if side > 0 else "Left", mouth=0 if side > 0 else 180, ledge=False)
        lv.bottle("Bottle1", xb, color=c1)
        yin = round(rng.uniform(-0.9, -0.5), 2); yout = round(rng.uniform(-2.9, -2.4), 2)
        lv.portal((xb, yin), (xo, yout))
        A = lerp(0.2, 1.4, d); T = round(lerp(3.0, 1.6, d), 1)
        lv.column("Star_Column", max(-1.9, min(1.9, xo - A)), 0, col(rng, yout + 0.8, min(2.0, apex(yin, yout))), glide=(max(-1.9, min(1.9, xo + A)), T))
        return lv
    if fam == "portal_two":
        lv = L(n, "one bottle through the portal, one straight up, each under its own gliding stars")
        xb = round(side * rng.uniform(0.9, 1.3), 2); xo = -side * round(rng.uniform(1.2, 1.6), 2)
        lv.bottle("Bottle1", xb, color=c1)
        lv.bottle("Bottle2", round(side * -0.1, 2), color=c2)
        yin = round(rng.uniform(-1.5, -1.0), 2); yout = round(rng.uniform(-2.0, -1.6), 2)
        lv.portal((xb, yin), (xo, yout))
        A = lerp(0.15, 1.2, d); T = round(lerp(3.0, 1.6, d), 1)
        ys = col(rng, yout + 0.8, min(2.0, apex(yin, yout)))
        lv.column("Stars_Portal", max(-1.9, min(1.9, xo - A)), 0, [ys[0], ys[2]], glide=(max(-1.9, min(1.9, xo + A)), T))
        lv.column("Stars_Middle", round(-0.1 * side + A, 2), 0.5, [ys[1]], glide=(round(-0.1 * side - A, 2), round(T * 1.3, 1)))
        return lv
    raise SystemExit("unknown family " + fam)

if __name__ == "__main__":
    n, fam, d, seed, out = int(sys.argv[1]), sys.argv[2], float(sys.argv[3]), int(sys.argv[4]), sys.argv[5]
    open(out, "w").write(make(n, fam, d, seed).text())

import re
GLIDER = re.compile(r'^(  - name: (\w+)\n    position: \[)([-0-9.]+), ([-0-9.]+)(\]\n    components: \[ \{ type: Glide, fields: \{ axis: )([xy]), to: ([-0-9.]+), duration: ([0-9.]+)( \} \} \]\n)', re.M)

def adjust(original, d):
    """An authored level with its gliders' sweeps widened or narrowed about their middles: d 0 is the
    easiest (stars barely move, shelves swing far out of the way), d 1 the hardest."""
    def fix(m):
        name, px, py, axis, to, dur = m.group(2), float(m.group(3)), float(m.group(4)), m.group(6), float(m.group(7)), m.group(8)
        start = px if axis == "x" else py
        mid, half = (start + to) / 2, (to - start) / 2
        stars = "Star" in name
        k = lerp(0.12, 1.5, d) if stars else lerp(2.2, 0.55, d)
        lim = 1.9 if stars else 2.6
        a, b = max(-lim, min(lim, mid - k * half)), max(-lim, min(lim, mid + k * half))
        if axis == "x": px = a
        else: py = a
        return f"{m.group(1)}{f(px)}, {f(py)}{m.group(5)}{axis}, to: {f(b)}, duration: {dur}{m.group(9)}"
    text, n = GLIDER.subn(fix, original)
    return text.replace("a breather: ", "")
