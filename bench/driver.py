"""What the benchmark scripts share: a client driven through its automation driver, and readings of a process."""
import json, subprocess


class Driver:
    """A client started with --automation (args), or one already started (proc): one JSON command, one answer."""

    def __init__(self, args=None, proc=None, env=None):
        self.proc = proc or subprocess.Popen(args, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                             stderr=subprocess.DEVNULL, text=True, bufsize=1, env=env)

    def send(self, **cmd):
        self.proc.stdin.write(json.dumps(cmd) + "\n")
        self.proc.stdin.flush()
        line = self.proc.stdout.readline()
        if not line:
            raise RuntimeError(f"{cmd}: the client ended")
        answer = json.loads(line)
        if not answer.get("ok"):
            raise RuntimeError(f"{cmd}: {answer}")
        return answer

    def sign_in(self, user, password, wait=True):
        self.send(cmd="set", name="username", text=user)
        self.send(cmd="set", name="password", text=password)
        self.send(cmd="click", name="SigninButton")
        if wait:
            self.send(cmd="idle")

    def quit(self):
        try:
            self.send(cmd="quit")
            self.proc.wait(10)
        finally:
            if self.proc.poll() is None:
                self.proc.kill()


def cpu_ticks(pid):
    """User + system clock ticks the process has used."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


def status(pid, key):
    """A kB figure of /proc/PID/status (VmRSS, VmHWM), 0 when absent."""
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith(key + ":"):
                return int(line.split()[1])
    return 0
