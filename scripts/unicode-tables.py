#!/usr/bin/env python3
"""Writes the sandbox's tables of Unicode scripts and look-alike letters, for the ID rules in LookAlikes.cs.

Sources (Debian packages, read where they install; not needed to build or test):
  unicode-data                   /usr/share/unicode/Scripts.txt, Unicode's Script property
  python3-confusable-homoglyphs  confusables.json, Unicode's confusables.txt (UTS #39) as pairs of look-alikes

Only the look-alikes of ASCII letters and digits are kept: each character that Unicode's confusables list maps to
one of them (or to a run of them, such as "rn" for "m"), and that NFKC leaves as it is (NFKC runs first), with its
prototype. Run again after updating those packages: python3 scripts/unicode-tables.py
"""
import json
import pathlib
import sys
import unicodedata

SCRIPTS = pathlib.Path("/usr/share/unicode/Scripts.txt")
CONFUSABLES = pathlib.Path("/usr/lib/python3/dist-packages/confusable_homoglyphs/confusables.json")
OUT = pathlib.Path(__file__).resolve().parent.parent / "src" / "Tilvo.Sandbox"


def scripts():
    ranges = []
    version = SCRIPTS.open(encoding="utf-8").readline().strip("# \n")
    for line in SCRIPTS.open(encoding="utf-8"):
        line = line.split("#")[0].strip()
        if not line:
            continue
        points, script = (part.strip() for part in line.split(";"))
        first, _, last = points.partition("..")
        ranges.append((int(first, 16), int(last or first, 16), script))
    ranges.sort()
    merged = []
    for first, last, script in ranges:
        # Unassigned code points between two ranges of one script join them: the ID rules refuse those anyway.
        if merged and merged[-1][1] == script:
            continue
        merged.append((first, script))
    if merged[0][0] != 0:
        merged.insert(0, (0, "Unknown"))
    return version, merged


def prototypes():
    pairs = json.loads(CONFUSABLES.read_text(encoding="utf-8"))

    def plain(text):
        return all(c.isascii() and c.isalnum() for c in text)

    table = {}
    for prototype, lookalikes in pairs.items():
        if not plain(prototype):
            continue
        for entry in lookalikes:
            source = entry["c"]
            if len(source) != 1 or plain(source):
                continue
            if unicodedata.normalize("NFKC", source) != source or unicodedata.normalize("NFD", source) != source:
                continue
            table[source] = prototype
    # The ASCII characters the list maps to others: digit zero to O, digit one and capital I to small l, m to rn.
    for prototype, lookalikes in pairs.items():
        for entry in lookalikes:
            source = entry["c"]
            if len(source) == 1 and plain(source) and plain(prototype) and source != prototype and source in "01Im":
                table[source] = prototype
    return table


def chunks(items, size):
    return [items[i:i + size] for i in range(0, len(items), size)]


def main():
    for source in (SCRIPTS, CONFUSABLES):
        if not source.exists():
            sys.exit(f"{source} is missing: install unicode-data and python3-confusable-homoglyphs")
    version, merged = scripts()
    names = sorted({script for _, script in merged}, key=lambda s: (s not in ("Common", "Inherited"), s))
    index = {name: i for i, name in enumerate(names)}
    lines = [
        f"// Written by scripts/unicode-tables.py from Unicode's Scripts.txt ({version}); do not edit by hand.",
        "namespace Tilvo.Sandbox;",
        "",
        "internal static partial class LookAlikes",
        "{",
        "    private static readonly string[] ScriptNames =",
        "    [",
    ]
    lines += ["        " + " ".join(f'"{n}",' for n in row) for row in chunks(names, 8)]
    lines += ["    ];", "", "    /// <summary>The first code point of each run of one script, in order.</summary>",
              "    private static ReadOnlySpan<int> ScriptStarts =>", "    ["]
    lines += ["        " + " ".join(f"0x{first:X}," for first, _ in row) for row in chunks(merged, 12)]
    lines += ["    ];", "", "    /// <summary>The script of each run, as an index into <see cref=\"ScriptNames\"/>.</summary>",
              "    private static ReadOnlySpan<byte> ScriptOfRun =>", "    ["]
    lines += ["        " + " ".join(f"{index[s]}," for _, s in row) for row in chunks(merged, 24)]
    lines += ["    ];", "}", ""]
    (OUT / "LookAlikes.Scripts.cs").write_text("\n".join(lines), encoding="utf-8")

    table = prototypes()
    lines = [
        "// Written by scripts/unicode-tables.py from Unicode's confusables.txt (UTS #39), the look-alikes of ASCII",
        "// letters and digits only; do not edit by hand.",
        "namespace Tilvo.Sandbox;",
        "",
        "internal static partial class LookAlikes",
        "{",
        "    /// <summary>Each look-alike character and the ASCII letters or digits it passes for.</summary>",
        "    private static (int Character, string Prototype)[] Prototypes() =>",
        "    [",
    ]
    rows = [f'(0x{ord(c):X}, "{p}"),' for c, p in sorted(table.items(), key=lambda kv: ord(kv[0]))]
    lines += ["        " + " ".join(row) for row in chunks(rows, 8)]
    lines += ["    ];", "}", ""]
    (OUT / "LookAlikes.Prototypes.cs").write_text("\n".join(lines), encoding="utf-8")
    print(f"{len(merged)} script runs of {len(names)} scripts, {len(table)} look-alikes")


if __name__ == "__main__":
    main()
