#!/usr/bin/env python3
"""Start-up, scene-load and headless figures of a Release build, side by side with the bare
window program. Runs on a private Xvfb display; each round runs every case once, so the cases
share the machine's load. Prints medians.

    python3 bench/measure.py [--rounds N] [--cache cold|warm] [--headless-runs N] [--build NAME=PATH ...]
    python3 bench/measure.py --playthrough [--cache cold|warm]

--build NAME=PATH adds another build of the game (the player build, say) to the start-up rounds,
run beside the default one in each round, each with a cache of its own.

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


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=7)
    ap.add_argument("--cache", choices=["cold", "warm"], default="warm")
    ap.add_argument("--headless-runs", type=int, default=5)
    ap.add_argument("--scenes", default="Splash,Mode_0_0")
    ap.add_argument("--playthrough", action="store_true")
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
