#!/usr/bin/env python3
"""The CPU a window uses while a view animates, against the idle dashboard: each view is opened in a fresh client
on its own sandbox, left to settle, and the process's CPU ticks (/proc/PID/stat, user + system) are read over a span.

1. the idle dashboard (nothing moves);
2. the payer's scan panel (its scan line turns);
3. a shop's payment request, its spinner turning while it waits to be paid;
4. signing in to a server that never answers (the sign-in button's spinner turns);
5. asking that server for a password reset (the loading overlay covers the window, its spinner turning).

Run by bench.py (part "animation"), or alone under a display: python3 bench/animation.py [CLIENT] [SECONDS]
"""
import json, os, socket, sys, threading, time

from driver import Driver, cpu_ticks

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CLIENT = os.path.join(ROOT, "artifacts/client/Tilvo.Desktop")
TICK = os.sysconf("SC_CLK_TCK")
SETTLE_SECONDS = 1.5


class Viewer(Driver):
    def press(self, *names):
        for name in names:
            self.send(cmd="click", name=name)
            self.send(cmd="idle")


def silent_server():
    """A server on loopback that takes connections and never answers: a request to it stays in flight."""
    listener = socket.socket()
    listener.bind(("127.0.0.1", 0))
    listener.listen(16)
    held = []

    def accept():
        while True:
            try:
                held.append(listener.accept()[0])
            except OSError:
                return
    threading.Thread(target=accept, daemon=True).start()
    return listener


def dashboard(d):
    d.sign_in("demouser", "tilvo1234")


def scan_panel(d):
    d.sign_in("demouser", "tilvo1234")
    d.press("PayButton", "ShowSent")


def shop_request(d):
    d.sign_in("demoshop", "shop1234")
    d.press("PayButton", "ShowReceive")
    d.send(cmd="set", name="m_Input", text="100")
    d.press("m_Buttons[0]")


def signing_in(d):
    d.sign_in("demouser", "tilvo1234", wait=False)


def reset_overlay(d):
    d.press("ShowResetPassword")
    d.send(cmd="set", name="m_Input", text="demo@tilvo.test")
    d.send(cmd="click", name="m_Buttons[0]")


# What is measured, how the view is opened, and whether the client talks to a server that never answers.
VIEWS = [
    ("idle dashboard", dashboard, False),
    ("payer's scan panel", scan_panel, False),
    ("shop's payment request", shop_request, False),
    ("sign-in waiting on a silent server", signing_in, True),
    ("loading overlay, password reset waiting on a silent server", reset_overlay, True),
]


def measure(client, seconds, progress=print):
    """Per view: CPU ticks over the span, that in per cent of one core, and the frames drawn a second."""
    figures = {}
    for name, open_view, silent in VIEWS:
        listener = silent_server() if silent else None
        server = ["--base-address", f"http://127.0.0.1:{listener.getsockname()[1]}/"] if listener else []
        d = Viewer([client, "--automation"] + server)
        try:
            open_view(d)
            time.sleep(SETTLE_SECONDS)
            f0, t0, c0 = d.send(cmd="frames")["drawn"], time.monotonic(), cpu_ticks(d.proc.pid)
            time.sleep(seconds)
            t1, c1, f1 = time.monotonic(), cpu_ticks(d.proc.pid), d.send(cmd="frames")["drawn"]
            figures[name] = (c1 - c0, 100.0 * (c1 - c0) / TICK / (t1 - t0), (f1 - f0) / (t1 - t0))
            progress(f"{name}: {c1 - c0} ticks in {t1 - t0:.1f} s, {figures[name][1]:.1f} % of a core, "
                     f"{figures[name][2]:.0f} frames a second")
        finally:
            d.quit()
            if listener:
                listener.close()
    return figures


if __name__ == "__main__":
    client = sys.argv[1] if len(sys.argv) > 1 else CLIENT
    seconds = float(sys.argv[2]) if len(sys.argv) > 2 else 5
    found = measure(client, seconds)
    print(json.dumps({k: {"ticks": v[0], "cpu_percent": v[1], "frames_per_second": v[2]} for k, v in found.items()}))
