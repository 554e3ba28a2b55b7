#!/usr/bin/env python3
"""Every screen and main dialog of the client, as the driver's tree and as a picture, to compare two builds.

  python3 scripts/screens-snapshot.py take OUT [--client PATH]   walk the screens into OUT/ko and OUT/en
  python3 scripts/screens-snapshot.py compare A B                 list the steps whose tree or picture differ

`take` builds nothing: it runs the client built in this checkout (dotnet build Tilvo.slnx) unless --client names
another, in a 540 x 960 window on its own sandbox, once per language, under Xvfb when no display is set. Each step
writes NN-name.tree (one widget a line, values that change from run to run replaced by a placeholder), NN-name.png
and NN-name.mask (the rectangles of the picture that change by themselves: a blinking caret, a turning spinner,
a scan line, a code that encodes a per-run id, a text the tree normalised).
"""
import difflib, json, os, re, shutil, socket, subprocess, sys, urllib.parse, urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.join(ROOT, "bench"))
from driver import Driver

CLIENT = os.path.join(ROOT, "src/Tilvo.Desktop/bin/Debug/net10.0/Tilvo.Desktop")
WINDOW = "540x960"
SANDBOX_API = "apiminers/api/v1/user/"
SHOP_WALLET = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432"

# Texts that differ from run to run, and what stands for them in the tree.
VOLATILE = [
    (re.compile(r"\b0x[0-9a-f]{64}\b"), "<txhash>"),
    (re.compile(r"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}"), "<uuid>"),
    (re.compile(r"\b\d{4}[-./]\d{1,2}[-./]\d{1,2}\b"), "<date>"),
    (re.compile(r"\b\d{1,2}:\d{2}(:\d{2})?\b"), "<time>"),
]
# The turning arcs, drawn differently from frame to frame whatever the build: masked in the pictures.
SPINNERS = {"Spinner", "waitingSpinner", "scanSpinner", "scanLine", "signinProgress"}
# Code pictures that encode an id made per run (a payment request's), masked likewise.
PER_RUN_CODES = set()


class Client(Driver):
    def click(self, name=None, text=None, path=None):
        cmd = {k: v for k, v in (("name", name), ("text", text), ("path", path)) if v is not None}
        self.send(cmd="click", **cmd)
        self.send(cmd="idle")

    def set(self, name, text):
        self.send(cmd="set", name=name, text=text)

    def pin(self, digits="123456"):
        for d in digits:
            self.send(cmd="click", name="PinKey" + d)
        self.send(cmd="idle")

    def home(self):
        """Back out of the dashboard's views to its main one."""
        while self.shown("ButtonBack"):
            self.click("ButtonBack")

    def shown(self, name):
        return [w for w in self.send(cmd="find", name=name)["widgets"] if w["visible"]]


def normalise(text):
    if text is None:
        return None, False
    new = text
    for pattern, stand_in in VOLATILE:
        new = pattern.sub(stand_in, new)
    return new, new != text


def snapshot(c, folder, step, picture=True):
    """Writes the step's tree, and its picture and mask where there is a window."""
    widgets = c.send(cmd="tree")["widgets"]
    lines, mask = [], []
    for w in widgets:
        w["text"], changed = normalise(w["text"])
        # A dialog's number counts the dialogs opened before it, which the user never sees.
        if w["dialog"]:
            w["dialog"] = re.sub(r"#\d+$", "#n", w["dialog"])
        # A focused input's caret blinks.
        moving = w["name"] in SPINNERS or w["focused"] and w["kind"] == "input"
        if w["visible"] and (changed or moving or w["path"] in PER_RUN_CODES):
            mask.append(w["shown"])
        # A toast fades on a clock of its own, so how far it has gone depends on how fast the walk went: only its
        # text is kept.
        if w["path"].startswith("Scene/ToastLayer/"):
            if w["visible"]:
                mask.append(w["shown"])
            for key in ("visible", "color", "rect", "shown"):
                w[key] = "<fading>"
        # The path first, so that a diff's lines say at once which widget they are.
        lines.append(json.dumps({"path": w.pop("path"), **dict(sorted(w.items()))}, ensure_ascii=False))
    base = os.path.join(folder, step)
    with open(base + ".tree", "w") as f:
        f.write(f"screen {c.send(cmd='screen')['screen']}\n" + "\n".join(lines) + "\n")
    if picture:
        with open(base + ".mask", "w") as f:
            json.dump(mask, f)
        c.send(cmd="screenshot", path=base + ".png")



def walk(c, snap, english):
    if english:
        c.click("changeLanguage")
    snap("sign-in")
    c.set("username", "demouser")
    c.set("password", "wrong-password")
    c.click("SigninButton")
    snap("alert-wrong-password")
    c.click("m_Buttons[0]")
    c.set("password", "")

    c.click("ShowResetPassword")
    snap("reset-password")
    c.send(cmd="key", key="back")
    c.send(cmd="idle")

    c.click("ShowRegister")
    for name, text in (("fullnameReg", "Choi Yuna"), ("usernameReg", "yuna2026"), ("phoneReg", "01077778888"),
                       ("emailReg", "yuna@example.com")):
        c.set(name, text)
    snap("registration")
    c.click("RegisterButton")
    snap("registration-result")
    c.click("m_Buttons[0]")
    if c.shown("PanelRegister"):
        c.send(cmd="key", key="back")
        c.send(cmd="idle")

    c.set("username", "newuser")
    c.set("password", "welcome1")
    c.click("SigninButton")
    snap("password-change")
    c.send(cmd="key", key="back")
    c.send(cmd="idle")

    c.set("username", "demouser")
    c.set("password", "tilvo1234")
    c.click("SigninButton")
    snap("dashboard")
    c.click("HideBalances")
    snap("dashboard-hidden")
    c.click("HideBalances")

    c.click("ZEQStakeBUtton")
    snap("zeq-panel")
    c.click("depoButton")
    snap("deposit")
    c.click("ButtonBack")
    c.click("SentButton")
    snap("send")
    c.set("transferWalletInput", SHOP_WALLET)
    c.set("transferAmountInput", "1.5")
    c.click("TransferButton")
    snap("transfer-pin")
    c.pin()
    snap("transfer-result")
    c.click("m_Buttons[0]")
    snap("transfer-refreshed")
    c.home()

    c.click("qrButton")
    snap("wallet-code")
    c.home()
    c.click("ReceiveQR")
    snap("receive-code")
    c.home()

    c.click("SwapButton")
    snap("swap")
    c.set("m_Input", "10")
    c.click(text="ZEQ to WZEQ")
    snap("swap-confirmation")
    c.click("m_Buttons[0]")
    snap("swap-result")
    c.click("m_Buttons[0]")

    for button, step in (("historyPointButton", "history-points"), ("zeqPointButton", "history-zeq"),
                         ("zeqPointButtonWzeq", "history-wzeq")):
        c.click(button)
        snap(step)
        if button == "zeqPointButton":
            c.click(path=c.shown("zeq")[-1]["path"])
            snap("transaction-details")
            c.click("m_Buttons[0]")
        c.click("ButtonBack")

    c.click("PayButton")
    snap("payment")
    for button, step in (("historyPointButton", "payment-history-points"), ("zeqPointButton", "payment-history")):
        c.click(button)
        snap(step)
        c.click("BackButton")
    c.click("ShowReceive")
    snap("receive-amount")
    c.set("m_Input", "10000")
    c.click("m_Buttons[0]")
    PER_RUN_CODES.update(w["path"] for w in c.send(cmd="tree")["widgets"] if w["name"] == "qrEncode")
    snap("payment-request")
    # The shop pays the request straight at the server; the window finds it paid at its next check.
    pay_at_sandbox(c.sandbox, c.send(cmd="code", name="inputQR")["text"])
    c.send(cmd="wait", ms=5500)
    c.send(cmd="idle")
    snap("payment-received")
    c.click("m_Buttons[0]")
    c.click("ShowSent")
    snap("scan")
    shop = "tilvopayreceive|qr-default|0|0|" + SHOP_WALLET + "|demoshop|Tilvo Demo Cafe|1"
    c.send(cmd="scan", text=shop)
    c.send(cmd="idle")
    snap("payer")
    c.set("amountKRW3", "3")
    c.click("ButtonPay")
    snap("payer-pin")
    c.pin()
    snap("payment-complete")
    c.click("m_Buttons[0]")

    # Back from the background: the lock's PIN pad over what was open.
    c.send(cmd="pause")
    c.send(cmd="resume")
    c.send(cmd="idle")
    snap("lock")
    c.pin()
    snap("unlocked")


def pay_at_sandbox(sandbox, code):
    """Pays a payment request code as the demo shop, by the server's own endpoints."""
    _, txid, krw, zeq, wallet, merchant, name, verified = code.split("|")

    def post(endpoint, token=None, **fields):
        url = f"{sandbox}{SANDBOX_API}{endpoint}" + (f"?token={token}" if token else "")
        body = urllib.parse.urlencode(dict(fields, **({"token": token} if token else {}))).encode()
        with urllib.request.urlopen(url, body, timeout=10) as reply:
            return json.load(reply)

    token = post("signin", username="demoshop", password="shop1234", version="1")["token"]
    paid = post("payConfirm", token, txid=txid, krw=krw, zeq=zeq, wallet=wallet, merchant=merchant,
                merchantname=name, verified=verified)
    if paid.get("status") != "success":
        raise RuntimeError(f"the sandbox did not take the payment: {paid}")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def idle_lock(c, snap, english):
    """Five minutes without input: headless, where the driver's wait moves a virtual clock, so without a picture."""
    if english:
        c.click("changeLanguage")
    c.set("username", "demouser")
    c.set("password", "tilvo1234")
    c.click("SigninButton")
    c.send(cmd="wait", ms=5 * 60_000 + 1000)
    c.send(cmd="idle")
    snap("idle-lock")


def take(out, client):
    if not os.environ.get("DISPLAY"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", sys.executable, *sys.argv])
    for language in ("ko", "en"):
        folder = os.path.join(out, language)
        shutil.rmtree(folder, ignore_errors=True)
        os.makedirs(folder)
        steps = 0
        port = free_port()
        runs = [(walk, ["--window", WINDOW, "--lock-after", "0", "--sandbox-port", str(port)]),
                (idle_lock, ["--headless", "--window", WINDOW])]
        for steps_of, options in runs:
            c = Client([client, "--automation", *options])
            c.sandbox = f"http://127.0.0.1:{port}/"

            def snap(name):
                nonlocal steps
                steps += 1
                snapshot(c, folder, f"{steps:02d}-{name}", picture="--headless" not in options)

            try:
                c.send(cmd="idle")
                steps_of(c, snap, language == "en")
            finally:
                c.quit()
        print(f"{folder}: {steps} steps")


def pixels_differing(a, b, masks, diff):
    """How many pixels of the two pictures differ outside the masked rectangles; writes the difference picture."""
    draw = []
    for x, y, w, h in masks:
        if w > 0 and h > 0:
            draw += ["-draw", f"rectangle {int(x)},{int(y)} {int(x + w)},{int(y + h)}"]
    masked = []
    for i, png in enumerate((a, b)):
        path = f"{diff}.{i}.png"
        subprocess.run(["convert", png, "-fill", "magenta", *draw, path], check=True)
        masked.append(path)
    r = subprocess.run(["compare", "-metric", "AE", *masked, diff], capture_output=True, text=True)
    for path in masked:
        os.remove(path)
    return int(float(r.stderr.split()[0]))


def tree_changes(ta, tb):
    """The widgets added, removed or changed between two trees, a changed one with only the fields that differ."""
    def widgets(lines):
        return [line if line.startswith("screen ") else json.loads(line) for line in lines]

    wa, wb = widgets(ta), widgets(tb)
    key = lambda w: w if isinstance(w, str) else w["path"]
    matcher = difflib.SequenceMatcher(None, [key(w) for w in wa], [key(w) for w in wb], autojunk=False)
    for op, a1, a2, b1, b2 in matcher.get_opcodes():
        if op == "equal":
            for x, y in zip(wa[a1:a2], wb[b1:b2]):
                if x != y and isinstance(x, dict):
                    fields = ", ".join(f"{k}: {x.get(k)!r} -> {y.get(k)!r}" for k in sorted(set(x) | set(y)) if x.get(k) != y.get(k))
                    yield f"~ {x['path']}: {fields}"
                elif x != y:
                    yield f"~ {x} -> {y}"
            continue
        for w in wa[a1:a2]:
            yield f"- {key(w)} {json.dumps(w, ensure_ascii=False) if isinstance(w, dict) else ''}"
        for w in wb[b1:b2]:
            yield f"+ {key(w)} {json.dumps(w, ensure_ascii=False) if isinstance(w, dict) else ''}"


def compare(a, b):
    differ = 0
    for language in sorted(os.listdir(a)):
        if not os.path.isdir(os.path.join(a, language)):
            continue
        steps_a = {f[:-5] for f in os.listdir(os.path.join(a, language)) if f.endswith(".tree")}
        steps_b = {f[:-5] for f in os.listdir(os.path.join(b, language)) if f.endswith(".tree")} \
            if os.path.isdir(os.path.join(b, language)) else set()
        for step in sorted(steps_a ^ steps_b):
            differ += 1
            print(f"{language}/{step}: only in {a if step in steps_a else b}")
        for step in sorted(steps_a & steps_b):
            pa, pb = (os.path.join(d, language, step) for d in (a, b))
            with open(pa + ".tree") as f1, open(pb + ".tree") as f2:
                ta, tb = f1.read().splitlines(), f2.read().splitlines()
            if ta != tb:
                differ += 1
                print(f"{language}/{step}: tree differs")
                for line in tree_changes(ta, tb):
                    print("   " + line)
            if not os.path.exists(pa + ".png"):
                continue
            with open(pa + ".mask") as f1, open(pb + ".mask") as f2:
                masks = json.load(f1) + json.load(f2)
            diff = pb + ".diff.png"
            n = pixels_differing(pa + ".png", pb + ".png", masks, diff)
            if n:
                differ += 1
                print(f"{language}/{step}: picture differs in {n} pixels ({len(masks)} rectangles masked), see {diff}")
            else:
                os.remove(diff)
    print(f"{differ} differences")
    return differ


def main(argv):
    if len(argv) >= 2 and argv[0] == "take":
        client = argv[argv.index("--client") + 1] if "--client" in argv else CLIENT
        take(argv[1], client)
    elif len(argv) == 3 and argv[0] == "compare":
        sys.exit(1 if compare(argv[1], argv[2]) else 0)
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
