#!/usr/bin/env python3
"""Whole-process figures of the client against the baseline window, measured alternately (A B A B ...).

Run through ./bench.sh, which builds everything in Release and provides the display.
"""
import json, os, statistics, subprocess, sys, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CLIENT = os.path.join(ROOT, "artifacts/client/Tilvo.Desktop")
SANDBOX = os.path.join(ROOT, "artifacts/sandbox/Tilvo.Sandbox")
BASELINE = os.path.join(ROOT, "artifacts/baseline/Baseline")
PAIRS = int(os.environ.get("PAIRS", "5"))
IDLE_SECONDS = float(os.environ.get("IDLE_SECONDS", "10"))
SETTLE_SECONDS = float(os.environ.get("SETTLE_SECONDS", "5"))
PORT = int(os.environ.get("BENCH_PORT", "5391"))
TICK = os.sysconf("SC_CLK_TCK")


def font():
    out = subprocess.run(["fc-match", "-f", "%{file}", "sans-serif:lang=ko"], capture_output=True, text=True).stdout
    return out.strip()


def wait_first_frame(proc, start):
    for line in proc.stderr:
        if "First frame drawn" in line:
            return (time.monotonic() - start) * 1000
    raise RuntimeError("the process ended before drawing")


def status(pid, key):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith(key + ":"):
                return int(line.split()[1])  # kB
    return 0


def cpu_ticks(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


def idle_cpu(pid):
    time.sleep(SETTLE_SECONDS)
    t0, c0 = time.monotonic(), cpu_ticks(pid)
    time.sleep(IDLE_SECONDS)
    t1, c1 = time.monotonic(), cpu_ticks(pid)
    return 100.0 * (c1 - c0) / TICK / (t1 - t0)


class Driver:
    def __init__(self, proc):
        self.proc = proc

    def send(self, **cmd):
        self.proc.stdin.write(json.dumps(cmd) + "\n")
        self.proc.stdin.flush()
        answer = json.loads(self.proc.stdout.readline())
        if not answer.get("ok"):
            raise RuntimeError(f"{cmd}: {answer}")
        return answer


def run_client():
    start = time.monotonic()
    proc = subprocess.Popen([CLIENT, "--automation", "--base-address", f"http://127.0.0.1:{PORT}/"],
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, bufsize=1)
    try:
        first = wait_first_frame(proc, start)
        d = Driver(proc)
        d.send(cmd="type", name="username", text="demouser")
        d.send(cmd="type", name="password", text="tilvo1234")
        d.send(cmd="click", name="SigninButton")
        d.send(cmd="idle")
        screen = d.send(cmd="screen")["screen"]
        if screen != "DashboardScene":
            raise RuntimeError("sign-in did not reach the dashboard: " + screen)
        d.send(cmd="wait", ms=1000)
        d.send(cmd="idle")
        cpu = idle_cpu(proc.pid)
        rss = status(proc.pid, "VmHWM")
        d.send(cmd="quit")
        proc.wait(10)
        return first, rss, cpu
    finally:
        if proc.poll() is None:
            proc.kill()


def run_baseline(font_file):
    start = time.monotonic()
    proc = subprocess.Popen([BASELINE, font_file], stdin=subprocess.PIPE, stdout=subprocess.DEVNULL,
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


def summary(values, unit, digits=0):
    med = statistics.median(values)
    return f"median {med:.{digits}f} {unit} (range {min(values):.{digits}f}–{max(values):.{digits}f})"


def main():
    font_file = font()
    sandbox = subprocess.Popen([SANDBOX, "--port", str(PORT)], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.5)
    try:
        client, baseline = [], []
        for i in range(PAIRS):
            client.append(run_client())
            baseline.append(run_baseline(font_file))
            print(f"pair {i + 1}: client first frame {client[-1][0]:.0f} ms, peak RSS {client[-1][1] / 1024:.1f} MiB, "
                  f"idle CPU {client[-1][2]:.2f} %; baseline first frame {baseline[-1][0]:.0f} ms, "
                  f"peak RSS {baseline[-1][1] / 1024:.1f} MiB", flush=True)
        start_ratio = [c[0] / b[0] for c, b in zip(client, baseline)]
        rss_ratio = [c[1] / b[1] for c, b in zip(client, baseline)]
        print()
        print("| Figure | Client | Baseline | Client ÷ baseline |")
        print("|---|---|---|---|")
        print(f"| start → first drawn sign-in frame | {summary([c[0] for c in client], 'ms')} | "
              f"{summary([b[0] for b in baseline], 'ms')} | {summary(start_ratio, '', 2)} |")
        print(f"| peak RSS, signed in, dashboard open | {summary([c[1] / 1024 for c in client], 'MiB', 1)} | "
              f"{summary([b[1] / 1024 for b in baseline], 'MiB', 1)} | {summary(rss_ratio, '', 2)} |")
        print(f"| CPU while idle on the dashboard ({IDLE_SECONDS:.0f} s) | {summary([c[2] for c in client], '% of a core', 2)} | | |")
    finally:
        sandbox.kill()
        sandbox.wait(10)


if __name__ == "__main__":
    sys.exit(main())
