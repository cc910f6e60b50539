#!/usr/bin/env python3
"""Measures the game's window against a bare raylib window of the same size, in turns, on one machine.

For each program it reports CPU per frame (user + system time of a long run minus a short run, over the
frames between them, so start-up cancels out) and the time from process start to the first frame on the
screen (both programs log "First frame shown" with a UTC time). Rounds alternate bare / game so that a
drift in the machine's load hits both; the figures are medians over the rounds, and the ratios game/bare
are taken round by round.

Needs DISPLAY (an X server; Xvfb with Mesa's software GL works) and Release builds:
    dotnet build -c Release
    python3 scripts/compare-window.py --rounds 5
A published build instead of the plain one: --game path/to/Ostrel.App. Extra game arguments follow --,
for example `-- --redraw-every-frame` for a screen that changes every frame. Several --game options (a
command line each, arguments included) are measured in the same turns, for a before/after comparison:
    --game "old/Ostrel.App" --game "app/bin/Release/net10.0/Ostrel.App --redraw-every-frame"
With --throw-every MS the game is played while it runs: from when its window shows, xdotool sends it the
keys 1 to 5 and Enter in turn, MS milliseconds apart (a throw at each column; Enter plays again once a level
is over), so that pieces move through the frames measured. `--bare-args --moving` makes the bare window draw
a frame of the game scene with falling pieces, the same number of shapes and texts, by raylib's own calls:
    python3 scripts/compare-window.py --throw-every 200 --bare-args=--moving -- --scene Scenes/Game
With --still SECONDS each program instead runs open-ended and untouched: after a settling time its CPU
(user + system, as a share of one core) is read from /proc over SECONDS, with its resident memory at the end;
then it is sent SIGTERM.
"""
import argparse
import datetime
import os
import shlex
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
MARK = "First frame shown"


def parse_time(line):
    stamp = line.split(" ", 1)[0]
    return datetime.datetime.strptime(stamp, "%Y-%m-%dT%H:%M:%S.%fZ").replace(tzinfo=datetime.timezone.utc).timestamp()


def play(pid, every_ms, done):
    """Sends the window of process pid the throw keys, every_ms apart, until done is set."""
    window = None
    while window is None and not done.is_set():
        found = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(pid)], capture_output=True, text=True)
        window = found.stdout.split()[-1] if found.returncode == 0 and found.stdout.split() else None
        if window is None:
            time.sleep(0.05)
    keys = ["1", "2", "3", "4", "5", "Return"]
    sent = 0
    while not done.wait(every_ms / 1000):
        subprocess.run(["xdotool", "key", "--window", window, keys[sent % len(keys)]], stderr=subprocess.DEVNULL)
        sent += 1


def measure(command, read_mark, throw_every=None):
    started = time.time()
    process = subprocess.Popen(command, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    done = threading.Event()
    player = threading.Thread(target=play, args=(process.pid, throw_every, done)) if throw_every else None
    if player:
        player.start()
    output = process.stdout.read()
    # The program's own CPU time, whatever else (xdotool) ran meanwhile.
    _, _, usage = os.wait4(process.pid, 0)
    process.returncode = 0
    done.set()
    if player:
        player.join()
    cpu = usage.ru_utime + usage.ru_stime
    mark = read_mark(output)
    if mark is None:
        sys.exit(f"no \"{MARK}\" line from {' '.join(command)}")
    return cpu, mark - started


def stdout_mark(output):
    lines = [line for line in output.splitlines() if MARK in line]
    return parse_time(lines[-1]) if lines else None


def log_mark(data_dir):
    def read(_):
        path = os.path.join(data_dir, "logs", "ostrel.log")
        with open(path, encoding="utf-8") as log:
            lines = [line for line in log if MARK in line]
        return parse_time(lines[-1]) if lines else None
    return read


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat", encoding="ascii") as stat:
        fields = stat.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def rss_mb(pid):
    with open(f"/proc/{pid}/status", encoding="ascii") as status:
        for line in status:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0


def measure_still(command, settle, seconds):
    process = subprocess.Popen(command, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        time.sleep(settle)
        first = cpu_seconds(process.pid)
        time.sleep(seconds)
        share = (cpu_seconds(process.pid) - first) / seconds
        return share, rss_mb(process.pid)
    finally:
        process.terminate()
        process.wait(timeout=30)


def still(programs, options):
    results = {name: {"cpu": [], "rss": []} for name in programs}
    for round_ in range(options.rounds):
        for name, command in programs.items():
            share, rss = measure_still(command, options.settle, options.still)
            results[name]["cpu"].append(share)
            results[name]["rss"].append(rss)
        print(f"round {round_ + 1}: " + ", ".join(
            f"{name} {r['cpu'][-1] * 100:.2f}% CPU, {r['rss'][-1]:.0f} MB" for name, r in results.items()), flush=True)
    bare = results["bare"]
    print()
    print(f"{'measure':<26}{'program':<8}{'min':>9}{'median':>9}{'max':>9}{'x bare':>9}")
    for key, label, scale in (("cpu", "still CPU (% of a core)", 100), ("rss", "RSS at the end (MB)", 1)):
        for name, result in results.items():
            ratios = [g / b for g, b in zip(result[key], bare[key]) if b > 0]
            values = [v * scale for v in result[key]]
            print(f"{label:<26}{name:<8}{min(values):>9.2f}{statistics.median(values):>9.2f}{max(values):>9.2f}{statistics.median(ratios) if ratios else 0:>8.2f}x")
    print(f"({options.rounds} rounds in turns, {options.still:.0f} s each after {options.settle:.0f} s; load average {os.getloadavg()})")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--rounds", type=int, default=5)
    parser.add_argument("--short", type=int, default=30, help="frames of the short run")
    parser.add_argument("--long", type=int, default=330, help="frames of the long run")
    parser.add_argument("--game", action="append", help="the game's command line; may be given more than once")
    parser.add_argument("--bare", default=os.path.join(ROOT, "barewindow/bin/Release/net10.0/BareWindow"))
    parser.add_argument("--still", type=float, help="seconds of a still, open-ended run to read CPU and memory over")
    parser.add_argument("--settle", type=float, default=5, help="seconds after the start before a still run is read")
    parser.add_argument("--throw-every", type=float, help="milliseconds between the keys sent to the game while it runs")
    parser.add_argument("--bare-args", default="", help="arguments of the bare window, such as --moving")
    parser.add_argument("game_args", nargs="*")
    options = parser.parse_args()
    if not os.environ.get("DISPLAY"):
        sys.exit("DISPLAY is not set: start an X server (Xvfb :99 & export DISPLAY=:99)")

    games = options.game or [os.path.join(ROOT, "app/bin/Release/net10.0/Ostrel.App")]
    if options.still:
        commands = {"bare": [options.bare, str(1 << 30)]}
        for index, line in enumerate(games):
            name = "game" if len(games) == 1 else f"game{index + 1}"
            commands[name] = [*shlex.split(line), "--data-dir", tempfile.mkdtemp(prefix="compare-window-"), *options.game_args]
            print(f"{name}: {' '.join(commands[name])}")
        still(commands, options)
        return
    programs = {"bare": (lambda n: [options.bare, str(n), *shlex.split(options.bare_args)], stdout_mark)}
    for index, line in enumerate(games):
        data_dir = tempfile.mkdtemp(prefix="compare-window-")
        command = [*shlex.split(line), "--data-dir", data_dir, *options.game_args]
        name = "game" if len(games) == 1 else f"game{index + 1}"
        programs[name] = ((lambda c: lambda n: [*c, "--frames", str(n)])(command), log_mark(data_dir))
        print(f"{name}: {' '.join(command)}")
    # One run each first: the data folder's first start and a cold disk cache are not what is measured.
    for make, read in programs.values():
        measure(make(options.short), read, throw_every=options.throw_every)

    results = {name: {"cpu": [], "start": []} for name in programs}
    for round_ in range(options.rounds):
        for name, (make, read) in programs.items():
            short_cpu, short_start = measure(make(options.short), read, throw_every=options.throw_every)
            long_cpu, long_start = measure(make(options.long), read, throw_every=options.throw_every)
            results[name]["cpu"].append((long_cpu - short_cpu) / (options.long - options.short))
            results[name]["start"].append((short_start + long_start) / 2)
        print(f"round {round_ + 1}: " + ", ".join(
            f"{name} {r['cpu'][-1] * 1000:.2f} ms CPU/frame, {r['start'][-1] * 1000:.0f} ms to first frame"
            for name, r in results.items()), flush=True)

    bare = results["bare"]
    print()
    print(f"{'measure':<28}{'program':<8}{'min':>9}{'median':>9}{'max':>9}{'x bare':>9}{'(min-max)':>14}")
    for key, label in (("cpu", "CPU per frame (ms)"), ("start", "start to first frame (ms)")):
        for name, result in results.items():
            ratios = [g / b for g, b in zip(result[key], bare[key]) if b > 0]
            values = [v * 1000 for v in result[key]]
            print(f"{label:<28}{name:<8}{min(values):>9.2f}{statistics.median(values):>9.2f}{max(values):>9.2f}"
                  f"{statistics.median(ratios):>8.2f}x{f'({min(ratios):.2f}-{max(ratios):.2f})':>14}")
    print(f"(medians of {options.rounds} rounds in turns; ratios round by round; frames {options.short} and {options.long}; load average {os.getloadavg()})")


if __name__ == "__main__":
    main()
