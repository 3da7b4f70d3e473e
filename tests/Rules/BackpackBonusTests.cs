/*
 * Tests two parts of the run's rules: the bonuses a weapon draws from shapes beside it in the
 * backpack, and which cards are recommended to the player. The constructor links up a small grid
 * of cells, and xunit runs it anew for each test. Place puts shapes on the grid, Upgrade registers
 * level-up effects with Run, and the test then asks Run for a stat, an effect or a highlight.
 * Neighbours are read at the moment of asking, so a shape may move after an upgrade was applied.
 * The recommendation tests set the wave, the held weapons and the card database instead.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class BackpackBonusTests : DrawFixture
{
    /// <summary>
    /// Cells per row. Ids start at 1, so the rows hold 1 to 6, 7 to 12, 13 to 18 and 19 to 24.
    /// </summary>
    private const int ROW = 6;
    private readonly UIBagItem[] m_Cells = new UIBagItem[24];

    public BackpackBonusTests()
    {
        // All cells are created before any is linked, because Cell reads this array and would
        // return null for a cell not made yet.
        for (int i = 0; i < m_Cells.Length; i++)
        {
            m_Cells[i] = new GameObject("cell").AddComponent<UIBagItem>();
            m_Cells[i].Id = i + 1;
        }
        foreach (var c in m_Cells)
        {
            // The slots are up, down, left, right, and the expected neighbour lists below follow
            // that order. Up and down need no edge check: cell 3 asks for -3 and cell 20 for 26,
            // and Cell answers null to both.
            c.NearBagItems[0] = Cell(c.Id - ROW);
            c.NearBagItems[1] = Cell(c.Id + ROW);
            // Left and right need a check, since ids run on from one row to the next. 7 % 6 is 1,
            // so 7 has no left; without the check it would be joined to 6, at the far end of the
            // row above. In the same way 12 % 6 is 0 and keeps 12 apart from 13.
            c.NearBagItems[2] = c.Id % ROW == 1 ? null : Cell(c.Id - 1);
            c.NearBagItems[3] = c.Id % ROW == 0 ? null : Cell(c.Id + 1);
        }
    }

    /// <summary>
    /// Turns a one-based id into an array index and gives null outside 1 to 24, which the links at
    /// the top and bottom edges depend on.
    /// </summary>
    private UIBagItem? Cell(int id) => id >= 1 && id <= m_Cells.Length ? m_Cells[id - 1] : null;

    /// <summary>
    /// Links shape and cells both ways, as the neighbour lookup goes from a shape to its cells and
    /// from a cell to the shape on it. The order of ids is the order in which neighbours are
    /// listed. The ids must be free cells on the grid: nothing here checks for a shape already
    /// lying there.
    /// </summary>
    private UIDragItem Place(WeaponType type, WeaponAttackType attack, params int[] ids)
    {
        var shape = new GameObject("shape").AddComponent<UIDragItem>();
        shape.WeaponCard = new WeaponCard { WeaponType = type, WeaponAttackType = attack };
        foreach (int id in ids)
        {
            shape.CurBagItems.Add(Cell(id)!);
            Cell(id)!.CurItem = shape;
        }
        return shape;
    }

    /// <summary>
    /// Takes a shape off the grid. The cells are released first, because the list that names them
    /// is emptied right after.
    /// </summary>
    private static void Lift(UIDragItem shape)
    {
        foreach (var c in shape.CurBagItems) c.CurItem = null;
        shape.CurBagItems.Clear();
    }

    /// <summary>
    /// Applies a level-up effect to Run and returns it, so that a test can check by reference which
    /// one was picked. The type is the one the upgrade belongs to; for the neighbour keys that is
    /// the type of the neighbour, and custom names the stat that is raised.
    /// </summary>
    private LevelUpEffect Upgrade(string key, int value, WeaponType type, string custom = "")
    {
        var e = new LevelUpEffect { Key = key, CustomKey = custom, value = value, WeaponType = type };
        e.Apply(Run);
        return e;
    }

    [Fact]
    public void AShapesNeighboursAreTheCellsBesideItsOwnListedOncePerCoveredCell()
    {
        var shape = Place(WeaponType.Sword, WeaponAttackType.Melee, 7, 8);
        // 7: up 1, down 13, (no left: row start), right 8 is its own; 8: up 2, down 14, left 7 own, right 9.
        Assert.Equal(new[] { 1, 13, 2, 14, 9 }, shape.GetNearBagItem().Select(c => c.Id));
        // 12 gives up 6 and left 11, with 18 its own and no right at the row end. 18 gives only
        // down 24. 17 gives up 11, down 23 and left 16. Cell 11 touches two covered cells and so
        // is listed twice; callers must cope with repeats.
        var corner = Place(WeaponType.Axe, WeaponAttackType.Melee, 12, 18, 17);
        Assert.Equal(new[] { 6, 11, 24, 11, 23, 16 }, corner.GetNearBagItem().Select(c => c.Id));
    }

    [Fact]
    public void AMeleeWeaponBesideATypeReadsItsNeighbourUpgrade()
    {
        var sword = Place(WeaponType.Sword, WeaponAttackType.Melee, 1);
        var axe = Place(WeaponType.Axe, WeaponAttackType.Melee, 2);
        Upgrade(RunData.NEAR_MELEE_KEY, 10, WeaponType.Axe, "stat_percent_damage");
        Assert.Equal(10, Run.GetLevelUpEffectStat(sword, "stat_percent_damage"));
        Assert.Equal(0, Run.GetLevelUpEffectStat(sword, "stat_crit_chance"));

        // Moving the axe to the far corner ends the bonus at once, with the upgrade still applied:
        // nothing is remembered from the earlier read.
        Lift(axe);
        axe.CurBagItems.Add(Cell(24)!);
        Cell(24)!.CurItem = axe;
        Assert.Equal(0, Run.GetLevelUpEffectStat(sword, "stat_percent_damage"));

        // 18 lies right above 24, so the pistol does touch the axe, but a ranged weapon does not
        // read the melee key.
        var pistol = Place(WeaponType.Pistol, WeaponAttackType.Range, 18);
        Assert.Equal(0, Run.GetLevelUpEffectStat(pistol, "stat_percent_damage"));
    }

    /// <summary>
    /// The sword in 8 has an axe on either side. Both neighbour upgrades count once, not once per
    /// axe, and the sword's own upgrade is added: 10 + 5 + 3 = 18. The 50 belongs to axes
    /// themselves and stays out.
    /// </summary>
    [Fact]
    public void TwoNeighboursOfTheTypeGiveEachUpgradeOnce()
    {
        var sword = Place(WeaponType.Sword, WeaponAttackType.Melee, 8);
        Place(WeaponType.Axe, WeaponAttackType.Melee, 7);
        Place(WeaponType.Axe, WeaponAttackType.Melee, 9);
        Upgrade(RunData.NEAR_MELEE_KEY, 10, WeaponType.Axe, "stat_percent_damage");
        Upgrade(RunData.NEAR_MELEE_KEY, 5, WeaponType.Axe, "stat_percent_damage");
        Upgrade("stat_percent_damage", 3, WeaponType.Sword);
        Upgrade("stat_percent_damage", 50, WeaponType.Axe);
        Assert.Equal(18, Run.GetLevelUpEffectStat(sword, "stat_percent_damage"));
    }

    /// <summary>
    /// The axe in 8 touches both the pistol in 7 and the shield in 9. The pistol gets 4 + 4 = 8, so
    /// two equal upgrades both count and the melee 10 is passed over. The shield keeps just its own
    /// 1, and a null shape gives 0.
    /// </summary>
    [Fact]
    public void ARangedWeaponReadsOnlyTheRangedNeighbourKeyAndADefenceWeaponNoNeighbourKey()
    {
        Place(WeaponType.Axe, WeaponAttackType.Melee, 8);
        var pistol = Place(WeaponType.Pistol, WeaponAttackType.Range, 7);
        var shield = Place(WeaponType.Shield, WeaponAttackType.Defense, 9);
        Upgrade(RunData.NEAR_MELEE_KEY, 10, WeaponType.Axe, "stat_range");
        Upgrade(RunData.NEAR_RANGE_KEY, 4, WeaponType.Axe, "stat_range");
        Upgrade(RunData.NEAR_RANGE_KEY, 4, WeaponType.Axe, "stat_range");
        Upgrade("stat_range", 1, WeaponType.Shield);
        Assert.Equal(8, Run.GetLevelUpEffectStat(pistol, "stat_range"));
        Assert.Equal(1, Run.GetLevelUpEffectStat(shield, "stat_range"));
        Assert.Equal(0, Run.GetLevelUpEffectStat((UIDragItem?)null, "stat_range"));
    }

    /// <summary>
    /// The comparison must be strict, so that a later 3 does not replace the first 3 while a 4
    /// does. The 9 is for axes and is left out for a sword. With no match, or no shape, the answer
    /// is null.
    /// </summary>
    [Fact]
    public void TheStrongestUpgradeWinsAndTheEarlierOneOnATie()
    {
        var sword = Place(WeaponType.Sword, WeaponAttackType.Melee, 1);
        var first = Upgrade("piercing", 3, WeaponType.Sword);
        Upgrade("piercing", 3, WeaponType.Sword);
        Upgrade("piercing", 9, WeaponType.Axe);
        Assert.Same(first, Run.GetLevelUpEffectMaxStat(sword, "piercing"));
        var stronger = Upgrade("piercing", 4, WeaponType.Sword);
        Assert.Same(stronger, Run.GetLevelUpEffectMaxStat(sword, "piercing"));
        Assert.Null(Run.GetLevelUpEffectMaxStat(sword, "bounce"));
        Assert.Null(Run.GetLevelUpEffectMaxStat(null, "piercing"));
    }

    /// <summary>
    /// The search stops at the first upgrade that fits the key and the weapon type, and only then
    /// looks at its class. The plain effect was applied first, so it hides the typed one behind it
    /// and the typed request gets null.
    /// </summary>
    [Fact]
    public void TheFirstMatchingUpgradeIsReturnedOnlyWhenItIsOfTheKind()
    {
        var sword = Place(WeaponType.Sword, WeaponAttackType.Melee, 1);
        Upgrade("attack_sametarget_increases_damage", 1, WeaponType.Sword);
        var typed = new AttackSameTargetEffect { Key = "attack_sametarget_increases_damage", value = 10, Overlay = 5, WeaponType = WeaponType.Sword };
        typed.Apply(Run);
        Assert.Null(Run.GetLevelUpEffect<AttackSameTargetEffect>(sword, "attack_sametarget_increases_damage"));
        Assert.NotNull(Run.GetLevelUpEffect<LevelUpEffect>(sword, "attack_sametarget_increases_damage"));
        Assert.Null(Run.GetLevelUpEffect<AttackSameTargetEffect>(null, "attack_sametarget_increases_damage"));
    }

    /// <summary>
    /// The first argument is the shape held, the second the one that would gain. The sword in 9
    /// touches the axe in 8 and is melee, so it is marked. The pistol and the shield touch it too
    /// but do not read the melee key, and 24 is too far away. Swapped round the answer is false, as
    /// no upgrade is tied to swords as neighbours.
    /// </summary>
    [Fact]
    public void TheHighlightMarksTheShapesThatGetABonusFromTheOneHeld()
    {
        var axe = Place(WeaponType.Axe, WeaponAttackType.Melee, 8);
        var sword = Place(WeaponType.Sword, WeaponAttackType.Melee, 9);
        var pistol = Place(WeaponType.Pistol, WeaponAttackType.Range, 7);
        var far = Place(WeaponType.Sword, WeaponAttackType.Melee, 24);
        var shield = Place(WeaponType.Shield, WeaponAttackType.Defense, 2);
        Upgrade(RunData.NEAR_MELEE_KEY, 10, WeaponType.Axe, "stat_percent_damage");
        Assert.True(Run.CheckNearShow(axe, sword));
        Assert.False(Run.CheckNearShow(axe, pistol));
        Assert.False(Run.CheckNearShow(axe, far));
        Assert.False(Run.CheckNearShow(axe, shield));
        Assert.False(Run.CheckNearShow(sword, axe));
    }

    /// <summary>
    /// Guards the stat lookup against garbage, such as a list or an enumerator created per call.
    /// </summary>
    [Fact]
    public void ReadingASlotsUpgradesAllocatesNothing()
    {
        var sword = Place(WeaponType.Sword, WeaponAttackType.Melee, 8, 9);
        Place(WeaponType.Axe, WeaponAttackType.Melee, 7);
        Upgrade(RunData.NEAR_MELEE_KEY, 10, WeaponType.Axe, "stat_percent_damage");
        Upgrade("stat_percent_damage", 3, WeaponType.Sword);
        // One read before measuring, so that work done only on a first call is not counted.
        Run.GetLevelUpEffectStat(sword, "stat_percent_damage");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        // Each read gives 10 from the axe beside it plus 3 of its own, hence 13000 for a thousand
        // reads; the total shows the measured calls did the full lookup.
        for (int i = 0; i < 1000; i++) sum += Run.GetLevelUpEffectStat(sword, "stat_percent_damage");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(13000, sum);
    }

    // ---- recommendations ----

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, -10, false)]
    [InlineData(6, 0, false)]
    public void EarlyHarvestingItemsAreRecommended(int wave, int gain, bool recommended)
    {
        // The same harvesting item passes at wave 3, fails there once the harvesting gain is
        // negative, and fails at wave 6 even with a neutral gain.
        RunData.GameWave = wave;
        Run.Effects["gain_stat_harvesting"] = gain;
        var item = Item(100500);
        item.Effects.Add(Sum("stat_harvesting", 5));
        Assert.Equal(recommended, Run.CheckRecommendWeapons(item));
    }

    /// <summary>
    /// The card is on the favourite weapon's own list, so the late cut-off alone explains a
    /// refusal. It starts at wave 12 and hits level 1 but not level 2; at wave 11 level 1 still
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(12, 1, false)]
    [InlineData(12, 2, true)]
    [InlineData(11, 1, true)]
    public void LateSmallUpgradesAreNeverRecommended(int wave, int level, bool recommended)
    {
        RunData.GameWave = wave;
        var sword = Weapon(20001, "sword", 1);
        // Two numbers select the card-making Upgrade, not the helper above, which takes a key.
        var up = Upgrade(301, level);
        sword.RecommendLevelUps.Add("301");
        Db.AllWeapon = new[] { sword };
        Run.Weapons.Add(sword);
        Assert.Equal(recommended, Run.CheckRecommendWeapons(up));
    }

    [Theory]
    [InlineData(100153, true)]
    [InlineData(100154, false)]
    public void ACharacterWithoutWeaponSlotsIsRecommendedFixedCards(int itemNumber, bool recommended)
    {
        // Wave 8 lies clear of both the early harvesting rule and the late cut-off, so neither can
        // decide the result here and in the tests below.
        RunData.GameWave = 8;
        // With no slots the held weapons give no guidance, and the answer comes from fixed card
        // numbers: 100153 and 212 pass, 100154 and 214 do not, and a weapon is refused.
        Run.Effects["weapon_slot"] = 0;
        Assert.Equal(recommended, Run.CheckRecommendWeapons(Item(itemNumber)));
        Assert.True(Run.CheckRecommendWeapons(Upgrade(212, 2)));
        Assert.False(Run.CheckRecommendWeapons(Upgrade(213 + 1, 2)));
        Assert.False(Run.CheckRecommendWeapons(Weapon(20001, "sword", 1)));
    }

    [Fact]
    public void OnlyTheMostHeldWeaponsListsAreConsulted()
    {
        RunData.GameWave = 8;
        var sword = Weapon(20001, "sword", 1);
        var sword2 = Weapon(20011, "sword", 2);
        var axe = Weapon(20002, "axe", 1);
        var bow = Weapon(20003, "bow", 1);
        var bow3 = Weapon(20013, "bow", 3);
        // The entry that is not a number must be passed over without spoiling the one after it.
        sword.RecommendProps.AddRange(new[] { "x", "100001" });
        sword.RecommendWeapons.Add("20003");
        axe.RecommendProps.Add("100002");
        Db.AllWeapon = new[] { sword, sword2, axe, bow, bow3 };
        // Two swords against one axe make the sword the only favourite, so 100002, which just the
        // axe lists, is refused, and so is the axe itself.
        Run.Weapons.AddRange(new[] { sword, sword, axe });

        Assert.True(Run.CheckRecommendWeapons(Item(100001)));
        Assert.False(Run.CheckRecommendWeapons(Item(100002)));
        Assert.True(Run.CheckRecommendWeapons(sword2));   // any tier of a favourite weapon
        Assert.True(Run.CheckRecommendWeapons(bow3));     // any tier of a recommended weapon
        Assert.False(Run.CheckRecommendWeapons(axe));
    }

    /// <summary>
    /// One sword and one axe tie by name, so both lists count. The sword has no entries, and 100002
    /// passes through the axe's list alone; 100003 is on neither.
    /// </summary>
    [Fact]
    public void NameTiesConsultEveryFavourite()
    {
        RunData.GameWave = 8;
        var sword = Weapon(20001, "sword", 1);
        var axe = Weapon(20002, "axe", 1);
        axe.RecommendProps.Add("100002");
        Db.AllWeapon = new[] { sword, axe };
        Run.Weapons.AddRange(new[] { sword, axe });
        Assert.True(Run.CheckRecommendWeapons(Item(100002)));
        Assert.False(Run.CheckRecommendWeapons(Item(100003)));
    }
}
