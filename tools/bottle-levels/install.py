"""Puts tuned levels in place: each band in order of the child's share of wins (14 and 24, the teaching
levels, stay first), the files renumbered, and their plans written to level_plans.txt.
Then run the level proof and the bench's levels tool (docs/levels.md).

    python3 tools/bottle-levels/install.py plan.json.out.json
"""
import json, re, sys, os
HERE = os.path.dirname(os.path.abspath(__file__))
exec(open(os.path.join(HERE, "bands.py")).read().split("plan = []")[0])  # bands
res = {r["level"]: r for r in json.load(open(sys.argv[1]))}
WT = os.path.dirname(os.path.dirname(HERE))
lines = {}
bad = []
for a, b, s, e, fams in bands:
    levels = list(range(a, b + 1))
    fixed = 1 if a in (14, 24) else 0
    order = levels[:fixed] + sorted(levels[fixed:], key=lambda l: -res[l]["rate"])
    for new, old in zip(levels, order):
        r = res[old]
        if r["rate"] < 0: bad.append(old)
        text = re.sub(r"^# Level \d+:", f"# Level {new}:", r["text"], count=1)
        open(f"{WT}/content/scenes/bottle/{new}.yaml", "w").write(text)
        line = r["line"]
        lines[new] = re.sub(r"^\d+ ", f"{new} ", line)
        print(new, "<-", old, r["fam"], r["rate"])
head = [l for l in open(f"{WT}/content/scenes/bottle/level_plans.txt").read().splitlines() if l.startswith("#")]
open(f"{WT}/content/scenes/bottle/level_plans.txt", "w").write("\n".join(head + [lines[k] for k in sorted(lines)]) + "\n")
print("unsolved:", bad)
