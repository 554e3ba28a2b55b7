#!/usr/bin/env python3
"""A shop's memory over many payments: a shop window on its own sandbox shows a payment request again and again, a
second client (headless, on the shop's sandbox) pays each one with the code the shop's driver gives (no screenshot),
and the shop's polling finds it paid. The shop's resident memory (VmRSS) is read after the first payment and at
each checkpoint.

Run by bench.py (part "shop"), or alone under a display: python3 bench/shop.py [CLIENT] [PAYMENTS]
"""
import json, os, sys, time

from driver import Driver, status

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CLIENT = os.path.join(ROOT, "artifacts/client/Tilvo.Desktop")
PORT = int(os.environ.get("SHOP_PORT", "5392"))


class Shop(Driver):
    def text(self, name):
        shown = [w for w in self.send(cmd="find", name=name)["widgets"] if w["visible"]]
        return shown[0]["text"] if shown else None

    def sign_in_to_pay(self, user, password):
        self.sign_in(user, password)
        self.send(cmd="click", name="PayButton")
        self.send(cmd="idle")
        if self.send(cmd="screen")["screen"] != "TilvoPayScene":
            raise RuntimeError("not on the payment screen")


def one_payment(shop, payer, i):
    """One request shown, paid by the payer and seen paid by the shop; its dialogs closed on both sides."""
    shop.send(cmd="click", name="ShowReceive")
    shop.send(cmd="idle")
    # Amounts of a few hundred won, each different, so that the demo payer's balance lasts.
    shop.send(cmd="set", name="m_Input", text=str(100 + i % 400))
    shop.send(cmd="click", name="m_Buttons[0]")
    shop.send(cmd="idle")
    code = shop.send(cmd="code", name="inputQR")["text"]
    payer.send(cmd="click", name="ShowSent")
    payer.send(cmd="idle")
    payer.send(cmd="scan", text=code)
    payer.send(cmd="click", name="ButtonPay")
    for digit in "123456":
        payer.send(cmd="click", name="PinKey" + digit)
    payer.send(cmd="idle")
    if payer.text("m_TXID") != code.split("|")[1]:
        raise RuntimeError(f"payment {i}: the payer did not pay")
    payer.send(cmd="click", name="m_Buttons[0]")
    # The shop checks five seconds after the code is shown, then every five seconds.
    deadline = time.monotonic() + 30
    while shop.text("m_TXID") != code.split("|")[1]:
        if time.monotonic() > deadline:
            raise RuntimeError(f"payment {i}: the shop did not see it")
        shop.send(cmd="wait", ms=500)
    shop.send(cmd="click", name="m_Buttons[0]")
    shop.send(cmd="idle")


def run(client=CLIENT, payments=200, progress=print):
    """The shop's RSS in KiB after the first payment and after every tenth: {1: kib, 10: kib, 20: kib, ...}."""
    shop = Shop([client, "--automation", "--sandbox-port", str(PORT)])
    payer = None
    try:
        shop.sign_in_to_pay("demoshop", "shop1234")
        payer = Shop([client, "--headless", "--automation", "--base-address", f"http://127.0.0.1:{PORT}/"])
        payer.sign_in_to_pay("demouser", "tilvo1234")
        figures = {}
        for i in range(1, payments + 1):
            one_payment(shop, payer, i)
            if i == 1 or i % 10 == 0 or i == payments:
                figures[i] = status(shop.proc.pid, "VmRSS")
                progress(f"shop after {i} payments: RSS {figures[i] / 1024:.1f} MiB")
        return figures
    finally:
        for d in (payer, shop):
            if d is not None:
                d.quit()


if __name__ == "__main__":
    client = sys.argv[1] if len(sys.argv) > 1 else CLIENT
    payments = int(sys.argv[2]) if len(sys.argv) > 2 else 200
    found = run(client, payments)
    print(json.dumps({str(k): v for k, v in found.items()}))
