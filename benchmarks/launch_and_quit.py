#!/usr/bin/env python3
"""Times the desktop program's start (first frame, embedded server listening, login form) and how fast it quits.

Runs the built program (Release) in a window under a virtual display, several times in each series, each series on
fresh data folders (run 1 a first start, the others second starts):
  - embedded local server, Ctrl+C once the login form shows: launch to first frame, to the server listening, to the
    login form, and the signal to the exit;
  - embedded local server, SIGTERM once the server listens (the login scene is still loading);
  - embedded local server, Ctrl+C at a moment after launch that moves on by --step each run (0.1 s, 0.2 s, ...), so
    the signal meets each part of the start;
  - embedded local server, --frames 1 (quits while the server still starts);
  - --no-server, Ctrl+C after the first frame.
Beside them, a bare ASP.NET Core program (a minimal API, built once into a temporary folder) from launch to
listening, as the floor the embedded server's start is compared with.

    python3 benchmarks/launch_and_quit.py [--runs N] [--step S] [--series login,sigterm,moments,frames,noserver,bare]

Build first: `bash run.sh --help` builds the program run.sh runs (published, compiled ahead) and this times it;
TALVEN_PROGRAM=PATH times another (a copy kept from before a change, or the plain build's
src/Talven.Desktop/bin/Release/net10.0/TalvenXR).
"""
import argparse
import os
import shutil
import signal
import socket
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RID = "linux-arm64" if os.uname().machine in ("aarch64", "arm64") else "linux-x64"
PROGRAM = os.environ.get("TALVEN_PROGRAM") or os.path.join(ROOT, "src", "Talven.Desktop", "bin", "Release", "net10.0", RID, "publish", "TalvenXR")
# Bounds on one run, so a hanging program fails the script instead of stalling it.
READY_LIMIT_S = 60
EXIT_LIMIT_S = 30
MARKERS = (("first", "[Desktop] first frame"), ("server", "[Desktop] local server at"),
           ("login", "[Login] login form shown"), ("last", "[Desktop] stopped after"))


def run_once(args, data, wait_for=None, after=None, sig=signal.SIGINT):
    """One launch: the seconds from launch to each marker seen ("first", "server", "login"), and "exit" from the signal
    (or, without one, from the last frame) to the process's end.

    wait_for is the marker to send the signal at, after the seconds since launch to send it at; neither lets the
    program quit by itself."""
    env = dict(os.environ, TALVEN_DATA=os.path.join(data, "app"))
    launched = time.monotonic()
    proc = subprocess.Popen([PROGRAM, "--log", "info", "--server-data", os.path.join(data, "server")] + args, env=env,
                            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
    seen = {}
    lines = []

    def read():
        for line in proc.stdout:
            now = time.monotonic()
            lines.append(line.rstrip())
            for key, marker in MARKERS:
                if marker in line and key not in seen:
                    seen[key] = now

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    signalled = None
    if wait_for is not None:
        deadline = launched + READY_LIMIT_S
        while wait_for not in seen and proc.poll() is None and time.monotonic() < deadline:
            time.sleep(0.002)
        if wait_for not in seen:
            proc.kill()
            raise RuntimeError("the program did not get to '%s':\n%s" % (wait_for, "\n".join(lines[-30:])))
    elif after is not None:
        time.sleep(max(0.0, launched + after - time.monotonic()))
    if wait_for is not None or after is not None:
        proc.send_signal(sig)
        signalled = time.monotonic()
    try:
        code = proc.wait(EXIT_LIMIT_S)
    except subprocess.TimeoutExpired:
        proc.kill()
        raise RuntimeError("the program did not exit within %d s" % EXIT_LIMIT_S)
    exited = time.monotonic()
    reader.join(5)
    # A signal before the runtime set up its handlers ends the program as the signal's default does; one before the
    # first frame may end it before it logs its last line.
    ended_by_signal = signalled is not None and code == -sig and not seen
    if (code != 0 and not ended_by_signal) or ("last" not in seen and signalled is None):
        raise RuntimeError("the program ended with %s:\n%s" % (code, "\n".join(lines[-30:])))
    result = {key: seen[key] - launched for key in ("first", "server", "login") if key in seen}
    result["exit"] = exited - (signalled if signalled is not None else seen["last"])
    if signalled is not None:
        result["at"] = signalled - launched
    return result


def ms(seconds):
    return "%6.0f ms" % (seconds * 1000) if seconds is not None else "        -"


COLUMNS = (("at", "signal at"), ("first", "first frame"), ("server", "server listens"), ("login", "login form"), ("exit", "to exit"))


def series(name, runs, **kwargs):
    data = tempfile.mkdtemp(prefix="talven-timing-")
    moments = kwargs.pop("moments", None)
    args = kwargs.pop("args", [])
    try:
        results = [run_once(args, data, after=moments * (i + 1) if moments else None, **kwargs) for i in range(runs)]
    finally:
        shutil.rmtree(data, ignore_errors=True)
    print("\n%s (%d runs; run 1 is a first start)" % (name, runs))
    print("  %-4s" % "run" + "".join("%16s" % title for _, title in COLUMNS))
    for i, r in enumerate(results, 1):
        print("  %-4d" % i + "".join("%16s" % ms(r.get(key)) for key, _ in COLUMNS))
    for key, title in COLUMNS[1:]:
        # Second starts only: the first start seeds the server's data.
        values = [r[key] * 1000 for r in results[1:] if key in r] if runs > 1 and key != "exit" else [r[key] * 1000 for r in results if key in r]
        if values:
            print("  %-16s median %5.0f ms, max %5.0f ms%s" % (title, statistics.median(values), max(values),
                                                               "" if key == "exit" else " (second starts)"))
    sys.stdout.flush()


BARE_PROGRAM = """var app = WebApplication.CreateBuilder(args).Build();
app.MapGet("/", () => "ok");
app.Lifetime.ApplicationStarted.Register(() => System.Console.WriteLine("listening"));
app.Run();
"""
BARE_PROJECT = """<Project Sdk="Microsoft.NET.Sdk.Web">
  <PropertyGroup><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings><Nullable>enable</Nullable></PropertyGroup>
</Project>
"""


def bare(runs):
    """A minimal ASP.NET Core program from launch to listening on a loopback port."""
    folder = tempfile.mkdtemp(prefix="talven-bare-")
    try:
        with open(os.path.join(folder, "Program.cs"), "w") as f:
            f.write(BARE_PROGRAM)
        with open(os.path.join(folder, "Bare.csproj"), "w") as f:
            f.write(BARE_PROJECT)
        subprocess.run(["dotnet", "build", "-c", "Release", "-o", os.path.join(folder, "out")], cwd=folder, check=True,
                       stdout=subprocess.DEVNULL)
        times = []
        for _ in range(runs):
            with socket.socket() as s:
                s.bind(("127.0.0.1", 0))
                port = s.getsockname()[1]
            launched = time.monotonic()
            proc = subprocess.Popen([os.path.join(folder, "out", "Bare"), "--urls", "http://127.0.0.1:%d" % port],
                                    stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
            for line in proc.stdout:
                if "listening" in line:
                    times.append(time.monotonic() - launched)
                    break
            proc.terminate()
            proc.wait(30)
        print("\nbare ASP.NET Core program, launch to listening (%d runs): median %.0f ms, max %.0f ms"
              % (runs, statistics.median(times) * 1000, max(times) * 1000))
    finally:
        shutil.rmtree(folder, ignore_errors=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--step", type=float, default=0.1, help="the moments series' step between signals, in seconds")
    parser.add_argument("--series", default="login,sigterm,moments,frames,noserver,bare")
    options = parser.parse_args()
    if not os.path.exists(PROGRAM):
        sys.exit("build first: bash run.sh --help (%s is missing)" % PROGRAM)
    if not os.environ.get("DISPLAY"):
        # One virtual display for every run, so its start is not counted in the program's.
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable] + sys.argv)
    chosen = options.series.split(",")
    print("load %s" % open("/proc/loadavg").read().split()[0])
    if "login" in chosen:
        series("embedded local server, Ctrl+C once the login form shows", options.runs, wait_for="login")
    if "sigterm" in chosen:
        series("embedded local server, SIGTERM once it listens", options.runs, wait_for="server", sig=signal.SIGTERM)
    if "moments" in chosen:
        series("embedded local server, Ctrl+C %.1f s later each run" % options.step, max(options.runs, 25), moments=options.step)
    if "frames" in chosen:
        series("embedded local server, --frames 1 (quits while the server starts)", options.runs, args=["--frames", "1"])
    if "noserver" in chosen:
        series("--no-server, Ctrl+C after the first frame", options.runs, args=["--no-server"], wait_for="first")
    if "bare" in chosen:
        bare(options.runs)
    print("load %s" % open("/proc/loadavg").read().split()[0])


if __name__ == "__main__":
    main()
