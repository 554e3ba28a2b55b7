"""The client beside a desktop's accessibility bus (bench.py's "accessibility" part).

1. Start, peak memory signed in and idle CPU on the dashboard, alternately without any bus (as today's figures are
   taken: the bridge finds none and stays off) and with a session bus whose at-spi-bus-launcher serves an
   accessibility bus (the bridge registers and publishes its tree), A11Y_ROUNDS rounds.
2. A point history of 10,000 records (bench/LongHistory's sandbox) listed through the bridge by a real AT-SPI client
   (pyatspi, the tests' probe): the time to list every row's name, and the window's frame cost meanwhile: the
   driver's round trip of a wheel notch over the list (each one a changed frame, laid out, published and drawn),
   while the reader lists, against the same with no bus at all.
"""
import json, os, shutil, signal, subprocess, tempfile, threading, time

from driver import Driver

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROBE = os.path.join(ROOT, "tests/Tilvo.Desktop.Tests/ScreenReader/atspi_probe.py")
LONG_HISTORY = os.path.join(ROOT, "artifacts/longhistory/LongHistory")
LAUNCHER = "/usr/libexec/at-spi-bus-launcher"
NOTCHES = int(os.environ.get("A11Y_NOTCHES", "300"))

SESSION_CONF = """<!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
 "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
<busconfig><type>session</type><listen>unix:path={folder}/bus</listen><auth>EXTERNAL</auth>
<policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
</busconfig>
"""


def dbus_call(bus, dest, path, member, *args):
    out = subprocess.run(["dbus-send", f"--bus={bus}", "--print-reply=literal", f"--dest={dest}", path, member, *args],
                         capture_output=True, text=True, timeout=20)
    return out.stdout.strip() if out.returncode == 0 else None


class Buses:
    """A session bus of the bench's own with the accessibility bus beside it, as a desktop has them."""

    def __enter__(self):
        self.folder = tempfile.mkdtemp(prefix="tilvo-bench-a11y-")
        with open(os.path.join(self.folder, "session.conf"), "w") as f:
            f.write(SESSION_CONF.format(folder=self.folder))
        self.daemon = subprocess.Popen(["dbus-daemon", f"--config-file={self.folder}/session.conf", "--nofork", "--print-address"],
                                       stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        self.session = self.daemon.stdout.readline().strip()
        env = dict(os.environ, DBUS_SESSION_BUS_ADDRESS=self.session, XDG_RUNTIME_DIR=self.folder)
        env.pop("DISPLAY", None)
        # In a process group of its own, so the accessibility bus's daemon it starts ends with it.
        self.launcher = subprocess.Popen([LAUNCHER, "--launch-immediately"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL,
                                         start_new_session=True)
        self.address = None
        for _ in range(200):
            reply = dbus_call(self.session, "org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress")
            if reply:
                self.address = reply
                break
            time.sleep(0.1)
        if not self.address:
            raise RuntimeError("at-spi-bus-launcher gave no accessibility bus")
        dbus_call(self.address, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.StartServiceByName",
                  "string:org.a11y.atspi.Registry", "uint32:0")
        pid = dbus_call(self.address, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.GetConnectionUnixProcessID",
                        "string:org.a11y.atspi.Registry")
        self.registry = int(pid.split()[-1]) if pid else None
        return self

    def client_env(self):
        return dict(os.environ, DBUS_SESSION_BUS_ADDRESS=self.session, AT_SPI_BUS_ADDRESS="")

    def __exit__(self, *_):
        if self.registry:
            try:
                os.kill(self.registry, 9)
            except OSError:
                pass
        try:
            os.killpg(self.launcher.pid, signal.SIGKILL)
        except OSError:
            pass
        self.launcher.wait(10)
        self.daemon.kill()
        self.daemon.wait(10)
        shutil.rmtree(self.folder, ignore_errors=True)


def no_bus_env(folder):
    """Today's environment for the figures: no session bus, nothing in the runtime folder."""
    return dict(os.environ, DBUS_SESSION_BUS_ADDRESS="", AT_SPI_BUS_ADDRESS="", XDG_RUNTIME_DIR=folder)


class Reader:
    """The tests' pyatspi probe: one JSON command, one answer."""

    def __init__(self, buses):
        env = dict(os.environ, DBUS_SESSION_BUS_ADDRESS=buses.session, AT_SPI_BUS_ADDRESS=buses.address)
        self.proc = subprocess.Popen(["/usr/bin/python3", PROBE], env=env, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=subprocess.DEVNULL, text=True, bufsize=1)
        self.proc.stdout.readline()

    def send(self, **cmd):
        self.proc.stdin.write(json.dumps(cmd) + "\n")
        self.proc.stdin.flush()
        return json.loads(self.proc.stdout.readline())

    def until(self, done, **cmd):
        for _ in range(600):
            answer = self.send(**cmd)
            if answer.get("ok") and done(answer):
                return answer
            time.sleep(0.1)
        raise RuntimeError(f"the reader never saw it: {cmd}")

    def close(self):
        self.proc.stdin.close()
        self.proc.wait(10)


def notch_round_trips(d, stop):
    """Wheel notches over the list, down and back, each timed from the command to its answer (one frame each)."""
    times = []
    i = 0
    while not stop() and i < NOTCHES:
        t0 = time.monotonic()
        d.send(cmd="scroll", name="historyScroll", notches=1 if i % 40 < 20 else -1)
        times.append((time.monotonic() - t0) * 1000)
        i += 1
    return times


def p(values, q):
    values = sorted(values)
    return values[min(len(values) - 1, int(len(values) * q))]


def long_list(client, env, buses=None):
    """Opens the 10,000-record point history in a window; with buses, a reader lists every row while the window scrolls."""
    server = subprocess.Popen([LONG_HISTORY, "10000"], stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    address = server.stdout.readline().strip()
    d = Driver(args=[client, "--automation", "--base-address", address], env=env)
    reader = None
    try:
        d.sign_in("demouser", "tilvo1234")
        t0 = time.monotonic()
        d.send(cmd="click", name="historyPointButton")
        d.send(cmd="idle", timeoutMs=60000)
        opened = (time.monotonic() - t0) * 1000
        listing = {}
        if buses:
            reader = Reader(buses)
            reader.until(lambda a: a["count"] >= 10000, cmd="rows")

            def read_all():
                t = time.monotonic()
                answer = reader.send(cmd="rows", indexes=list(range(10000)))
                listing["ms"] = (time.monotonic() - t) * 1000
                listing["names"] = answer["names"]
            thread = threading.Thread(target=read_all)
            thread.start()
            notches = notch_round_trips(d, lambda: not thread.is_alive())
            thread.join()
        else:
            notches = notch_round_trips(d, lambda: False)
        return {"opened_ms": opened, "list_ms": listing.get("ms"), "named": sum(1 for n in listing.get("names", []) if n),
                "notch_p50": p(notches, 0.5), "notch_p99": p(notches, 0.99), "notches": len(notches)}
    finally:
        if reader:
            reader.close()
        d.quit()
        server.stdin.close()
        server.wait(10)
