#!/usr/bin/env python3
"""Times the desktop program from launch to its first frame and from its last frame to its exit.

Runs the built program (Release) in a window under a virtual display, five times in each of three
series: with the embedded local server, quit by Ctrl+C once the server listens; with the embedded
server and --frames 1, so it quits while the server is still starting; and with --no-server, quit by
Ctrl+C after the first frame. Each series starts on a fresh server data folder, so its first run is
a first start and the others are second starts.

    python3 benchmarks/launch_and_quit.py [--runs N]

Build first: dotnet build TalvenXR.slnx -c Release
"""
import argparse
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.path.join(ROOT, "src", "Talven.Desktop", "bin", "Release", "net10.0", "TalvenXR")
# Bounds on one run, so a hanging program fails the script instead of stalling it.
READY_LIMIT_S = 60
EXIT_LIMIT_S = 30


def run_once(args, wait_for):
    """One launch: (launch to first frame, launch to server listening or None, last frame to exit), in seconds.

    wait_for is the moment to send Ctrl+C at ("first" frame, "server" listening), or None to let the
    program quit by itself."""
    launched = time.monotonic()
    proc = subprocess.Popen([PROGRAM] + args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
    seen = {}
    lines = []

    def read():
        for line in proc.stdout:
            now = time.monotonic()
            lines.append(line.rstrip())
            for key, marker in (("first", "[Desktop] first frame"), ("server", "[Desktop] local server at"),
                                ("last", "[Desktop] stopped after")):
                if marker in line and key not in seen:
                    seen[key] = now

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    if wait_for is not None:
        deadline = launched + READY_LIMIT_S
        while wait_for not in seen and proc.poll() is None and time.monotonic() < deadline:
            time.sleep(0.005)
        if wait_for not in seen:
            proc.kill()
            raise RuntimeError("the program did not get to '%s':\n%s" % (wait_for, "\n".join(lines[-30:])))
        proc.send_signal(signal.SIGINT)
    try:
        code = proc.wait(EXIT_LIMIT_S)
    except subprocess.TimeoutExpired:
        proc.kill()
        raise RuntimeError("the program did not exit within %d s" % EXIT_LIMIT_S)
    exited = time.monotonic()
    reader.join(5)
    if code != 0 or "last" not in seen:
        raise RuntimeError("the program ended with %s:\n%s" % (code, "\n".join(lines[-30:])))
    server = seen["server"] - launched if "server" in seen else None
    return seen["first"] - launched, server, exited - seen["last"]


def ms(seconds):
    return "%6.0f ms" % (seconds * 1000) if seconds is not None else "        -"


def series(name, args, wait_for, runs):
    data = tempfile.mkdtemp(prefix="talven-timing-")
    try:
        results = [run_once(args + ["--server-data", data], wait_for) for _ in range(runs)]
    finally:
        shutil.rmtree(data, ignore_errors=True)
    print("\n%s (%d runs; run 1 is a first start)" % (name, runs))
    print("  %-4s %12s %16s %18s" % ("run", "first frame", "server listens", "last frame-exit"))
    for i, (first, server, exit_) in enumerate(results, 1):
        print("  %-4d %12s %16s %18s" % (i, ms(first), ms(server), ms(exit_)))
    for label, column in (("first frame", 0), ("last frame to exit", 2)):
        values = [r[column] * 1000 for r in results]
        print("  %-20s median %5.0f ms, max %5.0f ms" % (label, statistics.median(values), max(values)))


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--runs", type=int, default=5)
    options = parser.parse_args()
    if not os.path.exists(PROGRAM):
        sys.exit("build first: dotnet build TalvenXR.slnx -c Release (%s is missing)" % PROGRAM)
    if not os.environ.get("DISPLAY"):
        # One virtual display for every run, so its start is not counted in the program's.
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable] + sys.argv)
    series("embedded local server, Ctrl+C once it listens", [], "server", options.runs)
    series("embedded local server, --frames 1 (quits while the server starts)", ["--frames", "1"], None, options.runs)
    series("--no-server, Ctrl+C after the first frame", ["--no-server"], "first", options.runs)


if __name__ == "__main__":
    main()
