#!/usr/bin/env python3
"""Start-up timing of the desktop client, each run a whole process under Xvfb.

For each of five runs: the time from process start to the game's "Start" (the line "Game started" on the
client's output) in a normal boot, and, beside it, the time to the first drawn frame of a window: a process
asked to draw one frame of the test scene (--test-scene --frames 1) until it exits. Prints the medians.

usage: bench/startup/measure.py [path/to/Vexa.Desktop.dll]   (build samples/Desktop in Release first)
"""
import statistics, subprocess, sys, tempfile, time, os

dll = sys.argv[1] if len(sys.argv) > 1 else "samples/Desktop/bin/Release/net10.0/Vexa.Desktop.dll"
xvfb = ["xvfb-run", "-a", "-s", "-screen 0 1024x1600x24"]

def to_game_start():
    with tempfile.TemporaryDirectory() as data:
        start = time.monotonic()
        # The splash takes 4.8 s of game time, about 290 frames; the run ends a little after the start.
        p = subprocess.Popen(xvfb + ["dotnet", dll, "--frames", "330", "--data-dir", data], stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        elapsed = None
        for line in p.stdout:
            if "Game started" in line and elapsed is None:
                elapsed = time.monotonic() - start
        p.wait()
        if elapsed is None:
            raise SystemExit("the game never started")
        return elapsed

def first_frame():
    with tempfile.TemporaryDirectory() as data:
        start = time.monotonic()
        subprocess.run(xvfb + ["dotnet", dll, "--test-scene", "--frames", "1", "--data-dir", data], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        return time.monotonic() - start

boot = [to_game_start() for _ in range(5)]
frame = [first_frame() for _ in range(5)]
print("process start to the game's Start: median %.2f s (runs: %s)" % (statistics.median(boot), ", ".join("%.2f" % t for t in boot)))
print("process start to exit after one drawn frame: median %.2f s (runs: %s)" % (statistics.median(frame), ", ".join("%.2f" % t for t in frame)))
