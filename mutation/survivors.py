#!/usr/bin/env python3
"""Reads a Stryker JSON report: per-file counts, then each survivor (and uncovered mutant) with its line."""
import json, sys, collections

report = json.load(open(sys.argv[1]))
show = sys.argv[2:] if len(sys.argv) > 2 else ["Survived", "NoCoverage"]
total = collections.Counter()
for path, f in sorted(report["files"].items()):
    counts = collections.Counter(m["status"] for m in f["mutants"])
    total.update(counts)
    killed = counts["Killed"] + counts["Timeout"]
    valid = killed + counts["Survived"] + counts["NoCoverage"]
    if valid == 0:
        continue
    print(f"{path}: {100 * killed / valid:.1f}% killed={counts['Killed']} timeout={counts['Timeout']} "
          f"survived={counts['Survived']} nocov={counts['NoCoverage']} error={counts['CompileError']}")
    lines = f["source"].split("\n")
    for m in sorted(f["mutants"], key=lambda m: m["location"]["start"]["line"]):
        if m["status"] in show:
            line = m["location"]["start"]["line"]
            print(f"  {m['status'][:4]} L{line} {m['mutatorName']}: {lines[line - 1].strip()[:110]}  ->  {m.get('replacement', '')[:80]!r}")
killed = total["Killed"] + total["Timeout"]
valid = killed + total["Survived"] + total["NoCoverage"]
if valid:
    print(f"TOTAL {100 * killed / valid:.2f}% killed={total['Killed']} timeout={total['Timeout']} survived={total['Survived']} nocov={total['NoCoverage']}")
