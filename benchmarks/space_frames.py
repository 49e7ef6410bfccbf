#!/usr/bin/env python3
"""Frames of the desktop program's scenes in turn in one run, in the window and headless, beside the lit pipeline.

Runs the built program (Release) with --frame-report under one virtual display, in rounds, each scene after the
other: the empty room (the engine demo), the reception room (the start, signed out) and the space demo (a
session on the demo workspace's space: image, document, video, model, text, dashboard and portal viewers), in
the window and headless. Each run's last report windows (60 frames each) are taken, once the scene is the one
asked for. Then the canvas benchmark (`canvas-ab`) in the same run gives the 1,000 lit cubes and the room
with 1, 10 and 30 viewers. Prints each scene's median frame, p99, main-thread allocation, canvases drawn and
costliest hooks, and the ratios.

    python3 benchmarks/space_frames.py [--rounds N] [--space-seconds S]

Build first: dotnet build TalvenXR.slnx -c Release
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.path.join(ROOT, "src", "Talven.Desktop", "bin", "Release", "net10.0", "TalvenXR")
BENCH = os.path.join(ROOT, "benchmarks", "Talven.Benchmarks")
REPORT = re.compile(r"\[Frames\] to frame (\d+) in '([^']*)': median ([\d.]+) ms, p99 ([\d.]+) ms, "
                    r"main-thread allocation median (\d+) B, world canvases drawn (\d+); ms a frame: (.*)")


def run(args, scene, seconds, windows):
    """One program run: its last report windows in the scene asked for."""
    home = tempfile.mkdtemp(prefix="talven-frames-")
    env = dict(os.environ, HOME=home, XDG_DATA_HOME=os.path.join(home, "data"), TMPDIR=os.path.join(home, "tmp"))
    os.makedirs(env["TMPDIR"])
    try:
        out = subprocess.run([PROGRAM, "--frame-report", "--seconds", str(seconds), "--server-data", os.path.join(home, "server")] + args,
                             env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, timeout=seconds + 120).stdout
    finally:
        shutil.rmtree(home, ignore_errors=True)
    found = [m for m in (REPORT.search(line) for line in out.splitlines()) if m and m.group(2) == scene]
    return found[-windows:]


def summary(name, reports):
    if not reports:
        print("%-34s no report windows" % name)
        return None
    median = statistics.median(float(m.group(3)) for m in reports)
    print("%-34s median %7.1f ms, p99 %7.1f ms, allocation %6d B a frame, canvases drawn %3d a window; %s"
          % (name, median, statistics.median(float(m.group(4)) for m in reports),
             statistics.median(int(m.group(5)) for m in reports), statistics.median(int(m.group(6)) for m in reports),
             reports[-1].group(7)))
    return median


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--rounds", type=int, default=2)
    parser.add_argument("--space-seconds", type=int, default=75)
    options = parser.parse_args()
    if not os.path.exists(PROGRAM):
        sys.exit("build first: dotnet build TalvenXR.slnx -c Release (%s is missing)" % PROGRAM)
    if not os.environ.get("DISPLAY"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable] + sys.argv)
    scenes = [("empty room", ["--demo", "engine"], "Start", 20, 2),
              ("reception room", [], "Platform_PC", 25, 2),
              ("space demo", ["--demo", "space"], "Space Demo", options.space_seconds, 3)]
    results = {}
    for _ in range(options.rounds):
        for name, args, scene, seconds, windows in scenes:
            for headless in (False, True):
                key = name + (", headless" if headless else ", window")
                results.setdefault(key, []).extend(run(args + (["--headless"] if headless else []), scene, seconds, windows))
    with open("/proc/loadavg") as f:
        print("load %s" % f.read().split()[0])
    medians = {key: summary(key, reports) for key, reports in results.items()}
    for headless in ("", " --headless"):
        subprocess.run(["dotnet", "run", "-c", "Release", "--no-build", "--project", BENCH, "--", "canvas-ab", "--rounds", "4", "--frames", "15"]
                       + ([headless.strip()] if headless else []), check=False)
    space, reception = medians.get("space demo, window"), medians.get("reception room, window")
    if space and reception:
        print("space demo / reception room (window): %.1fx" % (space / reception))


if __name__ == "__main__":
    main()
