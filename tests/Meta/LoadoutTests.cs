/*
 * Drives the weapon bag page and the weapon level-up panel the way a player would, then checks
 * labels, active flags, toasts, the saved profile and the stored prefs. The shared base class puts
 * a card database, an item service and a save manager into global slots before each test and
 * clears the first two afterwards. A test first fills the database and the profile, then opens its
 * page, and only then presses buttons by calling the click handlers directly. Toasts are read back
 * from the log rather than from the screen.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Shell;

namespace Crumbhold.Tests.Meta;

/// <summary>The meta pages over a page manager, a profile and a card database of their own.</summary>
public abstract class MetaTest : ShellTest
{
    /// <summary>
    /// The same instance sits in the GameData singleton, so cards assigned here are the ones a page
    /// opened later will show.
    /// </summary>
    protected readonly GameData Db = new();
    protected readonly SaveManager Save;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs before every one and no
    /// profile or card list is carried over through these fields.
    /// </summary>
    protected MetaTest()
    {
        SignletonsDataBase<GameData>.Instance = Db;
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        TemplateTable.Register(ShellTemplates.All);
        TemplateTable.Register(MenuEquipBag.Templates);
        GameLoop.Step(1f / 60f);
    }

    /// <summary>
    /// The singletons are static and outlive the test instance, so they are emptied here before the
    /// base class tears down the rest.
    /// </summary>
    public override void Dispose()
    {
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// The price arrays are indexed by the current level: going from level 1 to 2 costs entry 1,
    /// which is 100 golds and 2 debris. Level 4 has no entry and is therefore the maximum. Despite
    /// its name, WeaponDefaultLock set to true makes the weapon available; false puts it among the
    /// locked ones.
    /// </summary>
    protected static WeaponCard Weapon(int n, bool unlocked = true, int condition = 0) => new()
    {
        CardNumber = n, ItemName = "W" + n, EquipLevel = 1, WeaponType = WeaponType.Sword,
        WeaponDefaultLock = unlocked, UnLockCondition = condition,
        UpgradePrices = new[] { 0, 100, 200, 300 }, UpgradeDebris = new[] { 0, 2, 4, 6 },
        Stats = new MeleeWeaponStats(),
    };

    /// <summary>
    /// The page arrives through the callback, which must have run by the end of the stepped frame;
    /// otherwise the caller gets null despite the non-null return type.
    /// </summary>
    protected T Open<T>(UIMenuBase.MenuType type) where T : UIMenuBase
    {
        T? page = null;
        Ui.PushMenu<T>(type, p => page = p);
        GameLoop.Step(1f / 60f);
        return page!;
    }

    /// <summary>
    /// Keeps what follows the first marker in each matching log line, in log order; the 7 is the
    /// length of "toast: ".
    /// </summary>
    protected List<string> Toasts => Logged.Where(l => l.Contains("toast: ")).Select(l => l[(l.IndexOf("toast: ", StringComparison.Ordinal) + 7)..]).ToList();
}

public class LoadoutTests : MetaTest
{
    /// <summary>
    /// Cards are numbered from 1 and the first ones are equipped, so Page(10, 8) equips W1 to W8
    /// and leaves W9 and W10 in the list. Locked cards are numbered from 100, one per condition
    /// given. The database must be filled before the page opens.
    /// </summary>
    private MenuEquipBag Page(int unlocked, int equipped, params int[] lockedConditions)
    {
        var list = new List<WeaponCard>();
        for (int i = 1; i <= unlocked; i++)
        {
            var w = Weapon(i);
            w.IsEquiped = i <= equipped;
            list.Add(w);
        }
        for (int i = 0; i < lockedConditions.Length; i++) list.Add(Weapon(100 + i, false, lockedConditions[i]));
        Db.AllWeapon = list.ToArray();
        return Open<MenuEquipBag>(UIMenuBase.MenuType.MenuEquipBag);
    }

    /// <summary>
    /// An emptied slot stays in the array as an inactive object, so only active ones count as
    /// filled.
    /// </summary>
    private static UIEquipItem[] Slots(MenuEquipBag page) => page.TakeItems.Where(s => s!.GameObject.ActiveSelf).Select(s => s!).ToArray();
    private static UIEquipItem[] Listed(MenuEquipBag page) => page.EquipItems.Where(c => c.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void With_eight_equipped_a_ninth_is_refused_with_the_toast_and_nothing_changes()
    {
        var page = Page(10, 8);
        Assert.Equal("8/8", page.TakeCount!.Value);
        var ninth = Listed(page)[0];
        ninth.OnClickTakeOn();
        GameLoop.Step(1f / 60f);
        Assert.Equal(new[] { Crumbhold.Texts.Of(MenuEquipBag.FULL_TIP) }, Toasts);
        Assert.False(ninth.data!.IsEquiped);
        Assert.Equal(8, Slots(page).Length);
        Assert.Equal(2, Listed(page).Length);
        Assert.Equal("8/8", page.TakeCount.Value);
    }

    [Fact]
    public void A_slot_freed_by_taking_a_weapon_off_is_the_next_one_used()
    {
        var page = Page(10, 8);
        // A slot in the middle is freed, so that filling the gap can be told apart from appending
        // after the last slot.
        var third = page.TakeItems[2]!;
        var off = third.data!;
        third.OnClickTakeOff();
        Assert.False(off.IsEquiped);
        Assert.False(third.GameObject.ActiveSelf);
        Assert.Equal("7/8", page.TakeCount!.Value);
        Assert.Same(off, Listed(page).Last().data);   // at the end of the list until the page is rebuilt

        var next = Listed(page)[0];
        var on = next.data!;
        next.OnClickTakeOn();
        Assert.True(on.IsEquiped);
        Assert.Same(on, page.TakeItems[2]!.data);
        Assert.True(page.TakeItems[2]!.GameObject.ActiveSelf);
        Assert.Equal("8/8", page.TakeCount.Value);
        // Equipping must also reach the prefs, under the item name plus a suffix; the default of 0
        // makes a missing write fail.
        Assert.Equal(1, Prefs.GetInt(on.ItemName + "_Equiped", 0));
    }

    [Fact]
    public void More_than_eight_stored_all_count_only_eight_fit_and_locked_weapons_are_listed_apart_by_condition()
    {
        // Nine are equipped and the locked conditions are given as 5 then 2, so the order 2, 5
        // below proves sorting. The ninth weapon is counted in the label but appears neither in a
        // slot nor in the list.
        var page = Page(9, 9, 5, 2);
        Assert.Equal("9/8", page.TakeCount!.Value);
        Assert.Equal(8, Slots(page).Length);
        Assert.Empty(Listed(page));
        var locked = page.LockedEquipItems.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { 2, 5 }, locked.Select(c => c.data!.UnLockCondition).ToArray());
        Assert.True(locked[0].StateLocked!.ActiveSelf);
        // the unlock tip takes the weapon's unlock condition as its number
        Assert.Equal(Crumbhold.Texts.Format(UIEquipItem.UNLOCK_TIP_KEY, 2), locked[0].TxtUnlockTips!.Value);
        Assert.Contains("2", locked[0].TxtUnlockTips!.Value);
        Assert.Null(locked[0].m_OnClickTake);
        // With no take callback set, a press must neither throw nor equip the weapon.
        locked[0].OnClickTakeOn();
        Assert.False(locked[0].data!.IsEquiped);
    }

    /// <summary>
    /// Rows are cells divided by four, rounded up: 5 cells need 2 rows, 420, and 9 need 3, 630. An
    /// empty list still keeps one row.
    /// </summary>
    [Theory]
    [InlineData(0, 210)]
    [InlineData(1, 210)]
    [InlineData(4, 210)]
    [InlineData(5, 420)]
    [InlineData(9, 630)]
    public void A_list_is_one_row_of_210_per_started_row_of_four(int cells, float height)
    {
        Assert.Equal(height, MenuEquipBag.ListHeight(Math.Max(cells, 1)));
        var page = Page(cells, 0);
        Assert.Equal(height, page.UnlockParent!.SizeDelta.Y);
    }

    [Theory]
    [InlineData(1, 0, "0/2", false)]
    [InlineData(1, 5, "5/2", true)]
    [InlineData(4, 0, "Max", false)]
    public void A_cell_shows_the_debris_toward_the_next_level_or_max(int level, int debris, string text, bool ready)
    {
        var w = Weapon(1);
        Prefs.SetInt(w.ItemName + "_LevelUp", level);
        Save.AddWeaponDebrisByName(w.ItemName, debris);
        var cell = UIEquipItem.Build(Ui.Transform, "cell");
        cell.ItemSetData(w, null, null);
        Assert.Equal(text, cell.TxtPieceCount!.Value);
        Assert.Equal(ready, cell.AnimLevelUp!.ActiveSelf);
        // The piece icon shows only while debris is short; it gives way to the level-up animation
        // at 5/2, and at the maximum both are hidden.
        Assert.Equal(level < 4 && !ready, cell.ImgPiece!.ActiveSelf);
        Assert.Equal("Lv." + level, cell.LevelText!.Value);
    }
}

public class WeaponLevelUpTests : MetaTest
{
    /// <summary>
    /// Level, golds and debris are stored before the panel opens, since SetData runs inside the
    /// opening callback.
    /// </summary>
    private UIEquipLvUpInfo Panel(WeaponCard w, int golds, int debris, int level = 1)
    {
        Db.AllWeapon = new[] { w };
        Prefs.SetInt(w.ItemName + "_LevelUp", level);
        Save.state.GoldsNumber = golds;
        if (debris > 0) Save.AddWeaponDebrisByName(w.ItemName, debris);
        UIEquipLvUpInfo? panel = null;
        Ui.AddOverlayMenu<UIEquipLvUpInfo>(UIMenuBase.MenuType.UIEquipLvUpInfo, p => { panel = p; p.SetData(w, null); });
        GameLoop.Step(1f / 60f);
        return panel!;
    }

    public static TheoryData<int, int, string?, int, int, int> Purchases => new()
    {
        // golds, debris -> toast, level after, golds after, debris after (next level costs 100 and 2)
        { 50, 0, "Txt_Warehouse_GoldTip", 1, 50, 0 },     // both short: only the golds toast
        { 50, 5, "Txt_Warehouse_GoldTip", 1, 50, 5 },
        { 100, 1, "Txt_BackpackGameUI_piece", 1, 100, 1 },
        { 100, 2, null, 2, 0, 0 },                        // exactly enough leaves both at 0
        { 250, 7, null, 2, 150, 5 },
    };

    /// <summary>
    /// A null toast marks a purchase that goes through. Otherwise the string is a translation key,
    /// and comparing whole arrays proves that exactly one toast appears.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_level_costs_its_golds_and_debris_and_a_shortage_names_the_golds_first(int golds, int debris, string? toast, int level, int goldsAfter, int debrisAfter)
    {
        Localization.Reset();
        var w = Weapon(1);
        var panel = Panel(w, golds, debris);
        Assert.Equal("100", panel.TxtUpCost!.Value);
        panel.OnClickLvUp();
        GameLoop.Step(1f / 60f);
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { ExtensionsStatic.GetTranslation(toast) }, Toasts);
        Assert.Equal(level, w.LevelUp);
        Assert.Equal(goldsAfter, Save.state.GoldsNumber);
        Assert.Equal(debrisAfter, Save.GetWeaponDebrisCountByName(w.ItemName));
        Assert.Equal(toast == null, panel.UpgradeEffect!.ActiveSelf);
    }

    [Fact]
    public void Buying_the_last_level_hides_the_button_and_the_cell_shows_max()
    {
        var w = Weapon(1);
        var panel = Panel(w, 1000, 10, level: 3);
        var cell = UIEquipItem.Build(Ui.Transform, "cell");
        cell.ItemSetData(w, null, null);
        // Links the cell to the panel so that a purchase refreshes it; before that, at level 3, it
        // stands at 10 of 6 debris.
        panel.LvUpCallback = cell.OnClickLevelUp;
        panel.OnClickLvUp();
        Assert.Equal(4, w.LevelUp);
        Assert.False(panel.UpButton!.GameObject.ActiveSelf);
        Assert.Equal("Max", cell.TxtPieceCount!.Value);
        // a press past the last level, whatever price the label still shows, pays nothing
        panel.OnClickLvUp();
        // The one purchase took 300 golds and 6 debris from 1000 and 10, and the second press left
        // those totals alone.
        Assert.Equal((4, 700, 4), (w.LevelUp, Save.state.GoldsNumber, Save.GetWeaponDebrisCountByName(w.ItemName)));
    }

    // Every write of a level-up holds its golds, its debris and the level together, or none of them.
    [Fact]
    public void A_level_reaches_the_disk_with_its_golds_and_debris()
    {
        var w = Weapon(1);
        var panel = Panel(w, 250, 7);
        // Each write is reduced to golds, debris and level, so only (250, 7, 1) and (150, 5, 2)
        // are acceptable; a mix such as (150, 7, 1) fails. The frame step is inside the action so
        // that writes made during it are checked too.
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.GoldsNumber, p.WeaponDebries.Sum(d => d.Count), Support.WrittenPrefsStore.Int(write, w.ItemName + "_LevelUp"));
        }, () => { panel.OnClickLvUp(); GameLoop.Step(1f / 60f); });
        Assert.Equal((2, 150, 5), (w.LevelUp, Save.state.GoldsNumber, Save.GetWeaponDebrisCountByName(w.ItemName)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Skill_rows_follow_the_weapons_level_skills_and_rows_beyond_them_are_hidden(int skills)
    {
        var w = Weapon(1);
        for (int i = 0; i < skills; i++) w.LevelUpProps.Add(new PropCard { CardNumber = 900 + i, ItemName = "S" + i });
        var panel = Panel(w, 0, 0, level: 3);
        for (int k = 0; k < panel.Skills.Length; k++)
        {
            var row = panel.Skills[k]!;
            Assert.Equal(k < skills, row.ActiveSelf);
            if (k >= skills) continue;
            var locked = row.Transform.Children.First(c => c.GameObject.Name == "Locked").GameObject;
            var desc = (RectTransform)row.Transform.Children.First(c => c.GameObject.Name == "Desc");
            // Row k opens at level 1 + 2k, so at level 3 rows 0 and 1 are open while row 2, which
            // needs level 5, is locked.
            bool open = 1 + 2 * k <= 3;
            Assert.Equal(!open, locked.ActiveSelf);
            Assert.Equal(Crumbhold.Texts.Format(UIEquipLvUpInfo.UNLOCK_AT_KEY, 1 + 2 * k), locked.GetComponent<Text>()!.Value);
            // The description starts further right while the row's locked label is showing.
            Assert.Equal(open ? 140 : 245, desc.OffsetMin.X);
        }
    }
}
