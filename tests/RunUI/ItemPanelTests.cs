/*
 * Checks the texts that the item panel and its stat rows write for weapons, set bonuses, equipment
 * and limited items. The tests fill shared data first (card tables, item sets, run weapons, saved
 * levels, translations), then build a panel or row and read its text fields. KeysAsTexts lets the
 * checks compare translation keys instead of wording. The order matters: rows and panels take
 * their values when they are initialised or updated, so data set afterwards would not show.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunUI;

public class WeaponStatRowTests : RulesTest
{
    /// <summary>
    /// The melee numbers are the same for all callers; what varies is the list of effects, each
    /// pair becoming one Effect on the card.
    /// </summary>
    private static WeaponCard Weapon(params (string Key, int Value)[] stats)
    {
        var w = new WeaponCard
        {
            CardNumber = 1, ItemName = "W1", EquipLevel = 1, UpgradeValues = new[] { 2f },
            Stats = new MeleeWeaponStats { coolDown = 90, damage = 5, maxRange = 150 },
        };
        foreach (var (key, value) in stats) w.Effects.Add(new Effect { Key = key, value = value });
        return w;
    }

    /// <summary>
    /// As the base stats are shared, the effect key alone decides the target text and the last two
    /// rows. The shield has no stat_max_hp, so its third row reads 0, and the empty fourth text for
    /// money is a filler that is not compared.
    /// </summary>
    public static TheoryData<string, (string, int)[], string[], bool> Weapons => new()
    {
        // the weapon's stats -> row texts "name=number" (rows 0 and 1 number only), whether row 3 shows
        // (the cooldown is the whole attack time the run uses, as the full description writes it)
        { "attacker", Array.Empty<(string, int)>(), new[] { "Txt_UIWeaponInfo_Target1", "1.2s", "Txt_UIWeaponInfo_Attack=3", "Txt_UIWeaponInfo_Range=25" }, true },
        { "healer", new[] { ("stat_heal", 3), ("stat_max_hp", 4) }, new[] { "Txt_UIWeaponInfo_Target2", "1.2s", "Txt_UIWeaponInfo_HP=6", "Txt_UIWeaponInfo_Heal=3" }, true },
        { "shield", new[] { ("stat_def", 2) }, new[] { "Txt_UIWeaponInfo_Target2", "1.2s", "Txt_UIWeaponInfo_HP=0", "Txt_UIWeaponInfo_Def=2" }, true },
        { "money", new[] { ("stat_silver", 4) }, new[] { "Txt_UIWeaponInfo_Target2", "1.2s", "Txt_UIWeaponInfo_Money=4", "" }, false },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void The_stat_rows_show_what_the_weapon_does(string _, (string, int)[] stats, string[] rows, bool rangeRow)
    {
        KeysAsTexts();
        var w = Weapon(stats);
        // The card is registered before any row is built, so lookups by card find this weapon and
        // no other.
        Db.AllWeapon = new[] { w };
        var root = new GameObject("root").UseTransform<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            var row = UIWeaponInfoItem.Build(root, i, 400);
            row.Init(i, w);
            if (i == 3) Assert.Equal(rangeRow, row.GameObject.ActiveSelf);
            // A hidden row has no text worth comparing, so the loop stops at its visibility.
            if (i == 3 && !rangeRow) continue;
            string shown = i < 2 ? row.TxtNum!.Value : row.TxtName!.Value + "=" + row.TxtNum!.Value;
            Assert.Equal(rows[i], shown);
        }
        // Ties the row to the long description: both must give the same cooldown once the colour
        // tags are gone.
        Assert.Contains(" : 1.2s", Plain(w.GetWeaponStatsText(-1, -1)));
    }

    /// <summary>
    /// The lazy match removes one tag at a time; a greedy one would also delete the text between
    /// the first tag and the last.
    /// </summary>
    private static string Plain(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<.+?>", "");

    [Theory]
    // upgrade level -> cooldown and damage rows; each agrees with the weapon's full description at that level
    [InlineData(1, "1.2s", "3")]
    [InlineData(2, "1.1s", "5")]
    [InlineData(3, "1.1s", "6")]
    public void The_cooldown_and_damage_rows_follow_the_level_and_agree_with_the_full_description(int level, string cooldown, string damage)
    {
        KeysAsTexts();
        var w = Weapon();
        // Upgrades add up over the entries to the current level. Level 2 gives damage 3 + 2 = 5
        // and takes 6 off the cooldown, which shows as 1.1s instead of 1.2s; level 3 adds 1 more
        // damage for 6 and leaves the cooldown alone.
        w.UpgradeDatas = new List<UpgradeData>
        {
            new WeaponUpgradeData(),
            new WeaponUpgradeData { Damage = 2, CoolDown = -6 },
            new WeaponUpgradeData { Damage = 1 },
        };
        // The level is read from preferences under the item name plus a suffix, here "W1_LevelUp",
        // and so must be stored before Init.
        Prefs.SetInt(w.ItemName + "_LevelUp", level);
        Db.AllWeapon = new[] { w };
        var root = new GameObject("root").UseTransform<RectTransform>();
        var rows = new UIWeaponInfoItem[3];
        // Starts at 1 because the target row does not depend on the level; rows[0] stays null and
        // must not be read.
        for (int i = 1; i < 3; i++) { rows[i] = UIWeaponInfoItem.Build(root, i, 400); rows[i].Init(i, w); }
        string details = Plain(w.GetWeaponStatsText(-1, -1));
        Assert.Equal((cooldown, damage), (rows[1].TxtNum!.Value, rows[2].TxtNum!.Value));
        Assert.Contains("Txt_GameUI_Cooldown : " + cooldown, details);
        Assert.Contains("Txt_GameUI_Damage : " + damage, details);
    }
}

public class SetBonusTextTests : RulesTest
{
    /// <summary>
    /// Builds one bonus per tier with values rising from 1, so that the tiers differ in their text.
    /// </summary>
    private static SuitCardEffect Set(CardType type)
    {
        var set = new SuitCardEffect { WeaponClass = type, SetBonuses = new SetEffects[SuitCardEffect.TIERS] };
        for (int i = 0; i < set.SetBonuses.Length; i++)
            set.SetBonuses[i] = new SetEffects { Effects = { new Effect { Key = "stat_armor", value = i + 1 } } };
        return set;
    }

    private WeaponCard Weapon(int n, params CardType[] types)
    {
        var w = new WeaponCard { CardNumber = n, ItemName = "W" + n, EquipLevel = 1, Stats = new MeleeWeaponStats() };
        w.CardTypes.AddRange(types);
        return w;
    }

    /// <summary>
    /// Returns the set part of the description as lines: a heading, then its tiers, for each class
    /// of the shown weapon. That weapon needs at least one class, and the flag passed to the panel
    /// must be true, or the heading is not found and the slice throws.
    /// </summary>
    private string[] Lines(WeaponCard shown, int gunWeapons, int preciseWeapons)
    {
        KeysAsTexts();
        SignletonsDataBase<ItemService>.Instance = new ItemService { Sets = new[] { Set(CardType.Gun), Set(CardType.Precise) } };
        // The run weapons get numbers from 10 and 30, apart from the shown weapon's 1, which is
        // not added to the run and so adds nothing to the counts.
        for (int i = 0; i < gunWeapons; i++) Run.Weapons.Add(Weapon(10 + i, CardType.Gun));
        for (int i = 0; i < preciseWeapons; i++) Run.Weapons.Add(Weapon(30 + i, CardType.Precise));
        var panel = new GameObject("panel").AddComponent<ItemStatsPanel>();
        panel.UpdatePanelInfor(shown, true);
        string text = panel.Description;
        int sets = text.IndexOf(Heading(shown.CardTypes[0]), StringComparison.Ordinal);
        // Blank lines are dropped, so indexes count headings and tiers alone.
        return text[sets..].Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Uses the panel's own format and class name, so a change of heading colour does not break the
    /// search.
    /// </summary>
    private static string Heading(CardType t) => string.Format(ItemStatsPanel.SetTypeColor, GameText.CardTypeName[t]);

    /// <summary>
    /// An unlit tier is recognised by a grey tag that opens right before its bracketed count; a lit
    /// one starts with the bracket itself.
    /// </summary>
    private static bool Grey(string line) => line.StartsWith("<color=grey>(", StringComparison.Ordinal);

    [Fact]
    public void Only_the_tier_of_the_exact_count_is_lit_and_a_class_without_weapons_lights_none()
    {
        var lines = Lines(Weapon(1, CardType.Gun, CardType.Precise), 3, 0);
        Assert.Equal(12, lines.Length);   // two headings and five tiers each
        Assert.Equal(Heading(CardType.Gun), lines[0]);
        Assert.Equal(Heading(CardType.Precise), lines[6]);
        var gun = lines[1..6];
        // Tiers begin at two weapons, so three weapons light index 1. The tier for two goes grey
        // again, since bonuses are shown for the exact count and not piled up.
        Assert.Equal(new[] { true, false, true, true, true }, gun.Select(Grey).ToArray());
        Assert.StartsWith("(3) ", gun[1]);
        // The highlight colour inside a grey line would override the grey, so unlit tiers must not
        // contain it.
        Assert.DoesNotContain("<color=#28D121>", string.Join("", gun.Where(Grey)));
        Assert.All(lines[7..12], l => Assert.True(Grey(l), l));
    }

    [Theory]
    [InlineData(6, 4)]   // six weapons: the tier for six, the last
    [InlineData(8, 4)]   // beyond six the last tier stays lit
    [InlineData(2, 0)]
    public void Many_weapons_of_a_class_light_the_last_tier(int count, int lit)
    {
        var lines = Lines(Weapon(1, CardType.Gun), count, 0);
        var gun = lines[1..6];
        // The lit index is the count less two, held at 4: 2 gives 0, 6 gives 4 and 8 would give 6
        // but stays at 4.
        for (int i = 0; i < gun.Length; i++) Assert.Equal(i != lit, Grey(gun[i]));
    }

    [Fact]
    public void Without_sets_asked_the_description_holds_no_set_heading()
    {
        KeysAsTexts();
        // The set is registered even here, so a missing heading can only come from the false flag
        // and not from missing data.
        SignletonsDataBase<ItemService>.Instance = new ItemService { Sets = new[] { Set(CardType.Gun) } };
        var panel = new GameObject("panel").AddComponent<ItemStatsPanel>();
        panel.UpdatePanelInfor(Weapon(1, CardType.Gun), false);
        Assert.DoesNotContain(Heading(CardType.Gun), panel.Description);
        Assert.IsType<WeaponCard>(panel.CardBase);
    }
}

public class ItemPanelKindsTests : RulesTest
{
    /// <summary>
    /// Adds a level text to the built panel by hand, so that the test of an owned record has a
    /// field to read.
    /// </summary>
    private static ItemStatsPanel Panel()
    {
        var root = new GameObject("root").UseTransform<RectTransform>();
        var panel = ItemStatsPanel.Build(root, "panel", 500, 700);
        panel.ItemLevel = Ui.Text(panel.Transform, "ItemLevel", "");
        return panel;
    }

    /// <summary>
    /// Counts occurrences by searching again one character after each hit; IndexOf returns -1 at
    /// the end, which stops the loop, and at once if there is no match.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData(EquipType.Ring, 2)]
    [InlineData(EquipType.Head, 1)]
    [InlineData(EquipType.Arm, 1)]
    public void An_equipment_card_not_yet_owned_announces_its_random_stats(EquipType type, int lines)
    {
        KeysAsTexts();
        var panel = Panel();
        // Passing the bare card, not an EquipData record, is what marks the item as not owned. A
        // ring then announces two random stats, and head or arm one.
        panel.UpdateEquipPanel(new EquipCard { CardNumber = 5, ItemName = "E5", EquipType = type, EquipLevel = 1 });
        Assert.Equal(lines, Count(panel.InforText!.Value, ItemStatsPanel.RANDOM_STATS_KEY));
    }

    [Fact]
    public void An_item_with_a_copy_limit_writes_the_limit_into_its_type_term()
    {
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_Type_Limited"] = "At most {0}" });
        var card = new PropCard { CardNumber = 7, ItemName = "P7", ItemType = "Txt_Type_Limited", NumberLimit = 3 };
        // The card carries this class as well as NumberLimit, and the limit of 3 takes the place
        // of {0} in the type text.
        card.CardTypes.Add(CardType.Astrict);
        var panel = Panel();
        panel.UpdatePanelInfor(card, false);
        Assert.Equal("At most 3", panel.ItemType!.Value);
    }

    [Fact]
    public void An_owned_record_shows_its_own_level()
    {
        KeysAsTexts();
        // With keys as texts the level term has no placeholder, so a text with {0} is added for
        // this key; without it the number could not appear.
        Localization.AddTexts("keys-only", new Dictionary<string, string> { [UIDragItem.LEVEL_KEY] = "Lv{0}" });
        var card = new EquipCard { CardNumber = 8, ItemName = "E8", EquipType = EquipType.Head, EquipLevel = 1 };
        Db.AllEquips = new[] { card };
        var panel = Panel();
        // The record finds its card by number 8 in the table above. The levels differ on purpose,
        // 3 against the card's 1, to show which of them is written.
        panel.UpdateEquipPanel(new EquipData { CardNumber = 8, Level = 3, Id = 1 });
        Assert.Equal("Lv3", panel.ItemLevel!.Value);
        Assert.Equal("E8 ", panel.ItemName!.Value);
    }
}
