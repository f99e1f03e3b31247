#!/usr/bin/env python3
"""Collects every character the game can put on screen.

Sources: the text inside C# string literals (regular, verbatim, interpolated,
raw; comments ignored) under the given source folders, printable ASCII, '?',
and the lines of an extra-texts file. Prints one line per source as a summary
and writes nothing itself: make-font.sh owns the output files.

The C# scanner here has a twin in tests/Desktop.Tests/FontCoverageSource.cs;
keep the two in step.
"""
import os
import sys

SIMPLE_ESCAPES = {
    "'": "'", '"': '"', "\\": "\\", "0": "\0", "a": "\a", "b": "\b",
    "e": "\x1b", "f": "\f", "n": "\n", "r": "\r", "t": "\t", "v": "\v",
}
HEX = "0123456789abcdefABCDEF"


class CSharpLiterals:
    """A small C# scanner that yields the text of string literals."""

    def __init__(self, src):
        self.s = src
        self.n = len(src)
        self.out = []

    def scan(self):
        pos = self.code(0, in_hole=False, raw_braces=0)
        assert pos >= self.n
        # Escapes may spell a surrogate pair; join pairs as C# strings do.
        text = "".join(self.out).encode("utf-16-le", "surrogatepass")
        return text.decode("utf-16-le", "surrogatepass")

    # Code mode. In an interpolation hole it stops at the closing brace(s).
    def code(self, i, in_hole, raw_braces):
        s, n = self.s, self.n
        depth = 0
        line_start = True
        while i < n:
            c = s[i]
            if c == "\n":
                line_start = True
                i += 1
                continue
            if c in " \t\r\f\v":
                i += 1
                continue
            if line_start and c == "#" and not in_hole:
                # Preprocessor line: its text is not a literal.
                while i < n and s[i] != "\n":
                    i += 1
                continue
            line_start = False
            if s.startswith("//", i):
                while i < n and s[i] != "\n":
                    i += 1
                continue
            if s.startswith("/*", i):
                end = s.find("*/", i + 2)
                i = n if end < 0 else end + 2
                continue
            if c == "'":
                i = self.char_literal(i)
                continue
            # String literal prefixes: any mix of one '@' and '$'s before '"'.
            j = i
            dollars = 0
            verbatim = False
            while j < n and s[j] in "@$":
                if s[j] == "$":
                    dollars += 1
                else:
                    verbatim = True
                j += 1
            if j < n and s[j] == '"':
                if s.startswith('"""', j):
                    i = self.raw_string(j, dollars)
                elif verbatim:
                    i = self.verbatim_string(j + 1, dollars > 0)
                else:
                    i = self.regular_string(j + 1, dollars > 0)
                continue
            if j > i:
                # '@' before an identifier, or a stray '$'.
                i = j
                continue
            if in_hole:
                if c in "([{":
                    depth += 1
                elif c in ")]":
                    depth -= 1
                elif c == "}":
                    if depth == 0:
                        return i  # caller consumes the closing brace(s)
                    depth -= 1
                elif c == ":" and depth == 0 and not s.startswith("::", i) and (i == 0 or s[i - 1] != ":"):
                    # Format part of a hole: literal text up to the closing brace.
                    i += 1
                    while i < n and s[i] != "}":
                        self.out.append(s[i])
                        i += 1
                    return i
            i += 1
        return i

    def char_literal(self, i):
        s, n = self.s, self.n
        i += 1
        while i < n and s[i] != "'" and s[i] != "\n":
            i += 2 if s[i] == "\\" else 1
        return i + 1

    def escape(self, i):
        """i points after the backslash; returns the new index."""
        s, n = self.s, self.n
        if i >= n:
            return i
        c = s[i]
        if c in SIMPLE_ESCAPES:
            self.out.append(SIMPLE_ESCAPES[c])
            return i + 1
        if c in "uxU":
            width = {"u": 4, "U": 8, "x": 4}[c]
            j = i + 1
            while j < n and j < i + 1 + width and s[j] in HEX:
                j += 1
            digits = s[i + 1:j]
            if digits:
                cp = int(digits, 16)
                if cp <= 0x10FFFF:
                    self.out.append(chr(cp))
            return j
        self.out.append(c)
        return i + 1

    def hole(self, i, braces):
        """i points just after the opening brace(s) of a hole."""
        i = self.code(i, in_hole=True, raw_braces=braces)
        return i + braces

    def regular_string(self, i, interpolated):
        s, n = self.s, self.n
        while i < n:
            c = s[i]
            if c == '"':
                return i + 1
            if c == "\n":
                return i  # unterminated; do not swallow the file
            if c == "\\":
                i = self.escape(i + 1)
                continue
            if interpolated and c in "{}":
                j = self.brace(i)
                if j is not None:
                    i = j
                    continue
            self.out.append(c)
            i += 1
        return i

    def brace(self, i):
        """Inside an interpolated string: "{{" and "}}" are literal braces, "{" opens a hole.
        Returns where scanning goes on, or None when the brace is an ordinary character."""
        s = self.s
        if s.startswith("{{", i) or s.startswith("}}", i):
            self.out.append(s[i])
            return i + 2
        if s[i] == "{":
            return self.hole(i + 1, 1)
        return None

    def verbatim_string(self, i, interpolated):
        s, n = self.s, self.n
        while i < n:
            c = s[i]
            if c == '"':
                if s.startswith('""', i):
                    self.out.append('"')
                    i += 2
                    continue
                return i + 1
            if interpolated and c in "{}":
                j = self.brace(i)
                if j is not None:
                    i = j
                    continue
            self.out.append(c)
            i += 1
        return i

    def raw_string(self, i, dollars):
        s, n = self.s, self.n
        quotes = 0
        while i < n and s[i] == '"':
            quotes += 1
            i += 1
        closing = '"' * quotes
        while i < n:
            if s.startswith(closing, i):
                return i + quotes
            if dollars > 0 and s[i] == "{":
                run = 0
                while i + run < n and s[i + run] == "{":
                    run += 1
                if run >= dollars:
                    # Extra braces before the hole are literal text.
                    self.out.append("{" * (run - dollars))
                    i = self.hole(i + run, dollars)
                    continue
                self.out.append("{" * run)
                i += run
                continue
            self.out.append(s[i])
            i += 1
        return i


def shown(ch):
    """Whether a character can be drawn (controls and line breaks are not)."""
    cp = ord(ch)
    return cp >= 0x20 and not (0x7F <= cp <= 0x9F) and not (0xD800 <= cp <= 0xDFFF)


def literal_chars(folders):
    chars = set()
    files = 0
    for folder in folders:
        for root, dirs, names in os.walk(folder):
            dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj"))
            for name in sorted(names):
                if name.endswith(".cs"):
                    with open(os.path.join(root, name), encoding="utf-8-sig") as f:
                        chars.update(CSharpLiterals(f.read()).scan())
                    files += 1
    return {c for c in chars if shown(c)}, files


def main(argv):
    if len(argv) < 3:
        print("usage: font_chars.py EXTRA_TEXTS SOURCE_DIR...", file=sys.stderr)
        return 2
    extra_file, folders = argv[1], argv[2:]
    found, files = literal_chars(folders)
    ascii_set = {chr(c) for c in range(0x20, 0x7F)} | {"?"}
    extra = set()
    if os.path.exists(extra_file):
        with open(extra_file, encoding="utf-8") as f:
            extra = {c for c in f.read() if shown(c)}
    required = found | ascii_set | extra
    print(f"literals: {len(found)} characters from {files} files", file=sys.stderr)
    print(f"extra texts: {len(extra)} characters", file=sys.stderr)
    sys.stdout.write("".join(sorted(required, key=ord)))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
