"""Reads the sign words and phrases (keys "Button_NAME") from assets/translation.csv.

The table's rules: cells are separated by ";" and may be double-quoted, with ""
for a quote inside; the first row is the header ";English;French;Spanish"; a
row whose key starts with "#" is a comment; in a cell, \\n stands for a line
break and \\\\ for a backslash.
"""
import csv

LANGUAGES = ("EN", "FR", "SP")   # file prefixes, in the table's column order


def unescape(cell):
    """A cell's text with the table's escapes undone."""
    out, i = [], 0
    while i < len(cell):
        if cell[i] == "\\" and i + 1 < len(cell) and cell[i + 1] in "n\\":
            out.append("\n" if cell[i + 1] == "n" else "\\")
            i += 2
        else:
            out.append(cell[i])
            i += 1
    return "".join(out)


def read_sign_texts(path):
    """{NAME: (English, French, Spanish)} for every key "Button_NAME", in table order."""
    with open(path, encoding="utf-8-sig", newline="") as f:
        rows = list(csv.reader(f, delimiter=";", quotechar='"', doublequote=True, strict=True))
    if not rows or rows[0][:4] != ["", "English", "French", "Spanish"]:
        raise ValueError("%s: the header is not ;English;French;Spanish" % path)
    texts = {}
    for row in rows[1:]:
        if not row or row[0].startswith("#") or not row[0].startswith("Button_"):
            continue
        name = row[0][len("Button_"):]
        if not name or len(row) < 4:
            raise ValueError("%s: %s needs three texts" % (path, row[0]))
        if name in texts:
            raise ValueError("%s: %s appears twice" % (path, row[0]))
        cells = tuple(unescape(c) for c in row[1:4])
        for lang, text in zip(LANGUAGES, cells):
            if not text.strip():
                raise ValueError("%s: %s has no %s text" % (path, row[0], lang))
        texts[name] = cells
    if not texts:
        raise ValueError("%s: no Button_ keys" % path)
    return texts
