/*
 * Checks how cards change a run when equipped and discarded, and how they report level, price,
 * lock state, icons and text. Most tests build a card by hand, put progress in Prefs or SaveData
 * under keys made from the card's ItemName, then call EquipThis or read a property. Stats are read
 * back through Int, where max HP starts at 10. The second argument of EquipThis and DiscardThis is
 * a saved equipment record's id, with -1 for none. Cards that look up others need the arrays in Db
 * to be filled first.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class CardTests : RulesTest
{
    /// <summary>
    /// One upgrade step. A card's UpgradeDatas holds these in order, and an upgrade level of n
    /// takes in the first n of them.
    /// </summary>
    private static UpgradeData Row(params Effect[] effects) => new() { Effects = new List<Effect>(effects) };

    /// <summary>
    /// The saved record fits the card's number and is at level 2, yet the stat rises by the card's
    /// own 2 and nothing more. Growth from records is for equipment cards, as the next test shows.
    /// </summary>
    [Fact]
    public void AWeaponIgnoresTheRecordIdItIsGiven()
    {
        var dmg = Sum("stat_melee_damage", 2);
        var knife = Weapon(30011, "knife", effects: dmg);
        knife.UpgradeValues = new[] { 1f, 1f };
        Db.AllWeapon = new[] { knife };
        var record = new EquipData { Id = 7, CardNumber = 30011, Level = 2 };
        record.InitEffect();
        Save.state.EquipDatas.Add(record);
        knife.EquipThis(Run, 7);
        Assert.Equal(2, Int("stat_melee_damage"));
        Assert.Equal(CartState.Equip, knife.CartState);
    }

    /// <summary>
    /// Here the record does count: the card's own 2 plus 3 of growth at level 2 makes 5. Discarding
    /// must be given the same record id, so that the growth is taken back along with the card's own
    /// value and the stat returns to 0.
    /// </summary>
    [Fact]
    public void AnEquipmentCardAddsTheRecordsGrowthForItsOwnEffects()
    {
        var armor = Sum("stat_armor", 2);
        var coat = new EquipCard { CardNumber = 40013, EquipType = EquipType.Body, EquipLevel = 3, UpgradeValues = new[] { 1.5f, 0f, 1.5f, 0f }, Effects = { armor } };
        Db.AllEquips = new[] { coat };
        var record = new EquipData { Id = 3, CardNumber = 40013, Level = 2 };
        Save.state.EquipDatas.Add(record);
        coat.EquipThis(Run, 3);
        Assert.Equal(2 + 3, Int("stat_armor"));
        coat.DiscardThis(Run, 3);
        Assert.Equal(0, Int("stat_armor"));
    }

    /// <summary>
    /// UpgradeValues are summed up to the stored upgrade level: at level 2 that is 1 + 1 = 2, and
    /// the 5 behind them is not reached. Added to the base 10 and the effect's 5 this gives 17.
    /// </summary>
    [Fact]
    public void AWeaponsMaxHpEffectAddsItsUpgradeBonus()
    {
        var knife = Weapon(30011, "knife", effects: Sum("stat_max_hp", 5));
        knife.UpgradeValues = new[] { 1f, 1f, 5f };
        Prefs.SetInt("knife_LevelUp", 2);
        knife.EquipThis(Run, -1);
        Assert.Equal(10 + 5 + 2, Int("stat_max_hp"));
    }

    /// <summary>
    /// The bonus is worked out afresh on discarding, not remembered from equipping. So a gain that
    /// arrives in between makes the two differ.
    /// </summary>
    [Fact]
    public void TheMaxHpBonusTakenBackUsesTheGainsOfThatMoment()
    {
        var knife = Weapon(30011, "knife", 1, WeaponType.Dagger, Sum("stat_max_hp", 5));
        knife.UpgradeValues = new[] { 1f };
        Prefs.SetInt("knife_LevelUp", 1);
        knife.EquipThis(Run, -1);
        Assert.Equal(10 + 5 + 1, Int("stat_max_hp"));
        // 50 % max-HP gain for daggers arrives: (5 + 1) × 50 % = 3 more is taken back than was given.
        new LevelUpEffect { Key = "gain_stat_max_hp", value = 50, WeaponType = WeaponType.Dagger }.Apply(Run);
        // Takes back 6 + 3 = 9 from 16, which leaves 7.
        knife.DiscardThis(Run, -1);
        Assert.Equal(10 - 3, Int("stat_max_hp"));
    }

    /// <summary>
    /// Level 2 stops before the third row. Discarding goes through the same sequence forwards, not
    /// in reverse, so effects that depend on order must allow for that.
    /// </summary>
    [Fact]
    public void UpgradeRowsApplyUpToTheUpgradeLevelAfterTheCardsOwnEffects()
    {
        var order = new List<string>();
        var character = new CharacterCard
        {
            ItemName = "hero", Effects = { new Recording("own", order) },
            UpgradeDatas = { Row(new Recording("row1", order)), Row(new Recording("row2", order)), Row(new Recording("row3", order)) },
        };
        Prefs.SetInt("hero_LevelUp", 2);
        character.EquipThis(Run, -1);
        Assert.Equal(new[] { "own", "row1", "row2" }, order);
        character.DiscardThis(Run, -1);
        Assert.Equal(new[] { "own", "row1", "row2", "-own", "-row1", "-row2" }, order);
    }

    /// <summary>
    /// An effect that only writes its name to a shared list, with a minus sign when undone, so that
    /// a test sees the order of calls. Neither override calls the base, so no stat changes.
    /// </summary>
    private sealed class Recording : Effect
    {
        private readonly List<string> m_Log;
        public Recording(string name, List<string> log) { Key = name; m_Log = log; }
        public override void Apply(RunData run) => m_Log.Add(Key);
        public override void UnApply(RunData run) => m_Log.Add("-" + Key);
    }

    /// <summary>
    /// One part is shown per position, and the higher DisplayPriority wins whatever the order of
    /// arrival: the helmet (2) ousts the hat (1), and the later head part (1) does not oust the
    /// helmet. The cape has the lowest priority but no rival for its position. The comparison also
    /// fixes the order of the list.
    /// </summary>
    [Fact]
    public void ItemsAndCharactersShowTheirCosmeticParts()
    {
        var hat = new AppearanceData { Position = "Head", DisplayPriority = 1 };
        var helmet = new AppearanceData { Position = "Head", DisplayPriority = 2 };
        var cape = new AppearanceData { Position = "Back", DisplayPriority = 0 };
        new CharacterCard { ItemName = "hero", AppearanceDatas = { hat, cape } }.EquipThis(Run, -1);
        new PropCard { AppearanceDatas = { helmet } }.EquipThis(Run, -1);
        new PropCard { AppearanceDatas = { new AppearanceData { Position = "Head", DisplayPriority = 1 } } }.EquipThis(Run, -1);
        Assert.Equal(new[] { cape, helmet }, Run.AppearanceData);
    }

    /// <summary>
    /// The sum covers the rows only, without the card's own 1: nothing at level 0, 3 at level 1,
    /// and 3 + 4 = 7 at level 5, as levels past the last row add nothing. The 100 is left out
    /// because its effect is of another class.
    /// </summary>
    [Fact]
    public void GetUpgradeDataSumsMatchingEffectsOfRowsUpToTheLevel()
    {
        var own = Sum("stat_armor", 1);
        var card = new LevelUpCard
        {
            Effects = { own },
            UpgradeDatas = { Row(Sum("stat_armor", 3)), Row(Sum("stat_armor", 4), new StatEffect { Key = "stat_armor", value = 100 }) },
        };
        Assert.Equal(0, card.GetUpgradeData(own, 0));
        Assert.Equal(3, card.GetUpgradeData(own, 1));
        Assert.Equal(7, card.GetUpgradeData(own, 5));
        // Two effects match by class, Key and CustomKey. The value plays no part, so 99 still
        // matches 1.
        Assert.True(CardBase.InEffect(card.Effects, Sum("stat_armor", 99)));
        Assert.False(CardBase.InEffect(card.Effects, new StatEffect { Key = "stat_armor" }));
        Assert.False(CardBase.InEffect(card.Effects, new Effect { Key = "stat_armor", CustomKey = "x" }));
    }

    /// <summary>
    /// The effect's own 5 always counts here; level 1 adds the first row's 3, while 0 and -1 add
    /// none.
    /// </summary>
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(0, 5)]
    [InlineData(1, 8)]
    public void GetValueAddsTheUpgradeSum(int level, int expected)
    {
        var own = Sum("stat_armor", 5);
        var card = new PropCard { Effects = { own }, UpgradeDatas = { Row(Sum("stat_armor", 3)) } };
        Assert.Equal(expected, own.GetValue(Run, card, level, -1));
    }

    /// <summary>
    /// The effect stands in a row and not among the card's own, so its value must not count before
    /// that row is reached, nor twice afterwards. With no card to look in, its plain value 4 is
    /// returned whatever the level.
    /// </summary>
    [Fact]
    public void GetValueOfAnUpgradeOnlyEffectCountsOnlyTheUpgradeSum()
    {
        var stepOnly = Sum("stat_dodge", 4);
        var card = new PropCard { Effects = { Sum("stat_armor", 5) }, UpgradeDatas = { Row(stepOnly) } };
        Assert.Equal(0, stepOnly.GetValue(Run, card, 0, -1));
        Assert.Equal(4, stepOnly.GetValue(Run, card, 1, -1));
        Assert.Equal(4, stepOnly.GetValue(Run, null, 3, -1));
    }

    /// <summary>
    /// At the stored level 1 armor is 1 + 1 = 2. Previewing level 3 adds in gold what the rows in
    /// between would bring: 5 more armor, and dodge, which is new, starts from +0 and gains 2.
    /// Without a preview dodge is not listed at all.
    /// </summary>
    [Fact]
    public void EffectsTextListsOwnEffectsThenNewRowEffectsWithAGoldPreview()
    {
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_Stats_Name_Armor"] = "Armor", ["Txt_Stats_Name_Dodge"] = "Dodge" });
        var card = new CharacterCard
        {
            ItemName = "hero", Effects = { Sum("stat_armor", 1) },
            UpgradeDatas = { Row(Sum("stat_armor", 1)), Row(Sum("stat_dodge", 2)), Row(Sum("stat_armor", 5)) },
        };
        Prefs.SetInt("hero_LevelUp", 1);
        string text = card.GetEffectsText(-1, -1);
        Assert.Equal("<color=#28D121>+2</color> Armor\r\n", text);
        string preview = card.GetEffectsText(3, -1);
        Assert.Equal("<color=#28D121>+2</color> Armor<color=#FFB800>  (+5)</color>\r\n+0 Dodge<color=#FFB800>  (+2)</color>\r\n", preview);
    }

    /// <summary>
    /// PropDefaultLock set to true means open from the start, in spite of its name, and beats the
    /// stored key. In that key, the item's name plus _LOCK, 1 stands for unlocked and 0 for locked.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, false)]
    public void ItemLockFollowsItsStoredKeyUnlessDefaultUnlocked(bool defaultUnlocked, int stored, bool locked)
    {
        var item = new PropCard { ItemName = "thing", PropDefaultLock = defaultUnlocked };
        Prefs.SetInt("thing_LOCK", stored);
        Assert.Equal(locked, item.IsLock);
    }

    /// <summary>
    /// The stored key is never written here, so the run flag alone opens the item.
    /// </summary>
    [Fact]
    public void TheMixItemIsUnlockedInAMixedRun()
    {
        var mix = new PropCard { CardNumber = PropCard.MIX_ITEM_NUMBER, ItemName = "twin" };
        Assert.True(mix.IsLock);
        RunData.IsMixRun = true;
        Assert.False(mix.IsLock);
    }

    /// <summary>
    /// With nothing stored, the upgrade level falls back to 1 and the other three to -1.
    /// EnableLockRole set to true opens the character without any stored key.
    /// </summary>
    [Fact]
    public void ACharacterReadsItsStoredProgressWithDefaults()
    {
        var c = new CharacterCard { ItemName = "hero" };
        Assert.Equal((-1, 1, -1, -1), (c.Level, c.LevelUp, c.EndLessLevel, c.EndLessDiff));
        Assert.True(c.IsLock);
        ClientStaticConfig.Instance.EnableLockRole = true;
        Assert.False(c.IsLock);
        c.SetADPro(3);
        Assert.Equal(3, Prefs.GetInt("heroTodayADPro"));
    }

    /// <summary>
    /// Builds n difficulties, numbered from 0 with 20 waves each, and installs them in the
    /// database, where the lock checks look for the one before.
    /// </summary>
    private DifficultyCard[] Difficulties(int n)
    {
        var all = new DifficultyCard[n];
        for (int i = 0; i < n; i++) all[i] = new DifficultyCard { DifficultyLevel = i, ItemName = "diff" + i, MaxWave = 20 };
        Db.AllDifficulty = all;
        return all;
    }

    /// <summary>
    /// The first is open without any progress. Wave 19 of 20 is not enough to open the next, and
    /// clearing one opens just the one after it. A stored diff2_LOCK of 1 opens the third without
    /// its predecessor being cleared.
    /// </summary>
    [Fact]
    public void ADifficultyUnlocksWhenThePreviousOneWasClearedToItsLastWave()
    {
        var all = Difficulties(3);
        Assert.False(all[0].IsLock);
        Assert.True(all[1].IsLock);
        SaveData.ins.SetDifficultyMaxLevel(0, 19);
        Assert.True(all[1].IsLock);
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Assert.False(all[1].IsLock);
        Assert.True(all[2].IsLock);
        Prefs.SetInt("diff2_LOCK", 1);
        Assert.False(all[2].IsLock);
    }

    /// <summary>
    /// The default flag must be off, or the condition would not be looked at. Clearing difficulty 0
    /// opens difficulty 1, which only equals the condition, so the weapon stays locked; clearing 1
    /// opens 2, which exceeds it.
    /// </summary>
    [Fact]
    public void AWeaponLocksByItsUnlockConditionAgainstTheHighestOpenDifficulty()
    {
        Difficulties(5);
        var w = Weapon(1, "axe");
        w.WeaponDefaultLock = false;
        w.UnLockCondition = 1;
        Assert.True(w.IsLock);
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Assert.True(w.IsLock);
        SaveData.ins.SetDifficultyMaxLevel(1, 20);
        Assert.False(w.IsLock);
        // Drops the loaded database and points the content folder at nothing, so a reload finds
        // none. A weapon then counts as unlocked. The folder and cache are static, so they are put
        // back even if the check fails.
        SignletonsDataBase<GameData>.Instance = null;
        Assets.ContentRoot = Path.Combine(Path.GetTempPath(), "no-content-here");
        try { Assert.False(w.IsLock); }
        finally { Assets.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"); Assets.ClearCache(); }
    }

    [Fact]
    public void TheLoadoutFlagIsAStoredKey()
    {
        var w = Weapon(1, "axe");
        Assert.False(w.IsEquiped);
        w.IsEquiped = true;
        Assert.Equal(1, Prefs.GetInt("axe_Equiped"));
        Assert.True(w.IsEquiped);
    }

    /// <summary>
    /// The result follows the order of the recommendations, 12 then 7, and the remaining weapon
    /// comes last. The entry that is not a number is skipped, so n counts 2 matches and not 3
    /// entries.
    /// </summary>
    [Fact]
    public void FirstWeaponsPutTheRecommendedOnesFirst()
    {
        var w7 = Weapon(7, "a");
        var w9 = Weapon(9, "b");
        var w12 = Weapon(12, "c");
        var c = new CharacterCard { FirstWeapons = new[] { w7, w9, w12 }, RecommendWeapons = { "12", "x", "7" } };
        Assert.Equal(new[] { w12, w7, w9 }, c.GetFirstWeapons(out int n));
        Assert.Equal(2, n);
    }

    /// <summary>
    /// 1.5 + 1 = 2.5 is brought to the whole number 2. It goes to max HP alone, 5 + 2 = 7; armor
    /// stays at its own 2, and a stat the weapon lacks reads 0.
    /// </summary>
    [Fact]
    public void WeaponStatAndUpgradeBonus()
    {
        var w = Weapon(1, "axe", effects: new[] { Sum("stat_max_hp", 5), Sum("stat_armor", 2) });
        w.UpgradeValues = new[] { 1.5f, 1f, 9f };
        Prefs.SetInt("axe_LevelUp", 2);
        Assert.Equal(2, w.GetLevelUpProp());
        Assert.Equal(7, w.GetStat("stat_max_hp"));
        Assert.Equal(2, w.GetStat("stat_armor"));
        Assert.Equal(0, w.GetStat("stat_luck"));
    }

    [Fact]
    public void KindsAnswerLevelPriceAndDefaultLockFromTheirOwnFields()
    {
        // The var pattern always matches and merely names the new card, so that three properties
        // can be read from one object inside the expression.
        Assert.Equal((2, 15, true), (new PropCard { PropLevel = 2, BasePropPrice = 15, PropDefaultLock = true } is var p ? (p.Level, p.CardPrice, p.IsDefaultLock) : default));
        var w = Weapon(1, "axe", 3);
        w.BaseWeaponPrice = 20;
        Assert.Equal((3, 20, true), (w.Level, w.CardPrice, w.IsDefaultLock));
        Assert.Equal(4, new LevelUpCard { LevelUpCardLevel = 4 }.Level);
        Assert.False(new LevelUpCard().IsLock);
        Assert.Equal(2, new DifficultyCard { DifficultyLevel = 2 }.Level);
        Assert.Equal(-1, new PropCard().GetCategory());
    }

    /// <summary>
    /// The effect must reach the run, 20, while the cards event stays silent, 0: listeners cannot
    /// count on it to notice a change of difficulty.
    /// </summary>
    [Fact]
    public void TheDifficultyAppliesWithoutTheCardsChangedEvent()
    {
        int cards = 0;
        EventHelper.onUpdatePlayerCards += (_, _) => cards++;
        Run.SetDifficulty(new DifficultyCard { Effects = { Sum("enemy_health", 20) } });
        Assert.Equal((20, 0), (Int("enemy_health"), cards));
    }

    /// <summary>
    /// Both sprites are kept on the card after the first read, so registering another under the
    /// same path shows only once ClearCache has run. The registry is shared, hence the clean-up at
    /// the end.
    /// </summary>
    [Fact]
    public void IconsLoadOnceAndClearCacheDropsThem()
    {
        var first = Sprite.Create("a", SpriteShape.Circle, 8, 8, Color.White);
        Sprite.Register("Icons/test", first);
        var w = Weapon(1, "knife");
        w.IconPath = "Icons/test";
        w.InGameSpritePath = "Icons/test";
        Assert.Same(first, w.Icon);
        Assert.Same(first, w.InGameSprite);
        var second = Sprite.Create("b", SpriteShape.Square, 8, 8, Color.White);
        Sprite.Register("Icons/test", second);
        Assert.Same(first, w.Icon);
        Assert.Same(first, w.InGameSprite);
        w.ClearCache();
        Assert.Same(second, w.Icon);
        Assert.Same(second, w.InGameSprite);
        Sprite.ClearRegistered();
    }

    /// <summary>
    /// A failed load gives null and is not remembered, so the icon appears as soon as it is
    /// registered, without ClearCache. The log line has to name both card and path for the fault to
    /// be found.
    /// </summary>
    [Fact]
    public void AMissingIconIsLoggedWithTheCardsNameAndTriedAgain()
    {
        var lines = new List<string>();
        Log.LineWritten += (_, m) => lines.Add(m);
        var card = new PropCard { ItemName = "Txt_Item_Name_Nothing", IconPath = "Icons/not-there" };
        Assert.Null(card.Icon);
        Assert.Contains(lines, l => l.Contains("Txt_Item_Name_Nothing") && l.Contains("Icons/not-there"));
        var late = Sprite.Create("late", SpriteShape.Circle, 8, 8, Color.White);
        Sprite.Register("Icons/not-there", late);
        Assert.Same(late, card.Icon);
        Sprite.ClearRegistered();
    }

    /// <summary>
    /// The text is built from the run's current stats. With melee damage at 5 and a scaling of 1,
    /// damage goes from 6 to 6 + 5 × 1 = 11.
    /// </summary>
    [Fact]
    public void AWeaponsTooltipComparesItsStatsForTheLocalRun()
    {
        var knife = Weapon(30011, "knife");
        knife.Stats = new MeleeWeaponStats { damage = 6, maxRange = 150 };
        string plain = knife.GetWeaponStatsText(0, -1);
        Run.Effects["stat_melee_damage"] = 5;
        ((MeleeWeaponStats)knife.Stats).ScalingStats.Add(new ScalingStat("stat_melee_damage", 1));
        string boosted = knife.GetWeaponStatsText(0, -1);
        Assert.NotEqual(plain, boosted);
        Assert.Contains("11", boosted);
    }
}
