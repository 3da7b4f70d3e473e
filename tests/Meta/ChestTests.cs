/*
 * Follows a chest from purchase to credit. OnClickBuyBox charges the diamonds, adds experience,
 * draws at the level reached and stores the goods in the same step; OnClickOpenBox only reveals
 * them. The chest level, its experience and the free openings live in preference keys, which tests
 * set before they push the shop. Draws are random among the weapons of a rarity, so checks use
 * totals per rarity, and the last part of the story is read from the stored save or the file on
 * disk.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The shop's two chests over a card table of their own: three unlocked first-tier weapons of rarity 1, one of
/// rarity 2, and a rarity-2 weapon that is locked and one of tier 2 that no chest may give.
/// </summary>
public sealed class ChestTests : MetaPageTest
{
    /// <summary>
    /// Draws of rarity 1 spread over these three, so tests sum them instead of expecting a count
    /// for each name.
    /// </summary>
    private static readonly string[] COMMON = { "Txt_Knife", "Txt_Club", "Txt_Sling" };
    /// <summary>
    /// The only rarity 2 weapon a chest may give, so its exact count is known from the chest's
    /// pairs.
    /// </summary>
    private const string RARE = "Txt_Bow";

    public ChestTests()
    {
        Cards(new GameData
        {
            AllWeapon = new[]
            {
                Weapon(20001, COMMON[0]), Weapon(20002, COMMON[1]), Weapon(20003, COMMON[2]),
                Weapon(20004, RARE, rarity: 2),
                Weapon(20005, "Txt_Locked", rarity: 2, unlocked: false),
                Weapon(20006, "Txt_Higher", rarity: 2, tier: 2),
            },
        });
        Texts(("Txt_BackpackGameUI_DiamondTip2", "Not enough diamonds"), ("Txt_BackpackGameUI_Chest1", "Bronze"), ("Txt_BackpackGameUI_Chest2", "Royal"));
        // A fixed seed makes the spread among the common weapons the same on each run.
        RandomSource.InitState(7);
    }

    private MenuShop Shop() => Push<MenuShop>(UIMenuBase.MenuType.MenuShop);

    /// <summary>
    /// Reads the live save; Stored below reads what was written, so comparing both shows goods that
    /// were granted but not saved.
    /// </summary>
    private int Debris(params string[] names) => names.Sum(n => Save.GetWeaponDebrisCountByName(n));

    private static PlayerSave Stored() => SaveManager.Deserialize<PlayerSave>(Prefs.GetString(SaveManager.SAVE_KEY, ""));

    /// <summary>Lets the opening run past its half-second wait, then opens the chest into the reveal grid.</summary>
    private static void Open(MenuShop shop)
    {
        Frames(45);
        // Needs a chest already bought or won. The button stays off during the wait, so stopping
        // here tells a short wait from a failed opening.
        Assert.True(shop.BtnOpen!.Interactable);
        shop.OnClickOpenBox();
        Frames(3);
    }

    [Fact]
    public void Chest_1_bought_at_390_experience_reaches_level_2_and_already_draws_with_its_counts()
    {
        Prefs.SetInt("BoxLevel", 1);
        Prefs.SetInt("BoxExp", 390);
        Profile.DiamondNumber = 30;
        var shop = Shop();
        shop.OnClickBuyBox(0);
        // 390 + 30 = 420 passes the 400 that level 1 needs, so the chest is at level 2 with 20
        // carried over.
        Assert.Equal((2, 20), (Prefs.GetInt("BoxLevel"), Prefs.GetInt("BoxExp")));
        Assert.True(shop.ShowBox!.ActiveSelf);
        Assert.False(shop.BtnOpen!.Interactable);
        // The level shown is the new one, and 1300 is what level 2 needs.
        Assert.Equal(("Lv.2", "20/1300"), (shop.TxtBoxLv!.Value, shop.TxtBoxProgress!.Value));
        // credited with the payment: the panel and the reveal grid only show the goods
        Assert.Equal((14, 1, 0), (Debris(COMMON), Debris(RARE), Profile.DiamondNumber));
        Open(shop);
        // The same numbers as before the opening: a second credit at the reveal would double the
        // debris.
        Assert.Equal((14, 1, 0), (Debris(COMMON), Debris(RARE), Profile.DiamondNumber));
        // The locked weapon and the tier 2 one share rarity 2 with the bow, so the draw has to
        // filter by more than rarity.
        Assert.Equal(0, Debris("Txt_Locked", "Txt_Higher"));
        var stored = Stored();
        Assert.Equal(15, stored.WeaponDebries.Sum(d => d.Count));
        Assert.False(shop.ShowBox.ActiveSelf);
    }

    /// <summary>
    /// Pairs run from the highest rarity down. At level 10 the first chest has its base 12 plus 18
    /// common pieces and 9 rare ones. A pair with 0 pieces stays in the list.
    /// </summary>
    [Theory]
    // chest, level, its (rarity, pieces) pairs, golds
    [InlineData(0, 1, new[] { 2, 0, 1, 12 }, 0)]
    [InlineData(0, 2, new[] { 2, 1, 1, 14 }, 0)]
    [InlineData(0, 10, new[] { 2, 9, 1, 30 }, 0)]
    [InlineData(1, 1, new[] { 3, 0, 2, 5, 1, 40 }, 500)]
    [InlineData(1, 3, new[] { 3, 1, 2, 15, 1, 60 }, 500)]
    [InlineData(1, 10, new[] { 3, 4, 2, 85, 1, 150 }, 500)]
    public void A_chest_gives_its_base_debris_and_what_its_level_adds(int chest, int level, int[] pairs, int golds)
    {
        // The configuration reads the stored level itself, so no shop page is needed.
        Prefs.SetInt("BoxLevel", level);
        var cfg = MenuShop.GetChestConfigs(chest)!;
        Assert.Equal(pairs, cfg.rewardWeapons);
        // A chest without golds has null here, not an empty array.
        Assert.Equal(golds == 0 ? null : new[] { 0, golds }, cfg.rewardCurrency);
        Assert.Equal((chest == 0 ? 30 : 200, chest == 0 ? "Bronze" : "Royal"), (cfg.Cost, cfg.Name));
    }

    /// <summary>
    /// Level 1 takes 400, so adding 10000 leaves 9600 at level 2, though that is well past the next
    /// 1300. Level 8 takes 7900 and level 9 takes 10000. At level 10 added experience is dropped
    /// and the stored 50 stays.
    /// </summary>
    [Theory]
    // level, experience, added, level after, experience after
    [InlineData(1, 390, 30, 2, 20)]
    [InlineData(1, 0, 200, 1, 200)]
    [InlineData(1, 0, 10000, 2, 9600)]
    [InlineData(8, 7800, 200, 9, 100)]
    [InlineData(9, 9900, 200, 10, 100)]
    [InlineData(10, 50, 200, 10, 50)]
    public void Experience_raises_at_most_one_level_a_time_and_carries_the_rest(int level, int exp, int add, int levelAfter, int expAfter)
    {
        Prefs.SetInt("BoxLevel", level);
        Prefs.SetInt("BoxExp", exp);
        var shop = Shop();
        shop.AddBoxExp(add);
        Assert.Equal((levelAfter, expAfter), (Prefs.GetInt("BoxLevel"), Prefs.GetInt("BoxExp")));
        // Covers both the row that arrives at level 10 and the one that starts there: the text no
        // longer shows a fraction and the bar is full.
        if (levelAfter == 10)
        {
            Assert.Equal("Max", shop.TxtBoxProgress!.Value);
            Assert.Equal(1f, shop.BoxLvProgress!.Value);
        }
    }

    [Fact]
    public void Chest_2_gives_500_golds_and_its_debris_when_opened()
    {
        Profile.DiamondNumber = 250;
        Profile.GoldsNumber = 0;
        var shop = Shop();
        shop.OnClickBuyBox(1);
        Open(shop);
        // At level 1 the second chest gives 40 common and 5 rare pieces with its 500 golds, and
        // costs 200 of the 250 diamonds.
        Assert.Equal((500, 50, 40, 5), (Profile.GoldsNumber, Profile.DiamondNumber, Debris(COMMON), Debris(RARE)));
        // The experience gained equals the price in diamonds, as with the 30 of the first chest.
        Assert.Equal(200, Prefs.GetInt("BoxExp"));
    }

    [Fact]
    public void Too_few_diamonds_toast_and_change_nothing()
    {
        // One diamond short of the price of 30.
        Profile.DiamondNumber = 29;
        var shop = Shop();
        shop.OnClickBuyBox(0);
        // As long as a normal opening takes, so a panel that came up late would be caught too.
        Frames(45);
        Assert.Equal("Not enough diamonds", ToastText);
        Assert.Equal((29, 0), (Profile.DiamondNumber, Prefs.GetInt("BoxExp", 0)));
        Assert.False(shop.ShowBox!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_free_opening_needs_a_watched_ad_and_uses_up_only_its_own_chest(bool watched)
    {
        // Both chests have a free opening, so using the second can be seen to leave the first
        // alone.
        Prefs.SetInt("Box1ADFree", 1);
        Prefs.SetInt("Box2ADFree", 1);
        Profile.GoldsNumber = 0;
        var shop = Shop();
        Assert.True(shop.Box2AdFreeBtn!.Interactable);
        // Has to come before the click, as the advertisement starts there.
        if (!watched) SimulatedAds.Fail();
        shop.OnClickBoxFree(1);
        AdPlays();
        Assert.Equal((watched ? 0 : 1, 1), (Prefs.GetInt("Box2ADFree"), Prefs.GetInt("Box1ADFree")));
        Assert.Equal(!watched, shop.Box2AdFreeBtn.Interactable);
        Assert.True(shop.Box1AdFreeBtn!.Interactable);
        // A free opening earns the same 200 experience as a paid one; a failed advertisement earns
        // none.
        Assert.Equal(watched ? 200 : 0, Prefs.GetInt("BoxExp", 0));
        // The first step is recorded in both cases, so it marks the request and not the reward.
        Assert.Contains(1, KestrinManager.StepsOf("购买宝箱1"));
        // Without a reward there is no chest to open.
        if (!watched) return;
        shop.OnClickOpenBox();
        Frames(3);
        Assert.Equal(500, Profile.GoldsNumber);
    }

    [Fact]
    public void A_free_opening_rewarded_while_the_shop_is_hidden_is_drawn_at_once()
    {
        Prefs.SetInt("Box1ADFree", 1);
        var shop = Shop();
        shop.OnClickBoxFree(0);
        // Hidden between the click and the end of the advertisement, so the reward reaches a page
        // that is not active.
        shop.GameObject.SetActive(false);
        AdPlays();
        Assert.Equal((0, 30), (Prefs.GetInt("Box1ADFree"), Prefs.GetInt("BoxExp")));
        Assert.Equal(12, shop.boxList.Sum(r => r.Value));
        // No frames are run for the usual wait: the chest must be ready to open as soon as the
        // advertisement ends.
        Assert.True(shop.BtnOpen!.Interactable);
    }

    [Fact]
    public void A_used_free_opening_offers_no_ad()
    {
        // With no key stored, the chest counts as having no free opening left.
        var shop = Shop();
        Assert.False(shop.Box1AdFreeBtn!.Interactable);
        // Called directly, past the disabled button, so the method itself has to refuse.
        shop.OnClickBoxFree(0);
        AdPlays();
        Assert.DoesNotContain(KestrinManager.Steps, s => s.Name.StartsWith("购买宝箱"));
        Assert.False(shop.ShowBox!.ActiveSelf);
    }

    [Fact]
    public void Draws_of_one_weapon_make_one_row_and_a_rarity_without_weapons_gives_nothing()
    {
        // With a single weapon all 12 common pieces fall on it, and they must merge into one row
        // of 12.
        Cards(new GameData { AllWeapon = new[] { Weapon(20001, "Txt_Knife") } });
        var rows = new List<GoodsItemNew>();
        MenuShop.DrawChest(MenuShop.GetChestConfigs(0)!, GameData.Instance, rows);
        var row = Assert.Single(rows);
        Assert.Equal((RewardItemType.WeaponDebris, 12, "Txt_Knife", 1), (row.ItemType, row.Value, row.Name, row.Rarity));
    }

    [Fact]
    public void Rows_follow_the_order_of_first_drawing_and_add_up_to_the_pieces()
    {
        // Level 10 asks for 4 pieces of rarity 3, which no card here has, so that pair must leave
        // no row behind.
        Prefs.SetInt("BoxLevel", 10);
        var rows = new List<GoodsItemNew>();
        MenuShop.DrawChest(MenuShop.GetChestConfigs(1)!, GameData.Instance, rows);
        // Golds come before the debris, which is why the checks below skip the first row.
        Assert.Equal((RewardItemType.Golds, 500), (rows[0].ItemType, rows[0].Value));
        var debris = rows.Skip(1).ToList();
        Assert.Equal(debris.Count, debris.Select(r => r.Name).Distinct().Count());
        // rarity 3 has no weapon; the rare one comes first as its pair is drawn before the commons'
        Assert.Equal((RARE, 85, 2), (debris[0].Name, debris[0].Value, debris[0].Rarity));
        Assert.Equal(150, debris.Skip(1).Sum(r => r.Value));
        Assert.All(debris.Skip(1), r => Assert.Contains(r.Name, COMMON));
    }

    [Fact]
    public void A_chest_left_unopened_when_the_shop_goes_is_credited_once()
    {
        Profile.DiamondNumber = 30;
        var shop = Shop();
        shop.OnClickBuyBox(0);
        Frames(45);
        // The chest is bought and ready but never opened when its page goes.
        EngineObject.DestroyImmediate(shop.GameObject);
        Frames(2);
        // 12 and not 24: the purchase has already credited the goods, so the page's end must not
        // do it again.
        Assert.Equal(12, Debris(COMMON));
        Assert.Equal(12, Stored().WeaponDebries.Sum(d => d.Count));
    }

    // What is on the disk when the process is killed at a stage of the purchase (the test assembly's own
    // child, killed outright): the payment, the experience and the goods together, never the payment alone.
    [Theory]
    [InlineData("bought")]
    [InlineData("panel")]
    public void A_chest_is_on_the_disk_with_its_payment_when_the_process_is_killed(string stage)
    {
        string dir = Directory.CreateTempSubdirectory("chest").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            using (var child = new Support.ChildRun(Support.ChildProgram.CHEST_BUY, path, stage))
            {
                // The child reports when it has reached the stage; if it does not in time, its
                // reason becomes the failure message.
                Assert.True(child.WaitReady(TimeSpan.FromSeconds(60)), "the buying child did not get there: " + child.NotReadyReason());
                child.Kill(); // SIGKILL: no clean-up, no flush
            }
            // A fresh store over the same file sees what the next launch of the game would see.
            var relaunch = new FilePrefsStore(path);
            Assert.True(relaunch.TryGet(SaveManager.SAVE_KEY, out var text));
            var stored = SaveManager.Deserialize<PlayerSave>(text.Text!);
            // The second chest bought from 250 diamonds at level 1: 50 left, 500 golds and 40 + 5
            // pieces.
            Assert.Equal((50, 500, 45), (stored.DiamondNumber, stored.GoldsNumber, stored.WeaponDebries.Sum(d => d.Count)));
            Assert.True(relaunch.TryGet("BoxExp", out var exp));
            // The file keeps whole numbers as long, hence the 200L.
            Assert.Equal(200L, exp.Int);
        }
        finally { Directory.Delete(dir, true); }
    }

    // Opened and then closed in this process: the file holds the same as at the purchase.
    [Fact]
    public void An_opened_chest_leaves_the_disk_as_its_purchase_wrote_it()
    {
        string dir = Directory.CreateTempSubdirectory("chest").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            Prefs.UseFile(path); // never disposed: nothing more is written after the last save
            (Profile.DiamondNumber, Profile.GoldsNumber) = (250, 0);
            // Writes the starting profile first, so the file has a state from before the purchase
            // to move on from.
            Save.Save();
            var shop = Shop();
            shop.OnClickBuyBox(1);
            Open(shop);
            // Moves the preferences off the file, so nothing that runs later in this process can
            // change what is read next.
            Prefs.UseMemory();
            var relaunch = new FilePrefsStore(path);
            Assert.True(relaunch.TryGet(SaveManager.SAVE_KEY, out var text));
            var stored = SaveManager.Deserialize<PlayerSave>(text.Text!);
            Assert.Equal((50, 500, 45), (stored.DiamondNumber, stored.GoldsNumber, stored.WeaponDebries.Sum(d => d.Count)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_empty_drawing_opens_no_reward_grid()
    {
        // The only weapon is locked, so there is nothing the chest may give.
        Cards(new GameData { AllWeapon = new[] { Weapon(20001, "Txt_Knife", unlocked: false) } });
        Profile.DiamondNumber = 30;
        var shop = Shop();
        shop.OnClickBuyBox(0);
        Open(shop);
        Assert.Empty(shop.boxList);
        Assert.DoesNotContain(Ui.Overlays, o => o is UIShowGetGoods);
        // The purchase still counts: its experience is added although the drawing was empty.
        Assert.Equal(30, Prefs.GetInt("BoxExp"));
    }

    [Fact]
    public void The_preview_shows_the_chest_at_the_current_level_and_its_buttons_call_back_once()
    {
        Prefs.SetInt("BoxLevel", 3);
        Prefs.SetInt("Box2ADFree", 1);
        Profile.DiamondNumber = 500;
        var shop = Shop();
        shop.OnClickBox(1);
        var preview = shop.BoxReward!;
        Assert.True(preview.GameObject.ActiveSelf);
        Assert.Equal(("Royal", "200"), (preview.TxtTitle!.Value, preview.TxtCost!.Value));
        Assert.True(preview.FreeBtn!.Interactable);
        // Golds first, then rarities 3, 2 and 1 at level 3. The next check expects the debris mark
        // on all of these but the golds.
        Assert.Equal(new[] { "500", "1", "15", "60" }, preview.Items.Select(c => c.Transform.Find("Num")!.GameObject.GetComponent<Text>()!.Value));
        Assert.Equal(new[] { false, true, true, true }, preview.Items.Select(c => c.Transform.Find("debris")!.GameObject.ActiveSelf));
        // a second preview replaces the cells of the first
        shop.OnClickBox(0);
        // The first chest has no golds and two rarities, so two cells; old cells left behind would
        // make six.
        Assert.Equal(2, preview.Items.Count);
        preview.OnClickBuy();
        Assert.False(preview.GameObject.ActiveSelf);
        // Only the 30 of the chest shown last is taken. A callback kept from the first preview
        // would have charged 200 as well.
        Assert.Equal(470, Profile.DiamondNumber);
        // each showing of the page starts with the preview and the level page closed
        shop.OnClickBox(0);
        shop.OnClickBoxLv();
        // Init runs at each showing of the page; calling it with both panels open checks that it
        // closes them.
        shop.Init();
        Assert.False(preview.GameObject.ActiveSelf);
        Assert.False(shop.ShowBoxLevel!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Additions run from rarity 1 up, the reverse of the configuration's pairs. At level 6 the
    /// first chest adds 10 common pieces, 2 for each of the five levels gained. An arrow is hidden
    /// where there is no further level.
    /// </summary>
    [Theory]
    // level shown, left arrow, right arrow, chest 1 additions, chest 2 additions
    [InlineData(1, false, true, new[] { "+ 0", "+ 0" }, new[] { "+ 0", "+ 0", "+ 0" })]
    [InlineData(6, true, true, new[] { "+ 10", "+ 5" }, new[] { "+ 50", "+ 40", "+ 2" })]
    [InlineData(10, true, false, new[] { "+ 18", "+ 9" }, new[] { "+ 110", "+ 80", "+ 4" })]
    public void The_level_page_shows_what_each_level_adds(int level, bool left, bool right, string[] box1, string[] box2)
    {
        Prefs.SetInt("BoxLevel", level);
        var shop = Shop();
        shop.OnClickBoxLv();
        var page = shop.ShowBoxLevel!;
        Assert.Equal(("Lv." + level, left, right), (page.TxtBoxLv!.Value, page.BtnLeft!.GameObject.ActiveSelf, page.BtnRight!.GameObject.ActiveSelf));
        Assert.Equal(box1, page.TxtBox1Adds.Select(t => t!.Value));
        Assert.Equal(box2, page.TxtBox2Adds.Select(t => t!.Value));
        // At level 1 there is no left arrow, so stepping down is tried only from the higher
        // levels.
        if (left)
        {
            page.OnClickLeft();
            Assert.Equal(level - 1, page.curBoxLevel);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(42, 10)]
    public void A_stored_level_outside_1_to_10_reads_as_the_nearest_with_a_log_line(int stored, int read)
    {
        Prefs.SetInt("BoxLevel", stored);
        var shop = Shop();
        Assert.Equal("Lv." + read, shop.TxtBoxLv!.Value);
        // The static property must give the corrected level too, since the configurations are
        // looked up by it.
        Assert.Equal(read, MenuShop.BoxLevel);
        Assert.Contains(Logged, l => l.Contains("stored level " + stored));
        // The stored value would have no entry of its own, so a lookup that works shows that it
        // uses the corrected level.
        Assert.NotNull(MenuShop.GetChestConfigs(1));
    }
}
