"""Shared helpers of the content generators: the effect registry, texts and JSON writing.

Every generator adds its entries here; `write_all` writes one readable file per content file, one entry
per line, so a change to the tables shows up as a small diff in the committed JSON.
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

FILES = {}      # content-relative file -> list of entries
TEXTS = {}      # text key -> (english, chinese)
SPRITES = {}    # resource path -> sprite recipe


def add(file, entry):
    FILES.setdefault(file, []).append(entry)
    return entry["$id"] if "$id" in entry else entry


def text(key, en, zh):
    """Registers the English and Chinese text of a key; a key registered twice must say the same."""
    old = TEXTS.get(key)
    if old is not None and old != (en, zh):
        raise ValueError("text %s registered twice with different words: %r / %r" % (key, old, (en, zh)))
    TEXTS[key] = (en, zh)
    return key


# ---- effects ---------------------------------------------------------------------------------------

_EFFECTS = {}


def effect(eid, kind, owner, key, value=0, file="Effects/generated.json", **fields):
    """An effect asset; the same id must always describe the same effect."""
    entry = {"$id": eid, "$type": kind, "EffectOwnerType": owner, "Key": key}
    if value:
        entry["value"] = value
    entry.update(fields)
    old = _EFFECTS.get(eid)
    if old is not None:
        if old != entry:
            raise ValueError("effect %s defined twice differently" % eid)
        return eid
    _EFFECTS[eid] = entry
    add(file, entry)
    return eid


def _num(v):
    return ("m%d" % -v) if v < 0 else str(v)


def stat(owner, key, value):
    """A plain summed stat effect (the stat names have their texts already)."""
    return effect("eff_%s_%s_%s" % (owner.lower(), key, _num(value)), "Effect", owner, key, value)


def keyed(owner, key, value, text_key, en, zh, plus=True, storage=None):
    """A plain integer effect whose key has no stat name: described by its own text key."""
    text(text_key, en, zh)
    fields = {"TextKey": text_key}
    if plus:
        fields["NeedingOperator"] = [0]
    if storage:
        fields["Storage"] = storage
    return effect("eff_%s_%s_%s" % (owner.lower(), key, _num(value)), "Effect", owner, key, value, **fields)


# ---- sprites ---------------------------------------------------------------------------------------

def sprite(path, shape, color, icon=None, size=64, outline="#1A1A1A", icon_color="#111111", width=None, height=None,
           pivot=None, pixels_per_unit=None):
    recipe = {"shape": shape, "width": width or size, "height": height or size, "color": color, "outline": outline}
    if pivot:
        recipe["pivotX"], recipe["pivotY"] = pivot
    if pixels_per_unit:
        recipe["pixelsPerUnit"] = pixels_per_unit
    if icon:
        recipe["icon"] = icon
        recipe["iconColor"] = icon_color
    old = SPRITES.get(path)
    if old is not None and old != recipe:
        raise ValueError("sprite %s defined twice differently" % path)
    SPRITES[path] = recipe
    return path


def hsv(h, s, v):
    """An HTML colour from hue (0..360), saturation and value (0..1)."""
    h = (h % 360) / 60.0
    c = v * s
    x = c * (1 - abs(h % 2 - 1))
    m = v - c
    r, g, b = [(c, x, 0), (x, c, 0), (0, c, x), (0, x, c), (x, 0, c), (c, 0, x)][int(h) % 6]
    return "#%02X%02X%02X" % (round((r + m) * 255), round((g + m) * 255), round((b + m) * 255))


# ---- writing ---------------------------------------------------------------------------------------

def dump_entries(entries):
    lines = [json.dumps(e, ensure_ascii=False, separators=(", ", ": ")) for e in entries]
    return "[\n  " + ",\n  ".join(lines) + "\n]\n"


def write(rel, body):
    path = os.path.join(CONTENT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(body)


# Keys only the tables make: an old one the tables no longer make is dropped, not kept as a hand-added text.
GENERATED_PREFIXES = ("Txt_Item_Name_", "Txt_Weapon_Name_", "Txt_Character_Name_", "Txt_Upgrade_Name_", "Txt_Equip_Name_",
                      "Txt_Difficulty_Name_", "Txt_Unit_", "Txt_Effect_Skill_")


def _read(rel):
    path = os.path.join(CONTENT, rel)
    if not os.path.exists(path):
        return {}
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def write_all(singletons, managed_dirs):
    """Writes every registered file; files of the managed folders that the tables no longer make are removed."""
    keep = set()
    for rel, entries in FILES.items():
        write(rel, dump_entries(entries))
        keep.add(os.path.normpath(rel))
    for rel, obj in singletons.items():
        write(rel, json.dumps(obj, ensure_ascii=False, indent=1) + "\n")
        keep.add(os.path.normpath(rel))
    for path, recipe in SPRITES.items():
        rel = path + ".json"
        write(rel, json.dumps(recipe, ensure_ascii=False) + "\n")
        keep.add(os.path.normpath(rel))
    # Texts added to the tables by hand (screens of other parts of the game) are kept as they are.
    old_en, old_zh = _read("Localization/en.json"), _read("Localization/zh-CN.json")
    texts = dict(TEXTS)
    for k, v in old_en.items():
        if k not in texts and not k.startswith(GENERATED_PREFIXES):
            texts[k] = (v, old_zh.get(k, v))
    en = {k: v[0] for k, v in sorted(texts.items())}
    zh = {k: v[1] for k, v in sorted(texts.items())}
    write("Localization/en.json", json.dumps(en, ensure_ascii=False, indent=1) + "\n")
    write("Localization/zh-CN.json", json.dumps(zh, ensure_ascii=False, indent=1) + "\n")
    keep.add(os.path.normpath("Localization/en.json"))
    keep.add(os.path.normpath("Localization/zh-CN.json"))
    for d in managed_dirs:
        base = os.path.join(CONTENT, d)
        for dirpath, _, names in os.walk(base):
            for n in names:
                rel = os.path.normpath(os.path.relpath(os.path.join(dirpath, n), CONTENT))
                if n.endswith(".json") and rel not in keep:
                    os.remove(os.path.join(dirpath, n))
