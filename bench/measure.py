#!/usr/bin/env python3
"""Start-up, scene-load and headless figures of a Release build, side by side with the bare
window program. Runs on a private Xvfb display; each round runs every case once, so the cases
share the machine's load. Prints medians.

    python3 bench/measure.py [--rounds N] [--cache cold|warm] [--headless-runs N] [--build NAME=PATH ...]
    python3 bench/measure.py --playthrough [--cache cold|warm]

--build NAME=PATH adds another build of the game (the player build, say) to the start-up rounds,
run beside the default one in each round, each with a cache of its own.

    python3 bench/measure.py --idle [--rounds N]

--idle measures the CPU (all threads, from /proc) of the game left alone, against the bare program
clearing and presenting at 60 frames a second: the main menu, a level waiting for input (Mode_0_1),
the main menu with its window unfocused and a screen where nothing moves (Selection); each over
the same seconds after its first frame.

    python3 bench/measure.py --frames [--cache cold|warm] [--modes N]

--frames times the presented frames from outside the game: a preload library (bench/swapstamp,
built here with the system's cc) stamps each poll of the window's events (a frame's start) and
each glXSwapBuffers as it returns, while the built-in player plays the game (the first N modes)
in the window. It prints each presented frame's time from its poll to its swap, the longest, the
gaps between presented frames, and for each scene load its frame beside the game's own
"ready in" figure.

    python3 bench/measure.py --runtime [--rounds N]

--runtime compares the JIT settings (tiered PGO, the call-counting delay, tiering itself, the
ReadyToRun code), each given by its DOTNET_ variable over the shipped ones, in interleaved
rounds: wall and CPU seconds of a headless play-through, and of a window run of a level
(4 s of game time) with its first frame. Use a publish (SPOTLESS_GAME=out/spotless/Spotless), as
players run it.

--playthrough plays the whole game in the window with the built-in player instead, sampling the
process's resident memory every 0.1 s, and prints each scene's load times on the main thread,
every frame over 25 ms and the peak memory (with warm, a first play-through fills the cache;
--cache-home DIR keeps the cache, the driver's shader cache included, for the next run).
"""
import argparse, os, re, shutil, statistics, subprocess, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.environ.get("SPOTLESS_GAME") or os.path.join(ROOT, "src/Spotless.Desktop/bin/Release/net10.0/linux-x64/Spotless")
BARE = os.path.join(ROOT, "bench/Spotless.BareWindow/bin/Release/net10.0/linux-x64/Spotless.BareWindow")
FIRST = re.compile(r"first frame presented (\d+) ms")
READY = re.compile(r"scene (\S+) ready in ([\d.]+) ms")
LONG = re.compile(r"long frame in scene (\S+): ([\d.]+) ms")
LONG_LINE = re.compile(r"long frame in scene .*")
ENDED = re.compile(r"headless run ended after (\d+) frames, ([\d.]+) s")


def start_display():
    # The server picks a free number itself and writes it once it is ready; stopped with SIGTERM
    # (terminate) it removes its own lock, so runs leave no stale numbers behind.
    p = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                         stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    line = p.stdout.readline().strip()
    if not line.isdigit():
        p.terminate()
        raise SystemExit("Xvfb did not start")
    return p, f":{line}"


def run(cmd, env, timeout=600):
    return subprocess.run(cmd, env=env, capture_output=True, text=True, timeout=timeout).stdout


def resident_mib(pid):
    """VmRSS and its anonymous, file-backed and shared parts, in MiB."""
    got = {}
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                key = line.split(":")[0]
                if key in ("VmRSS", "RssAnon", "RssFile", "RssShmem"): got[key] = int(line.split()[1]) / 1024
    except OSError:
        pass
    return (got.get("VmRSS", 0), got.get("RssAnon", 0), got.get("RssFile", 0), got.get("RssShmem", 0))


def playthrough(env, cache):
    pictures = os.path.join(env["XDG_CACHE_HOME"], "spotless", "pictures")
    if cache == "cold": shutil.rmtree(env["XDG_CACHE_HOME"], ignore_errors=True)
    elif not (os.path.isdir(pictures) and os.listdir(pictures)):
        run([GAME, "--autoplay", "--trace", "--data-dir", os.path.join(env["XDG_DATA_HOME"], "fill")], env, timeout=1800)
    p = subprocess.Popen([GAME, "--autoplay", "--trace", "--data-dir", os.path.join(env["XDG_DATA_HOME"], "play")],
                         env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    samples, lines = [], []
    import threading
    # Each line is stamped as it arrives, so a sample is laid against the trace line (scene load
    # or log line) the game printed last before it.
    reader = threading.Thread(target=lambda: lines.extend((time.monotonic(), l) for l in p.stdout), daemon=True)
    reader.start()
    while p.poll() is None:
        now = time.monotonic()
        recent = [l for t, l in lines[-400:] if t <= now]
        scene = next((l.split()[2] for l in reversed(recent) if l.split()[1:2] == ["scene"]), "")
        samples.append(resident_mib(p.pid) + (scene, recent[-1].strip() if recent else ""))
        time.sleep(0.1)
    reader.join()
    out = "".join(l for _, l in lines)
    ready = {}
    for name, ms in READY.findall(out): ready.setdefault(name, []).append(float(ms))
    print(f"play-through, cache: {cache}, exit code {p.returncode}")
    for k, v in ready.items():
        print(f"scene ready {k:12s} median {statistics.median(v):6.1f} ms  max {max(v):6.1f} ms  loads {len(v)}")
    longs = LONG_LINE.findall(out)
    print(f"frames over 25 ms: {len(longs)}")
    for line in longs: print("  " + line)
    samples = [x for x in samples if x[0] > 0]
    peak = max(samples)
    mib = [x[0] for x in samples]
    print(f"resident memory: peak {peak[0]:.0f} MiB (in {peak[4]}), median {statistics.median(mib):.0f} MiB, last {mib[-1]:.0f} MiB")
    print(f"  at the peak: anonymous {peak[1]:.0f}, file-backed {peak[2]:.0f}, shared {peak[3]:.0f} MiB; last line before it: {peak[5]}")
    per_scene = {}
    for x in samples: per_scene[x[4]] = max(per_scene.get(x[4], 0), x[0])
    print("  highest per scene: " + ", ".join(f"{k} {v:.0f}" for k, v in per_scene.items()))
    print("  highest five: " + "; ".join(f"{x[0]:.0f} in {x[4]} after '{x[5][:70]}'" for x in sorted(samples, reverse=True)[:5]))


IDLE_SETTLE, IDLE_SPAN = 5.0, 8.0
STAMPER = os.path.join(ROOT, "bench/swapstamp/swapstamp.c")


def build_stamper(work):
    lib = os.path.join(work, "swapstamp.so")
    subprocess.run(["cc", "-O2", "-shared", "-fPIC", "-o", lib, STAMPER, "-ldl"], check=True)
    return lib


def frames(env, cache, modes, work):
    """Presented frames of a window play-through, timed by a preload library's stamps."""
    import bisect
    lib = build_stamper(work)
    if cache == "cold": shutil.rmtree(env["XDG_CACHE_HOME"], ignore_errors=True)
    else: run([GAME, "--autoplay", "--autoplay-modes", str(modes), "--data-dir", os.path.join(work, "fill")], env, timeout=1800)
    stamps = os.path.join(work, "stamps.txt")
    run_env = dict(env, LD_PRELOAD=lib, SWAPSTAMP_FILE=stamps)
    p = subprocess.Popen([GAME, "--autoplay", "--autoplay-modes", str(modes), "--trace", "--data-dir", os.path.join(work, "frames")],
                         env=run_env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    lines = [(time.monotonic_ns(), l) for l in p.stdout]
    p.wait()
    polls, swaps = [], []
    with open(stamps) as f:
        for l in f:
            kind, t = l.split()
            (polls if kind == "p" else swaps).append(int(t))
    if len(swaps) < 2: raise SystemExit("no frames were stamped (was the preload library loaded?)")
    # A presented frame runs from its poll (the last one before its swap) to its swap's return.
    def frame_ms(i):
        k = bisect.bisect_left(polls, swaps[i]) - 1
        return (swaps[i] - polls[k]) / 1e6 if k >= 0 else float("nan")
    work_ms = [frame_ms(i) for i in range(1, len(swaps))]
    gaps = [(b - a) / 1e6 for a, b in zip(swaps, swaps[1:])]
    scenes, loads, scene = [], [], ""
    for t, l in lines:
        parts = l.split()
        if parts[1:2] == ["scene"]:
            scene = parts[2]
            scenes.append((t, scene))
        m = READY.search(l)
        if m:
            i = bisect.bisect_right(swaps, t) - 1  # the load frame: the last swap before its line
            if i >= 0: loads.append((m.group(1), frame_ms(i), float(m.group(2))))
    def scene_at(t):
        k = bisect.bisect_right([x for x, _ in scenes], t) - 1
        return scenes[k][1] if k >= 0 else ""
    srt = sorted(work_ms)
    print(f"frames from outside, cache: {cache}, modes: {modes}, exit code {p.returncode}: {len(swaps)} presented")
    print(f"presented frame, poll to swap: median {statistics.median(work_ms):.1f} ms, 99th percentile {srt[int(len(srt) * 0.99)]:.1f} ms, "
          f"over 16.7 ms {sum(w > 16.7 for w in work_ms)}, over 25 ms {sum(w > 25 for w in work_ms)}")
    print("longest: " + ", ".join(f"{w:.1f} ms in {scene_at(swaps[i + 1])}" for w, i in sorted(((w, i) for i, w in enumerate(work_ms)), reverse=True)[:10]))
    print(f"gap between presented frames: median {statistics.median(gaps):.1f} ms, over 25 ms {sum(g > 25 for g in gaps)} "
          "(the game keeps a frame that shows nothing new, so a still moment is one long gap)")
    by = {}
    for name, outside, own in loads: by.setdefault(name, []).append((outside, own))
    for name, v in by.items():
        print(f"load frame {name:12s} from outside median {statistics.median(x for x, _ in v):6.1f} ms, max {max(x for x, _ in v):6.1f} ms; "
              f"the game's own median {statistics.median(y for _, y in v):6.1f} ms; loads {len(v)}")


RUNTIME_SETTINGS = {
    "shipped": {},
    "delay 100 ms": {"DOTNET_TC_CallCountingDelayMs": "100"},
    "PGO on": {"DOTNET_TieredPGO": "1"},
    "PGO on, delay 100 ms": {"DOTNET_TieredPGO": "1", "DOTNET_TC_CallCountingDelayMs": "100"},
    "no tiering": {"DOTNET_TieredCompilation": "0"},
    "no ReadyToRun code": {"DOTNET_ReadyToRun": "0"},
}


def runtime_settings(env, rounds):
    import resource
    got = {k: {"headless wall": [], "headless cpu": [], "window cpu": [], "first frame": []} for k in RUNTIME_SETTINGS}
    run([GAME, "--trace", "--seconds", "1", "--scene", "Mode_0_1"], env)  # fills the picture cache
    for _ in range(rounds):
        for name, extra in RUNTIME_SETTINGS.items():
            e = dict(env, **extra)
            for kind, cmd in (("headless", [GAME, "--headless", "--autoplay"]), ("window", [GAME, "--trace", "--scene", "Mode_0_1", "--seconds", "4"])):
                data = os.path.join(env["XDG_DATA_HOME"], "runtime")
                shutil.rmtree(data, ignore_errors=True)
                before = resource.getrusage(resource.RUSAGE_CHILDREN)
                t = time.perf_counter()
                out = run(cmd + ["--data-dir", data], e)
                wall = time.perf_counter() - t
                after = resource.getrusage(resource.RUSAGE_CHILDREN)
                cpu = (after.ru_utime - before.ru_utime) + (after.ru_stime - before.ru_stime)
                if kind == "headless":
                    got[name]["headless wall"].append(wall)
                    got[name]["headless cpu"].append(cpu)
                else:
                    got[name]["window cpu"].append(cpu)
                    m = FIRST.search(out)
                    if m: got[name]["first frame"].append(int(m.group(1)))
    print(f"runtime settings, rounds: {rounds} (medians; ranges in brackets)")
    for name, v in got.items():
        f = lambda xs, u: f"{statistics.median(xs):.2f}{u} [{min(xs):.2f}-{max(xs):.2f}]" if xs else "-"
        print(f"{name:22s} headless wall {f(v['headless wall'], ' s')}, CPU {f(v['headless cpu'], ' s')}; "
              f"window first frame {f(v['first frame'], ' ms')}, CPU of 4 s {f(v['window cpu'], ' s')}")


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def idle_cpu(cmd, env, unfocus=False):
    """Share of a core the program takes from IDLE_SETTLE s after its first frame, over IDLE_SPAN s."""
    p = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        for line in p.stdout:
            if "first frame presented" in line: break
        import threading
        threading.Thread(target=lambda: [None for _ in p.stdout], daemon=True).start()
        if unfocus:
            # No window manager: the input focus goes to the root window, which the game sees as losing it.
            root = run(["xdotool", "search", "--maxdepth", "0", "--name", ""], env).split()[0]
            subprocess.run(["xdotool", "windowfocus", root], env=env, check=True)
        time.sleep(IDLE_SETTLE)
        a, t = cpu_seconds(p.pid), time.monotonic()
        time.sleep(IDLE_SPAN)
        used = (cpu_seconds(p.pid) - a) / (time.monotonic() - t)
        if p.poll() is not None: raise SystemExit(f"{' '.join(cmd)} ended early, exit code {p.returncode}")
        return used
    finally:
        p.terminate()
        p.wait()


def idle(env, rounds):
    seconds = str(IDLE_SETTLE + IDLE_SPAN + 30)
    cases = {
        "bare 60 fps": ([BARE, "--seconds", seconds], False),
        "MainMenu": ([GAME, "--trace", "--scene", "MainMenu", "--seconds", seconds], False),
        "Mode_0_1": ([GAME, "--trace", "--scene", "Mode_0_1", "--seconds", seconds], False),
        "MainMenu unfocused": ([GAME, "--trace", "--scene", "MainMenu", "--seconds", seconds], True),
        "Selection (still)": ([GAME, "--trace", "--scene", "Selection", "--seconds", seconds], False),
    }
    got = {k: [] for k in cases}
    run([GAME, "--trace", "--seconds", "1", "--scene", "Mode_0_1"], env)  # fills the picture cache
    for _ in range(rounds):
        for k, (cmd, unfocus) in cases.items():
            data = os.path.join(env["XDG_DATA_HOME"], "idle")
            shutil.rmtree(data, ignore_errors=True)
            if cmd[0] == GAME: cmd = cmd + ["--data-dir", data]
            got[k].append(idle_cpu(cmd, env, unfocus))
    bare = statistics.median(got["bare 60 fps"])
    print(f"idle CPU over {IDLE_SPAN:.0f} s from {IDLE_SETTLE:.0f} s after the first frame, rounds: {rounds}")
    for k, v in got.items():
        med = statistics.median(v)
        print(f"{k:20s} median {med * 100:5.1f} % of a core  ({med / bare:4.2f}x bare)  range {min(v) * 100:.1f}-{max(v) * 100:.1f} %")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=7)
    ap.add_argument("--cache", choices=["cold", "warm"], default="warm")
    ap.add_argument("--headless-runs", type=int, default=5)
    ap.add_argument("--scenes", default="Splash,Mode_0_0")
    ap.add_argument("--playthrough", action="store_true")
    ap.add_argument("--idle", action="store_true")
    ap.add_argument("--frames", action="store_true")
    ap.add_argument("--runtime", action="store_true")
    ap.add_argument("--modes", type=int, default=5)
    ap.add_argument("--cache-home", help="a cache folder kept between runs (a warm one is filled only once)")
    ap.add_argument("--build", action="append", default=[], metavar="NAME=PATH",
                    help="another build of the game to start beside the default one in each round")
    a = ap.parse_args()
    builds = [("", GAME)] + [tuple(b.split("=", 1)) for b in a.build]
    xvfb, display = start_display()
    work = tempfile.mkdtemp(prefix="spotless-measure-")
    try:
        env = dict(os.environ, DISPLAY=display, XDG_CACHE_HOME=a.cache_home or os.path.join(work, "cache"),
                   XDG_DATA_HOME=os.path.join(work, "data"), PULSE_SERVER="unix:/nonexistent")
        if a.playthrough:
            playthrough(env, a.cache)
            return
        if a.runtime:
            runtime_settings(env, a.rounds)
            return
        if a.frames:
            frames(env, a.cache, a.modes, work)
            return
        if a.idle:
            idle(env, a.rounds)
            return
        firsts = {"bare": []}
        ready = {}
        longs = {}
        for r in range(a.rounds):
            firsts["bare"].append(int(FIRST.search(run([BARE], env)).group(1)))
            for build, game in builds:
                # Each build keeps its own cache (their entries' folders differ by build anyway).
                benv = dict(env, XDG_CACHE_HOME=env["XDG_CACHE_HOME"] + (f"-{build}" if build else ""))
                for scene in a.scenes.split(","):
                    if a.cache == "cold": shutil.rmtree(benv["XDG_CACHE_HOME"], ignore_errors=True)
                    elif r == 0: run([game, "--trace", "--seconds", "1", "--scene", scene], benv)
                    out = run([game, "--trace", "--seconds", "3", "--scene", scene], benv)
                    m = FIRST.search(out)
                    firsts.setdefault(scene + (f"@{build}" if build else ""), []).append(int(m.group(1)) if m else -1)
                    for name, ms in READY.findall(out): ready.setdefault(name + (f"@{build}" if build else ""), []).append(float(ms))
                    for name, ms in LONG.findall(out): longs.setdefault(name + (f"@{build}" if build else ""), []).append(float(ms))
        bare = statistics.median(firsts["bare"])
        print(f"cache: {a.cache}, rounds: {a.rounds}")
        for k, v in firsts.items():
            med = statistics.median(v)
            print(f"first frame {k:16s} median {med:6.0f} ms  ({med / bare:4.2f}x bare)  runs {v}")
        for k, v in ready.items():
            print(f"scene ready {k:10s} median {statistics.median(v):6.1f} ms  runs {v}")
        for k, v in longs.items():
            print(f"long frames {k:10s} {len(v)} over {a.rounds} runs: {v}")
        ratios = []
        for i in range(a.headless_runs):
            if a.cache == "cold": shutil.rmtree(env["XDG_CACHE_HOME"], ignore_errors=True)
            t = time.perf_counter()
            out = run([GAME, "--headless", "--autoplay", "--trace"], env)
            wall = time.perf_counter() - t
            m = ENDED.search(out)
            if m: ratios.append(float(m.group(2)) / wall)
        if ratios:
            print(f"headless autoplay game/wall median {statistics.median(ratios):.0f}x  runs {[round(x) for x in ratios]}")
    finally:
        xvfb.terminate()
        xvfb.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
