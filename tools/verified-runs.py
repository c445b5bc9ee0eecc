#!/usr/bin/env python3
"""Plays many runs in the real game window and checks that every submitted score was verified.

Each launch is a fresh install (its own data folder) that plays several runs from a random script:
Play, autoplay switched on and off at random moments, taps that end the run, sometimes a continue
or a doubled score through the local rewarded video, No thanks, Play Again. Launches run side by
side on their own Xvfb displays. Afterwards, per launch:

  networked (default): every run the game sent must have been verified (the service logs one line
      per run), and the service must hold for the install's member exactly the highest score the
      game sent: its stored best, or a doubled score (which the game sends but does not store);
  --embedded: the game's local board (leaderboard.json) must hold exactly the highest score of the
      install's runs (found by sending the kept runs to the service, below), and at least its stored best.

Then every run each install kept (its data folder's runs/) is sent to the service once more, with
that install's own session: each must verify (a doubled run the game already sent counts as
"doubled already", which the service answers 422 by design).

Usage: tools/verified-runs.py [--launches 20] [--runs 5] [--displays 230-239] [--port 34100] [--embedded] [--keep DIR]
       tools/verified-runs.py --check DIR [--embedded]     only the checks, on the folders of an earlier run
Needs Xvfb, software OpenGL (Mesa) and a Release build (it builds one: dotnet build -c Release).
"""
import argparse, json, os, random, re, signal, subprocess, sys, tempfile, time, urllib.error, urllib.request
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop.dll")
SERVICE = os.path.join(ROOT, "src/Ringlet.Leaderboard/bin/Release/net10.0/Ringlet.Leaderboard.dll")
STEP = 1 / 120  # one frame is one step of the game's own length: the frames of a script are steps


def script_for(rng, runs):
    """A script of `runs` runs; frames are steps of 1/120 s."""
    lines, f = [], 40
    lines.append(f"{f} press playButton")
    for r in range(runs):
        f += 70
        lines.append(f"{f} autoplay on")
        f += rng.randint(60, 120 * 8)             # autoplayed for 0.5 to 8 s
        lines.append(f"{f} autoplay off")
        for _ in range(12):                      # taps at random moments until one misses
            f += rng.randint(6, 40)
            lines.append(f"{f} key space")
        f += 200
        choice = rng.random()
        if choice < 0.15:                        # a continue through the video, then play on and miss
            lines.append(f"{f} press continueButton")
            f += 120 * 6
            lines.append(f"{f} click 0.889 0.057")
            f += 120
            lines.append(f"{f} autoplay on")
            f += rng.randint(60, 120 * 5)
            lines.append(f"{f} autoplay off")
            for _ in range(12):
                f += rng.randint(6, 40)
                lines.append(f"{f} key space")
            f += 200
        lines.append(f"{f} press noThanksButton")
        f += 120
        if rng.random() < 0.25:                  # a doubled score through the video
            lines.append(f"{f} press doubleScoreButton")
            f += 120 * 6
            lines.append(f"{f} click 0.889 0.057")
            f += 150
        if r + 1 < runs:
            lines.append(f"{f} press playAgainButton")
            f += 60
    f += 120
    lines.append(f"{f} quit")
    return "\n".join(lines) + "\n"


def start_xvfb(display):
    return subprocess.Popen(["Xvfb", f":{display}", "-screen", "0", "1280x2000x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def launch(index, display, work, url, runs, seed, size, embedded):
    rng = random.Random(seed)
    data = os.path.join(work, f"launch-{index:04d}")
    os.makedirs(data, exist_ok=True)
    script = os.path.join(data, "play.txt")
    with open(script, "w") as s:
        s.write(script_for(rng, runs))
    args = ["dotnet", GAME, "--data", data, "--step", f"{STEP:.10f}", "--script", script, "--ads", "normal", "--size", size]
    if url and not embedded:
        args += ["--leaderboard", url]
    # One rasteriser thread per window: several windows side by side share the cores fairly.
    env = dict(os.environ, DISPLAY=f":{display}", LIBGL_ALWAYS_SOFTWARE="1", LP_NUM_THREADS=os.environ.get("LP_NUM_THREADS", "1"))
    with open(os.path.join(data, "out.log"), "w") as out, open(os.path.join(data, "err.log"), "w") as err:
        code = subprocess.call(args, env=env, stdout=out, stderr=err, timeout=900)
    with open(os.path.join(data, "exit-code"), "w") as f:
        f.write(str(code))
    return index, data, code


def post(url, body, content_type, token=None):
    request = urllib.request.Request(url, data=body, method="POST", headers={"Content-Type": content_type})
    if token:
        request.add_header("Authorization", "Bearer " + token)
    return urllib.request.urlopen(request, timeout=30)


def send_run(url, token, body):
    try:
        with post(url + "v1/leaderboards/19334/runs", body, "application/octet-stream", token) as answer:
            return answer.status, "", json.load(answer).get("runScore", 0)
    except urllib.error.HTTPError as e:
        try:
            return e.code, json.load(e).get("detail", ""), 0
        except ValueError:
            return e.code, "", 0


def read_json(path):
    try:
        with open(path, encoding="utf-8-sig") as f:
            return json.load(f)
    except (OSError, ValueError):
        return None


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--launches", type=int, default=20)
    p.add_argument("--runs", type=int, default=5, help="runs per launch")
    p.add_argument("--displays", default="230-239")
    p.add_argument("--port", type=int, default=34100)
    p.add_argument("--embedded", action="store_true")
    p.add_argument("--keep", help="keep every data folder and log under this folder")
    p.add_argument("--check", help="do not play: check the data folders of an earlier run in this folder")
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--size", default="270x480", help="window size (small windows draw faster with software OpenGL)")
    a = p.parse_args()

    subprocess.check_call(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(ROOT, "src/Ringlet.Desktop")], stdout=subprocess.DEVNULL)
    first, last = (int(x) for x in a.displays.split("-"))
    displays = list(range(first, last + 1))
    work = a.check or a.keep or tempfile.mkdtemp(prefix="ringlet-verified-runs-")
    os.makedirs(work, exist_ok=True)
    xvfbs = [] if a.check else [start_xvfb(d) for d in displays]
    service, url = None, None
    try:
        if True:  # the service also checks every kept run afterwards, in both modes
            subprocess.check_call(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(ROOT, "src/Ringlet.Leaderboard")], stdout=subprocess.DEVNULL)
            url = f"http://127.0.0.1:{a.port}/"
            service_log = open(os.path.join(work, "service-check.log" if a.check else "service.log"), "w")
            service = subprocess.Popen(["dotnet", SERVICE, "--data", os.path.join(work, "service-data"), "--urls", url.rstrip("/"),
                                        "--Leaderboard:ScoresPerMemberPerMinute=0", "--Leaderboard:ScoresPerMinute=0",
                                        "--Leaderboard:SessionsPerMinute=0", "--Logging:LogLevel:Ringlet.Leaderboard.Runs=Information"],
                                       stdout=service_log, stderr=subprocess.STDOUT)
            for _ in range(100):
                try:
                    urllib.request.urlopen(url + "v1/health", timeout=1).read()
                    break
                except OSError:
                    time.sleep(0.2)
        time.sleep(1)
        started = time.time()
        if a.check:
            results = []
            for name in sorted(os.listdir(work)):
                if name.startswith("launch-"):
                    data = os.path.join(work, name)
                    code_file = os.path.join(data, "exit-code")
                    code = int(open(code_file).read()) if os.path.exists(code_file) else 0
                    results.append((int(name.split("-")[1]), data, code))
            a.launches = len(results)
        else:
            with ThreadPoolExecutor(max_workers=len(displays)) as pool:
                jobs = [pool.submit(launch, i, displays[i % len(displays)], work, url, a.runs, a.seed * 100003 + i, a.size, a.embedded)
                        for i in range(a.launches)]
                results = [j.result() for j in jobs]
        elapsed = time.time() - started

        runs_played = submitted_ok = refused = mismatched = crashed = 0
        problems = []
        # What the game sent, from the service's one line per run: the highest run score per member.
        sent_best = {}
        if not a.embedded:
            with open(os.path.join(work, "service.log")) as f:
                text = f.read()
            for member, score in re.findall(r"Run verified: member (\S+), (?:run )?score (\d+)", text):
                sent_best[member] = max(sent_best.get(member, 0), int(score))
                submitted_ok += 1
            refused = len(re.findall(r"Run refused", text))
            for m in re.findall(r"Run refused \((\d+)\): ([^\n]*)", text)[:10]:
                problems.append(f"service refused a run ({m[0]}): {m[1]}")

        # Every kept run once more, with the install's own session; the answers give each run's score.
        kept = {"verified": 0, "doubled already": 0, "refused": 0}
        kept_best = {}
        for index, data, code in results:
            if code != 0:
                crashed += 1
                problems.append(f"launch {index}: exit code {code} (see {data}/err.log)")
            member = open(os.path.join(data, "device-id")).read().strip()
            secret = open(os.path.join(data, "device-secret")).read().strip()
            token = json.load(post(url + "v1/sessions", json.dumps({"guest": "Player23", "member": member, "secret": secret}).encode(), "application/json"))["token"]
            runs_dir = os.path.join(data, "runs")
            for name in sorted(os.listdir(runs_dir)) if os.path.isdir(runs_dir) else []:
                if not name.endswith(".run") or name.startswith("best"):
                    continue
                runs_played += 1
                with open(os.path.join(runs_dir, name), "rb") as f:
                    body = f.read()
                status, detail, run_score = send_run(url, token, body)
                if status == 200:
                    kept["verified"] += 1
                    kept_best[member] = max(kept_best.get(member, 0), run_score)
                elif status == 422 and "already been doubled" in detail:
                    kept["doubled already"] += 1
                else:
                    kept["refused"] += 1
                    problems.append(f"launch {index}: kept run {name} answered {status}: {detail}")

        for index, data, code in results:
            prefs = read_json(os.path.join(data, "preferences.json")) or {}
            best = prefs.get("highScore", 0)
            member = open(os.path.join(data, "device-id")).read().strip()
            if a.embedded:
                board = read_json(os.path.join(data, "leaderboard.json")) or {}
                held = 0
                for line in board.get("leaderboards", {}).get("19334", []):
                    if line.get("member") == member:
                        held = line.get("score", 0)
                expected = kept_best.get(member, 0)
            else:
                with urllib.request.urlopen(f"{url}v1/leaderboards/19334/members/{member}", timeout=5) as answer:
                    held = json.load(answer)["score"]
                expected = sent_best.get(member, 0)
            if held != expected or held < best or held < kept_best.get(member, 0):
                mismatched += 1
                problems.append(f"launch {index}: the game stored best {best} and sent at most {expected}; the board holds {held}")
        mode = "embedded board" if a.embedded else "networked service"
        if a.check:
            print(f"{mode}: the checks of {a.launches} launches in {work}")
        else:
            print(f"{mode}: {a.launches} launches x {a.runs} runs on {len(displays)} displays in {elapsed:.0f} s")
        print(f"runs played (recordings in the data folders): {runs_played}")
        if not a.embedded:
            print(f"runs the game sent to the service: {submitted_ok + refused}; verified: {submitted_ok}; refused: {refused}")
        print(f"kept runs sent again to the service: {sum(kept.values())}; verified: {kept['verified']}; "
              f"doubled already (sent by the game): {kept['doubled already']}; refused: {kept['refused']}")
        print(f"launches whose board holds exactly the highest score the game sent: {a.launches - mismatched} of {a.launches}; crashed launches: {crashed}")
        for line in problems[:20]:
            print("  " + line)
        print(f"data folders: {work}")
        return 0 if not problems else 1
    finally:
        if service:
            service.send_signal(signal.SIGTERM)
            service.wait(timeout=20)
        for x in xvfbs:
            x.terminate()
            x.wait()


if __name__ == "__main__":
    sys.exit(main())
