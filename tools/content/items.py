"""The items: numbered from 100001, tiers 1 to 4. Columns: number, name suffix, English, Chinese, tier, price,
effects (see effects.make), tags (matched against a character's wanted tags), flags.
Flags: "locked" (unlocked later by the meta game), "unique" (one per run), ("limit", n) (at most n per run).
"""
from lib import add, text, sprite, hsv
import effects as fx

ITEMS = [
    # ---- tier 1 ----
    (100001, "PotHelm", "Saucepan Helm", "炖锅头盔", 1, 16, [("stat_armor", 2), ("stat_speed", -2)], ["stat_armor"], []),
    (100002, "Apron", "Flour Apron", "面粉围裙", 1, 14, [("stat_max_hp", 3), ("stat_hp_regeneration", 1)], ["stat_max_hp"], []),
    (100003, "MoneyJar", "Clay Money Jar", "陶土钱罐", 1, 18, [("link", "stat_armor", 1, 25, "materials"), ("stat_harvesting", 3)], ["stat_harvesting"], []),
    (100004, "Sprout", "Windowsill Sprout", "窗台嫩芽", 1, 15, [("stat_harvesting", 6), ("stat_max_hp", -1)], ["stat_harvesting"], []),
    (100005, "Whetstone", "Whetstone", "磨刀石", 1, 16, [("stat_melee_damage", 2), ("stat_range", -5)], ["stat_melee_damage"], []),
    (100006, "Gearbox", "Tin Gearbox", "锡齿轮箱", 1, 18, [("stat_engineering", 2), ("stat_speed", -1)], ["stat_engineering"], []),
    (100007, "Goggles", "Brass Goggles", "黄铜护目镜", 1, 16, [("stat_ranged_damage", 2), ("stat_dodge", -1)], ["stat_ranged_damage"], []),
    (100008, "Feather", "Goose Feather", "鹅毛", 1, 14, [("stat_dodge", 3), ("stat_max_hp", -1)], ["stat_dodge"], []),
    (100009, "LuckySprig", "Lucky Sprig", "幸运枝", 1, 15, [("stat_luck", 8)], ["stat_luck"], []),
    (100010, "Socks", "Wool Socks", "羊毛袜", 1, 14, [("stat_speed", 4), ("stat_armor", -1)], ["stat_speed"], []),
    (100011, "Teapot", "Dented Teapot", "瘪茶壶", 1, 15, [("stat_hp_regeneration", 2)], ["stat_hp_regeneration"], []),
    (100012, "Spectacles", "Reading Spectacles", "老花镜", 1, 16, [("stat_range", 20), ("stat_melee_damage", -1)], ["stat_range"], []),
    (100013, "Matchbox", "Matchbox", "火柴盒", 1, 15, [("stat_elemental_damage", 2), ("stat_max_hp", -1)], ["stat_elemental_damage"], []),
    (100014, "Metronome", "Metronome", "节拍器", 1, 17, [("stat_attack_speed", 4), ("stat_percent_damage", -2)], ["stat_attack_speed"], []),
    (100015, "Garlic", "Garlic Braid", "蒜辫", 1, 15, [("stat_lifesteal", 2), ("stat_speed", -1)], ["stat_lifesteal"], []),
    (100016, "Dice", "Bone Dice", "骨骰", 1, 16, [("stat_crit_chance", 3), ("stat_luck", -3)], ["stat_crit_chance"], []),
    (100017, "Lantern", "Paper Lantern", "纸灯笼", 1, 14, [("pickup_range", 25), ("stat_luck", 3)], ["stat_luck"], []),
    (100018, "Ribbon", "Prize Ribbon", "奖品绶带", 1, 17, [("stat_percent_damage", 4), ("stat_armor", -1)], ["stat_percent_damage"], []),
    (100019, "Bread", "Crusty Loaf", "硬皮面包", 1, 12, [("consumable_heal", 1), ("stat_max_hp", 2)], ["stat_max_hp"], []),
    (100020, "Lodestone", "Lodestone", "天然磁石", 1, 14, [("pickup_range", 40)], ["stat_harvesting"], []),
    (100021, "Slingstones", "Bag of Slingstones", "弹石袋", 1, 15, [("bounce", 1), ("stat_ranged_damage", -1)], ["stat_ranged_damage"], []),
    (100022, "Thimble", "Steel Thimble", "钢顶针", 1, 13, [("stat_armor", 1), ("stat_dodge", 1)], ["stat_armor"], []),
    (100023, "Honey", "Jar of Honey", "一罐蜂蜜", 1, 15, [("stat_hp_regeneration", 1), ("stat_max_hp", 2)], ["stat_hp_regeneration"], []),
    (100024, "Kite", "Patchwork Kite", "拼布风筝", 1, 16, [("stat_speed", 3), ("stat_dodge", 2), ("stat_armor", -1)], ["stat_speed"], []),
    (100025, "Toolbelt", "Toolbelt", "工具腰带", 1, 18, [("stat_engineering", 3), ("stat_melee_damage", -1)], ["stat_engineering"], []),
    (100026, "Ember", "Warm Ember", "温热余烬", 1, 18, [("burn", 0.1, 2)], ["stat_elemental_damage"], []),
    (100027, "Acorn", "Lucky Acorn", "幸运橡果", 1, 16, [("stat_luck", 5), ("stat_harvesting", 3)], ["stat_luck"], []),
    (100028, "Pepper", "Ghost Pepper", "鬼椒", 1, 15, [("stat_attack_speed", 6), ("stat_hp_regeneration", -1)], ["stat_attack_speed"], []),
    (100029, "Sandbag", "Sandbag", "沙袋", 1, 14, [("stat_max_hp", 5), ("stat_speed", -3)], ["stat_max_hp"], []),
    (100030, "Chalk", "Tailor's Chalk", "裁缝划粉", 1, 15, [("stat_crit_chance", 2), ("stat_range", 10)], ["stat_crit_chance"], []),
    # ---- tier 2 ----
    (100031, "CopperPot", "Copper Stockpot", "铜汤锅", 2, 38, [("stat_armor", 3), ("stat_max_hp", 3), ("stat_speed", -3)], ["stat_armor"], []),
    (100032, "Bellows", "Hand Bellows", "手风箱", 2, 40, [("stat_elemental_damage", 3), ("burning_cooldown_reduction", 15)], ["stat_elemental_damage"], []),
    (100033, "Cleats", "Hobnail Boots", "钉靴", 2, 36, [("stat_speed", 6), ("knockback", 3)], ["stat_speed"], []),
    (100034, "Sextant", "Sextant", "六分仪", 2, 42, [("stat_range", 30), ("stat_ranged_damage", 2), ("stat_attack_speed", -3)], ["stat_range"], []),
    (100035, "Gauntlet", "Baker's Gauntlet", "烘焙手套", 2, 40, [("stat_melee_damage", 4), ("stat_armor", 1), ("stat_attack_speed", -3)], ["stat_melee_damage"], []),
    (100036, "Compass", "Bent Compass", "弯罗盘", 2, 38, [("stat_luck", 12), ("stat_crit_chance", 2), ("stat_max_hp", -2)], ["stat_luck"], []),
    (100037, "Powderhorn", "Powder Horn", "火药角", 2, 44, [("explosion_damage", 15), ("explosion_size", 10)], ["stat_elemental_damage"], []),
    (100038, "Bloodroot", "Bloodroot Tonic", "血根补剂", 2, 42, [("stat_lifesteal", 4), ("stat_max_hp", -2)], ["stat_lifesteal"], []),
    (100039, "Beehive", "Beehive", "蜂巢", 2, 45, [("stat_hp_regeneration", 3), ("stat_engineering", 2), ("stat_armor", -1)], ["stat_hp_regeneration"], []),
    (100040, "Spyglass", "Spyglass", "单筒望远镜", 2, 42, [("stat_ranged_damage", 3), ("stat_crit_chance", 3), ("stat_dodge", -2)], ["stat_ranged_damage"], []),
    (100041, "Quill", "Crow Quill", "鸦羽笔", 2, 38, [("stat_dodge", 5), ("stat_speed", 2), ("stat_max_hp", -2)], ["stat_dodge"], []),
    (100042, "SandTimer", "Sand Timer", "沙钟", 2, 46, [("stat_attack_speed", 8), ("stat_speed", -3)], ["stat_attack_speed"], []),
    (100043, "Ledger", "Merchant's Ledger", "商人账本", 2, 40, [("stat_harvesting", 10), ("items_price", -4)], ["stat_harvesting"], []),
    (100044, "Trowel", "Garden Trowel", "园艺铲", 2, 42, [("stat_engineering", 4), ("stat_harvesting", 4)], ["stat_engineering"], []),
    (100045, "Mittens", "Oven Mittens", "隔热手套", 2, 36, [("stat_armor", 2), ("consumable_heal", 2)], ["stat_armor"], []),
    (100046, "Tinderbox", "Tinderbox", "火绒盒", 2, 45, [("burn", 0.15, 3), ("stat_elemental_damage", 2)], ["stat_elemental_damage"], []),
    (100047, "Whistle", "Tin Whistle", "锡哨", 2, 40, [("stat_percent_damage", 6), ("number_of_enemies", 8)], ["stat_percent_damage"], []),
    (100048, "Cheese", "Aged Cheese Wheel", "陈年奶酪轮", 2, 40, [("stat_max_hp", 6), ("stat_hp_regeneration", 1), ("stat_speed", -2)], ["stat_max_hp"], []),
    (100049, "Crumbs", "Pocket of Crumbs", "一兜面包屑", 2, 44, [("shards", 3, 4)], ["stat_luck"], []),
    (100050, "Hammock", "Hammock", "吊床", 2, 38, [("end_wave", "stat_max_hp", 1)], ["stat_max_hp"], []),
    (100051, "Slingshot Ammo", "Glass Marbles", "玻璃弹珠", 2, 42, [("piercing", 1), ("stat_ranged_damage", 1)], ["stat_ranged_damage"], []),
    (100052, "Scale", "Shop Scale", "店铺秤", 2, 40, [("recycling_gains", 20), ("stat_luck", 6)], ["stat_luck"], []),
    (100053, "Candle", "Beeswax Candle", "蜂蜡蜡烛", 2, 40, [("stat_elemental_damage", 3), ("stat_luck", 5), ("stat_armor", -1)], ["stat_elemental_damage"], []),
    (100054, "NoviceCap", "Novice's Cap", "新手帽", 2, 38, [("xp_gain", 15), ("stat_max_hp", 2)], ["stat_luck"], []),
    (100055, "Treacle", "Treacle Pot", "糖浆罐", 2, 42, [("slow", 5, 30), ("stat_speed", -2)], ["stat_armor"], []),
    (100056, "Wishbone", "Wishbone", "许愿骨", 2, 42, [("chance_double_gold", 10), ("stat_luck", 5)], ["stat_harvesting"], []),
    (100057, "Grindstone", "Grindstone", "磨盘", 2, 44, [("class", "Blade", 3), ("stat_melee_damage", 1)], ["stat_melee_damage"], []),
    (100058, "Oilcan", "Oilcan", "油壶", 2, 44, [("class", "Tool", 3), ("stat_engineering", 2)], ["stat_engineering"], []),
    # ---- tier 3 ----
    (100059, "Cuirass", "Riveted Cuirass", "铆接胸甲", 3, 70, [("stat_armor", 5), ("stat_max_hp", 5), ("stat_speed", -5)], ["stat_armor"], []),
    (100060, "Firebrand", "Firebrand", "火种", 3, 75, [("burn", 0.25, 4), ("stat_elemental_damage", 3)], ["stat_elemental_damage"], []),
    (100061, "Powderkeg", "Powder Keg", "火药桶", 3, 78, [("explode_death", 0.2, 10), ("stat_max_hp", -3)], ["stat_elemental_damage"], []),
    (100062, "Sabretooth", "Sabretooth", "剑齿", 3, 75, [("stat_melee_damage", 6), ("stat_crit_chance", 5), ("stat_range", -15)], ["stat_melee_damage"], []),
    (100063, "Telescope", "Brass Telescope", "黄铜望远镜", 3, 75, [("stat_ranged_damage", 5), ("stat_range", 40), ("stat_speed", -3)], ["stat_ranged_damage"], []),
    (100064, "Clockwork", "Clockwork Heart", "发条之心", 3, 80, [("stat_attack_speed", 12), ("stat_engineering", 3), ("stat_max_hp", -3)], ["stat_attack_speed"], []),
    (100065, "Vampfang", "Bat Fang", "蝙蝠獠牙", 3, 78, [("stat_lifesteal", 6), ("stat_percent_damage", 4), ("stat_hp_regeneration", -2)], ["stat_lifesteal"], []),
    (100066, "Cornucopia", "Horn of Plenty", "丰饶之角", 3, 72, [("stat_harvesting", 15), ("item_box_gold", 5)], ["stat_harvesting"], []),
    (100067, "Weathervane", "Weathervane", "风向标", 3, 74, [("stat_dodge", 8), ("stat_speed", 4), ("stat_armor", -2)], ["stat_dodge"], []),
    (100068, "Grimoire", "Recipe Grimoire", "食谱魔典", 3, 78, [("stat_elemental_damage", 5), ("xp_gain", 10)], ["stat_elemental_damage"], []),
    (100069, "Scarecrow", "Scarecrow", "稻草人", 3, 72, [("stat_max_hp", 10), ("stat_dodge", -3)], ["stat_max_hp"], []),
    (100070, "Windmill", "Toy Windmill", "玩具风车", 3, 76, [("stat_engineering", 6), ("stat_attack_speed", -4)], ["stat_engineering"], []),
    (100071, "SmithBlock", "Smith's Block", "铁匠墩", 3, 80, [("class", "Blunt", 5), ("stat_armor", 2), ("stat_speed", -3)], ["stat_melee_damage"], []),
    (100072, "Hearth", "Little Hearth", "小壁炉", 3, 72, [("stat_hp_regeneration", 5), ("stat_max_hp", 3)], ["stat_hp_regeneration"], []),
    (100078, "Beacon", "Harbour Beacon", "港口信标", 3, 80, [("orbit", 4, 6), ("stat_luck", 5)], ["stat_luck"], []),
    (100082, "Abacus", "Abacus", "算盘", 3, 74, [("gold_drops", 15), ("stat_harvesting", 6)], ["stat_harvesting"], []),
    (100088, "Greenhouse", "Glass Greenhouse", "玻璃温室", 3, 80, [("stat_engineering", 4), ("stat_hp_regeneration", 3), ("stat_luck", 4)], ["stat_engineering"], []),
    (100090, "MilkChurn", "Milk Churn", "搅乳桶", 3, 70, [("while_max", "stat_max_hp", 1, 10), ("consumable_heal", 2)], ["stat_max_hp"], []),
    (100092, "Kettle", "Whistling Kettle", "鸣笛水壶", 3, 74, [("stat_armor", 3), ("stat_hp_regeneration", 3)], ["stat_armor"], []),
    (100093, "Almanac", "Farmer's Almanac", "农夫历书", 3, 76, [("harvesting_growth", 3), ("stat_harvesting", 5)], ["stat_harvesting"], []),
    (100095, "Barometer", "Barometer", "气压计", 3, 78, [("stat_luck", 15), ("stat_dodge", 4), ("stat_max_hp", -2)], ["stat_luck"], []),
    (100104, "Pulley", "Block and Pulley", "滑轮组", 3, 78, [("stat_engineering", 5), ("stat_armor", 2), ("stat_speed", -2)], ["stat_engineering"], []),
    # ---- tier 4 ----
    (100107, "Cauldron", "Great Cauldron", "大坩埚", 4, 118, [("stat_max_hp", 15), ("stat_hp_regeneration", 4), ("stat_speed", -5)], ["stat_max_hp"], ["unique"]),
    (100117, "Observatory", "Pocket Observatory", "袖珍天文台", 4, 125, [("stat_luck", 25), ("stat_crit_chance", 5), ("stat_harvesting", 5)], ["stat_luck"], ["unique"]),
    (100122, "Foundry", "Tiny Foundry", "微型铸造厂", 4, 130, [("stat_engineering", 10), ("cooldown", 25)], ["stat_engineering"], ["unique"]),
    (100123, "Banner", "Arena Banner", "竞技场旌旗", 4, 110, [("stat_armor", 4), ("stat_max_hp", 8), ("stat_hp_regeneration", 2)], ["stat_armor"], ["locked"]),
    (100142, "FlameTurret", "Oven Turret", "烤炉炮塔", 3, 85, [("flame_turret",), ("stat_engineering", 2)], ["stat_engineering"], []),
    (100153, "Turret", "Crumb Turret", "面包屑炮塔", 2, 50, [("turret", 1), ("stat_engineering", 1)], ["stat_engineering"], []),
    (100157, "Garden", "Herb Garden", "香草园", 2, 48, [("garden",), ("stat_hp_regeneration", 1)], ["stat_hp_regeneration"], []),
    (100160, "Mine", "Jam-jar Mine", "果酱罐地雷", 3, 70, [("mine",), ("stat_engineering", 2)], ["stat_engineering"], []),
    (100163, "Bot", "Wind-up Helper", "发条助手", 3, 80, [("bot", 1), ("stat_engineering", 3)], ["stat_engineering"], []),
    (100073, "Bulwark", "Oak Bulwark", "橡木壁垒", 4, 120, [("stat_armor", 8), ("stat_max_hp", 10), ("stat_dodge", -6)], ["stat_armor"], []),
    (100074, "Phoenix", "Phoenix Feather", "凤凰羽", 4, 125, [("burn", 0.3, 6), ("stat_elemental_damage", 6), ("burning_spread", 1)], ["stat_elemental_damage"], ["unique"]),
    (100075, "Bladewheel", "Knife Wheel", "刀轮", 4, 122, [("stat_melee_damage", 10), ("stat_attack_speed", 6), ("stat_armor", -3)], ["stat_melee_damage"], []),
    (100076, "Cannonball", "Chain Shot", "链弹", 4, 122, [("stat_ranged_damage", 8), ("piercing", 1), ("stat_speed", -4)], ["stat_ranged_damage"], []),
    (100077, "Hydra", "Hydra Tooth", "九头蛇牙", 4, 128, [("stat_lifesteal", 8), ("stat_percent_damage", 10), ("stat_max_hp", -5)], ["stat_lifesteal"], ["unique"]),
    (100079, "Treasury", "Strongbox", "保险箱", 4, 115, [("stat_harvesting", 25), ("convert", "materials", "stat_max_hp", 20, 10)], ["stat_harvesting"], ["unique"]),
    (100080, "Thunderhead", "Storm in a Jar", "罐中风暴", 4, 130, [("explode_hit", 0.15, 14), ("explosion_size", 20)], ["stat_elemental_damage"], ["unique"]),
    (100081, "Glassheart", "Glass Heart", "玻璃之心", 4, 110, [("weapon_hp", 30), ("hp_cap",), ("stat_percent_damage", 12)], ["stat_percent_damage"], ["unique", "locked"]),
    (100083, "PaperCrown", "Paper Crown", "纸王冠", 4, 126, [("stat_percent_damage", 8), ("stat_crit_chance", 6), ("stat_luck", 10), ("items_price", 8)], ["stat_percent_damage"], ["unique"]),
    # ---- limited ----
    (100084, "Bandage", "Linen Bandage", "亚麻绷带", 1, 10, [("stat_max_hp", 2), ("stat_hp_regeneration", 1)], ["stat_max_hp"], [("limit", 3)]),
    (100085, "Gunpowder", "Pinch of Gunpowder", "一撮火药", 2, 30, [("explosion_damage", 10)], ["stat_elemental_damage"], [("limit", 2)]),
    (100086, "MarketToken", "Market Token", "集市代币", 1, 12, [("items_price", -5)], ["stat_harvesting"], [("limit", 2)]),
    (100087, "Lucky Coin", "Bent Penny", "弯便士", 2, 28, [("luck_dmg", 10), ("stat_luck", 5)], ["stat_luck"], [("limit", 2)]),
    (100089, "Guard Dog", "Guard Goose", "看门鹅", 3, 70, [("damage_against_bosses", 15), ("stat_armor", 2)], ["stat_armor"], [("limit", 2)]),
    (100091, "Reroll Token", "Brass Token", "黄铜代币", 3, 60, [("free_rerolls", 1)], ["stat_harvesting"], [("limit", 1)]),
    (100094, "Saddlebag", "Saddlebag", "鞍袋", 4, 100, [("weapon_slot", 1), ("stat_speed", -5)], ["stat_speed"], [("limit", 1), "locked"]),
    # ---- rules' own items ----
    (100170, "Twin", "Kindred Spirit", "同心结", 1, 0, [("mix", 1)], [], ["locked"]),
    (100171, "Echo", "Echo of the First Blade", "初刃回响", 2, 40,
     [("note", "Txt_Effect_CopyStartingWeapon", "Adds a copy of your starting weapon", "获得一把初始武器的复制品")], [], []),
]

TIER_SHAPES = {1: "Circle", 2: "Hexagon", 3: "Diamond", 4: "Star"}
TIER_RING = {1: "#D8D8D8", 2: "#3C8CFF", 3: "#C44DFF", 4: "#FF3B3B"}

# Weapon skills: items holding a level-up effect for one weapon type, offered once that weapon's meta
# level reaches the effect's level. Suffix, weapon family, English, Chinese, level, effect kind, args.
SKILLS = [
    ("CleaverEdge", "Cleaver", "Keen Edge", "锋利刀刃", 3, "plain", ("stat_percent_damage", 10)),
    ("CleaverFocus", "Cleaver", "Butcher's Focus", "屠夫的专注", 6, "same", (8, 3)),
    ("PinWeight", "RollingPin", "Heavy Pin", "沉重擀杖", 3, "plain", ("knockback", 8)),
    ("PinSpeed", "RollingPin", "Quick Kneading", "快速揉面", 6, "plain", ("stat_attack_speed", 10)),
    ("SlingSplit", "PebbleSling", "Split Stones", "分裂石子", 3, "plain", ("projectile_num1", 1)),
    ("SlingBounce", "PebbleSling", "Skipping Stones", "打水漂", 6, "plain", ("bounce", 1)),
    ("ForkReach", "Pitchfork", "Long Haft", "长柄", 3, "plain", ("stat_range", 25)),
    ("ForkCrit", "Pitchfork", "Three Points", "三尖", 6, "plain", ("stat_crit_chance", 8)),
    ("BowVolley", "Longbow", "Twin Nock", "双扣弦", 3, "plain", ("projectile_num1", 1)),
    ("BowPierce", "Longbow", "Bodkin Points", "锥头箭", 6, "pierce", (15, 2)),
    ("DiscBounce", "RicochetDisc", "Rubber Rim", "橡胶边", 3, "plain", ("bounce", 1)),
    ("DiscSpeed", "RicochetDisc", "Flick of the Wrist", "抖腕", 6, "plain", ("stat_attack_speed", 12)),
    ("TorchSpread", "Torch", "Spitting Flame", "喷溅火焰", 3, "burn", (0.5, 3)),
    ("TorchSize", "Torch", "Broad Flame", "宽焰", 6, "plain", ("projectile_size", 20)),
    ("StickNear", "Stick", "Bundled Sticks", "捆柴", 3, "near", ("stat_percent_damage", 12, "Stick")),
    ("StickGiant", "Stick", "Knotted Club", "多节棍", 6, "plain", ("giant_crit_damage", 20)),
]


def _level_effect(suffix, family, wtype, level, kind, args):
    eid = "eff_skill_" + suffix.lower()
    from lib import effect
    if kind == "plain":
        key, v = args
        tk = "Txt_Effect_Skill_" + key
        en = {"stat_percent_damage": "{0}% damage for this weapon", "knockback": "{0} knockback for this weapon",
              "stat_attack_speed": "{0}% attack speed for this weapon", "projectile_num1": "{0} projectile for this weapon",
              "bounce": "{0} bounce for this weapon", "stat_range": "{0} range for this weapon",
              "stat_crit_chance": "{0}% crit chance for this weapon", "projectile_size": "{0}% larger attacks for this weapon",
              "giant_crit_damage": "{0}% critical damage for this weapon"}[key]
        zh = {"stat_percent_damage": "此武器伤害{0}%", "knockback": "此武器击退{0}", "stat_attack_speed": "此武器攻速{0}%",
              "projectile_num1": "此武器弹道数{0}", "bounce": "此武器弹射{0}", "stat_range": "此武器范围{0}",
              "stat_crit_chance": "此武器暴击率{0}%", "projectile_size": "此武器攻击范围扩大{0}%",
              "giant_crit_damage": "此武器暴击伤害{0}%"}[key]
        text(tk, en, zh)
        return effect(eid, "LevelUpEffect", "LEVELUP", key, v, TextKey=tk, NeedingOperator=[0], WeaponType=wtype, Level=level)
    if kind == "same":
        text("Txt_Effect_Skill_SameTarget", "{0}% damage for each hit in a row on the same enemy (up to {1} times)",
             "连续命中同一敌人时每次伤害{0}%（最多{1}层）")
        return effect(eid, "AttackSameTargetEffect", "LEVELUP", "attack_sametarget_increases_damage", args[0],
                      TextKey="Txt_Effect_Skill_SameTarget", WeaponType=wtype, Level=level, Overlay=args[1])
    if kind == "burn":
        text("Txt_Effect_Skill_Burning", "This weapon burns for {0} ({2}) damage per second over {1} s",
             "此武器灼烧敌人，{1}秒内每秒{0}（{2}）点伤害")
        return effect(eid, "BurningLevelUpEffect", "LEVELUP", "effect_burning", 1, TextKey="Txt_Effect_Skill_Burning",
                      WeaponType=wtype, Level=level,
                      BurningData={"Chance": args[0], "Damage": args[1], "Duration": 3, "Spread": 0})
    if kind == "pierce":
        text("Txt_Effect_Skill_Piercing", "Projectiles pierce {1} enemies and gain {0}% damage with each",
             "弹道穿透{1}个敌人，每穿透一个伤害提高{0}%")
        return effect(eid, "TwoParamLevelUpEffect", "LEVELUP", "piercing", args[0], TextKey="Txt_Effect_Skill_Piercing",
                      WeaponType=wtype, Level=level, TwoParams=args[1])
    if kind == "near":
        text("Txt_Effect_Skill_Near", "{0}% damage for a melee weapon placed next to this one",
             "放在它旁边的近战武器伤害{0}%")
        return effect(eid, "LevelUpEffect", "LEVELUP", "near_meleeweapon_stat", args[1], TextKey="Txt_Effect_Skill_Near",
                      NeedingOperator=[0], CustomKey=args[0], WeaponType=wtype, Level=level)
    raise ValueError(kind)


def build(weapon_meta):
    """Adds every item; returns (ids in number order, skill item ids by weapon family)."""
    rows = []
    for (num, suffix, en, zh, tier, price, effs, tags, flags) in ITEMS:
        rows.append((num, suffix, en, zh, tier, price, effs, tags, flags, None))
    skills = {}
    for i, (suffix, family, en, zh, level, kind, args) in enumerate(SKILLS):
        num = 100124 + i
        rows.append((num, suffix, en, zh, min(4, 1 + level // 3), 20 + 8 * level, [], ["skill"], [],
                     (family, level, kind, args)))
    rows.sort(key=lambda r: r[0])
    numbers = [r[0] for r in rows]
    if len(set(numbers)) != len(numbers):
        raise ValueError("duplicate item numbers")
    ids = []
    for (num, suffix, en, zh, tier, price, effs, tags, flags, skill) in rows:
        pid = "prop_%d" % num
        key = text("Txt_Item_Name_" + suffix.replace(" ", ""), en, zh)
        if skill is not None:
            family, level, kind, args = skill
            effect_ids = [_level_effect(suffix, family, weapon_meta[family]["wtype"], level, kind, args)]
            skills.setdefault(family, []).append(pid)
        else:
            effect_ids = [fx.make("PROP", e) for e in effs]
        types = ["Prop"]
        limit = 0
        for f in flags:
            if f == "unique":
                types.append("Unique")
            elif isinstance(f, tuple) and f[0] == "limit":
                types.append("Astrict")
                limit = f[1]
        hue = (num * 47) % 360
        icon = sprite("Icons/Items/%d" % num, TIER_SHAPES[tier], hsv(hue, 0.45, 0.92), en.replace("-", " ").split()[-1][:2],
                      outline=TIER_RING[tier])
        card = {"$id": pid, "$type": "PropCard", "CardNumber": num, "CardTypes": types, "ItemName": key,
                "ItemType": "Txt_GameUI_Item", "IconPath": icon, "PropLevel": tier, "BasePropPrice": price,
                "PropDefaultLock": "locked" not in flags and skill is None, "Effects": effect_ids, "Tags": tags}
        if limit:
            card["NumberLimit"] = limit
        if skill is not None:
            # A weapon skill is bought with the weapon's level, never drawn by chance before that.
            card["PropDefaultLock"] = True
        add("Cards/items.json", card)
        ids.append(pid)
    text("Txt_GameUI_Item", "Item", "道具")
    return ids, skills
