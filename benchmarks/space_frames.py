#!/usr/bin/env python3
"""Frames of the desktop program's scenes in turn in one run, in the window and headless, beside the lit pipeline.

Runs the built program (Release) with --frame-report under one virtual display, in rounds, each scene after the
other: the empty room (the engine demo), the reception room (the start, signed out) and the full space, in the
window and headless. The full space is a session on the server's "Full space" (seeded with
Demo:FullSpaceCopies: that many of each of the demo space's items, a 100,000-triangle model and the procedure)
with 1, 3 and 6 participants: the others are headless programs of the demo account on the same server,
each talking (--microphone tone) and walking to and fro (--wander); once one shows the space it and its video
decoders run behind the host (nice 19), as participants on other machines would. Each run's last report windows (60 frames each) are taken, once the scene is
the one asked for; in the full space, from SETTLE seconds after everybody is in (the space's first seconds load its
videos' first pictures, draw its canvases for the first time and bring in the joined avatars' models). Then the canvas benchmark (`canvas-ab`) in the same run gives the 1,000 lit cubes and the
room with 1, 10 and 30 viewers. A joined participant's own program is measured too: in the window (and headless), in
a session a headless program opened on the full space, beside another headless joiner (--no-joiner leaves it out).
Prints each scene's median frame, p99, main-thread allocation, canvases drawn and costliest hooks, and the ratios
(the full space with 3 participants against the reception room and the 1,000 cubes; then the host alone, the three
participants and the joiner each against the reception room).

    python3 benchmarks/space_frames.py [--rounds N] [--space-seconds S] [--copies N] [--participants 1,3,6] [--no-joiner] [--before DIR]

With --before, each window run is followed by the same run of another build's program (DIR holds its TalvenXR, a
copy of src/Talven.Desktop/bin/Release/net10.0 kept from before a change), so both builds meet the same minutes' load;
its rows are marked "before" and the ratio lines are printed for both (--before-first: it runs first in each pair).

Build first: dotnet build TalvenXR.slnx -c Release
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import socket
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.path.join(ROOT, "src", "Talven.Desktop", "bin", "Release", "net10.0", "TalvenXR")
SERVER = os.path.join(ROOT, "src", "Talven.Server", "bin", "Release", "net10.0", "Talven.Server")
BENCH = os.path.join(ROOT, "benchmarks", "Talven.Benchmarks")
SHOWN = "[Desktop] space shown"
# Seconds after everybody is in (and the space shows) before the full space's windows count.
SETTLE = 10.0
JOINER = "full space, a joiner in a window (3 participants)"
CUBES = re.compile(r"\[Canvases\] 1,000 cubes\s+kept\s+([\d.]+) ms")
REPORT = re.compile(r"\[Frames\] to frame (\d+) in '([^']*)': median ([\d.]+) ms, p99 ([\d.]+) ms, "
                    r"main-thread allocation median (\d+) B, world canvases drawn (\d+)(?:, draw calls (\d+), shadow casters (\d+))?(?:, still \d+)?; ms a frame: (.*)")


def run(args, scene, seconds, windows, joiners=0, settings=(), ready=None, program=PROGRAM, leader=None):
    """One program run: its last report windows in the scene asked for. With settings the run has a server of its own
    (the program's embedded one otherwise); with ready, only the windows after that line count. Joiners are headless
    programs of the demo account in the same session, each talking (--microphone tone) and walking to and fro (--wander).
    With leader (its arguments), a headless program opens the session first and the measured one joins it."""
    home = tempfile.mkdtemp(prefix="talven-frames-")
    server, others, timed, joined = None, [], [], {}
    try:
        if settings:
            port = free_port()
            server = subprocess.Popen([SERVER, "--urls", "http://127.0.0.1:%d" % port, "--DataFolder", os.path.join(home, "server")]
                                      + ["--" + setting for setting in settings],
                                      env=environment(home, "server"), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            wait_for_port(port, server)
            backend = ["--server", "http://127.0.0.1:%d" % port]
        else:
            backend = ["--server-data", os.path.join(home, "server")]
        if leader:
            # The session's host on another machine: the measured program joins once it shows the space.
            log = open(os.path.join(home, "leader.log"), "w")
            others.append(subprocess.Popen([PROGRAM, "--headless", "--seconds", str(seconds + 60)] + leader + backend,
                                           env=environment(home, "leader"), stdout=log, stderr=subprocess.STDOUT, start_new_session=True))
            log.close()
            bound = time.monotonic() + seconds
            while not shown(os.path.join(home, "leader.log")) and time.monotonic() < bound and others[-1].poll() is None:
                time.sleep(1)
            if not shown(os.path.join(home, "leader.log")):
                print("%s: the session's host did not show the space; no report windows taken" % " ".join(args))
                return []
            lower(others[-1].pid)
        host = subprocess.Popen([program, "--frame-report", "--seconds", str(seconds)] + backend + args,
                                env=environment(home, "host"), stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        for i in range(joiners):
            # The demo signs each in as the demo account (a scripted sign-in of another user needs the embedded server).
            log = open(os.path.join(home, "joiner%d.log" % i), "w")
            # Each walks to and fro (--wander), so the host draws avatars that move.
            # Each in a process group of its own, so that it and its video decoders can be put behind the host at once.
            others.append(subprocess.Popen([PROGRAM, "--headless", "--demo", "space", "--join", "--microphone", "tone", "--wander",
                                            "--seconds", str(seconds + 30)] + backend,
                                           env=environment(home, "joiner%d" % i), stdout=log, stderr=subprocess.STDOUT,
                                           start_new_session=True))
            log.close()
        # Each line with the time it came, and when each joiner first showed the space: the windows that count are the
        # ones after everybody is in.
        timer = threading.Timer(seconds + 180, host.kill)
        timer.start()
        since, counted, seen = None, 0, not ready
        for line in host.stdout:
            now = time.monotonic()
            timed.append((now, line.rstrip("\n")))
            seen = seen or line.strip() == ready
            for i in range(joiners):
                if i not in joined and shown(os.path.join(home, "joiner%d.log" % i)):
                    joined[i] = now
                    # A joined program is a participant on another machine: here it decodes the space's videos, cores
                    # that the host's software renderer would lose. Behind the host it still streams its pose and voice.
                    lower(others[i].pid)
            # Once everybody is in and the windows asked for (and the one running then) are whole, the run has its
            # figures: ending it there keeps a slow load from eating into them and a quick one from waiting.
            if not (ready or joiners):
                continue
            if since is None and len(joined) == joiners and seen:
                since = now + SETTLE
            elif since is not None and now > since and REPORT.search(line):
                counted += 1
                if counted > windows:
                    host.terminate()
        host.wait()
        timer.cancel()
    finally:
        for other in others + ([server] if server else []):
            other.terminate()
        for other in others + ([server] if server else []):
            try:
                other.wait(timeout=30)
            except subprocess.TimeoutExpired:
                other.kill()
        shutil.rmtree(home, ignore_errors=True)
    if len(joined) < joiners:
        # A joiner that never joined would leave the host alone in the space it is measured in.
        print("%s: %d of %d joiners did not show the space; no report windows taken" % (" ".join(args), joiners - len(joined), joiners))
        return []
    everybody = max(joined.values(), default=0.0)
    if ready:
        # Only whole report windows after the space shows: the loading screen's frames are another scene's cost.
        at = next((t for t, line in timed if line.strip() == ready), None)
        if at is None:
            print("%s: the space did not show within %d s; no report windows taken" % (" ".join(args), seconds))
            return []
        everybody = max(everybody, at)
    # The window that was running when the space had settled is not whole.
    after = [line for t, line in timed if t > everybody + SETTLE]
    if ready or joiners:
        first = next((i for i, line in enumerate(after) if REPORT.search(line)), len(after))
        after = after[first + 1:]
    lines = after
    found = [m for m in (REPORT.search(line) for line in lines) if m and m.group(2) == scene]
    return found[-windows:]


def lower(group):
    try:
        os.setpriority(os.PRIO_PGRP, group, 19)
    except OSError:
        pass


def shown(log):
    try:
        with open(log) as f:
            return any(line.strip() == SHOWN for line in f)
    except OSError:
        return False


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def wait_for_port(port, process, bound=180):
    """Until the server listens (its first start seeds the demo content); a server that ends or never listens fails the run."""
    deadline = time.monotonic() + bound
    while time.monotonic() < deadline:
        if process.poll() is not None:
            sys.exit("the benchmark's server ended with code %d" % process.returncode)
        try:
            with socket.create_connection(("127.0.0.1", port), timeout=1):
                return
        except OSError:
            time.sleep(0.5)
    sys.exit("the benchmark's server did not listen within %d s" % bound)


def environment(home, who):
    """Each program its own user folders (sign-in, caches), under the run's folder."""
    user = os.path.join(home, who)
    env = dict(os.environ, HOME=user, XDG_DATA_HOME=os.path.join(user, "data"), TMPDIR=os.path.join(user, "tmp"))
    os.makedirs(env["TMPDIR"], exist_ok=True)
    return env


def summary(name, reports):
    if not reports:
        print("%-34s no report windows" % name)
        return None
    median = statistics.median(float(m.group(3)) for m in reports)
    draws = [int(m.group(7)) for m in reports if m.group(7)]
    casters = [int(m.group(8)) for m in reports if m.group(8)]
    print("%-34s median %7.1f ms, p99 %7.1f ms, allocation %6d B a frame, canvases drawn %3d a window, draw calls %s, shadow casters %s; %s"
          % (name, median, statistics.median(float(m.group(4)) for m in reports),
             statistics.median(int(m.group(5)) for m in reports), statistics.median(int(m.group(6)) for m in reports),
             statistics.median(draws) if draws else "-", statistics.median(casters) if casters else "-", reports[-1].group(9)))
    return median


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--rounds", type=int, default=1)
    parser.add_argument("--space-seconds", type=int, default=600, help="the full space's runs' bound; each ends once its windows are taken")
    parser.add_argument("--copies", type=int, default=3, help="how many of each of the demo space's items the full space holds")
    parser.add_argument("--participants", default="1,3,6", help="the full space's participants to measure, the host among them")
    parser.add_argument("--no-joiner", action="store_true", help="leave out the joined participant's program in a window")
    parser.add_argument("--before", help="a folder with another build's TalvenXR, run in the window after each window run")
    parser.add_argument("--before-first", action="store_true", help="run the other build before each window run instead, to see what the order costs")
    options = parser.parse_args()
    before = os.path.join(os.path.abspath(options.before), "TalvenXR") if options.before else None
    if before and not os.path.exists(before):
        sys.exit("%s is missing" % before)
    for built in (PROGRAM, SERVER):
        if not os.path.exists(built):
            sys.exit("build first: dotnet build TalvenXR.slnx -c Release (%s is missing)" % built)
    if not os.environ.get("DISPLAY"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable] + sys.argv)
    full = ("Demo:FullSpaceCopies=%d" % options.copies,)
    space = ["--demo", "space", "--space", "Full space"]
    scenes = [("empty room", ["--demo", "engine"], "Start", 20, 2, 0, (), None, None),
              ("reception room", [], "Platform_PC", 25, 2, 0, (), None, None)]
    for participants in (int(p) for p in options.participants.split(",")):
        scenes.append(("full space, %d participant%s" % (participants, "" if participants == 1 else "s"),
                       space, "Space Demo", options.space_seconds, 3, participants - 1, full, SHOWN, None))
    if not options.no_joiner:
        # A joined participant's own program in a window, talking and walking, beside a headless host and another joiner.
        scenes.append((JOINER, ["--demo", "space", "--join", "--microphone", "tone", "--wander"], "Space Demo", options.space_seconds, 3, 1,
                       full, SHOWN, space))
    results = {}
    for _ in range(options.rounds):
        for name, args, scene, seconds, windows, joiners, settings, ready, leader in scenes:
            for headless in (False, True):
                key = name + (", headless" if headless else ", window")
                if before and not headless and options.before_first:
                    results.setdefault(key + ", before", []).extend(run(args, scene, seconds, windows, joiners, settings, ready, before, leader))
                results.setdefault(key, []).extend(run(args + (["--headless"] if headless else []), scene, seconds, windows, joiners, settings,
                                                       ready, leader=leader))
                if before and not headless and not options.before_first:
                    results.setdefault(key + ", before", []).extend(run(args, scene, seconds, windows, joiners, settings, ready, before, leader))
    with open("/proc/loadavg") as f:
        print("load %s" % f.read().split()[0])
    medians = {key: summary(key, reports) for key, reports in results.items()}
    cubes = None
    for headless in (False, True):
        out = subprocess.run(["dotnet", "run", "-c", "Release", "--no-build", "--project", BENCH, "--", "canvas-ab", "--rounds", "4", "--frames", "15"]
                             + (["--headless"] if headless else []), stdout=subprocess.PIPE, text=True, check=False).stdout
        print(out, end="")
        if not headless and CUBES.search(out):
            cubes = float(CUBES.search(out).group(1))
    for suffix in (["", ", before"] if before else [""]):
        reception = medians.get("reception room, window" + suffix)
        # The full space is the one with two others joined and talking, as measured before.
        space = medians.get("full space, 3 participants, window" + suffix) or next(
            (v for k, v in medians.items() if k.startswith("full space") and k.endswith("window" + suffix) and v), None)
        label = " (before)" if suffix else ""
        if space and reception:
            print("full space / reception room%s: %.1fx" % (label, space / reception))
        if space and cubes:
            print("full space / 1,000 cubes%s: %.1fx" % (label, space / cubes))
        # Each full-space case against the reception room of the same run: the host alone, three participants, a joiner.
        for case in ("full space, 1 participant", "full space, 3 participants", JOINER):
            value = medians.get(case + ", window" + suffix)
            if value and reception:
                print("%s / reception room%s: %.1fx" % (case, label, value / reception))


if __name__ == "__main__":
    main()
