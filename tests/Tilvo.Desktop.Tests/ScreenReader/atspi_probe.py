"""A screen reader's view of the Tilvo window, driven by the tests: reads JSON commands on standard input and
answers one JSON line each, through pyatspi over libatspi, as Orca and every assistive tool reads."""
import json
import sys

import pyatspi
from gi.repository import GLib

APP = "Tilvo"
EVENTS = ["object:state-changed:focused", "object:property-change:accessible-name", "object:children-changed",
          "object:text-changed", "object:state-changed:defunct", "window:activate"]
seen = []


def app():
    for a in pyatspi.Registry.getDesktop(0):
        if a is not None and a.name == APP:
            return a
    return None


def states(a):
    return sorted(pyatspi.stateToString(s) for s in a.getState().getStates())


def text_of(a):
    try:
        t = a.queryText()
    except NotImplementedError:
        return None
    return t.getText(0, -1)


def describe(a, depth=0):
    node = {"role": a.getRoleName(), "name": a.name, "id": a.accessibleId, "states": states(a), "path": a.path}
    text = text_of(a)
    if text is not None:
        node["text"] = text
    if a.getRoleName() != "list item":
        node["children"] = [describe(c, depth + 1) for c in a if c is not None]
    else:
        node["children"] = []
    return node


def flat(node, out):
    children = node.pop("children")
    node["childCount"] = len(children)
    out.append(node)
    for c in children:
        flat(c, out)
    return out


def find(root, cmd, role="push button"):
    """The last shown object of the role with the name (or the widget's name as its id): the topmost one, as
    dialogs stand after the screen."""
    role, name, ident = cmd.get("role", role), cmd.get("target"), cmd.get("id")
    found = None
    for a in walk(root):
        if a.getRoleName() == role and (name is None or a.name == name) and (ident is None or a.accessibleId == ident) \
                and a.getState().contains(pyatspi.STATE_SHOWING):
            found = a
    if found is None:
        raise LookupError(f"no {role} named {name!r} ({ident})")
    return found


def walk(a):
    yield a
    if a.getRoleName() == "list item":
        return
    for c in a:
        if c is not None:
            yield from walk(c)


def on_event(e):
    try:
        source = {"role": e.source.getRoleName(), "name": e.source.name, "path": e.source.path}
    except Exception:  # a defunct object cannot say its name
        source = {"role": None, "name": None, "path": None}
    seen.append({"type": e.type, "detail1": e.detail1, "detail2": e.detail2,
                 "data": e.any_data if isinstance(e.any_data, (str, int)) else None, **source})


def handle(cmd):
    a = app()
    if cmd["cmd"] == "app":
        if a is None:
            return {"found": False}
        return {"found": True, "name": a.name, "toolkit": a.toolkitName, "version": a.get_toolkit_version(),
                "frames": [{"role": f.getRoleName(), "name": f.name, "states": states(f)} for f in a]}
    if a is None:
        raise LookupError("Tilvo is not listed")
    if cmd["cmd"] == "tree":
        return {"nodes": flat(describe(a), [])}
    if cmd["cmd"] == "press":
        return {"done": find(a, cmd).queryAction().doAction(0)}
    if cmd["cmd"] == "set":
        return {"done": find(a, cmd).queryEditableText().setTextContents(cmd["text"])}
    if cmd["cmd"] == "insert":
        target = find(a, cmd)
        return {"done": target.queryEditableText().insertText(cmd["at"], cmd["text"], len(cmd["text"]))}
    if cmd["cmd"] == "delete":
        return {"done": find(a, cmd).queryEditableText().deleteText(cmd["start"], cmd["end"])}
    if cmd["cmd"] == "copy":
        target = find(a, cmd)
        target.queryEditableText().copyText(0, -1)
        return {"done": True}
    if cmd["cmd"] == "cut":
        return {"done": find(a, cmd).queryEditableText().cutText(0, -1)}
    if cmd["cmd"] == "focus":
        return {"done": find(a, cmd).queryComponent().grabFocus()}
    if cmd["cmd"] == "rows":
        lst = find(a, {"role": "list"})
        return {"count": lst.childCount, "names": [lst[i].name for i in cmd.get("indexes", [])]}
    if cmd["cmd"] == "events":
        out = list(seen)
        seen.clear()
        return {"events": out}
    raise ValueError("unknown command " + cmd["cmd"])


def on_input(source, condition):
    line = sys.stdin.readline()
    if not line:
        pyatspi.Registry.stop()
        return False
    try:
        answer = {"ok": True, **handle(json.loads(line))}
    except Exception as e:  # every failure is the test's to see
        answer = {"ok": False, "error": f"{type(e).__name__}: {e}"}
    sys.stdout.write(json.dumps(answer, ensure_ascii=False) + "\n")
    sys.stdout.flush()
    return True


for kind in EVENTS:
    pyatspi.Registry.registerEventListener(on_event, kind)
GLib.io_add_watch(sys.stdin, GLib.IO_IN | GLib.IO_HUP, on_input)
sys.stdout.write(json.dumps({"ok": True, "ready": True}) + "\n")
sys.stdout.flush()
pyatspi.Registry.start()
