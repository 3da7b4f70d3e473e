"""Monsters, bosses, elites, the player's unit stats and the wave tables.

A monster row's `Name` is how spawning monsters find it ("Blob" hatches from eggs and broods), and its
`TemplatePath` names the battlefield template of its kind ("Units/<kind>").
Waves: the entry at index w is wave w + 1. Difficulty 0 starts with a trickle of blobs and ends with a
boss; every few waves a new kind joins, and the groups grow and quicken with the wave.
"""
from lib import add, text

# name, template, English, Chinese, description (en, zh), health, per wave, speed, speed spread, damage, per wave,
# coins, armor, armor per wave, knockback resistance, extra fields
MONSTERS = [
    ("Blob", "Units/Blob", "Crumbling", "碎屑怪", ("Shambles towards you. Alone it is harmless.", "蹒跚着朝你走来，单独时无害。"),
     4, 2.5, 220, 40, 1, 0.6, 1, 0, 0, 0.0, {}),
    ("Pursuer", "Units/Pursuer", "Scuttler", "疾爬虫", ("Gets faster the longer it chases you.", "追得越久跑得越快。"),
     5, 2.5, 200, 30, 1, 0.7, 1, 0, 0, 0.0, {}),
    ("Fly", "Units/Fly", "Flour Moth", "面粉蛾", ("Flits about and spits when it is hurt.", "四处乱飞，受伤时会吐弹。"),
     4, 2.0, 260, 40, 1, 0.5, 1, 0, 0, 0.0, {}),
    ("Healer", "Units/Healer", "Poultice", "药膏怪", ("Mends the monsters around it.", "治疗周围的怪物。"),
     9, 3.5, 170, 20, 1, 0.5, 2, 0, 0, 0.0, {"ItemDropChance": 1.5}),
    ("Lamprey", "Units/Lamprey", "Gulper", "吞噬鳗", ("Charges in a line, spraying seeds as it goes.", "直线冲锋，边冲边喷种子。"),
     14, 5.0, 190, 20, 2, 0.8, 2, 1, 0.1, 0.3, {}),
    ("Spawner", "Units/Spawner", "Brood Sack", "育囊", ("Bursts into crumblings when it dies.", "死亡时爆出碎屑怪。"),
     16, 6.0, 140, 20, 1, 0.6, 2, 0, 0, 0.5, {}),
    ("Egg", "Units/Egg", "Sour Egg", "酸蛋", ("Hatches if you leave it alone.", "放着不管就会孵化。"),
     8, 4.0, 0, 0, 0, 0.0, 1, 0, 0, 1.0, {}),
    ("Tentacle", "Units/Tentacle", "Root Lash", "根鞭", ("Lurks in place and lashes out at anything near.", "埋伏在原地，抽打靠近的一切。"),
     18, 6.0, 0, 0, 2, 0.9, 2, 1, 0.15, 1.0, {}),
    ("Buffer", "Units/Buffer", "Drummer", "鼓手", ("Its beat makes nearby monsters bigger and meaner.", "鼓点让周围的怪物更大更凶。"),
     12, 5.0, 170, 20, 1, 0.5, 2, 0, 0, 0.2, {}),
    ("Corrupted", "Units/Corrupted", "Blighted Stump", "枯萎树桩", ("A rotten stump ringed with whirling thorns.", "被旋转荆棘环绕的腐烂树桩。"),
     30, 8.0, 60, 0, 2, 0.8, 3, 2, 0.2, 1.0, {}),
    ("Tree", "Units/Tree", "Crumb Tree", "面包树", ("Drops fruit and wood when felled.", "砍倒后掉落果子和木材。"),
     10, 0.0, 0, 0, 0, 0.0, 3, 0, 0, 1.0, {"always_drop_consumables": True, "ItemDropChance": 0.0}),
]

# Bosses: name, template, English, Chinese, description, health, per wave, speed, damage, per wave, armor
BOSSES = [
    ("Invoker", "Units/Invoker", "The Gatherer", "聚集者", ("Calls crumblings to its side and runs when wounded.", "召唤碎屑怪，受伤后开始狂奔。"),
     600, 40, 160, 2, 0.3, 2),
    ("Predator", "Units/Lancer", "Thorn Warden", "荆棘守卫", ("Circled by a ring of thorns that turns ever faster.", "被一圈越转越快的荆棘环绕。"),
     2000, 90, 180, 4, 0.6, 4),
    ("Rhino", "Units/Brute", "Millstone Boar", "磨石野猪", ("Charges across the arena, hurling seeds.", "横冲竞技场，四处抛射种子。"),
     2300, 100, 200, 4, 0.7, 5),
    ("Monk", "Units/Hulk", "Abbot of Ash", "灰烬住持", ("Keeps its distance and fills the air with embers.", "保持距离，漫天洒下余烬。"),
     2100, 90, 150, 4, 0.6, 4),
]

# Elites: stronger relatives of the bosses that come on elite waves.
ELITES = [
    ("EliteRhino", "Units/Brute", "Young Boar", "小野猪", ("A boar not yet grown to its full weight.", "尚未长成的野猪。"), 700, 40, 190, 3, 0.9, 2),
    ("EliteWarden", "Units/Lancer", "Thorn Squire", "荆棘侍从", ("Carries a smaller ring of thorns.", "带着较小的荆棘环。"), 600, 35, 170, 3, 0.8, 2),
    ("EliteAbbot", "Units/Hulk", "Ash Novice", "灰烬修士", ("Still learning to throw embers.", "仍在学习投掷余烬。"), 650, 38, 150, 3, 0.8, 2),
]

PLAYER = {"$id": "unit_player", "$type": "UnitStats", "TemplatePath": "Units/Player", "Health": 10, "HealthIncreaseEachWave": 0,
          "Speed": 450, "Damage": 1, "DamageIncreaseEachWave": 0, "UnitInformation": "Txt_Character_Name_Drifter"}
AI_PLAYER = {"$id": "unit_ai_player", "$type": "UnitStats", "TemplatePath": "Units/AIPlayer", "Health": 10,
             "HealthIncreaseEachWave": 0, "Speed": 430, "Damage": 1, "DamageIncreaseEachWave": 0,
             "UnitInformation": "Txt_Character_Name_Drifter"}

# When each kind joins the waves (wave index) and how its group is shaped:
# (monster, first wave, base count, count growth per 4 waves, interval, interval reduction, spawn chance)
SCHEDULE = [
    ("Blob", 0, 2, 1, 4, 0, 1.0),
    ("Pursuer", 1, 1, 1, 7, 0, 1.0),
    ("Fly", 2, 1, 1, 8, 0, 1.0),
    ("Blob", 4, 2, 1, 6, 0, 1.0),
    ("Spawner", 4, 1, 0, 16, 0, 0.8),
    ("Healer", 12, 1, 0, 14, 0, 0.9),
    ("Lamprey", 6, 1, 0, 12, 0, 1.0),
    ("Egg", 7, 1, 1, 14, 0, 1.0),
    ("Buffer", 8, 1, 0, 18, 0, 0.8),
    ("Pursuer", 10, 2, 1, 7, 0, 1.0),
    ("Tentacle", 11, 1, 0, 16, 0, 0.9),
    ("Corrupted", 13, 1, 0, 22, 0, 0.7),
    ("Fly", 14, 2, 1, 8, 0, 1.0),
]
BOSS_WAVES = {9: ["Invoker"], 19: ["Predator", "Rhino", "Monk"]}
WAVES = 20


# Growth per wave of the ordinary monsters, as a share of the table's figures (one knob for the whole ramp).
HEALTH_GROWTH, DAMAGE_GROWTH = 0.65, 0.35


def _unit(name, en, zh, desc, template, health, per_wave, speed, spread, dmg, dmg_wave, coins, armor, armor_wave, kb, extra):
    info = text("Txt_Unit_Info_" + name, desc[0], desc[1])
    text("Txt_Unit_Name_" + name, en, zh)
    uid = "unit_" + name.lower()
    e = {"$id": uid, "$type": "UnitStats", "TemplatePath": template, "Health": health, "HealthIncreaseEachWave": per_wave,
         "Speed": speed, "SpeedRandomization": spread, "Damage": dmg, "DamageIncreaseEachWave": dmg_wave,
         "CoinsDropped": coins, "Armor": armor, "ArmorIncreaseEachWave": armor_wave, "knockback_resistance": kb,
         "UnitInformation": info, "Remarks": en}
    e.update(extra)
    add("Monsters/units.json", e)
    mid = "monster_" + name.lower()
    return uid, mid


def build():
    number = 1
    rows = []
    for (name, template, en, zh, desc, hp, hpw, spd, spread, dmg, dmgw, coins, arm, armw, kb, extra) in MONSTERS:
        uid, mid = _unit(name, en, zh, desc, template, hp, round(hpw * HEALTH_GROWTH, 2), spd, spread, dmg,
                         round(dmgw * DAMAGE_GROWTH, 2), coins, arm, armw, kb, extra)
        add("Monsters/monsters.json", {"$id": mid, "$type": "MonsterSettings", "Nubmer": number, "Name": name, "Settings": uid,
                                       "Remarks": en})
        rows.append(mid)
        number += 1
    number = 101
    for (name, template, en, zh, desc, hp, hpw, spd, dmg, dmgw, arm) in BOSSES + ELITES:
        uid, mid = _unit(name, en, zh, desc, template, hp, hpw, spd, 0, dmg, dmgw, 20, arm, 0.2, 1.0,
                         {"always_drop_consumables": True, "ItemDropChance": 1.0, "BaseDropChance": 1.0})
        add("Monsters/monsters.json", {"$id": mid, "$type": "MonsterSettings", "Nubmer": number, "Name": name, "Settings": uid,
                                       "Remarks": en})
        rows.append(mid)
        number += 1
    add("Monsters/units.json", PLAYER)
    add("Monsters/units.json", AI_PLAYER)

    # ---- wave tables ----
    made = set()

    def unit_entry(uid_name, wave, count, kind="ENEMY", chance=1.0):
        # Entries are shared by every group that spawns the same number of the same monster.
        wid = "wu_%s_%d" % (uid_name.lower(), count)
        if wid in made:
            return wid
        made.add(wid)
        add("Waves/units.json", {"$id": wid, "$type": "WaveUnitData", "Number": "%s x%d" % (uid_name, count), "UnitType": kind,
                                 "min_number": count, "max_number": count + 1, "spawn_chance": chance,
                                 "UnitData": "monster_" + uid_name.lower()})
        return wid

    waves = []
    for w in range(WAVES):
        groups = []
        for (name, first, base, growth, interval, reduce, chance) in SCHEDULE:
            if w < first:
                continue
            grown = w - first
            count = base + growth * (grown // 6)
            slower = 0
            if w in BOSS_WAVES:
                # A boss comes with a thinner escort.
                count, slower = max(1, count // 2), 2
            timing = 1 + (3 * len(groups)) % 7
            groups.append({"spawn_chance": chance, "spawn_timing": timing, "repeating": 999,
                           "repeating_interval": max(3, interval - grown // 6) + slower,
                           "reduce_repeating_interval": reduce, "min_repeating_interval": 3,
                           "wave_units_data": [unit_entry(name, w, count)]})
        if w in BOSS_WAVES:
            groups.append({"spawn_timing": 1, "repeating": 0, "is_boss": True,
                           "wave_units_data": [unit_entry(b, w, 1, "BOSS") for b in BOSS_WAVES[w]]})
        wid = "wave_%02d" % (w + 1)
        add("Waves/waves.json", {"$id": wid, "$type": "WaveData", "WaveNumber": str(w + 1), "GroupsData": groups,
                                 "Remarks": "wave %d" % (w + 1)})
        waves.append(wid)

    trees = {"spawn_chance": 0.6, "spawn_timing": 2, "repeating": 2, "repeating_interval": 15, "is_neutral": True,
             "wave_units_data": [unit_entry("Tree", 0, 1, "NEUTRAL")]}
    hordes = [
        {"spawn_timing": 3, "repeating": 999, "repeating_interval": 6, "is_horde": True, "min_wave": 3, "max_wave": 9,
         "wave_units_data": [unit_entry("Blob", 90, 4)]},
        {"spawn_timing": 3, "repeating": 999, "repeating_interval": 6, "is_horde": True, "min_wave": 8, "max_wave": 16,
         "wave_units_data": [unit_entry("Pursuer", 90, 4)]},
        {"spawn_timing": 5, "repeating": 999, "repeating_interval": 8, "is_horde": True, "min_wave": 12, "max_wave": 99,
         "wave_units_data": [unit_entry("Fly", 90, 4), unit_entry("Blob", 91, 4)]},
    ]
    extra = [{"spawn_timing": 4, "repeating": 999, "repeating_interval": 6,
              "wave_units_data": [unit_entry("Blob", 92, 3)]}]
    endless = [{"spawn_timing": 1, "repeating": 999, "repeating_interval": 6, "wave_units_data": []},
               {"spawn_timing": 1, "repeating": 999, "repeating_interval": 7, "min_repeating_interval": 3,
                "reduce_repeating_interval": 1, "wave_units_data": []}]
    endless_units = [unit_entry("Blob", 93, 1)]
    elite_group = {"spawn_timing": 2, "repeating": 0, "is_boss": True, "wave_units_data": [unit_entry("Blob", 94, 4)]}
    game_data = {
        "AllMonsters": rows, "AllWaveData": waves, "GroupsDataInAllWaves": [trees], "HordeGroups": hordes,
        "ExtraGroups": extra, "EndlessGroups": endless, "EndlessUnitGroups": endless_units,
        "EndlessEnemy": ["monster_blob", "monster_pursuer", "monster_fly", "monster_lamprey", "monster_healer"],
        "EliteGroup": elite_group,
    }
    return {"game_data": game_data, "elites": ["monster_eliterhino", "monster_elitewarden", "monster_eliteabbot"]}
