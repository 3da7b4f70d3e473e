"""The weapons: 24 fighting weapons and 2 money weapons, each in tiers 1 to 4.

Card numbers: family f (1-based, in table order) at tier t is 20000 + 4 (f - 1) + t, so the tower
weapons of the home base fall on the families the towers were designed around.
"""
from lib import add, effect, stat, text, sprite, hsv

TOWERS = [20069, 20048, 20044, 20062, 20001, 20056, 20005, 20016, 20009, 20024, 20028, 20026]

MELEE_ANIM = {"THRUST", "SWEEP"}
# texture pixels per world unit of the in-game weapon sprites
WEAPON_PIXELS_PER_UNIT = 4

# name key suffix, English, Chinese, WeaponType, classes, attack type, WeaponAttackType, shape, rarity,
# unlock (None = unlocked from the start, else the difficulty index the player must have unlocked + 1),
# base stats, special effects
FAMILIES = [
    ("PebbleSling", "Pebble Sling", "石子弹弓", "Darts", ["Primitive"], "SHOOT", "Range", "TwoV", 1, None,
     dict(cd=66, dmg=7, range=380, bounce=1, scale=[("stat_ranged_damage", 0.8)], speed=2200), ["stack"]),
    ("Scattergun", "Scattergun", "散弹火铳", "Pistol", ["Gun"], "SHOOT", "Range", "GunShaped", 2, 0,
     dict(cd=84, dmg=3, range=320, nb=4, spread=0.32, scale=[("stat_ranged_damage", 0.5)]), []),
    ("NeedleCrossbow", "Needle Crossbow", "针弩", "Crossbow", ["Precise"], "SHOOT", "Range", "ThreeH", 2, 1,
     dict(cd=88, dmg=13, range=460, pierce=1, crit=0.1, critdmg=2.0, scale=[("stat_ranged_damage", 1.0)]), []),
    ("Harpoon", "Harpoon Launcher", "鱼叉发射器", "Crossbow", ["Heavy", "Precise"], "SHOOT", "Range", "LGunShaped", 3, 2,
     dict(cd=112, dmg=24, range=500, pierce=2, kb=25, scale=[("stat_ranged_damage", 1.1)]), []),
    ("Cleaver", "Cleaver", "剁骨刀", "Dagger", ["Blade"], "THRUST", "Melee", "TwoV", 1, None,
     dict(cd=40, dmg=7, range=140, crit=0.15, critdmg=2.0, scale=[("stat_melee_damage", 0.8)]), ["kills"]),
    ("Longbow", "Yew Longbow", "紫杉长弓", "BowArrow", ["Precise", "Primitive"], "SHOOT", "Range", "ThreeV", 1, 0,
     dict(cd=76, dmg=9, range=520, pierce=1, scale=[("stat_ranged_damage", 0.9)]), []),
    ("BombLobber", "Bomb Lobber", "投弹筒", "Grenade", ["Explosive"], "SHOOT", "Range", "TwoTwo", 2, 1,
     dict(cd=100, dmg=12, range=380, scale=[("stat_ranged_damage", 0.5), ("stat_elemental_damage", 0.5)], speed=1600), ["explode"]),
    ("RollingPin", "Rolling Pin", "擀面杖", "Hammer", ["Blunt"], "SWEEP", "Melee", "ThreeV", 1, None,
     dict(cd=56, dmg=11, range=150, kb=20, scale=[("stat_melee_damage", 1.0)]), []),
    ("Pitchfork", "Pitchfork", "草叉", "Spear", ["Primitive", "Tool"], "THRUST", "Melee", "ThreeV", 1, None,
     dict(cd=62, dmg=9, range=200, scale=[("stat_melee_damage", 0.7), ("stat_engineering", 0.3)]), []),
    ("Wand", "Hazel Wand", "榛木魔杖", "Darts", ["Elemental", "Ethereal"], "SHOOT", "Range", "TwoV", 1, None,
     dict(cd=64, dmg=5, range=400, scale=[("stat_elemental_damage", 0.8)], burn=(0.0, 3, 3)), ["burning"]),
    ("RicochetDisc", "Ricochet Disc", "回旋飞盘", "Boomerang", ["Precise"], "SHOOT", "Range", "One", 2, 1,
     dict(cd=70, dmg=8, range=420, bounce=2, scale=[("stat_ranged_damage", 0.8)]), []),
    ("PepperPistol", "Pepper Pistol", "胡椒手枪", "Pistol", ["Gun"], "SHOOT", "Range", "TwoH", 1, None,
     dict(cd=58, dmg=8, range=420, scale=[("stat_ranged_damage", 1.0)]), []),
    ("Torch", "Tallow Torch", "油脂火把", "FlameThrower", ["Elemental", "Primitive"], "SWEEP", "Melee", "TwoV", 1, None,
     dict(cd=52, dmg=5, range=150, scale=[("stat_melee_damage", 0.5), ("stat_elemental_damage", 0.5)], burn=(0.4, 3, 3)), ["burning"]),
    ("RivetGun", "Rivet Gun", "铆钉枪", "MachineGun", ["Tool", "Gun"], "SHOOT", "Range", "GunShaped", 2, 2,
     dict(cd=26, dmg=3, range=360, pierce=1, acc=0.85, scale=[("stat_ranged_damage", 0.5), ("stat_engineering", 0.5)]), []),
    ("FlamingBrassKnuckles", "Ember Knuckles", "余烬指虎", "Glove", ["Unarmed", "Elemental"], "THRUST", "Melee", "One", 2, 1,
     dict(cd=36, dmg=5, range=110, scale=[("stat_melee_damage", 0.6), ("stat_elemental_damage", 0.6)], burn=(0.3, 2, 3)), ["burning"]),
    ("FrostSpitter", "Frost Spitter", "霜吐器", "FrozenGun", ["Elemental"], "SHOOT", "Range", "TwoH", 2, 2,
     dict(cd=74, dmg=7, range=400, bounce=1, scale=[("stat_elemental_damage", 1.0)]), ["slow"]),
    ("SplitAxe", "Splitting Axe", "劈柴斧", "Axe", ["Heavy", "Medieval"], "SWEEP", "Melee", "LShaped", 2, 1,
     dict(cd=76, dmg=19, range=170, kb=15, scale=[("stat_melee_damage", 1.2)]), []),
    ("GhostScepter", "Wraith Sceptre", "幽魂权杖", "Darts", ["Ethereal"], "SHOOT", "Range", "ThreeV", 3, 3,
     dict(cd=80, dmg=11, range=450, pierce=1, extra_every=4, extra_mult=2.5, scale=[("stat_elemental_damage", 0.7), ("stat_max_hp", 0.2)]), ["kills_hp"]),
    ("Stick", "Bramble Stick", "荆棘木棍", "Sword", ["Primitive", "Blunt"], "SWEEP", "Melee", "TwoV", 1, None,
     dict(cd=48, dmg=7, range=150, kb=10, scale=[("stat_melee_damage", 0.8)]), []),
    ("TowerShield", "Tower Shield", "塔盾", "Shield", ["Medieval", "Heavy"], "THRUST", "Defense", "TwoTwo", 2, 1,
     dict(cd=92, dmg=6, range=120, kb=35, scale=[("stat_armor", 1.0), ("stat_melee_damage", 0.5)]), ["armor"]),
    ("MendingPump", "Mending Pump", "疗愈泵", "Heal", ["Medical", "Support"], "SHOOT", "Range", "TwoV", 2, 2,
     dict(cd=90, dmg=4, range=350, lifesteal=0.1, scale=[("stat_hp_regeneration", 1.0)]), ["regen"]),
    ("FlameBellows", "Flame Bellows", "火焰风箱", "FlameThrower", ["Elemental", "Tool"], "SHOOT", "Range", "LGunShaped", 3, 3,
     dict(cd=12, dmg=2, range=220, pierce=3, speed=1200, scale=[("stat_elemental_damage", 0.4)], burn=(0.0, 2, 2)), ["burning"]),
    ("RocketTube", "Rocket Tube", "火箭筒", "Rocket", ["Explosive", "Heavy"], "SHOOT", "Range", "ThreeH", 3, 4,
     dict(cd=130, dmg=28, range=520, kb=20, scale=[("stat_ranged_damage", 1.0)], speed=1800), ["explode"]),
    ("DamaskSabre", "Damask Sabre", "花纹军刀", "Damascus", ["Blade", "Medieval"], "SWEEP", "Melee", "ThreeV", 3, 3,
     dict(cd=46, dmg=15, range=170, crit=0.2, critdmg=2.2, lifesteal=0.05, scale=[("stat_melee_damage", 1.0)]), []),
    ("CoinPurse", "Coin Purse", "零钱袋", "Money", ["Support"], "SHOOT", "Range", "One", 1, None,
     dict(cd=90, dmg=3, range=300, scale=[("stat_harvesting", 0.2)]), ["harvest"]),
    ("GildedPick", "Gilded Pick", "镀金镐", "Money", ["Tool"], "THRUST", "Melee", "TwoV", 2, 1,
     dict(cd=70, dmg=6, range=140, scale=[("stat_melee_damage", 0.5), ("stat_harvesting", 0.2)]), ["harvest_big"]),
]

DMG_TIER = [1.0, 1.65, 2.5, 3.6]
CD_TIER = [1.0, 0.93, 0.86, 0.78]
PRICE_RARITY = {1: 12, 2: 16, 3: 22}
PRICE_TIER = [1.0, 1.9, 3.4, 6.0]
# hue per family for the icons, spaced around the colour wheel
SHAPE_OF_CLASS = {
    "Primitive": "Triangle", "Gun": "Capsule", "Precise": "Arrow", "Heavy": "Square", "Blade": "Diamond",
    "Explosive": "Circle", "Blunt": "RoundedBox", "Tool": "Hexagon", "Elemental": "Star", "Ethereal": "Ring",
    "Unarmed": "Circle", "Medieval": "Cross", "Medical": "Heart", "Support": "Hexagon",
}


def weapon_name_key(suffix):
    return "Txt_Weapon_Name_" + suffix


def _special_effects(f, suffix, en_name, zh_name, tier, specials, name_key):
    ids = []
    for s in specials:
        if s == "stack":
            text("Txt_Effect_WeaponStack", "{0} {1} for every other {2} you carry", "每多携带一把{2}，{1}{0}")
            ids.append(effect("eff_weapon_stack_%s" % suffix.lower(), "WeaponStackEffect", "WEAPON", "weapon_stack", 1,
                              TextKey="Txt_Effect_WeaponStack", WeaponStackedName=name_key, WeaponStackedID=name_key,
                              StatDisplayedName="stat_damage", StatName="Damage"))
        elif s == "kills":
            text("Txt_Effect_EveryKilledEnemies", "{0} {1} for every {2} enemies it finishes (this wave)",
                 "本波每用它击杀{2}个敌人，{1}{0}")
            ids.append(effect("eff_weapon_kills_dodge", "GainStatEveryKilledEnemiesEffect", "WEAPON",
                              "effect_gain_stat_every_killed_enemies", 12, TextKey="Txt_Effect_EveryKilledEnemies",
                              Stat="stat_crit_chance", StatNumber=1))
        elif s == "kills_hp":
            ids.append(effect("eff_weapon_kills_max_hp", "GainStatEveryKilledEnemiesEffect", "WEAPON",
                              "effect_gain_stat_every_killed_enemies", 16, TextKey="Txt_Effect_EveryKilledEnemies",
                              Stat="stat_max_hp", StatNumber=1))
        elif s == "explode":
            text("Txt_Effect_ExplodeChance", "Hits explode: {0} chance", "命中时爆炸：{0}几率")
            ids.append(effect("eff_weapon_explode", "ExplodingEffect", "WEAPON", "effect_explode",
                              TextKey="Txt_Effect_ExplodeChance", Chance=1.0, Scale=1.0))
        elif s == "burning":
            text("Txt_Effect_WeaponBurning", "Sets enemies ablaze: {0} ({2}) damage per second for {1} s",
                 "点燃敌人：每秒{0}（{2}）点伤害，持续{1}秒")
            ids.append(effect("eff_weapon_burning_t%d" % tier, "BurningEffect", "WEAPON", "effect_burning",
                              TextKey="Txt_Effect_WeaponBurning",
                              BurningData={"Chance": 0.25 + 0.05 * tier, "Damage": 1 + tier, "Duration": 3, "Spread": 0}))
        elif s == "slow":
            text("Txt_Effect_SlowZone", "Chills the enemies it hits, slowing them", "冻结命中的敌人，使其减速")
            ids.append(effect("eff_weapon_slow", "SlowInZoneEffect", "WEAPON", "effect_slow_in_zone", TextKey="Txt_Effect_SlowZone"))
        elif s == "armor":
            ids.append(stat("WEAPON", "stat_armor", 1 + tier // 2))
        elif s == "regen":
            ids.append(stat("WEAPON", "stat_hp_regeneration", tier))
        elif s == "harvest":
            ids.append(stat("WEAPON", "stat_harvesting", 3 + 2 * tier))
        elif s == "harvest_big":
            ids.append(stat("WEAPON", "stat_harvesting", 5 + 3 * tier))
            ids.append(stat("WEAPON", "stat_speed", -3))
    return ids


def weapon_stats(suffix, ranged, base, tier):
    i = tier - 1
    sid = "stats_%s_%d" % (suffix.lower(), tier)
    e = {"$id": sid, "$type": "RangedWeaponStats" if ranged else "MeleeWeaponStats",
         "coolDown": max(4, round(base["cd"] * CD_TIER[i])),
         "damage": max(1, round(base["dmg"] * DMG_TIER[i])),
         "accuracy": base.get("acc", 0.95 if ranged else 1.0),
         "critChance": round(base.get("crit", 0.03) + 0.02 * i, 2),
         "critDamage": base.get("critdmg", 1.5),
         "maxRange": base["range"] + 15 * i,
         "knockback": base.get("kb", 5 if not ranged else 3),
         "lifeSteal": round(base.get("lifesteal", 0.0) + (0.01 * i if base.get("lifesteal") else 0), 2),
         "ScalingStats": [{"StatName": n, "StatScale": round(s + 0.1 * i * s, 2)} for n, s in base["scale"]],
         "ShootingSoundPaths": ["Sounds/shoot" if ranged else "Sounds/swing"]}
    if "burn" in base:
        chance, dmg, dur = base["burn"]
        e["BurningData"] = {"Chance": chance, "Damage": dmg + i, "Duration": dur, "Spread": 0}
    if "extra_every" in base:
        e["AdditionalCooldownEveryXShots"] = base["extra_every"]
        e["AdditionalCooldownMultiplier"] = base["extra_mult"]
    if ranged:
        e["NbProjectiles"] = base.get("nb", 1) + (1 if base.get("nb", 1) > 1 and tier >= 3 else 0)
        e["ProjectileSpread"] = base.get("spread", 0.0)
        e["Piercing"] = base.get("pierce", 0) + (1 if base.get("pierce", 0) and tier == 4 else 0)
        e["Bounce"] = base.get("bounce", 0) + (1 if base.get("bounce", 0) and tier == 4 else 0)
        e["ProjectileSpeed"] = base.get("speed", 3000)
    add("Stats/weapons.json", e)
    return sid


def upgrade_rows(suffix, tier, levels, ranged):
    """The meta-game level steps of a weapon card: level 1 is the base level and adds nothing."""
    rows = []
    for lv in range(1, levels + 1):
        rid = "wup_%s_%d_%d" % (suffix.lower(), tier, lv)
        row = {"$id": rid, "$type": "WeaponUpgradeData", "CardNumber": 0}
        if lv > 1:
            row["Damage"] = 1 if lv <= 10 else 0
            if lv % 3 == 0 and lv <= 10:
                row["CoolDown"] = -1
            if lv in (5, 10):
                row["CritChance"] = 0.02
            if not ranged and lv % 4 == 0 and lv <= 10:
                row["MaxRange"] = 5
        rows.append(row)
    return rows


def icon_glyph(en):
    """A weapon icon's two letters: the initials of a name of two words ("PP" Pepper Pistol, "PS" Pebble Sling),
    else its first two letters, so no two weapons share a glyph."""
    words = en.replace("-", " ").split()
    return (words[0][0] + words[1][0]).upper() if len(words) > 1 else en[:2]


def build():
    """Adds the weapon cards and their stats; returns (all weapon ids, ids of tier 1 by family suffix, meta)."""
    all_ids = []
    first = {}
    meta = {}
    for f, (suffix, en, zh, wtype, classes, atk, watk, shape, rarity, unlock, base, specials) in enumerate(FAMILIES, 1):
        name_key = text(weapon_name_key(suffix), en, zh)
        ranged = atk == "SHOOT"
        hue = (f * 137.5) % 360
        icon_path = sprite("Icons/Weapons/" + suffix, SHAPE_OF_CLASS[classes[0]], hsv(hue, 0.55, 0.9), icon_glyph(en))
        # The in-game sprite lies along +x with its pivot at the grip, in texture pixels of a quarter world unit
        # each (the weapon's hitbox and muzzle are fitted to that geometry): a barrel of 40 x 14 world units, a
        # blade of 60 x 12 that reaches some 57 units past the grip.
        game_path = sprite("Weapons/" + suffix, SHAPE_OF_CLASS[classes[0]], hsv(hue, 0.6, 0.85), None,
                           width=160 if ranged else 240, height=56 if ranged else 48,
                           pivot=(30, 28) if ranged else (24, 24), pixels_per_unit=WEAPON_PIXELS_PER_UNIT)
        ids = []
        for tier in range(1, 5):
            number = 20000 + 4 * (f - 1) + tier
            tower = number in TOWERS
            levels = 10
            wid = "weapon_%s_%d" % (suffix.lower(), tier)
            rows = upgrade_rows(suffix, tier, levels, ranged)
            for r in rows:
                r["CardNumber"] = number
                add("Cards/weapon_upgrades.json", r)
            price = round(PRICE_RARITY[rarity] * PRICE_TIER[tier - 1])
            # Pairs per level: the first of each pair grows the damage-side stat, the second the attack speed.
            values = [0.0, 0.0] + [1.0, 1.0] * (levels - 1)
            if tower:
                # The home-base tower reads entries 0 to 3 per tower level: cooldown frames taken off,
                # damage, range and the tower's own property.
                special = {20069: 0.2, 20026: 10.0}.get(number, 1.0)
                values = [2.0, 1.0, 10.0, special] + values[4:]
            upgrade_prices = [0] + [int(40 * rarity * tier * lv) for lv in range(1, levels)]
            debris = [0] + [2 * lv for lv in range(1, levels)]
            if tower:
                # Tower levels are priced per level and property: entry L * 4 + p.
                upgrade_prices = [0] * 0 + [int(30 * (L + 1) * (1 + p * 0.5)) for L in range(10) for p in range(4)]
                debris = [2 * (i // 4) for i in range(40)]
            card = {
                "$id": wid, "$type": "WeaponCard", "CardNumber": number, "CardTypes": classes,
                "ItemName": name_key, "ItemType": "Txt_GameUI_Weapon", "IconPath": icon_path,
                "EquipType": "Weapon", "EquipLevel": tier, "UpgradeValues": values,
                "AttackType": atk, "InGameSpritePath": game_path, "BaseWeaponPrice": price,
                "WeaponDefaultLock": unlock is None, "UnLockCondition": 0 if unlock is None else unlock,
                "Stats": weapon_stats(suffix, ranged, base, tier),
                "UpgradePrices": upgrade_prices, "UpgradeDebris": debris,
                "ShapeType": shape, "WeaponType": wtype, "WeaponAttackType": watk, "Rarity": rarity,
                "Effects": _special_effects(f, suffix, en, zh, tier, specials, name_key),
                "UpgradeDatas": [r["$id"] for r in rows],
            }
            if tier < 4:
                card["HigherLevelCard"] = "weapon_%s_%d" % (suffix.lower(), tier + 1)
            add("Cards/weapons.json", card)
            ids.append(wid)
            all_ids.append(wid)
        first[suffix] = ids[0]
        meta[suffix] = dict(number=20000 + 4 * (f - 1) + 1, classes=classes, wtype=wtype, ranged=ranged, unlock=unlock)
    text("Txt_GameUI_Weapon", "Weapon", "武器")
    return all_ids, first, meta


def number_of(suffix):
    """The tier-1 card number of a weapon family."""
    for f, fam in enumerate(FAMILIES, 1):
        if fam[0] == suffix:
            return 20000 + 4 * (f - 1) + 1
    raise KeyError(suffix)
