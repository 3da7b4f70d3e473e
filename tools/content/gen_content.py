#!/usr/bin/env python3
"""Generates the card content of Crumbhold from the tables in this folder.

    python3 tools/content/gen_content.py

Writes content/Cards, content/Effects, content/Stats, content/Singletons/GameData.json and ItemService.json,
the icon recipes under content/Icons and content/Looks, and content/Localization/en.json and zh-CN.json.
The output is committed; edit the tables and run the script again rather than editing the JSON.
The monsters and wave tables (content/Monsters, content/Waves) are written by gen_monsters.py, which this
script runs last, since the card database names them.
"""
import sys
import os

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from lib import add, text, sprite, hsv, write_all  # noqa: E402
import effects as fx  # noqa: E402
import weapons  # noqa: E402
import items  # noqa: E402
import texts_ui  # noqa: E402
import gen_monsters  # noqa: E402

# ---- characters ----------------------------------------------------------------------------------
# number, suffix, English, Chinese, unlocked, effects, first weapons (families), wanted tags,
# recommended first weapons, look (shape, colour, icon)
CHARACTERS = [
    (1001, "Drifter", "Drifter", "流浪者", True, [("stat_max_hp", 50), ("stat_hp_regeneration", 12), ("stat_armor", 4), ("stat_speed", 3), ("stat_harvesting", 15)],
     ["Cleaver", "PebbleSling", "RollingPin", "PepperPistol", "Stick", "Wand", "Torch", "Pitchfork"], ["stat_max_hp"],
     ["PepperPistol", "Cleaver"], ("Circle", "#E8C07A", "Dr")),
    (1002, "Baker", "Baker", "面包师", False, [("stat_harvesting", 10), ("consumable_heal", 2), ("stat_percent_damage", -5)],
     ["RollingPin", "Stick", "CoinPurse", "Pitchfork"], ["stat_harvesting"], ["RollingPin"], ("RoundedBox", "#F4E3C1", "Ba")),
    (1003, "Tinker", "Tinker", "修补匠", False, [("stat_engineering", 4), ("start_item", "prop_100153", 1), ("stat_percent_damage", -8)],
     ["Pitchfork", "PepperPistol", "Wand"], ["stat_engineering"], ["Pitchfork"], ("Hexagon", "#9FB7C9", "Ti")),
    (1004, "Duelist", "Duelist", "决斗者", False, [("stat_melee_damage", 4), ("stat_dodge", 5), ("set", "no_ranged_weapons", 1)],
     ["Cleaver", "Stick", "RollingPin", "Torch"], ["stat_melee_damage"], ["Cleaver"], ("Diamond", "#C85A54", "Du")),
    (1005, "Marksman", "Marksman", "神射手", False, [("stat_range", 40), ("stat_ranged_damage", 3), ("set", "no_melee_weapons", 1)],
     ["PebbleSling", "PepperPistol", "Wand"], ["stat_ranged_damage"], ["PepperPistol"], ("Arrow", "#6C9A5B", "Ma")),
    (1006, "Firekeeper", "Firekeeper", "守火人", False, [("stat_elemental_damage", 3), ("burn", 0.1, 2), ("stat_armor", -2)],
     ["Torch", "Wand"], ["stat_elemental_damage"], ["Torch"], ("Star", "#F08A2E", "Fi")),
    (1007, "Gambler", "Gambler", "赌徒", False, [("stat_luck", 20), ("chance_double_gold", 10), ("stat_max_hp", -3)],
     ["PebbleSling", "CoinPurse", "Cleaver"], ["stat_luck"], ["PebbleSling"], ("Heart", "#B44FB0", "Ga")),
    (1008, "Sentinel", "Sentinel", "哨兵", False, [("stat_armor", 4), ("stat_max_hp", 5), ("stat_speed", -5), ("stat_attack_speed", -5)],
     ["RollingPin", "Stick", "Pitchfork"], ["stat_armor"], ["RollingPin"], ("Square", "#7D8793", "Se")),
    (1009, "Hermit", "Hermit", "隐士", False,
     [("set", "weapon_slot", 0, "Txt_Effect_NoWeaponSlots", "You carry no weapons: items and structures fight for you",
       "你不携带武器：由道具和建筑替你战斗"),
      ("start_item", "prop_100153", 1), ("stat_engineering", 5), ("stat_harvesting", 8)],
     [], ["stat_engineering"], [], ("Triangle", "#8A7A5C", "He")),
    (1018, "Veteran", "Veteran", "老兵", False, [("stat_max_hp", 5), ("stat_percent_damage", 5), ("stat_armor", 2)],
     ["Cleaver", "PebbleSling", "RollingPin", "PepperPistol", "Stick", "Wand", "Torch", "Pitchfork"], ["stat_percent_damage"],
     ["Cleaver"], ("Cross", "#A39367", "Ve")),
    (1030, "Gourmand", "Gourmand", "美食家", False, [("stat_max_hp", 10), ("stat_hp_regeneration", 3), ("consumable_heal", 3), ("stat_speed", -5)],
     ["RollingPin", "Torch", "Stick"], ["stat_hp_regeneration"], ["RollingPin"], ("Circle", "#D9A36B", "Gl")),
    (1036, "Shepherd", "Shepherd", "牧羊人", False, [("number_of_enemies", -15), ("xp_gain", 15), ("stat_percent_damage", -8)],
     ["Pitchfork", "PebbleSling", "Stick"], ["stat_luck"], ["Pitchfork"], ("Capsule", "#EEEEDD", "Sh")),
]

# ---- level-up cards: number tier * 100 + n -------------------------------------------------------
LEVELUPS = [
    ("stat_max_hp", "Vigour", "活力", [3, 6, 9, 12]),
    ("stat_armor", "Thick Crust", "厚硬外壳", [1, 2, 3, 4]),
    ("stat_hp_regeneration", "Second Wind", "回气", [2, 3, 4, 5]),
    ("stat_lifesteal", "Leech", "吸取", [1, 2, 3, 4]),
    ("stat_speed", "Swift Feet", "疾足", [3, 6, 9, 12]),
    ("stat_percent_damage", "Ferocity", "凶猛", [5, 8, 12, 16]),
    ("stat_melee_damage", "Muscle", "肌力", [2, 4, 6, 8]),
    ("stat_ranged_damage", "Steady Aim", "稳瞄", [1, 2, 3, 4]),
    ("stat_elemental_damage", "Spark", "火花", [1, 2, 3, 4]),
    ("stat_attack_speed", "Quick Hands", "快手", [5, 10, 15, 20]),
    ("stat_crit_chance", "Sharp Eye", "锐眼", [3, 5, 7, 9]),
    ("stat_harvesting", "Green Thumb", "绿手指", [5, 8, 10, 12]),
    ("stat_luck", "Fortune", "好运", [5, 10, 15, 20]),
    ("stat_engineering", "Tinkering", "巧手", [2, 3, 4, 5]),
    ("stat_range", "Far Reach", "远达", [15, 30, 45, 60]),
    ("stat_dodge", "Nimble", "灵巧", [3, 6, 9, 12]),
]
STAT_GLYPH = {"stat_max_hp": ("Heart", "HP"), "stat_armor": ("Square", "Ar"), "stat_hp_regeneration": ("Circle", "Rg"),
              "stat_lifesteal": ("Diamond", "Ls"), "stat_speed": ("Arrow", "Sp"), "stat_percent_damage": ("Star", "%"),
              "stat_melee_damage": ("Cross", "Me"), "stat_ranged_damage": ("Capsule", "Ra"),
              "stat_elemental_damage": ("Triangle", "El"), "stat_attack_speed": ("Ring", "AS"), "stat_crit_chance": ("Diamond", "Cr"),
              "stat_harvesting": ("Hexagon", "Hv"), "stat_luck": ("Star", "Lk"), "stat_engineering": ("Hexagon", "En"),
              "stat_range": ("Arrow", "Rn"), "stat_dodge": ("Ring", "Dg")}
TIER_RING = {1: "#D8D8D8", 2: "#3C8CFF", 3: "#C44DFF", 4: "#FF3B3B"}

# ---- equipment: number 40000 + 10 (type - 1) + tier ------------------------------------------------
EQUIPMENT = [
    ("Head", ["Patched Cap", "Sturdy Hood", "Gilded Helm", "Heirloom Crown"], ["补丁帽", "结实兜帽", "镀金头盔", "传家王冠"],
     ("stat_max_hp", [2, 4, 6, 9], 0.5), ("stat_armor", [0, 1, 1, 2], 0.2)),
    ("Body", ["Canvas Smock", "Padded Vest", "Scale Coat", "Dragonhide Coat"], ["帆布罩衫", "絮棉背心", "鳞片外套", "龙皮大衣"],
     ("stat_armor", [1, 2, 3, 4], 0.3), ("stat_hp_regeneration", [0, 1, 1, 2], 0.2)),
    ("Legs", ["Clogs", "Running Boots", "Courier Boots", "Windwalkers"], ["木屐", "跑靴", "信使靴", "御风靴"],
     ("stat_speed", [2, 4, 6, 8], 0.4), ("stat_dodge", [0, 1, 2, 3], 0.3)),
    ("Ring", ["Twine Ring", "Copper Band", "Silver Signet", "Star Ring"], ["麻绳戒", "铜指环", "银印戒", "星辰之戒"],
     ("stat_luck", [3, 6, 10, 15], 0.8), ("stat_crit_chance", [1, 2, 3, 4], 0.3)),
    ("Arm", ["Leather Bracer", "Studded Bracer", "Iron Vambrace", "Titan Gauntlet"], ["皮护腕", "铆钉护腕", "铁臂铠", "泰坦护手"],
     ("stat_percent_damage", [2, 4, 6, 9], 0.5), ("stat_attack_speed", [1, 2, 3, 5], 0.4)),
]
EQUIP_LEVELS = 10

# ---- difficulties --------------------------------------------------------------------------------
DIFFICULTIES = [
    # name suffix, English, Chinese, map, colour, HP increase, per-wave increase, boss increases, effects
    ("Stroll", "Sunday Stroll", "周日漫步", "Map_Base", [0.3, 0.35, 0.3, 1], 1, 1, 1, 1, [("enemy_health", -60), ("enemy_damage", -45)]),
    ("Brisk", "Brisk Walk", "快步走", "Map_01", [0.40, 0.38, 0.26, 1], 1, 1, 1, 1, [("enemy_health", -10), ("enemy_damage", -15)]),
    ("Trek", "Long Trek", "长途跋涉", "Map_02", [0.30, 0.36, 0.42, 1], 1, 1, 1, 1, [("enemy_health", 5), ("enemy_damage", 0)]),
    ("Gale", "Gale Season", "狂风季", "Map_03", [0.34, 0.30, 0.40, 1], 1, 1, 2, 1, [("enemy_health", 20), ("enemy_damage", 15), ("enemy_speed", 5)]),
    ("Famine", "Lean Winter", "荒冬", "Map_04", [0.28, 0.32, 0.36, 1], 1, 1, 2, 2, [("enemy_health", 40), ("enemy_damage", 30), ("enemy_speed", 8)]),
    ("Siege", "The Long Siege", "漫长围城", "Map_05", [0.40, 0.24, 0.24, 1], 2, 1, 2, 2, [("enemy_health", 30), ("enemy_damage", 50), ("enemy_speed", 12), ("number_of_enemies", 15)]),
]
WAVE_TIMES = [20, 25, 30, 35, 40, 45, 50, 55, 60, 60, 60, 60, 60, 60, 60, 60, 60, 60, 60, 60]

# ---- set bonuses by weapon class: one stat growing over the five tiers (2 to 6+ weapons) ------------
SETS = {
    "Primitive": ("stat_max_hp", [2, 4, 6, 8, 10]), "Gun": ("stat_range", [10, 20, 30, 40, 50]),
    "Precise": ("stat_crit_chance", [3, 6, 9, 12, 15]), "Heavy": ("stat_armor", [1, 2, 3, 4, 5]),
    "Blade": ("stat_lifesteal", [1, 2, 3, 4, 5]), "Explosive": ("explosion_size", [5, 10, 15, 20, 25]),
    "Blunt": ("stat_melee_damage", [1, 2, 3, 4, 5]), "Tool": ("stat_engineering", [1, 2, 3, 4, 5]),
    "Elemental": ("stat_elemental_damage", [1, 2, 3, 4, 5]), "Ethereal": ("stat_dodge", [2, 4, 6, 8, 10]),
    "Unarmed": ("stat_attack_speed", [3, 6, 9, 12, 15]), "Medieval": ("stat_armor", [1, 2, 3, 4, 5]),
    "Medical": ("stat_hp_regeneration", [1, 2, 3, 4, 5]), "Support": ("stat_harvesting", [3, 6, 9, 12, 15]),
}

# Recommended items per weapon class (the shop's mark), by card number.
CLASS_ITEMS = {
    "Primitive": [100002, 100029, 100048], "Gun": [100007, 100034, 100063], "Precise": [100016, 100040, 100030],
    "Heavy": [100001, 100031, 100059], "Blade": [100005, 100057, 100062], "Explosive": [100037, 100061, 100085],
    "Blunt": [100035, 100071, 100033], "Tool": [100006, 100058, 100025], "Elemental": [100013, 100032, 100060],
    "Ethereal": [100008, 100041, 100067], "Unarmed": [100014, 100042, 100064], "Medieval": [100022, 100045, 100092],
    "Medical": [100011, 100039, 100072], "Support": [100004, 100043, 100066],
}
CLASS_LEVELUPS = {
    "Primitive": [101, 201], "Gun": [108, 208], "Precise": [111, 211], "Heavy": [102, 202], "Blade": [104, 204],
    "Explosive": [106, 206], "Blunt": [107, 207], "Tool": [114, 214], "Elemental": [109, 209], "Ethereal": [116, 216],
    "Unarmed": [110, 210], "Medieval": [102, 202], "Medical": [103, 203], "Support": [112, 212],
}


# What each level of a character adds from level 2 to 10 (level 1 is the character as it starts): a step of
# one of its own strengths, so the level-up panel's preview and the run agree.
CHARACTER_STEPS = {
    1001: ("stat_max_hp", 2), 1002: ("stat_harvesting", 2), 1003: ("stat_engineering", 1), 1004: ("stat_melee_damage", 1),
    1005: ("stat_ranged_damage", 1), 1006: ("stat_elemental_damage", 1), 1007: ("stat_luck", 2), 1008: ("stat_armor", 1),
    1009: ("stat_engineering", 1), 1018: ("stat_percent_damage", 1), 1030: ("stat_max_hp", 2), 1036: ("xp_gain", 2),
}
CHARACTER_LEVELS = 10


def character_upgrades(num, effs):
    """The character's upgrade rows 1 to 10: row 1 empty, each later row one step of a stat among its own effects."""
    key, step = CHARACTER_STEPS[num]
    assert any(e[0] == key for e in effs), "character %d steps a stat it does not have: %s" % (num, key)
    rows = []
    for level in range(1, CHARACTER_LEVELS + 1):
        row = {"$id": "cup_%d_%d" % (num, level), "$type": "UpgradeData", "CardNumber": num}
        if level > 1:
            row["Effects"] = [fx.make("CHARACTER", (key, step))]
        rows.append(add("Cards/character_upgrades.json", row))
    return rows


def build_characters(first):
    ids = []
    for (num, suffix, en, zh, unlocked, effs, firsts, wanted, recommended, look) in CHARACTERS:
        key = text("Txt_Character_Name_" + suffix, en, zh)
        shape, colour, glyph = look
        icon = sprite("Icons/Characters/%d" % num, shape, colour, glyph, size=72)
        look_id = "look_char_%d" % num
        add("Cards/looks.json", {"$id": look_id, "$type": "AppearanceData", "CardNumber": num,
                                 "SpritePath": sprite("Looks/Character_%d" % num, shape, colour, None, size=40),
                                 "Position": "Head", "DisplayPriority": 1, "Depth": 3})
        cid = "char_%d" % num
        card = {"$id": cid, "$type": "CharacterCard", "CardNumber": num, "CardTypes": ["Character"], "ItemName": key,
                "ItemType": "Txt_GameUI_Character", "IconPath": icon, "DefaultLockState": unlocked,
                "Effects": [fx.make("CHARACTER", e) for e in effs],
                "FirstWeapons": [first[f] for f in firsts], "AppearanceDatas": [look_id], "WantedTags": wanted,
                "RecommendWeapons": [str(weapons.number_of(f)) for f in recommended],
                "UpgradeDatas": character_upgrades(num, effs)}
        add("Cards/characters.json", card)
        ids.append(cid)
    return ids


def build_levelups():
    ids = []
    for tier in range(1, 5):
        for n, (key, en, zh, values) in enumerate(LEVELUPS, 1):
            number = tier * 100 + n
            name = text("Txt_Upgrade_Name_" + en.replace(" ", ""), en, zh)
            shape, glyph = STAT_GLYPH[key]
            icon = sprite("Icons/Upgrades/%d" % number, shape, hsv(n * 22.5, 0.35, 0.95), glyph, outline=TIER_RING[tier])
            lid = "levelup_%d" % number
            add("Cards/levelups.json", {"$id": lid, "$type": "LevelUpCard", "CardNumber": number, "CardTypes": ["LevelUp"],
                                        "ItemName": name, "ItemType": "Txt_GameUI_Upgrade", "IconPath": icon,
                                        "LevelUpCardLevel": tier, "Effects": [fx.make("LEVELUP", (key, values[tier - 1]))]})
            ids.append(lid)
    return ids


def build_equipment():
    ids = []
    for t, (etype, ens, zhs, first, second) in enumerate(EQUIPMENT, 1):
        for tier in range(1, 5):
            number = 40000 + 10 * (t - 1) + tier
            key = text("Txt_Equip_Name_%s_%d" % (etype, tier), ens[tier - 1], zhs[tier - 1])
            effs = []
            growth = []
            for (stat_key, values, per_level) in (first, second):
                if values[tier - 1] != 0:
                    effs.append(fx.make("PROP", (stat_key, values[tier - 1])))
                    growth.append(round(per_level * (1 + 0.5 * (tier - 1)), 2))
            while len(growth) < 2:
                growth.append(0.0)
            values_flat = []
            for lv in range(EQUIP_LEVELS):
                values_flat += growth
            icon = sprite("Icons/Equipment/%d" % number, {"Head": "Triangle", "Body": "Square", "Legs": "Capsule",
                                                          "Ring": "Ring", "Arm": "RoundedBox"}[etype],
                          hsv(30 + 60 * t, 0.35, 0.85), etype[:2], outline=TIER_RING[tier])
            eid = "equip_%s_%d" % (etype.lower(), tier)
            add("Cards/equipment.json", {"$id": eid, "$type": "EquipCard", "CardNumber": number, "CardTypes": ["Prop"],
                                         "ItemName": key, "ItemType": "Txt_GameUI_Equipment", "IconPath": icon,
                                         "EquipType": etype, "EquipLevel": tier, "UpgradeValues": values_flat,
                                         "Effects": effs})
            ids.append(eid)
    text("Txt_GameUI_Equipment", "Equipment", "装备")
    return ids


def build_difficulties():
    ids = []
    for level, (suffix, en, zh, map_name, colour, hp, hp_wave, boss, boss_wave, effs) in enumerate(DIFFICULTIES):
        key = text("Txt_Difficulty_Name_" + suffix, en, zh)
        did = "diff_%d" % level
        icon = sprite("Icons/Difficulties/%d" % level, "Star" if level >= 4 else "Circle", hsv(120 - level * 24, 0.6, 0.9),
                      str(level), size=72)
        add("Cards/difficulties.json", {
            "$id": did, "$type": "DifficultyCard", "CardNumber": 500 + level, "CardTypes": ["Difficulty"], "ItemName": key,
            "ItemType": "Txt_GameUI_Difficulty", "IconPath": icon, "DifficultyLevel": level, "MaxWave": len(WAVE_TIMES),
            "LevelTime": WAVE_TIMES, "MaxEnemies": 100 + 10 * level,
            "EnemyHPIncrease": hp, "EnemyHPEachWaveIncrease": hp_wave, "BossHPIncrease": boss, "BossHPEachWaveIncrease": boss_wave,
            "DropChance": round(0.01 + 0.002 * level, 3), "DropEquipChances": [0.62, 0.9, 0.98],
            "EliteDropChance": [0.5] + ([0.25] if level >= 3 else []), "EliteDropEquipChances": [0.3, 0.7, 0.93],
            "Effects": [fx.make("CHARACTER", e) for e in effs],
            "DifficultyMapInfor": {"IconName": icon, "MapAssetName": map_name,
                                   "BGMPaths": ["Music/Battle"], "MapColor": colour}})
        ids.append(did)
    return ids


# Pickups and the screens' state icons: resource path, shape, colour, glyph.
PICKUPS = [
    ("Icons/Pickups/Gold", "Circle", "#F2C230", None), ("Icons/Pickups/Fruit", "Heart", "#E0463A", None),
    ("Icons/Pickups/Box", "Square", "#A8743A", "?"), ("Icons/Pickups/LegendaryBox", "Square", "#E8B020", "!"),
    ("Icons/Pickups/Wood", "Capsule", "#8A5A2B", None), ("Icons/Pickups/Diamond", "Diamond", "#5FD3F0", None),
    ("Icons/Pickups/Silver", "Circle", "#C8CCD4", None), ("Icons/Pickups/Strength", "Star", "#FF7A2E", None),
    ("Icons/Pickups/MaxHp", "Heart", "#FF5A6A", "+"), ("Icons/States/Unlock", "Ring", "#5FD35F", None),
    ("Icons/States/Lock", "RoundedBox", "#8C8C8C", None), ("Icons/States/Fork", "Cross", "#D84040", None),
]


def build_pickups():
    for path, shape, colour, glyph in PICKUPS:
        sprite(path, shape, colour, glyph, size=32)
    for tier in range(1, 5):
        sprite("Icons/Tiers/Head_%d" % tier, "RoundedBox", ["#3A3A3A", "#1E3C66", "#3C1E5A", "#5A1E1E"][tier - 1], None,
               outline=TIER_RING[tier], size=96)


def build_sets():
    sets = []
    for cls, (key, values) in SETS.items():
        sets.append({"$type": "SuitCardEffect", "WeaponClass": cls,
                     "SetBonuses": [{"Effects": [fx.make("WEAPON", (key, v))]} for v in values]})
    return sets


CLASS_NAMES = {
    "Primitive": ("Primitive", "原始"), "Gun": ("Gun", "枪械"), "Precise": ("Precise", "精准"), "Heavy": ("Heavy", "重型"),
    "Blade": ("Blade", "利刃"), "Explosive": ("Explosive", "爆炸"), "Blunt": ("Blunt", "钝器"), "Ethereal": ("Ethereal", "灵体"),
    "Unarmed": ("Unarmed", "徒手"), "Medieval": ("Medieval", "中世纪"), "Medical": ("Medical", "医疗"), "Support": ("Support", "辅助"),
    "Unique": ("Unique", "唯一"), "Limited": ("Limited", "限量"),
}


def recommend(weapon_entries, item_numbers):
    """The shop's recommendation lists of every weapon card: its classes' items and upgrades, weapons of the same class."""
    by_class = {}
    for e in weapon_entries:
        if e["EquipLevel"] == 1:
            for c in e["CardTypes"]:
                by_class.setdefault(c, []).append(e["CardNumber"])
    for e in weapon_entries:
        classes = e["CardTypes"]
        props, ups, weps = [], [], []
        for c in classes:
            props += [n for n in CLASS_ITEMS[c] if n in item_numbers]
            ups += CLASS_LEVELUPS[c]
            weps += [n for n in by_class.get(c, []) if n != 20000 + 4 * ((e["CardNumber"] - 20001) // 4) + 1]
        e["RecommendProps"] = [str(n) for n in dict.fromkeys(props)]
        e["RecommendLevelUps"] = [str(n) for n in dict.fromkeys(ups)]
        e["RecommendWeapons"] = [str(n) for n in dict.fromkeys(weps)][:4]


def main():
    from lib import FILES
    fx.named_texts()
    weapon_ids, first, meta = weapons.build()
    item_ids, skills = items.build(meta)
    for e in FILES["Cards/weapons.json"]:
        fam = e["$id"].rsplit("_", 1)[0][len("weapon_"):]
        for suffix, pids in skills.items():
            if suffix.lower() == fam:
                e["LevelUpProps"] = pids
    recommend(FILES["Cards/weapons.json"], {int(i.split("_")[1]) for i in item_ids})
    character_ids = build_characters(first)
    levelup_ids = build_levelups()
    equip_ids = build_equipment()
    difficulty_ids = build_difficulties()
    sets = build_sets()
    build_pickups()
    for cls, (en, zh) in CLASS_NAMES.items():
        text("Txt_Type_" + cls, en, zh)
    monsters = gen_monsters.build()
    texts_ui.register()

    game_data = {
        "SkeletonOffset": [3, -7, 0],
        "LevelTextColors": ["#FFFFFF", "#0080FF", "#DD00FF", "#FF000A"],
        "PlayerStats": "unit_player", "AIPlayerStats": "unit_ai_player",
        "AllCharacter": character_ids, "AllWeapon": weapon_ids, "AllEquips": equip_ids, "AllProp": item_ids,
        "AllDifficulty": difficulty_ids, "AllLevelUpCards": levelup_ids,
        "AIWeapon": [{"CardNumber": c[0], "WeaponIds": [str(weapons.number_of(f)) for f in c[6][:3]]} for c in CHARACTERS if c[6]],
        "LimitWeaponIds": "", "LimitPropIds": "100094,100123", "LimitUpgradeIds": "",
        "MinerConfigs": [{"$type": "MinerConfig", "CollectTime": round(7.5 - 0.4 * lv, 2), "CollectPrice": 3 + 3 * lv,
                          "WoodNum": lv, "WoodPrice": 10 + 8 * lv, "MinerNum": 1 + min(lv, 8) // 2, "MinerPrice": 10 + 15 * lv,
                          "MoveSpeed": 200 + 15 * lv, "MoveSpeedPrice": 10 + 8 * lv, "AddNum": 1 + 0.25 * lv,
                          "AddNumPrice": 20 + 12 * lv, "IgnoreEnemy": lv >= 1, "IgnorePrice": 5000} for lv in range(11)],
        "HomeConfigs": [{"$type": "HomeConfig", "HP": 20 + 10 * lv, "HPPrice": 5 + 10 * lv, "AddHP": round(0.1 + 0.1 * lv, 2),
                         "AddHPPrice": 10 + 12 * lv, "PropNum": 2 + min(lv, 3), "PropPrice": 25 + 40 * lv,
                         "GoldRate": round(0.3 + 0.05 * min(lv, 5), 2), "GoldRatePrice": 50 + 50 * lv,
                         "SkipWave": lv, "SkipWavePrice": 150 + 75 * lv, "WaitEnemy": 10 + 2 * min(lv, 6),
                         "WaitEnemyPrice": 50 + 30 * lv} for lv in range(11)],
    }
    game_data.update(monsters["game_data"])
    item_service = {"Elites": monsters["elites"], "Sets": sets}
    write_all({"Singletons/GameData.json": game_data, "Singletons/ItemService.json": item_service},
              ["Cards", "Effects", "Stats", "Icons", "Looks", "Monsters", "Waves"])
    print("characters %d, weapons %d, items %d, level-ups %d, equipment %d, difficulties %d, sets %d" % (
        len(character_ids), len(weapon_ids), len(item_ids), len(levelup_ids), len(equip_ids), len(difficulty_ids), len(sets)))


if __name__ == "__main__":
    main()
