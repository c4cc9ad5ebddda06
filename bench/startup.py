#!/usr/bin/env python3
"""Start-up figures of built games: the first frame shown in a window, and a headless first frame.

usage: python3 bench/startup.py [--runs N] FOLDER [FOLDER ...]

Each FOLDER holds a TinyMarch executable (a release folder, or bin/Release/net10.0 of a build). The folders' runs
are interleaved, so that they share the machine's load, and every run is warm (one round first fills the file
cache and is not counted). In a window (DISPLAY must name an X server, e.g. Xvfb): the game's own log line
"first frame shown N ms after start", from the process's start to the first frame handed to the screen, which is
the first frame showing the stage (the game keeps the frames before it off the screen; the window runs `--frames 3`).
A build from before the game held frames back shows a frame of sky and figures first: its line times that frame, not
the stage's. Headless: the wall time of `--headless --frames 2` (the stage is built in frame 2), from starting the
process to its exit. Prints the median and the range of N runs (default 9) for each folder.
"""
import argparse
import os
import re
import statistics
import subprocess
import tempfile
import time


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=9)
    parser.add_argument("folders", nargs="+")
    args = parser.parse_args()
    window = {f: [] for f in args.folders}
    headless = {f: [] for f in args.folders}
    with tempfile.TemporaryDirectory() as home:
        for i in range(args.runs + 1):
            for folder in args.folders:
                # Each folder keeps its own data folder (its log, the renderer its window last drew with).
                data = os.path.join(home, str(args.folders.index(folder)))
                env = dict(os.environ, XDG_DATA_HOME=os.path.join(data, "data"), XDG_CONFIG_HOME=os.path.join(data, "config"),
                           XDG_CACHE_HOME=os.path.join(data, "cache"), XDG_STATE_HOME=os.path.join(data, "state"))
                exe = os.path.join(folder, "TinyMarch")
                out = subprocess.run([exe, "--frames", "3"], env=env, capture_output=True, text=True, check=True).stderr
                found = re.search(r"first frame shown (\d+) ms", out)
                if not found:
                    raise SystemExit(f"{exe}: no 'first frame shown' line in:\n{out}")
                start = time.perf_counter()
                subprocess.run([exe, "--headless", "--frames", "2"], env=env, capture_output=True, check=True)
                elapsed = time.perf_counter() - start
                if i > 0:
                    window[folder].append(int(found.group(1)))
                    headless[folder].append(elapsed * 1000)
    for folder in args.folders:
        print(folder)
        report("  first frame in a window", window[folder])
        report("  headless first frame (process start to exit)", headless[folder])


def report(what, values):
    print(f"{what}: median {statistics.median(values):.0f} ms, {min(values):.0f}–{max(values):.0f} ms over {len(values)} runs")


if __name__ == "__main__":
    main()
