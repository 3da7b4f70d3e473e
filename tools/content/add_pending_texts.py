"""Adds to each hand-kept text table the texts of pending_texts.json whose key English now has.

Page labels become keys on other branches before they reach this one; their texts in the eleven other
languages wait in pending_texts.json ({code: {key: text}}). Run this after such a merge: a key English has
and a table lacks takes its pending text, tables keep English's key order, and the keys still without a
text in some table are listed (LanguageTableTests fails on them).
"""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
TABLES = os.path.join(HERE, "..", "..", "content", "Localization")


def read(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def main():
    english = read(os.path.join(TABLES, "en.json"))
    pending = read(os.path.join(HERE, "pending_texts.json"))
    for code, texts in sorted(pending.items()):
        path = os.path.join(TABLES, code + ".json")
        table = read(path)
        added = [k for k in english if k not in table and k in texts]
        for k in added:
            table[k] = texts[k]
        ordered = {k: table[k] for k in english if k in table}
        ordered.update({k: v for k, v in table.items() if k not in english})
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            f.write(json.dumps(ordered, ensure_ascii=False, indent=1) + "\n")
        missing = [k for k in english if k not in ordered]
        print("%s: %d added%s" % (code, len(added), ", still without text: " + " ".join(missing) if missing else ""))


if __name__ == "__main__":
    main()
