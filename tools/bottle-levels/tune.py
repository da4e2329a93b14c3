#!/usr/bin/env python3
"""Tunes levels to a target share of children's wins: for each level of a plan (bands.py), draws its layout
at a difficulty, finds its plans and measures the child with the bench's level-probe, and halves the
range of difficulty until the child's share is within 6 points of the target (six tries at most). Works
in scratch copies of the built bench (its content copy), one per worker; writes <plan>.out.json with each
level's text, plans and share. Build first: dotnet build -c Release bench/Crumbtart.Bench

    python3 tools/bottle-levels/tune.py plan.json [workers]
"""
import subprocess, sys, os, json, shutil, tempfile, concurrent.futures as cf
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import layouts as gen
DMAX = float(os.environ.get('DMAX', '1'))

WT = os.path.dirname(os.path.dirname(HERE))
SCRATCH = tempfile.mkdtemp(prefix="bottle-tune-")
def setup(i):
    root = os.path.join(SCRATCH, f"w{i}")
    if os.path.exists(root): shutil.rmtree(root)
    os.makedirs(root)
    shutil.copytree(f"{WT}/bench/Crumbtart.Bench/bin/Release/net10.0", f"{root}/bin")
    return root

def probe(root, level, children=60):
    r = subprocess.run(["dotnet", f"{root}/bin/Crumbtart.Bench.dll", "level-probe", str(level), "--children", str(children)], capture_output=True, text=True)
    line = [l for l in r.stdout.splitlines() if l.startswith(f"{level} ")]
    if not line: return -1.0, "ERR " + r.stdout[-300:] + r.stderr[-500:]
    parts = line[0].split(" ", 2)
    return float(parts[1]), parts[2]

def tune(job):
    i, items = job
    root = setup(i)
    results = []
    for item in items:
        level, fam, target, seed = item[:4]
        dmax = item[4] if len(item) > 4 else DMAX
        lo, hi, d = 0.0, dmax, dmax / 2
        best = None
        for it in range(6):
            text = gen.adjust(open(f"{WT}/content/scenes/bottle/{level}.yaml").read(), d) if fam == "existing" else gen.make(level, fam, d, seed).text()
            open(f"{root}/bin/content/scenes/bottle/{level}.yaml", "w").write(text)
            rate, line = probe(root, level)
            err = abs(rate - target) if rate >= 0 else 9
            if best is None or err < best[0]: best = (err, d, rate, line, text)
            if rate >= 0 and err <= 0.06: break
            unlosable = rate < 0 and "lose none" in line
            if unlosable or (rate >= 0 and rate > target): lo = d
            else: hi = d
            d = (lo + hi) / 2
        err, d, rate, line, text = best
        results.append(dict(level=level, fam=fam, target=target, d=d, rate=rate, line=line, text=text))
        print(f"{level} {fam} target {target:.2f} d {d:.2f} rate {rate:.2f}", flush=True)
    return results

if __name__ == "__main__":
    plan = json.load(open(sys.argv[1]))  # list of [level, fam, target, seed]
    workers = int(sys.argv[2]) if len(sys.argv) > 2 else 12
    jobs = [(i, plan[i::workers]) for i in range(workers)]
    out = []
    with cf.ProcessPoolExecutor(workers) as ex:
        for res in ex.map(tune, jobs): out += res
    json.dump(out, open(sys.argv[1] + ".out.json", "w"), indent=1)
