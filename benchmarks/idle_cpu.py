#!/usr/bin/env python3
"""Processor time of the desktop program in a window while nothing changes, beside the same scenes with input.

Runs the built program (Release) under one virtual display, scene after scene: the login form (the start, signed
out), the lobby (a scripted sign-in of the demo account) and the demo space with three participants (the others are
headless programs of the demo account on the host's server, silent and still; the host pauses the video and the
model's animation once they are in, --change-viewers). Each scene is measured twice in a row:
untouched, then with the mouse moving over the window every frame's time (xdotool). A run settles SETTLE seconds
after its scene shows, then its process's processor time (/proc/PID/stat, user and system) is taken over the window
(30 s by default). Prints each scene's share of a core idle and with input, and the ratio of the two.

    python3 benchmarks/idle_cpu.py [--seconds S] [--rounds N] [--scenes login,lobby,space] [--settle S] [--program DIR] [--before DIR]

Build first: dotnet build TalvenXR.slnx -c Release
"""
import argparse
import os
import shutil
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.path.join(ROOT, "src", "Talven.Desktop", "bin", "Release", "net10.0", "TalvenXR")
TICKS = os.sysconf("SC_CLK_TCK")
# Seconds after the scene shows (and is still) before the window counts: the runtime's background compilation of the
# start's code goes on for tens of seconds, a cost a user who keeps the program open pays once.
SETTLE = 30.0
SHOWN_LIMIT_S = 180
# The line each scene is shown with, and in the space the line that says the host paused its video and animation.
SCENES = {
    "login": ([], "[Desktop] local server at", None),
    "lobby": (["--sign-in", "demo"], "[Desktop] scripted sign-in done", None),
    "space": (["--demo", "space", "--change-viewers"], "[Desktop] space shown", "[Desktop] viewers changed"),
}


def cpu_seconds(pid):
    with open("/proc/%d/stat" % pid) as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def environment(home, who):
    user = os.path.join(home, who)
    env = dict(os.environ, HOME=user, XDG_DATA_HOME=os.path.join(user, "data"), TMPDIR=os.path.join(user, "tmp"))
    os.makedirs(env["TMPDIR"], exist_ok=True)
    return env


def wiggle(stop, window_title="TalvenXR"):
    """Moves the pointer over the window every 16 ms until stop is set."""
    x = 0
    while not stop.is_set():
        x = (x + 7) % 400
        subprocess.run(["xdotool", "mousemove", str(400 + x), str(300 + x // 4)], check=False)
        time.sleep(0.016)


def run(scene, seconds, touched, settle=SETTLE, program=None):
    program = program or PROGRAM
    args, shown, still = SCENES[scene]
    home = tempfile.mkdtemp(prefix="talven-idle-")
    others = []
    lines = []
    try:
        host = subprocess.Popen([program, "--server-data", os.path.join(home, "server")] + args,
                                env=environment(home, "host"), stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        seen, stilled = threading.Event(), threading.Event()
        listening = {}

        def read():
            for line in host.stdout:
                lines.append(line.rstrip())
                if "[Desktop] local server at" in line and "url" not in listening:
                    listening["url"] = line.split("[Desktop] local server at", 1)[1].split()[0].rstrip(",")
                if shown in line:
                    seen.set()
                if still and still in line:
                    stilled.set()

        threading.Thread(target=read, daemon=True).start()
        if not seen.wait(SHOWN_LIMIT_S):
            raise RuntimeError("%s: '%s' did not come:\n%s" % (scene, shown, "\n".join(lines[-30:])))
        if scene == "space":
            for i in range(2):
                log = open(os.path.join(home, "joiner%d.log" % i), "w")
                others.append(subprocess.Popen([program, "--headless", "--demo", "space", "--join", "--server", listening["url"]],
                                               env=environment(home, "joiner%d" % i), stdout=log, stderr=subprocess.STDOUT))
                log.close()
            if not stilled.wait(SHOWN_LIMIT_S * 2):
                raise RuntimeError("%s: '%s' did not come:\n%s" % (scene, still, "\n".join(lines[-30:])))
        time.sleep(settle)
        stop = threading.Event()
        mover = threading.Thread(target=wiggle, args=(stop,), daemon=True)
        if touched:
            mover.start()
        before, at = cpu_seconds(host.pid), time.monotonic()
        time.sleep(seconds)
        used, took = cpu_seconds(host.pid) - before, time.monotonic() - at
        stop.set()
        host.terminate()
        try:
            host.wait(60)
        except subprocess.TimeoutExpired:
            host.kill()
            print("%s: the program did not end within 60 s of SIGTERM" % scene)
        return used / took
    finally:
        for other in others:
            other.terminate()
        for other in others:
            try:
                other.wait(timeout=30)
            except subprocess.TimeoutExpired:
                other.kill()
        shutil.rmtree(home, ignore_errors=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--seconds", type=float, default=30)
    parser.add_argument("--rounds", type=int, default=1)
    parser.add_argument("--scenes", default="login,lobby,space")
    parser.add_argument("--settle", type=float, default=SETTLE, help="seconds after the scene shows before the window counts")
    parser.add_argument("--program", help="a folder with the TalvenXR to run (a copy of src/Talven.Desktop/bin/Release/net10.0)")
    parser.add_argument("--before", help="a folder with another build's TalvenXR, run after each scene's runs in the same minutes")
    options = parser.parse_args()
    global PROGRAM
    if options.program:
        PROGRAM = os.path.join(os.path.abspath(options.program), "TalvenXR")
    if not os.path.exists(PROGRAM):
        sys.exit("build first: dotnet build TalvenXR.slnx -c Release (%s is missing)" % PROGRAM)
    if not os.environ.get("DISPLAY"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable] + sys.argv)
    for _ in range(options.rounds):
        for scene in options.scenes.split(","):
            builds = [("", PROGRAM)] + ([(" before", os.path.join(os.path.abspath(options.before), "TalvenXR"))] if options.before else [])
            for label, program in builds:
                idle = run(scene, options.seconds, False, options.settle, program)
                busy = run(scene, options.seconds, True, options.settle, program)
                print("%-13s idle %5.1f %% of a core, with input %5.1f %%, idle / input %.2f" % (
                    scene + label, idle * 100, busy * 100, idle / busy if busy else 0))
                sys.stdout.flush()
    with open("/proc/loadavg") as f:
        print("load %s" % f.read().split()[0])


if __name__ == "__main__":
    main()
