"""Effects shared by items, characters, upgrades and sets: integer keys with their own texts and the
special kinds. `make(owner, entry)` turns a compact table entry into an effect id."""
from lib import effect, stat, keyed, text

# Integer keys without a stat name: text key, English, Chinese (the "+" comes from the number).
KEYED = {
    "weapon_slot": ("Txt_Effect_WeaponSlot", "{0} weapon slots", "武器栏位{0}"),
    "piercing": ("Txt_Effect_Piercing", "{0} piercing for projectiles", "弹道穿透{0}"),
    "bounce": ("Txt_Effect_Bounce", "{0} bounces for projectiles", "弹道弹射{0}"),
    "damage_against_bosses": ("Txt_Effect_DamageAgainstBosses", "{0} damage against bosses and elites", "对首领与精英的伤害{0}"),
    "consumable_heal": ("Txt_Effect_ConsumableHeal", "{0} HP healed by food", "食物回复生命{0}"),
    "recycling_gains": ("Txt_Effect_RecyclingGains", "{0} materials from recycling", "回收所得材料{0}"),
    "free_rerolls": ("Txt_Effect_FreeShop", "{0} free reroll in every shop", "每次商店免费刷新{0}次"),
    "chance_double_gold": ("Txt_Effect_ChanceDoubleGold", "{0} chance to double a picked-up material", "拾取材料时{0}几率翻倍"),
    "item_box_gold": ("Txt_Effect_BoxGold", "{0} materials whenever you pick up a crate", "每拾取一个箱子获得{0}材料"),
    "dodge_cap": ("Txt_Effect_DodgeCap", "{0} dodge cap", "闪避上限{0}"),
    "giant_crit_damage": ("Txt_Effect_GiantCritDamage", "Critical hits also deal {0} of the enemy's current health",
                          "暴击额外造成敌人当前生命值{0}的伤害"),
    "burning_cooldown_reduction": ("Txt_Effect_BurningCooldownReduction", "{0} burning speed", "燃烧速度{0}"),
    "instant_gold_attracting": ("Txt_Effect_InstantAttracting", "{0} chance for materials to fly to you at once", "材料{0}几率立即飞向你"),
    "harvesting_growth": ("Txt_Effect_HarvestingGrowth", "Harvesting grows by {0} at the end of each wave", "每波结束时收获增加{0}"),
    "heal_on_crit_kill": ("Txt_Effect_HealOnCritKill", "{0} chance to heal 1 HP on a critical kill", "暴击击杀时{0}几率回复1点生命"),
    "hp_start_wave": ("Txt_Effect_HPStartWave", "Start each wave with {0} of your Max HP", "每波开始时生命为上限的{0}"),
    "trees": ("Txt_Effect_Trees", "{0} trees grow in the arena", "竞技场中多长出{0}棵树"),
    "one_shot_trees": ("Txt_Effect_OneShotTrees", "Trees fall at the first hit", "树木一击即倒"),
    "burning_spread": ("Txt_Effect_BurningSpread", "{0} enemies catch fire from a burning one", "燃烧蔓延至{0}个敌人"),
    "double_boss": ("Txt_Effect_DoubleBoss", "Two bosses come on the last wave", "最后一波出现两个首领"),
    "hp_shop": ("Txt_Effect_HPShop", "Shop prices are paid partly in HP", "商店价格部分以生命支付"),
    "lose_hp_per_second": ("Txt_Effect_LoseHP", "Lose {0} HP every second", "每秒失去{0}点生命"),
    "extra_enemies_next_wave": ("Txt_Effect_ExtraEnemies", "More enemies come next wave", "下一波出现更多敌人"),
    "no_melee_weapons": ("Txt_Effect_NoMelee", "You can not use melee weapons", "无法使用近战武器"),
    "no_ranged_weapons": ("Txt_Effect_NoRanged", "You can not use ranged weapons", "无法使用远程武器"),
    "min_weapon_tier": ("Txt_Effect_MinTier", "Weapons on offer are at least tier {0}", "出售的武器至少为{0}阶"),
    "wandering_bots": ("Txt_Effect_WanderingBots", "{0} helper bots roam the arena", "{0}个助手机器人在场上巡游"),
    "add_wood": ("Txt_Effect_AddWood", "{0} wood per tree cut", "每砍一棵树木材{0}"),
    "add_wave_gold": ("Txt_Effect_AddWaveGold", "{0} materials at the start of each wave", "每波开始时获得{0}材料"),
    "wood_to_gold": ("Txt_Effect_WoodToGold", "Wood is sold for {0} materials each", "每块木材卖出{0}材料"),
}

# Integer keys whose text the code's name table gives; only the words are authored here.
NAMED_TEXTS = {
    "Txt_GameUI_XPGain": ("XP Gain", "经验获取"),
    "Txt_GameUI_ItemsPrice": ("Item Prices", "道具价格"),
    "Txt_GameUI_Enemies": ("Enemies", "敌人数量"),
    "Txt_Effect_MapSize": ("Arena Size", "场地大小"),
    "Txt_Stats_Name_EnemySpeed": ("Enemy Speed", "敌人速度"),
    "Txt_Effect_PickupRange": ("Pickup Range", "拾取范围"),
    "Txt_Stats_Name_Knockback": ("Knockback", "击退"),
    "Txt_Stats_Name_ExplosionSize": ("Explosion Size", "爆炸范围"),
    "Txt_Stats_Name_ExplosionDamage": ("Explosion Damage", "爆炸伤害"),
    "Txt_Effect_GoldDrops": ("Materials Dropped", "敌人掉落材料"),
    "Txt_Effect_EnemyHealth": ("Enemy Health", "敌人生命"),
    "Txt_Effect_EnemyDamage": ("Enemy Damage", "敌人伤害"),
    "Txt_GameUI_WeaponPrice": ("Weapon Prices", "武器价格"),
    "Txt_GameUI_Materials": ("Materials", "材料"),
    "Txt_Effect_StartingItem": ("Start the run with {0} {1}", "开局获得{0}个{1}"),
    "Txt_GameUI_Tip_MaterialsDropped": ("Materials Dropped", "掉落材料"),
    "Txt_GameUI_Structure": ("Structures", "建筑"),
}

NAMED_KEYS = {"xp_gain", "items_price", "number_of_enemies", "map_size", "enemy_speed", "pickup_range", "knockback",
              "explosion_size", "explosion_damage", "gold_drops", "enemy_health", "enemy_damage", "weapons_price"}


AGAINST_PLAYER = {"enemy_health", "enemy_damage", "enemy_speed", "number_of_enemies", "items_price", "weapons_price"}

# Named keys that are percentages but whose text rules add no "%" by themselves.
PERCENT_KEYS = {"explosion_size", "explosion_damage", "enemy_health", "enemy_damage"}


def named_texts():
    for k, (en, zh) in NAMED_TEXTS.items():
        text(k, en, zh)


def plain(owner, key, value):
    """A summed integer effect: a stat, a key with a name in the code's table, or a keyed text."""
    if key.startswith("stat_"):
        return stat(owner, key, value)
    if key in NAMED_KEYS:
        extra = {"NeedingPercent": [0]} if key in PERCENT_KEYS else {}
        if key in AGAINST_PLAYER:
            # More of these is worse for the player: shown red when it grows.
            extra["EffectSign"] = "NEGATIVE" if value > 0 else "POSITIVE"
        return effect("eff_%s_%s_%s" % (owner.lower(), key, ("m%d" % -value) if value < 0 else value), "Effect", owner, key,
                      value, NeedingOperator=[0], **extra)
    tk, en, zh = KEYED[key]
    return keyed(owner, key, value, tk, en, zh, plus="{0}" in en)


def replace(owner, key, value):
    tk, en, zh = KEYED[key]
    text(tk, en, zh)
    return effect("eff_%s_%s_set_%d" % (owner.lower(), key, value), "Effect", owner, key, value, TextKey=tk, Storage="REPLACE")


def make(owner, entry):
    """One effect from a table entry: (key, value) for a sum, or (kind, args...) for a special kind."""
    kind = entry[0]
    if kind == "set":
        if len(entry) > 3:
            text(entry[3], entry[4], entry[5])
            return effect("eff_%s_%s_set_%d" % (owner.lower(), entry[1], entry[2]), "Effect", owner, entry[1], entry[2],
                          TextKey=entry[3], Storage="REPLACE")
        return replace(owner, entry[1], entry[2])
    if kind == "burn":
        text("Txt_Effect_BurnChance", "{0} chance to set enemies ablaze for {1} ({3}) damage per second over {2} s",
             "{0}几率点燃敌人，{2}秒内每秒{1}（{3}）点伤害")
        chance, dmg = entry[1], entry[2]
        return effect("eff_%s_burn_%d_%d" % (owner.lower(), int(chance * 100), dmg), "BurnChanceEffect", owner, "burn_chance",
                      TextKey="Txt_Effect_BurnChance",
                      BurningData={"Chance": chance, "Damage": dmg, "Duration": 3, "Spread": 0, "BurningType": "ELEMENTAL"})
    if kind == "explode_death":
        text("Txt_Effect_ExplodeDeath", "Enemies have {0} chance to burst when they die, dealing {1} ({2}) damage",
             "敌人死亡时有{0}几率爆裂，造成{1}（{2}）点伤害")
        chance, dmg = entry[1], entry[2]
        sid = "stats_item_blast_%d" % dmg
        _blast_stats(sid, dmg)
        return effect("eff_%s_explode_death_%d_%d" % (owner.lower(), int(chance * 100), dmg), "ItemExplodingEffect", owner,
                      "explode_on_death", TextKey="Txt_Effect_ExplodeDeath", Chance=chance, WeaponStats=sid)
    if kind == "explode_hit":
        text("Txt_Effect_ExplodeHit", "Hits have {0} chance to cause a blast of {1} ({2}) damage",
             "命中时有{0}几率引发{1}（{2}）点伤害的爆炸")
        chance, dmg = entry[1], entry[2]
        sid = "stats_item_blast_%d" % dmg
        _blast_stats(sid, dmg)
        return effect("eff_%s_explode_hit_%d_%d" % (owner.lower(), int(chance * 100), dmg), "ItemExplodingEffect", owner,
                      "explode_on_hit", TextKey="Txt_Effect_ExplodeHit", NeedingPercent=[0], Chance=chance, WeaponStats=sid)
    if kind == "shards":
        text("Txt_Effect_ProjectilesOnDeath", "Enemies throw {0} crumbs when they die, each dealing {1} ({3}) damage to {2} enemies",
             "敌人死亡时抛出{0}块碎屑，每块对{2}个敌人造成{1}（{3}）点伤害")
        n, dmg = entry[1], entry[2]
        sid = _bolt_stats("stats_item_shard_%d" % dmg, dmg, 1, [("stat_luck", 0.25)])
        return effect("eff_%s_shards_%d_%d" % (owner.lower(), n, dmg), "ProjectileEffect", owner, "projectiles_on_death", n,
                      TextKey="Txt_Effect_ProjectilesOnDeath", WeaponStats=sid)
    if kind == "orbit":
        text("Txt_Effect_Orbiters", "Every {4} s, {0} sparks fly out around you for {1} ({3}) damage",
             "每{4}秒，{0}枚火星向四周飞出，造成{1}（{3}）点伤害")
        n, dmg = entry[1], entry[2]
        sid = _bolt_stats("stats_item_spark_%d" % dmg, dmg, 0, [("stat_elemental_damage", 0.5)])
        return effect("eff_%s_orbit_%d_%d" % (owner.lower(), n, dmg), "AlienEyesEffect", owner, "alien_eyes", n,
                      TextKey="Txt_Effect_Orbiters", WeaponStats=sid)
    if kind == "turret":
        text("Txt_Effect_Turret", "Builds a turret that fires {3} bolts of {0} ({1}) damage; bolts bounce {4} times",
             "建造一座炮塔，发射{3}发{0}（{1}）点伤害的弩矢，弹射{4}次")
        level = entry[1]
        sid = _bolt_stats("stats_turret_%d" % level, 4 + 3 * level, level - 1, [("stat_engineering", 0.8 + 0.2 * level)],
                          cd=90 - 10 * level, nb=1 + level // 2, rng=450)
        return effect("eff_%s_turret_%d" % (owner.lower(), level), "TurretEffect", owner, "structures", 1,
                      TextKey="Txt_Effect_Turret", TemplatePath="Structures/Turret", Stats=sid)
    if kind == "flame_turret":
        text("Txt_Effect_FlameTurret", "Builds a flame turret: its fire burns for {0} ({1}) damage over {2} s",
             "建造一座火焰炮塔：火焰在{2}秒内造成{0}（{1}）点伤害")
        burn = effect("eff_structure_burning", "BurningEffect", owner, "effect_burning", TextKey="Txt_Effect_WeaponBurning",
                      BurningData={"Chance": 1.0, "Damage": 3, "Duration": 3, "Spread": 0, "BurningType": "ENGINEERING"})
        sid = _bolt_stats("stats_flame_turret", 1, 0, [("stat_engineering", 0.4)], cd=30, nb=1, rng=260)
        return effect("eff_%s_flame_turret" % owner.lower(), "TurretEffect", owner, "structures", 1,
                      TextKey="Txt_Effect_FlameTurret", TemplatePath="Structures/FlameTurret", Stats=sid,
                      IsBurning=True, Effects=[burn])
    if kind == "garden":
        text("Txt_Effect_Garden", "Plants a garden that grows a fruit every {0} s", "种下一片菜园，每{0}秒结出一个果子")
        sid = _bolt_stats("stats_garden", 1, 0, [("stat_engineering", 0.0)], cd=1500, nb=1, rng=0)
        return effect("eff_%s_garden" % owner.lower(), "TurretEffect", owner, "structures", 1,
                      TextKey="Txt_Effect_Garden", TemplatePath="Structures/Garden", Stats=sid, IsSpawning=True)
    if kind == "mine":
        text("Txt_Effect_Mine", "Buries a mine every 10 s; it blasts the first enemy that steps on it",
             "每10秒埋下一枚地雷，炸飞第一个踩上去的敌人")
        sid = _bolt_stats("stats_mine", 10, 0, [("stat_engineering", 1.0)], cd=60, nb=1, rng=60)
        return effect("eff_%s_mine" % owner.lower(), "StructureEffect", owner, "structures", 1,
                      TextKey="Txt_Effect_Mine", SpawnCooldown=10, TemplatePath="Structures/Mine", Stats=sid)
    if kind == "bot":
        return plain(owner, "wandering_bots", entry[1])
    if kind == "end_wave":
        text("Txt_Effect_EndWaveStat", "{0} {1} at the end of each wave", "每波结束时{1}{0}")
        key, v = entry[1], entry[2]
        return effect("eff_%s_end_wave_%s_%d" % (owner.lower(), key, v), "StatEffect", owner, key, v,
                      TextKey="Txt_Effect_EndWaveStat", NeedingOperator=[0], EffectKey="stats_end_of_wave")
    if kind == "unique":
        text("Txt_Effect_UniqueWeapon", "{0}% damage for every different weapon you carry (now {2})",
             "每携带一种不同的武器，伤害{0}%（当前{2}）")
        v = entry[1]
        return effect("eff_%s_unique_damage_%d" % (owner.lower(), v), "StatEffect", owner, "stat_percent_damage", v,
                      TextKey="Txt_Effect_UniqueWeapon", EffectKey="unique_weapon_effects")
    if kind == "convert":
        text("Txt_Effect_ConvertEndWave", "At the end of each wave {0} of your {1} turn into {2}: {4} for every {3}",
             "每波结束时，{0}的{1}转化为{2}：每{3}点换{4}点")
        frm, to, step, pct = entry[1], entry[2], entry[3], entry[4]
        return effect("eff_%s_convert_%s_%s" % (owner.lower(), frm, to), "ConvertStatEffect", owner, frm, step,
                      TextKey="Txt_Effect_ConvertEndWave", EffectKey="convert_stats_end_of_wave", PctConverted=pct,
                      ToStat=to, ToValue=1)
    if kind == "link":
        text("Txt_Effect_GainStatForEveryStatEffect", "{0} {1} for every {2} {3} (now {4})", "每{2}点{3}，{1}{0}（当前{4}）")
        key, v, per, of = entry[1], entry[2], entry[3], entry[4]
        return effect("eff_%s_link_%s_%s_%d" % (owner.lower(), key, of, per), "GainStatForEveryStatEffect", owner, key, v,
                      TextKey="Txt_Effect_GainStatForEveryStatEffect", NumberStatScaled=per, StatScaled=of)
    if kind == "hp_cap":
        text("Txt_Effect_HPCap", "Max HP can no longer rise above {0}", "生命上限不再高于{0}")
        return effect("eff_%s_hp_cap" % owner.lower(), "HpCapEffect", owner, "hp_cap", TextKey="Txt_Effect_HPCap",
                      SetCapToCurrentMaxHp=True)
    if kind == "class":
        text("Txt_Effect_ClassBonus", "{0} {1} for {2} weapons", "{2}武器{1}{0}")
        cls, v = entry[1], entry[2]
        return effect("eff_%s_class_%s_%d" % (owner.lower(), cls.lower(), v), "ClassBonusEffect", owner,
                      "weapon_class_bonus", v, TextKey="Txt_Effect_ClassBonus", CardType=cls,
                      StatDisplayedName="stat_damage", StatName="Damage")
    if kind == "luck_dmg":
        text("Txt_Effect_DmgDeathLuck", "When an enemy dies, {0} chance to strike another for {1} ({2}) damage",
             "敌人死亡时，{0}几率对另一敌人造成{1}（{2}）点伤害")
        return effect("eff_%s_luck_dmg" % owner.lower(), "ChanceStatDamageEffect", owner, "stat_luck", 60,
                      TextKey="Txt_Effect_DmgDeathLuck", CustomKey="dmg_when_death_from_luck", Chance=entry[1])
    if kind == "slow":
        text("Txt_Effect_RemoveSpeed", "Each hit slows an enemy by {0} (at most {1})", "每次命中使敌人减速{0}（最多{1}）")
        return effect("eff_%s_slow_%d" % (owner.lower(), entry[1]), "RemoveSpeedEffect", owner, "remove_speed", entry[1],
                      TextKey="Txt_Effect_RemoveSpeed", MaxRemoved=entry[2])
    if kind == "while_max":
        text("Txt_Effect_ConsumableStatsWhileMax", "Food eaten at full health gives {0} {1} (at most {2})",
             "满血时吃下食物获得{1}{0}（最多{2}）")
        key, v, mx = entry[1], entry[2], entry[3]
        return effect("eff_%s_while_max_%s" % (owner.lower(), key), "StatWithMaxEffect", owner, key, v,
                      TextKey="Txt_Effect_ConsumableStatsWhileMax", NeedingOperator=[0],
                      EffectKey="consumable_stats_while_max", CustomKey="consumable_stats_while_max", MaxValue=mx)
    if kind == "weapon_hp":
        text("Txt_Effect_WeaponMaxHpGain", "{0}% more Max HP from your weapons", "武器提供的生命上限增加{0}%")
        return effect("eff_%s_weapon_hp_gain_%d" % (owner.lower(), entry[1]), "WeaponEffect", owner, "gain_stat_max_hp",
                      entry[1], TextKey="Txt_Effect_WeaponMaxHpGain", EffectKey="weapon_effect")
    if kind == "gains":
        text("Txt_Effect_GainsModification", "{1}% more from every {0} bonus", "所有{0}加成提高{1}%")
        key, v, mods = entry[1], entry[2], entry[3]
        return effect("eff_%s_gains_%s_%d" % (owner.lower(), key, v), "StatGainsModificationEffect", owner, key, v,
                      TextKey="Txt_Effect_GainsModification", StatDisplayed=key, StatsModified=mods)
    if kind == "cooldown":
        text("Txt_Effect_StructuresCooldownReduction", "Structures act {0} faster", "建筑行动加快{0}")
        return effect("eff_%s_structure_cd_%d" % (owner.lower(), entry[1]), "Effect", owner, "stat_engineering", entry[1],
                      TextKey="Txt_Effect_StructuresCooldownReduction", CustomKey="structures_cooldown_reduction",
                      Storage="KEY_VALUE")
    if kind == "pacifist":
        text("Txt_Effect_Pacifist", "At the end of a wave, {0} materials for every enemy still standing",
             "每波结束时，每个存活的敌人给予{0}材料")
        return effect("eff_%s_pacifist_%d" % (owner.lower(), entry[1]), "PacifistEffect", owner, "pacifist", entry[1],
                      TextKey="Txt_Effect_Pacifist")
    if kind == "mix":
        text("Txt_Effect_Mix", "Fights side by side with {0}", "与{0}并肩作战")
        return effect("eff_%s_mix_%d" % (owner.lower(), entry[1]), "MixEffect", owner, "mix", entry[1], TextKey="Txt_Effect_Mix")
    if kind == "note":
        # A description only: the rules behind it live in code keyed by the card number.
        tk, en, zh = entry[1], entry[2], entry[3]
        text(tk, en, zh)
        return effect("eff_%s_note_%s" % (owner.lower(), tk[len("Txt_Effect_"):].lower()), "NullEffect", owner, "note",
                      TextKey=tk)
    if kind == "start_item":
        return effect("eff_%s_start_%s" % (owner.lower(), entry[1]), "StartingItemEffect", owner, "starting_item", entry[2],
                      Item=entry[1])
    if kind == "tier":
        tk, en, zh = KEYED["min_weapon_tier"]
        text(tk, en, zh)
        return effect("eff_%s_min_tier_%d" % (owner.lower(), entry[1]), "TierEffect", owner, "min_weapon_tier", entry[1], TextKey=tk)
    if isinstance(kind, str) and len(entry) == 2:
        return plain(owner, entry[0], entry[1])
    raise ValueError("unknown effect entry %r" % (entry,))


_DONE = set()


def _blast_stats(sid, dmg):
    from lib import add
    if sid in _DONE:
        return sid
    _DONE.add(sid)
    add("Stats/items.json", {"$id": sid, "$type": "WeaponStats", "damage": dmg, "critChance": 0.0,
                             "ScalingStats": [{"StatName": "stat_elemental_damage", "StatScale": 0.5},
                                              {"StatName": "stat_luck", "StatScale": 0.1}]})
    return sid


def _bolt_stats(sid, dmg, bounce, scaling, cd=60, nb=1, rng=320):
    from lib import add
    if sid in _DONE:
        return sid
    _DONE.add(sid)
    add("Stats/items.json", {"$id": sid, "$type": "RangedWeaponStats", "coolDown": cd, "damage": dmg, "critChance": 0.0,
                             "maxRange": rng, "NbProjectiles": nb, "Bounce": bounce, "ProjectileSpeed": 2400,
                             "ScalingStats": [{"StatName": n, "StatScale": s} for n, s in scaling]})
    return sid
