"""The bands of levels: first, last, the child's share of wins aimed at for the band's start and end, and
the layout family of each level in order (see layouts.py; "existing" keeps an authored level's layout).
Writes the tuning plan for tune.py:  python3 tools/bottle-levels/bands.py plan.json"""
import json, sys
bands = [
  (14, 23, 0.97, 0.45, ["existing"]*10),
  (24, 35, 0.92, 0.42, ["existing"]*12),
  (36, 45, 0.90, 0.40, ["existing"]*10),
  (46, 55, 0.88, 0.38, ["burst_static"]*3 + ["burst_glide"]*7),
  (56, 65, 0.88, 0.40, ["bottle_glide"]*6 + ["bottle_glide_stars"]*2 + ["bottle_glide_shelf"]*2),
  (66, 75, 0.82, 0.32, ["two_one_glide"]*6 + ["two_both_glide"]*4),
  (76, 87, 0.78, 0.26, ["shelf_and_stars"]*8 + ["shelf_and_stars_two"]*4),
  (88, 99, 0.74, 0.20, ["burst_static"] + ["burst_glide"]*3 + ["burst_two"]*8),
  (100, 113, 0.70, 0.10, ["portal_glide"]*6 + ["portal_burst"]*4 + ["portal_two"]*4),
]
plan = []
for a, b, s, e, fams in bands:
    n = b - a + 1
    assert len(fams) == n, (a, len(fams))
    for i, lv in enumerate(range(a, b + 1)):
        target = 0.95 if i == 0 else s - (s - e) * max(0, i - 1) / (n - 2)
        plan.append([lv, fams[i], round(target, 3), 1])
# the hardest levels go past the family's usual range; three levels drew a layout too like another's
# (the layout test) and were drawn again with another seed
HARDER = {108: ("portal_burst", 0.3), 110: ("shelf_and_stars_two", 0.2), 112: ("two_both_glide", 0.13), 113: ("shelf_and_stars_two", 0.08)}
REDRAWN = {48: 7, 91: 7, 95: 7}
for p in plan:
    if p[0] in HARDER: p[1], p[2] = HARDER[p[0]]; p.append(1.8)
    if p[0] in REDRAWN: p[3] = REDRAWN[p[0]]
json.dump(plan, open(sys.argv[1] if len(sys.argv) > 1 else "plan.json", "w"))
