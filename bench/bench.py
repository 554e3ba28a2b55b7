#!/usr/bin/env python3
"""Every figure of the client's performance targets, in one run, printed as a table and written to bench/README.md.

1. Whole-process figures of the client, as ./run.sh starts it (its own sandbox) and on a separate server, against
   the bare window published ReadyToRun and natively, measured alternately (A B C D A B C D ...).
2. The dashboard's frame time in a real window (bench/Frames), FRAME_RUNS processes: p99 against the median.
3. Opening and scrolling a history of 10 and of 10,000 records (bench/History), HISTORY_RUNS processes: the opening
   against decoding the same reply alone, side by side in one process.
4. A shop's memory over SHOP_PAYMENTS (200) payments (bench/shop.py): a shop window on its own sandbox, paid again
   and again by a second client; its RSS after 10 and after all of them against that after the first.
5. The CPU of a window while a view animates (bench/animation.py): the payer's scan panel, a shop's payment
   request and a sign-in waiting on a silent server, each spinner turning, against the idle dashboard.
6. The BenchmarkDotNet benchmarks of Tilvo.Bench: payment request to QR pixels, reading a code from a
   screenshot, the amount layouts and their allocations.

7. Beside a desktop's accessibility bus (bench/accessibility.py): start, memory and idle CPU against the same
   without a bus, and a 10,000-row history listed by a screen reader while the window scrolls it.

Run through ./bench.sh, which publishes everything in Release and provides the display. SKIP=process,frames,
history,shop,animation,accessibility,size,dotnet (any of them) leaves parts out; the table is then printed but bench/README.md is left as it is.
"""
import datetime, glob, json, os, platform, shutil, statistics, subprocess, sys, tempfile, time

import accessibility
import animation
from driver import Driver, cpu_ticks, status
import shop

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CLIENT = os.path.join(ROOT, "artifacts/client/Tilvo.Desktop")
SANDBOX = os.path.join(ROOT, "artifacts/sandbox/Tilvo.Sandbox")
BASELINE_R2R = os.path.join(ROOT, "artifacts/baseline/Baseline")
BASELINE_NATIVE = os.path.join(ROOT, "artifacts/baseline-native/Baseline")
BENCH = os.path.join(ROOT, "artifacts/bench/Tilvo.Bench")
HISTORY = os.path.join(ROOT, "artifacts/history/History")
FRAMES_PROGRAM = os.path.join(ROOT, "artifacts/frames/Frames")
BDN_ARTIFACTS = os.path.join(ROOT, "artifacts/benchmarkdotnet")
README = os.path.join(ROOT, "bench/README.md")
# The start of a window swings by a quarter between runs on a shared machine; the median of 11 rounds moves
# by a few per cent where that of 5 moved by 15.
PAIRS = int(os.environ.get("PAIRS", "11"))
IDLE_SECONDS = float(os.environ.get("IDLE_SECONDS", "10"))
SETTLE_SECONDS = float(os.environ.get("SETTLE_SECONDS", "5"))
PORT = int(os.environ.get("BENCH_PORT", "5391"))
FRAMES = int(os.environ.get("FRAMES", "1000"))
FRAME_RUNS = int(os.environ.get("FRAME_RUNS", "3"))
HISTORY_RUNS = int(os.environ.get("HISTORY_RUNS", "3"))
SHOP_PAYMENTS = int(os.environ.get("SHOP_PAYMENTS", "200"))
ANIMATION_SECONDS = float(os.environ.get("ANIMATION_SECONDS", "5"))
BDN_JOB = os.environ.get("BDN_JOB", "short")
SKIP = {part.strip() for part in os.environ.get("SKIP", "").split(",") if part.strip()}
TICK = os.sysconf("SC_CLK_TCK")
BEGIN, END = "<!-- bench.sh: begin -->", "<!-- bench.sh: end -->"


def font():
    out = subprocess.run(["fc-match", "-f", "%{file}", "sans-serif:lang=ko"], capture_output=True, text=True).stdout
    return out.strip()


def wait_first_frame(proc, start):
    for line in proc.stderr:
        if "First frame drawn" in line:
            return (time.monotonic() - start) * 1000
    raise RuntimeError("the process ended before drawing")


def idle_cpu(pid):
    time.sleep(SETTLE_SECONDS)
    t0, c0 = time.monotonic(), cpu_ticks(pid)
    time.sleep(IDLE_SECONDS)
    t1, c1 = time.monotonic(), cpu_ticks(pid)
    return 100.0 * (c1 - c0) / TICK / (t1 - t0)


def run_client(own_sandbox, env=None):
    """Start, peak memory signed in on the dashboard and (idle) CPU there. With own_sandbox the client starts its
    sandbox in its own process, as ./run.sh starts it; otherwise it talks to the separate sandbox on PORT. env is the
    client's environment (the bench's own without it)."""
    start = time.monotonic()
    server = [] if own_sandbox else ["--base-address", f"http://127.0.0.1:{PORT}/"]
    proc = subprocess.Popen([CLIENT, "--automation"] + server, env=env,
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, bufsize=1)
    try:
        first = wait_first_frame(proc, start)
        d = Driver(proc=proc)
        d.send(cmd="type", name="username", text="demouser")
        d.send(cmd="type", name="password", text="tilvo1234")
        d.send(cmd="click", name="SigninButton")
        d.send(cmd="idle")
        screen = d.send(cmd="screen")["screen"]
        if screen != "DashboardScene":
            raise RuntimeError("sign-in did not reach the dashboard: " + screen)
        d.send(cmd="wait", ms=1000)
        d.send(cmd="idle")
        cpu = idle_cpu(proc.pid) if own_sandbox else None
        rss = status(proc.pid, "VmHWM")
        d.send(cmd="quit")
        proc.wait(10)
        return first, rss, cpu
    finally:
        if proc.poll() is None:
            proc.kill()


def run_baseline(program, font_file):
    start = time.monotonic()
    proc = subprocess.Popen([program, font_file], stdin=subprocess.PIPE, stdout=subprocess.DEVNULL,
                            stderr=subprocess.PIPE, text=True)
    try:
        first = wait_first_frame(proc, start)
        time.sleep(1)
        rss = status(proc.pid, "VmHWM")
        proc.stdin.close()
        proc.wait(10)
        return first, rss
    finally:
        if proc.poll() is None:
            proc.kill()


def median_range(values):
    return statistics.median(values), min(values), max(values)


def summary(values, unit, digits=0):
    med, lo, hi = median_range(values)
    unit = " " + unit if unit else ""
    return f"median {med:.{digits}f}{unit} (range {lo:.{digits}f}–{hi:.{digits}f})"


def row(figure, values, unit, digits, target, limit=None, lo=None, hi=None, median=None):
    """One line of the table: the median of values (or the given median and range) against an upper limit."""
    med, vlo, vhi = median_range(values) if values else (median, lo, hi)
    met = None if limit is None else med <= limit
    return {"figure": figure, "measured": f"{med:.{digits}f}{unit}",
            "range": f"{(vlo if lo is None else lo):.{digits}f}–{(vhi if hi is None else hi):.{digits}f}{unit}",
            "target": target, "met": met}


def whole_process(details):
    font_file = font()
    sandbox = subprocess.Popen([SANDBOX, "--port", str(PORT)], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.5)
    own, external, r2r, native = [], [], [], []
    try:
        for i in range(PAIRS):
            own.append(run_client(True))
            external.append(run_client(False))
            r2r.append(run_baseline(BASELINE_R2R, font_file))
            native.append(run_baseline(BASELINE_NATIVE, font_file))
            print(f"round {i + 1}: client first frame {own[-1][0]:.0f} ms, peak RSS {own[-1][1] / 1024:.1f} MiB, "
                  f"idle CPU {own[-1][2]:.2f} %; on a separate server {external[-1][0]:.0f} ms, "
                  f"{external[-1][1] / 1024:.1f} MiB; bare window ReadyToRun {r2r[-1][0]:.0f} ms, "
                  f"{r2r[-1][1] / 1024:.1f} MiB; native {native[-1][0]:.0f} ms, {native[-1][1] / 1024:.1f} MiB", flush=True)
    finally:
        sandbox.kill()
        sandbox.wait(10)

    def ratios(client, bare, k):
        return [c[k] / b[k] for c, b in zip(client, bare)]

    details.append(f"Whole process, {PAIRS} rounds, each a fresh process of the client as `./run.sh` starts it (its own "
                   "sandbox), of the client on a separate sandbox server (`--base-address`), of the bare window "
                   f"ReadyToRun and of the bare window native, in that order; idle span {IDLE_SECONDS:.0f} s after "
                   f"{SETTLE_SECONDS:.0f} s of settling:")
    details.append("")
    details.append("| Figure | Client, own sandbox | Client, separate server | Bare window, ReadyToRun | Bare window, native |")
    details.append("|---|---|---|---|---|")
    details.append(f"| start → first drawn sign-in frame | {summary([c[0] for c in own], 'ms')} | "
                   f"{summary([c[0] for c in external], 'ms')} | {summary([b[0] for b in r2r], 'ms')} | "
                   f"{summary([b[0] for b in native], 'ms')} |")
    details.append(f"| peak RSS (client: signed in, dashboard open) | {summary([c[1] / 1024 for c in own], 'MiB', 1)} | "
                   f"{summary([c[1] / 1024 for c in external], 'MiB', 1)} | {summary([b[1] / 1024 for b in r2r], 'MiB', 1)} | "
                   f"{summary([b[1] / 1024 for b in native], 'MiB', 1)} |")
    details.append(f"| CPU while idle on the dashboard | {summary([c[2] for c in own], '% of a core', 2)} | | | |")
    details.append("")
    details.append("| Ratio (of the same round) | Client, own sandbox | Client, separate server |")
    details.append("|---|---|---|")
    for name, k, bare in (("start ÷ bare ReadyToRun", 0, r2r), ("start ÷ bare native", 0, native),
                          ("peak RSS ÷ bare ReadyToRun", 1, r2r), ("peak RSS ÷ bare native", 1, native)):
        details.append(f"| {name} | {summary(ratios(own, bare, k), '', 2)} | {summary(ratios(external, bare, k), '', 2)} |")
    details.append("")
    return [
        row("start to first drawn sign-in frame, own sandbox (client ÷ bare window ReadyToRun)", ratios(own, r2r, 0), "", 2, "≤ 1.0", 1.0),
        row("the same, separate server (client ÷ bare window ReadyToRun)", ratios(external, r2r, 0), "", 2, "≤ 1.0", 1.0),
        row("the same, own sandbox (client ÷ bare window native)", ratios(own, native, 0), "", 2, "(reported)"),
        row("peak memory (RSS) signed in, dashboard open, own sandbox (client ÷ bare window ReadyToRun)", ratios(own, r2r, 1), "", 2,
            "≤ 1.1", 1.1),
        row("the same, separate server (client ÷ bare window ReadyToRun)", ratios(external, r2r, 1), "", 2, "≤ 1.1", 1.1),
        row("the same, own sandbox (client ÷ bare window native)", ratios(own, native, 1), "", 2, "(reported)"),
        row(f"CPU while idle on the dashboard for {IDLE_SECONDS:.0f} s", [c[2] for c in own], " %", 2,
            "≤ 0.3 % of one core", 0.3),
    ]


def screen_reader(details):
    """The client beside a desktop's accessibility bus against today's figures (no bus), and a 10,000-row history
    listed through the bridge (bench/accessibility.py)."""
    rounds = int(os.environ.get("A11Y_ROUNDS", "5"))
    list_runs = int(os.environ.get("A11Y_LIST_RUNS", "3"))
    today, beside, reads, plains = [], [], [], []
    empty = tempfile.mkdtemp(prefix="tilvo-bench-nobus-")
    try:
        with accessibility.Buses() as buses:
            for i in range(rounds):
                today.append(run_client(True, env=accessibility.no_bus_env(empty)))
                beside.append(run_client(True, env=buses.client_env()))
                print(f"accessibility round {i + 1}: no bus {today[-1][0]:.0f} ms, {today[-1][1] / 1024:.1f} MiB, "
                      f"{today[-1][2]:.2f} %; accessibility bus {beside[-1][0]:.0f} ms, {beside[-1][1] / 1024:.1f} MiB, "
                      f"{beside[-1][2]:.2f} %", flush=True)
            for i in range(list_runs):
                plains.append(accessibility.long_list(CLIENT, accessibility.no_bus_env(empty)))
                reads.append(accessibility.long_list(CLIENT, buses.client_env(), buses))
                read, plain = reads[-1], plains[-1]
                print(f"10,000 rows, run {i + 1}: listed by the reader in {read['list_ms']:.0f} ms ({read['named']} named); wheel "
                      f"notch p50/p99 {read['notch_p50']:.1f}/{read['notch_p99']:.1f} ms while it lists, {plain['notch_p50']:.1f}/"
                      f"{plain['notch_p99']:.1f} ms without a bus; opened in {read['opened_ms']:.0f} ms (bus) and "
                      f"{plain['opened_ms']:.0f} ms", flush=True)
    finally:
        shutil.rmtree(empty, ignore_errors=True)
    med = lambda runs, key: statistics.median(r[key] for r in runs)
    details.append(f"Beside a desktop's accessibility bus (bench/accessibility.py), {rounds} rounds, alternately a fresh client "
                   "with no bus at all (the bridge stays off, as in the figures above) and one whose session bus has "
                   "at-spi-bus-launcher's accessibility bus (the bridge registers and publishes its tree); then a point "
                   "history of 10,000 records (bench/LongHistory) in a window, every row's name listed by pyatspi while "
                   f"the driver turns the wheel over the list ({accessibility.NOTCHES} notches at most, each answered after "
                   f"its frame), against the same list scrolled with no bus, alternately, {list_runs} runs each (medians):")
    details.append("")
    details.append("| Figure | No bus | Accessibility bus |")
    details.append("|---|---|---|")
    details.append(f"| start → first drawn sign-in frame | {summary([c[0] for c in today], 'ms')} | {summary([c[0] for c in beside], 'ms')} |")
    details.append(f"| peak RSS (signed in, dashboard open) | {summary([c[1] / 1024 for c in today], 'MiB', 1)} | "
                   f"{summary([c[1] / 1024 for c in beside], 'MiB', 1)} |")
    details.append(f"| CPU while idle on the dashboard | {summary([c[2] for c in today], '%', 2)} | {summary([c[2] for c in beside], '%', 2)} |")
    details.append(f"| 10,000-record point history: click → list shown | {med(plains, 'opened_ms'):.0f} ms | {med(reads, 'opened_ms'):.0f} ms |")
    details.append(f"| wheel notch over that list, p50 / p99 | {med(plains, 'notch_p50'):.1f} / {med(plains, 'notch_p99'):.1f} ms | "
                   f"{med(reads, 'notch_p50'):.1f} / {med(reads, 'notch_p99'):.1f} ms (while the reader lists) |")
    details.append(f"| every row's name listed by the reader | | {med(reads, 'list_ms'):.0f} ms "
                   f"({min(r['named'] for r in reads):,} of 10,000 named, fewest of the runs) |")
    details.append("")
    ratio = lambda k: [b[k] / t[k] for t, b in zip(today, beside)]
    return [
        row("start beside an accessibility bus ÷ without (same round)", ratio(0), "", 2, "≤ 1.1", 1.1),
        row("peak memory beside an accessibility bus ÷ without (same round)", ratio(1), "", 2, "≤ 1.1", 1.1),
        row("CPU while idle on the dashboard beside an accessibility bus", [c[2] for c in beside], " %", 2, "≤ 0.3 % of one core", 0.3),
        row("wheel notch over 10,000 rows while a reader lists them, p50 ÷ without a bus (same run pair)",
            [r["notch_p50"] / p["notch_p50"] for r, p in zip(reads, plains)], "", 2, "(reported)"),
        row("the same, p99 ÷ without a bus (same run pair)", [r["notch_p99"] / p["notch_p99"] for r, p in zip(reads, plains)],
            "", 2, "≤ 1.3", 1.3),
        row("a reader lists the names of 10,000 history rows", [r["list_ms"] / 1000 for r in reads], " s", 1, "(reported)"),
    ]


def last_json(text):
    return [json.loads(line) for line in text.splitlines() if line.startswith("{")]


def frames(details):
    runs = []
    for i in range(FRAME_RUNS):
        out = subprocess.run([FRAMES_PROGRAM, str(FRAMES), "--json"], cwd=ROOT, capture_output=True, text=True, timeout=300)
        if out.returncode != 0:
            raise RuntimeError("the frame benchmark failed:\n" + out.stderr[-2000:])
        runs.append(last_json(out.stdout)[-1])
        print(f"frames run {i + 1}: median {runs[-1]['median_ms']:.3f} ms, p99 {runs[-1]['p99_ms']:.3f} ms, "
              f"max {runs[-1]['max_ms']:.3f} ms", flush=True)
    details.append(f"Dashboard main view, {FRAMES} forced frames a process, {FRAME_RUNS} processes (host frame, draw calls "
                   "and the flush of the draw batch; buffer swap excluded):")
    details.append("")
    details.append("| process | median (ms) | p99 (ms) | p99 ÷ median | max (ms) | host frame median / p99 (ms) "
                   "| draw calls median / p99 (ms) | batch flush median / p99 (ms) | collections | bytes a frame |")
    details.append("|---:|---:|---:|---:|---:|---|---|---|---:|---:|")
    for i, r in enumerate(runs):
        details.append(f"| {i + 1} | {r['median_ms']:.2f} | {r['p99_ms']:.2f} | {r['p99_ms'] / r['median_ms']:.2f} | {r['max_ms']:.1f} "
                       f"| {r['host_median_ms']:.3f} / {r['host_p99_ms']:.3f} | {r['draw_median_ms']:.3f} / {r['draw_p99_ms']:.3f} "
                       f"| {r['flush_median_ms']:.3f} / {r['flush_p99_ms']:.3f} | {r['collections']} | {r['bytes_per_frame']:.0f} |")
    details.append("")
    return [
        row("frame time, dashboard main view, median", [r["median_ms"] for r in runs], " ms", 2, "(reported)"),
        row("frame time, dashboard main view, p99", [r["p99_ms"] for r in runs], " ms", 2, "(reported)"),
        row("frame time, dashboard main view, p99 ÷ median", [r["p99_ms"] / r["median_ms"] for r in runs], "", 2, "≤ 1.3", 1.3),
    ]


def history(details):
    opens, decodes, against, ratios, lines, exports = [], [], [], [], [], []
    for i in range(HISTORY_RUNS):
        out = subprocess.run([HISTORY, "--json"], cwd=ROOT, capture_output=True, text=True, timeout=600)
        if out.returncode != 0:
            raise RuntimeError("the history benchmark failed:\n" + out.stderr[-2000:])
        warm = {r["records"]: r for r in last_json(out.stdout) if r["warm"] and not r.get("export")}
        exports.extend(r for r in last_json(out.stdout) if r["warm"] and r.get("export"))
        opens.append(warm[10000]["open_ms"])
        decodes.append(warm[10000]["decode_ms"])
        against.append(opens[-1] / decodes[-1])
        ratios.append(warm[10000]["scroll_p99_us"] / warm[10]["scroll_p99_us"])
        lines.append(f"| {i + 1} | {warm[10]['open_ms']:.1f} | {warm[10000]['open_ms']:.1f} | {decodes[-1]:.1f} | {against[-1]:.2f} | "
                     f"{warm[10]['scroll_p99_us']:.0f} | {warm[10000]['scroll_p99_us']:.0f} | {ratios[-1]:.2f} |")
        print(f"history run {i + 1}: 10,000 records open in {opens[-1]:.1f} ms, decoded alone in {decodes[-1]:.1f} ms, scroll p99 "
              f"{warm[10000]['scroll_p99_us']:.0f} µs vs {warm[10]['scroll_p99_us']:.0f} µs for 10", flush=True)
    details.append(f"History lists (bench/History, second run of each size in each of {HISTORY_RUNS} processes):")
    details.append("")
    details.append("| process | 10 records: reply to drawn (ms) | 10,000: reply to drawn (ms) | 10,000: decode only (ms) "
                   "| drawn ÷ decode | 10: scroll p99 (µs) | 10,000: scroll p99 (µs) | p99 10,000 ÷ 10 |")
    details.append("|---:|---:|---:|---:|---:|---:|---:|---:|")
    details.extend(lines)
    details.append("")
    return [
        row("history of 10,000 records: reply arrived → list drawn", opens, " ms", 1, "(reported)"),
        row("the same reply only decoded into records, same process", decodes, " ms", 1, "(reported)"),
        row("history of 10,000 records: reply → drawn ÷ decode only", against, "", 2, "≤ 1.5", 1.5),
        row("frame time while scrolling that list, p99 (÷ a list of 10)", ratios, "", 2, "≤ 1.2", 1.2),
        row("export of 10,000 records to CSV: the press on the window's thread", [r["press_ms"] for r in exports], " ms", 1, "≤ 50 ms", 50),
        row("the same: file written in the background", [r["written_ms"] for r in exports], " ms", 1, "(reported)"),
        row("the same: longest frame while it is written", [r["longest_frame_ms"] for r in exports], " ms", 2, "≤ 16 ms", 16),
    ]


def shop_memory(details):
    """A long-running shop: its resident memory after 10 and after SHOP_PAYMENTS payments against that after the first."""
    readings = shop.run(CLIENT, SHOP_PAYMENTS, progress=lambda line: print(line, flush=True))
    first, last = readings[1], readings[SHOP_PAYMENTS]
    details.append(f"A shop's memory (bench/shop.py): a shop window on its own sandbox shows {SHOP_PAYMENTS} payment requests one "
                   "after another, a headless client on that sandbox pays each with the code the shop's driver gives, and the "
                   "shop's polling finds it paid; RSS (MiB) after the first payment and after every tenth:")
    details.append("")
    shown = sorted(readings)
    details.append("| payments | " + " | ".join(str(n) for n in shown) + " |")
    details.append("|---|" + "---:|" * len(shown))
    details.append("| RSS (MiB) | " + " | ".join(f"{readings[n] / 1024:.1f}" for n in shown) + " |")
    details.append("")

    def ratio(figure, kib):
        return {"figure": figure, "measured": f"{kib / first:.2f}", "range": f"{kib / 1024:.1f} MiB against {first / 1024:.1f} MiB",
                "target": "≤ 1.2", "met": kib / first <= 1.2}
    rows = [ratio("a shop's memory (RSS) after 10 payments ÷ after its first", readings[10])] if 10 in readings else []
    return rows + [ratio(f"a shop's memory (RSS) after {SHOP_PAYMENTS} payments ÷ after its first", last)]


def animating_views(details):
    """CPU of a window while a spinner turns, each view in a fresh client: a paced animation costs a display's refresh rate
    of frames, not the frames the loop could draw."""
    figures = animation.measure(CLIENT, ANIMATION_SECONDS, progress=lambda line: print(line, flush=True))
    details.append(f"CPU while a view animates (bench/animation.py): each view in a fresh client on its own sandbox, "
                   f"{animation.SETTLE_SECONDS:g} s of settling, then user + system ticks over {ANIMATION_SECONDS:g} s:")
    details.append("")
    details.append("| view | ticks | CPU (% of one core) | frames a second |")
    details.append("|---|---:|---:|---:|")
    for name, (ticks, cpu, fps) in figures.items():
        details.append(f"| {name} | {ticks} | {cpu:.1f} | {fps:.0f} |")
    details.append("")
    return [row(f"CPU, {name}", [cpu], " %", 1, "(reported)") for name, (_, cpu, _) in figures.items()]


def dotnet_benchmarks(details):
    shutil.rmtree(os.path.join(BDN_ARTIFACTS, "results"), ignore_errors=True)
    os.makedirs(BDN_ARTIFACTS, exist_ok=True)
    log = os.path.join(BDN_ARTIFACTS, "run.log")
    print(f"BenchmarkDotNet ({BDN_JOB} job), output in {os.path.relpath(log, ROOT)} ...", flush=True)
    with open(log, "w") as f:
        code = subprocess.run([BENCH, "--filter", "*", "--job", BDN_JOB, "--exporters", "json", "--artifacts", BDN_ARTIFACTS],
                              cwd=ROOT, stdout=f, stderr=subprocess.STDOUT).returncode
    if code != 0:
        raise RuntimeError(f"BenchmarkDotNet failed ({code}); see {log}")
    results = {}
    for path in glob.glob(os.path.join(BDN_ARTIFACTS, "results", "*-report-full*.json")):
        with open(path) as f:
            for b in json.load(f)["Benchmarks"]:
                results[(b["Type"], b["Method"], b.get("Parameters") or "")] = b
    sizes = {(r["method"], r["case"]): r["bytes"] for r in
             last_json(subprocess.run([BENCH, "result-bytes"], capture_output=True, text=True, check=True).stdout)}

    def timed(figure, type_name, method, limit, target):
        b = results[(type_name, method, "")]
        st = b["Statistics"]
        details.append(f"| {type_name}.{method} | | {st['Mean'] / 1e6:.3f} ms | {st['Median'] / 1e6:.3f} ms | "
                       f"{b['Memory']['BytesAllocatedPerOperation']:,} B | |")
        return row(figure, [], " ms", 2, target, limit, st["Min"] / 1e6, st["Max"] / 1e6, st["Median"] / 1e6)

    details.append(f"BenchmarkDotNet, `--job {BDN_JOB}` (median and range of its iterations):")
    details.append("")
    details.append("| Benchmark | Case | Mean | Median | Allocated | Result string |")
    details.append("|---|---|---:|---:|---:|---:|")
    rows = [
        timed("payment request code → QR texture ready", "CodeBenchmarks", "PaymentRequestToQrPixels", 2, "≤ 2 ms"),
        timed("decode a QR code from a 1080 × 1920 screenshot", "ScanBenchmarks", "DecodePaymentRequestFromScreenshot",
              30, "≤ 30 ms"),
        timed("lay out a 10 MB text in a dialog's body label", "LabelLayoutBenchmarks", "TenMegabyteBody", 2, "≤ 2 ms"),
        timed("read and lay out a 10 MB tag-spelling amount in a history row", "LabelLayoutBenchmarks", "TenMegabyteAmountInARow",
              100, "≤ 100 ms"),
    ]
    for method in ("FormatNumberWithCommas", "SplitDecimals"):
        beyond, allocated = [], []
        for (m, case), size in sizes.items():
            if m != method:
                continue
            b = results[("AmountBenchmarks", method, f"Case={case}")]
            got = b["Memory"]["BytesAllocatedPerOperation"]
            allocated.append(got)
            beyond.append(got - size)
            details.append(f"| AmountBenchmarks.{method} | {case} | {b['Statistics']['Mean']:.0f} ns | "
                           f"{b['Statistics']['Median']:.0f} ns | {got} B | {size} B |")
        worst = max(beyond)
        rows.append({"figure": f"`{method}`: bytes allocated beyond the result string, worst of {len(beyond)} amounts",
                     "measured": f"{worst} B", "range": f"{min(beyond)}–{worst} B (allocated {min(allocated)}–{max(allocated)} B)",
                     "target": "no allocation beyond the result string", "met": worst <= 0})
    details.append("")
    return rows


def tree_bytes(path):
    total = 0
    for folder, _, files in os.walk(path):
        for name in files:
            full = os.path.join(folder, name)
            if not os.path.islink(full):
                total += os.path.getsize(full)
    return total


def sizes(details):
    """What ./run.sh publishes, and the bare windows beside it: every file of the folder, and the largest one."""
    found = []
    for name, folder in (("the client (what ./run.sh publishes)", os.path.dirname(CLIENT)),
                         ("bare window, ReadyToRun", os.path.dirname(BASELINE_R2R)),
                         ("bare window, native", os.path.dirname(BASELINE_NATIVE))):
        files = sorted(((os.path.getsize(os.path.join(folder, f)), f) for f in os.listdir(folder)
                        if os.path.isfile(os.path.join(folder, f))), reverse=True)
        found.append((name, folder, tree_bytes(folder), files[0] if files else (0, "")))
    details.append("Published folders (every file; a native image's separate `.dbg` symbols included where the publish leaves them):")
    details.append("")
    details.append("| Folder | Size | Largest file |")
    details.append("|---|---:|---|")
    for name, folder, total, (big, big_name) in found:
        details.append(f"| {name}: `{os.path.relpath(folder, ROOT)}` | {total / 2**20:.1f} MiB | `{big_name}` {big / 2**20:.1f} MiB |")
    details.append("")
    client = found[0][2] / 2**20
    return [{"figure": "size of what `./run.sh` publishes (`artifacts/client`)", "measured": f"{client:.1f} MiB",
             "range": "", "target": "(reported)", "met": None}]


def cpu_model():
    try:
        with open("/proc/cpuinfo") as f:
            for line in f:
                if line.startswith("model name"):
                    return line.split(":", 1)[1].strip()
    except OSError:
        pass
    return platform.processor() or platform.machine()


def table(rows):
    lines = ["| Figure | Measured (median) | Range | Target | Met |", "|---|---:|---:|---|:---:|"]
    for r in rows:
        met = "" if r["met"] is None else ("✓" if r["met"] else "✗")
        lines.append(f"| {r['figure']} | {r['measured']} | {r['range']} | {r['target']} | {met} |")
    return lines


def write_readme(rows, details, load):
    when = datetime.datetime.now(datetime.timezone.utc).strftime("%Y-%m-%d %H:%M UTC")
    section = [BEGIN,
               "## Latest figures (written by `./bench.sh`; edit outside these markers)",
               "",
               f"{when}, {cpu_model()}, {os.cpu_count()} cores, {platform.system()} {platform.machine()}, Xvfb; "
               f"{PAIRS} rounds, {FRAME_RUNS} frame and {HISTORY_RUNS} history processes, BenchmarkDotNet `--job {BDN_JOB}`; "
               f"load average (1 min) {load[0]:.2f} before, {load[1]:.2f} after.",
               ""] + table(rows) + [""] + details + [END]
    with open(README) as f:
        text = f.read()
    if BEGIN in text and END in text:
        text = text[:text.index(BEGIN)] + "\n".join(section) + text[text.index(END) + len(END):]
    else:
        title, _, rest = text.partition("\n")
        text = title + "\n\n" + "\n".join(section) + "\n\n" + rest.lstrip("\n")
    with open(README, "w") as f:
        f.write(text)


def main():
    rows, details = [], []
    load_before = os.getloadavg()[0]
    print(f"load average (1 min) {load_before:.2f}", flush=True)
    parts = [("process", whole_process), ("frames", frames), ("history", history), ("shop", shop_memory), ("animation", animating_views), ("accessibility", screen_reader), ("size", sizes), ("dotnet", dotnet_benchmarks)]
    for name, part in parts:
        if name in SKIP:
            print(f"skipping {name}", flush=True)
            continue
        rows += part(details)
    print()
    print("\n".join(table(rows)))
    print()
    print("\n".join(details))
    print(f"load average (1 min) {load_before:.2f} before, {os.getloadavg()[0]:.2f} after")
    if SKIP:
        print(f"Parts skipped ({', '.join(sorted(SKIP))}): bench/README.md left as it was.")
    else:
        write_readme(rows, details, (load_before, os.getloadavg()[0]))
        print("Written to bench/README.md.")


if __name__ == "__main__":
    sys.exit(main())
