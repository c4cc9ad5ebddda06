#!/usr/bin/env python3
"""Start-up figures of a built game: the first frame shown in a window, and a headless first frame.

usage: python3 bench/startup.py FOLDER [RUNS]

FOLDER holds the TinyMarch executable (a release folder, or bin/Release/net10.0 of a build). Each run is warm
(one run first fills the file cache and is not counted). In a window (DISPLAY must name an X server, e.g. Xvfb):
the game's own log line "first frame shown N ms after start", measured from the process's start to the first
frame handed to the screen. Headless: the wall time of `--headless --frames 1`, from starting the process to its
exit. Prints the median and the range of RUNS runs (default 9).
"""
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time


def main():
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    folder = sys.argv[1]
    runs = int(sys.argv[2]) if len(sys.argv) > 2 else 9
    exe = os.path.join(folder, "TinyMarch")
    with tempfile.TemporaryDirectory() as home:
        env = dict(os.environ, XDG_DATA_HOME=os.path.join(home, "data"), XDG_CONFIG_HOME=os.path.join(home, "config"))
        window, headless = [], []
        for i in range(runs + 1):
            out = subprocess.run([exe, "--frames", "1"], env=env, capture_output=True, text=True, check=True).stderr
            found = re.search(r"first frame shown (\d+) ms", out)
            if not found:
                sys.exit("no 'first frame shown' line in:\n" + out)
            start = time.perf_counter()
            subprocess.run([exe, "--headless", "--frames", "1"], env=env, capture_output=True, check=True)
            elapsed = time.perf_counter() - start
            if i > 0:
                window.append(int(found.group(1)))
                headless.append(elapsed * 1000)
    report("first frame in a window", window)
    report("headless first frame (process start to exit)", headless)


def report(what, values):
    print(f"{what}: median {statistics.median(values):.0f} ms, {min(values):.0f}–{max(values):.0f} ms over {len(values)} runs")


if __name__ == "__main__":
    main()
