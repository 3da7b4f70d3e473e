/*
 * Drives the hub page, the sweep popup and the ticket panel through their click handlers, then
 * checks what reached the profile, the stored preferences and the screen. A test first stores best
 * waves, free sweeps, tickets or stamina, then opens the hub and picks a level, because the hub
 * preselects a newly opened difficulty. A sweep goes from OnClickSweep, through a voucher panel
 * and an ad when the free count is stored as zero, to payment and the popup. Frames and AdPlays
 * move the simulated UI and ads forward, so results are read only after them. Profile, Prefs,
 * RunData and the random source are shared state, which the constructor and Dispose partly set and
 * reset.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The hub's sweep entry with the sweep popup, and its ticket panel, over a card table of their own: one
/// character, three difficulties of 20 waves, eight equipped first-tier weapons (five of rarity 1, two of
/// rarity 2, one of rarity 3) and a locked rarity-1 weapon that no sweep may give.
/// </summary>
public sealed class SweepAndTicketTests : MetaPageTest
{
    /// <summary>
    /// Kept as a field because the refused-start test rewrites the equip flags of these same cards
    /// after the constructor has equipped the first eight.
    /// </summary>
    private readonly GameData m_Db;

    public SweepAndTicketTests()
    {
        var weapons = new List<WeaponCard>();
        for (int i = 0; i < 8; i++)
        {
            // Indexes 0 to 4 get rarity 1, 5 and 6 rarity 2, and 7 rarity 3. With a single
            // rarity-3 weapon, the rarity-3 draws of one sweep land in one row.
            var w = Weapon(20001 + i, "Weapon" + i, rarity: i < 5 ? 1 : i < 7 ? 2 : 3);
            w.EquipType = EquipType.Weapon;
            w.AttackType = AttackType.THRUST;
            w.Stats = new MeleeWeaponStats();
            weapons.Add(w);
        }
        // It has to be of a rarity that sweeps do draw; otherwise its absence from the rewards
        // would prove nothing about the lock.
        weapons.Add(Weapon(20009, "Locked", unlocked: false));
        m_Db = new GameData
        {
            AllWeapon = weapons.ToArray(),
            AllCharacter = new[] { new CharacterCard { ID = 0, CardNumber = 1001, ItemName = "Hero", DefaultLockState = true, FirstWeapons = new[] { weapons[0] } } },
            AllDifficulty = new[]
            {
                new DifficultyCard { ItemName = "Easy", DifficultyLevel = 0, MaxWave = 20, LevelTime = new int[20] },
                new DifficultyCard { ItemName = "Middle", DifficultyLevel = 1, MaxWave = 20, LevelTime = new int[20] },
                new DifficultyCard { ItemName = "Hard", DifficultyLevel = 2, MaxWave = 20, LevelTime = new int[20] },
                new DifficultyCard { ItemName = "Harder", DifficultyLevel = 3, MaxWave = 20, LevelTime = new int[20] },
            },
        };
        Cards(m_Db);
        // Eight equipped weapons are what a run needs to start: with seven, the refused-start test
        // sees no run. The locked ninth card stays unequipped.
        for (int i = 0; i < 8; i++) weapons[i].IsEquiped = true;
        TemplateTable.Register(HubTemplates.All);
        // The asserts compare whole strings such as "Left: 4" and "Doubles: 9", so these formats
        // and the expected texts must change together.
        Texts(("Txt_BackpackGameUI_Remaintime5", "Left: {0}"), ("Txt_BackpackGameUI_Remaintime", "Doubles: {0}"),
            ("Txt_BackpackGameUI_DoubleTip", "No doubles left"));
        // The run-mode flag is static and could carry over from another test; the ticket test
        // relies on it being false before the run starts.
        RunData.IsMixRun = false;
        // A fixed seed makes the draws repeatable. The reward test needs this, since it expects
        // each possible count to turn up within 40 sweeps.
        RandomSource.InitState(11);
    }

    public override void Dispose()
    {
        // Clears the static difficulty so that the choice made by one test is not seen by the
        // next.
        RunData.Difficulty = null;
        base.Dispose();
    }

    private UIChoicePage Hub() => Push<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage);

    /// <summary>
    /// Null means the popup is closed. SingleOrDefault throws if two are open at once, so a sweep
    /// that opens its popup twice fails here too.
    /// </summary>
    private MenuSweep? Popup => Ui.Overlays.OfType<MenuSweep>().SingleOrDefault();

    private int Stamina => Profile.StrengthNumber;

    // ---- the sweep's rewards ----

    private MenuSweep SweepAt(int level)
    {
        // Opens the popup without the hub and rolls its rewards directly, so a test can use levels
        // such as 11 or 21 that the card table does not hold.
        var sweep = Overlay<MenuSweep>(UIMenuBase.MenuType.MenuSweep);
        sweep.InitSweepReward(level);
        return sweep;
    }

    /// <summary>
    /// Sums the row values instead of counting rows, because repeated draws of one weapon are
    /// merged: three draws of Weapon0 are one row with value 3.
    /// </summary>
    private static int Draws(MenuSweep sweep, int rarity) => sweep.goods.Where(g => g.ItemType == RewardItemType.WeaponDebris && g.Rarity == rarity).Sum(g => g.Value);

    /// <summary>
    /// The rows fit a growth counted from level 1: golds are 100 + 5 * (level - 1), rarity-3 draws
    /// (level - 1) / 10, at most (level - 1) / 2 rarity-2 draws, and at least 7 + (level - 1) / 2
    /// rarity-1 draws. Level 21 gives 200 golds, 2, up to 10, and 17 or more. Level 0 pays the same
    /// as level 1.
    /// </summary>
    [Theory]
    // level, golds, rarity-3 draws, rarity-2 draws (min, max), rarity-1 draws (min, max)
    [InlineData(0, 100, 0, 0, 0, 7, 9)]
    [InlineData(1, 100, 0, 0, 0, 7, 9)]
    [InlineData(3, 110, 0, 0, 1, 8, 10)]
    [InlineData(11, 150, 1, 4, 5, 12, 14)]
    [InlineData(21, 200, 2, 9, 10, 17, 19)]
    public void A_sweep_pays_golds_and_debris_that_grow_with_the_level(int level, int golds, int r3, int r2min, int r2max, int r1min, int r1max)
    {
        // The counts are gathered over the rounds because rarity 1 and rarity 2 vary from sweep to
        // sweep, while golds and rarity 3 are fixed and can be checked at once.
        var seen2 = new HashSet<int>();
        var seen1 = new HashSet<int>();
        for (int round = 0; round < 40; round++)
        {
            var sweep = SweepAt(level);
            Assert.Equal((RewardItemType.Golds, golds, 1), (sweep.goods[0].ItemType, sweep.goods[0].Value, sweep.goods[0].Rarity));
            Assert.Equal(r3, Draws(sweep, 3));
            seen2.Add(Draws(sweep, 2));
            seen1.Add(Draws(sweep, 1));
            Assert.DoesNotContain(sweep.goods, g => g.Name == "Locked");
            // one row per weapon drawn
            var names = sweep.goods.Skip(1).Select(g => g.Name).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
        }
        // Comparing the sorted set with the full range checks both sides: a count outside it
        // fails, and so does one that never came up. For level 11 the range is 4 and 5, built as
        // Range(4, 2).
        Assert.Equal(Enumerable.Range(r2min, r2max - r2min + 1), seen2.Order());
        Assert.Equal(Enumerable.Range(r1min, r1max - r1min + 1), seen1.Order());
    }

    [Fact]
    public void A_sweep_is_credited_when_paid_and_doubling_credits_the_extra_once_and_stores_it()
    {
        (Profile.GoldsNumber, Profile.StrengthNumber) = (0, 30);
        // A best wave of 20 equals the difficulty's MaxWave, which marks it as passed and makes
        // the sweep available.
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        var hub = Hub();
        hub.SelectLevel(0);
        hub.OnClickSweep();
        Frames(3);
        var sweep = Popup!;
        // Read before the double, so that 2 * debris below is measured against the first payment
        // and not against amounts the double may have raised.
        int debris = sweep.goods.Skip(1).Sum(g => g.Value);
        // credited with the stamina: a popup closed any way keeps them
        Assert.Equal((100, debris), (Profile.GoldsNumber, Profile.WeaponDebries.Sum(d => d.Count)));
        sweep.OnClickDouble();
        AdPlays();
        // The fallback of -1 makes the assert fail if the remaining doubles were never written to
        // the preferences.
        Assert.Equal(9, Prefs.GetInt("DoubleRewardTimes", -1));
        Assert.Equal("Doubles: 9", sweep.TxtDoubelTimes!.Value);
        Assert.False(sweep.BtnDouble!.ActiveSelf);
        Assert.Equal("x200", sweep.items[0].Find("Num")!.GameObject.GetComponent<Text>()!.Value);
        // The second click checks that closing pays nothing more: golds stay at 200, which is 100
        // from the sweep and 100 from the double.
        sweep.OnClickGet();
        sweep.OnClickGet();
        Frames(2);
        Assert.Equal(200, Profile.GoldsNumber);
        Assert.Equal(2 * debris, Profile.WeaponDebries.Sum(d => d.Count));
        // the debris are in the stored profile, not only in memory
        var stored = SaveManager.Deserialize<PlayerSave>(Prefs.GetString(SaveManager.SAVE_KEY, ""));
        Assert.Equal(2 * debris, stored.WeaponDebries.Sum(d => d.Count));
        Assert.Null(Popup);
    }

    /// <summary>
    /// Each row has one reason to refuse: the first has no doubles left although the ad would
    /// succeed, the second has three left but the ad fails. Both must leave rewards, count and
    /// button untouched.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void With_no_doubles_left_the_double_toasts_and_a_failed_ad_changes_nothing(int left, bool watched)
    {
        Prefs.SetInt("DoubleRewardTimes", left);
        var sweep = SweepAt(1);
        // ToArray fixes the values now. Without it the query would run only at the assert, read
        // the goods after the click and compare them with themselves.
        var before = sweep.goods.Select(g => g.Value).ToArray();
        if (!watched) SimulatedAds.Fail();
        sweep.OnClickDouble();
        AdPlays();
        Assert.Equal(before, sweep.goods.Select(g => g.Value));
        Assert.Equal(left, Prefs.GetInt("DoubleRewardTimes", -1));
        Assert.True(sweep.BtnDouble!.ActiveSelf);
        if (left == 0) Assert.Equal("No doubles left", Ui.CurrentToast?.Text);
    }

    // ---- the hub's entry ----

    [Theory]
    // the stored free sweeps and what they read as: -1, 0, a valid count, int.MaxValue
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_stored_free_sweep_count_below_zero_reads_as_none_and_the_hub_builds(int stored, int read)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Prefs.SetInt("FreeSweep", stored);
        var hub = Hub();
        hub.SelectLevel(0);
        Assert.True(hub.SweepButton!.GameObject.ActiveSelf);
        // the ad mark shows exactly when no free sweep is left, the count otherwise
        Assert.Equal(read == 0, hub.SweepAD!.ActiveSelf);
        Assert.Equal(read > 0, hub.SweepCount!.GameObject.ActiveSelf);
        if (read > 0) Assert.Equal("Left: " + read, hub.SweepCount.Value);
        // Reading must not repair the store: a stored -1 shows as no free sweeps, yet -1 is still
        // what the preferences hold. The fallback of 99 is none of the tested values, so a missing
        // key would be noticed.
        Assert.Equal(stored, Prefs.GetInt("FreeSweep", 99));
    }

    [Theory]
    // best wave of the first difficulty, sweep button shown
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void The_sweep_button_shows_once_the_selected_difficulty_is_passed(int best, bool shown)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, best);
        var hub = Hub();
        // a best of 20 opens the next difficulty, which is selected and not passed
        if (best >= 20) hub.SelectLevel(0);
        Assert.Equal(shown, hub.SweepButton!.GameObject.ActiveSelf);
        // One step to the right reaches a difficulty with no stored best wave, so the button must
        // be hidden whichever row ran.
        hub.OnClickLevelRight();
        Assert.False(hub.SweepButton.GameObject.ActiveSelf);
    }

    // The stamina, the free sweep it spends and the rewards it pays share one write, and so do a double
    // and its extra: a kill after any write neither keeps the stamina without the rewards nor pays twice.
    [Theory]
    [InlineData("free sweep")]
    [InlineData("ad sweep")]
    [InlineData("double")]
    public void A_sweep_is_paid_in_the_write_that_credits_it(string kind)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        (Profile.GoldsNumber, Profile.StrengthNumber) = (0, 30);
        // The zero has to be stored explicitly, because with no stored count the first sweep is
        // still free and no ad would be asked for.
        if (kind == "ad sweep") Prefs.SetInt("FreeSweep", 0);
        var voucher = kind == "ad sweep" ? GGJmanager.EnsureProcessObject() : null;
        var hub = Hub();
        hub.SelectLevel(0);
        // The sweep under the popup is paid before the recording starts, so only the writes made
        // by the double are judged.
        if (kind == "double") { hub.OnClickSweep(); Frames(3); }
        // The five values are compared as one tuple. In a free sweep, stamina goes from 30 to 25
        // and golds from 0 to 100; a write holding 25 with 0 golds would match neither the state
        // before nor the one after.
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.StrengthNumber, p.GoldsNumber, p.WeaponDebries.Sum(d => d.Count),
                Support.WrittenPrefsStore.Int(write, "FreeSweep", -1), Support.WrittenPrefsStore.Int(write, "DoubleRewardTimes", -1));
        }, () =>
        {
            if (kind == "double") Popup!.OnClickDouble();
            else hub.OnClickSweep();
            // Only the ad sweep has a voucher; for the other kinds it is null and the click is
            // skipped. The ad starts from this button, so AdPlays must follow it.
            voucher?.button!.OnClick.Invoke();
            AdPlays();
        });
        // Guards against an empty pass: if the action did nothing, the writes could still look
        // consistent, but the golds would not have arrived.
        Assert.Equal(kind == "double" ? 200 : 100, Profile.GoldsNumber);
    }

    [Fact]
    public void With_no_stored_free_sweeps_the_button_shows_the_ad_mark_yet_the_first_sweep_is_free()
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Profile.StrengthNumber = 30;
        var hub = Hub();
        hub.SelectLevel(0);
        Assert.True(hub.SweepAD!.ActiveSelf);
        Assert.False(hub.SweepCount!.GameObject.ActiveSelf);
        hub.OnClickSweep();
        Frames(3);
        // The allowance is set up by the first sweep itself: five free sweeps less this one leave
        // 4, and stamina falls from 30 to 25. Until then a missing count reads as zero, hence the
        // ad mark before the click.
        Assert.Equal((4, 25), (Prefs.GetInt("FreeSweep", -1), Stamina));
        Assert.False(hub.SweepAD.ActiveSelf);
        Assert.Equal("Left: 4", hub.SweepCount.Value);
        Assert.Equal(100, Popup!.goods[0].Value);
        Assert.Empty(KestrinManager.StepsOf("额外扫荡机会"));
    }

    [Theory]
    // ad watched, stamina after, sweep popup opened
    [InlineData(true, 25, true)]
    [InlineData(false, 30, false)]
    public void With_no_free_sweep_left_the_stamina_is_spent_only_once_the_ad_was_watched_and_a_failed_ad_changes_nothing(bool watched, int stamina, bool opened)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Prefs.SetInt("FreeSweep", 0);
        Profile.StrengthNumber = 30;
        var voucher = GGJmanager.EnsureProcessObject();
        var hub = Hub();
        hub.SelectLevel(0);
        if (!watched) SimulatedAds.Fail();
        hub.OnClickSweep();
        // With no free sweep the click only opens the voucher panel. Nothing is spent until its
        // button has been pressed and the ad watched.
        Assert.True(voucher.PanelShown);
        voucher.button!.OnClick.Invoke();
        AdPlays();
        // The free count stays 0 in both rows: a sweep paid for with an ad must not push it below
        // zero.
        Assert.Equal((stamina, 0, opened), (Stamina, Prefs.GetInt("FreeSweep", -1), Popup != null));
        Assert.Contains(2, KestrinManager.StepsOf("额外扫荡机会"));
        // a watched ad's completion hides the voucher panel; a failed one leaves it as it was, with no message
        Assert.Equal(!watched, voucher.PanelShown);
        Assert.Null(ToastText);
    }

    [Theory]
    // free sweeps stored
    [InlineData(0)]
    [InlineData(3)]
    public void Too_little_stamina_shows_the_stamina_offer_uses_no_free_sweep_and_shows_no_ad(int free)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Prefs.SetInt("FreeSweep", free);
        // One below the price of five, so the refusal comes from stamina alone, whether or not
        // free sweeps are left.
        Profile.StrengthNumber = 4;
        var hub = Hub();
        hub.SelectLevel(0);
        hub.OnClickSweep();
        // No ad is expected, but letting one play gives an ad started by mistake the chance to
        // change the values checked below.
        AdPlays();
        Assert.Equal((4, free), (Stamina, Prefs.GetInt("FreeSweep", -1)));
        Assert.Equal(ExtensionsStatic.GetTranslation(CurrentSettings.STRENGTH_SHORT_KEY), Ui.CurrentToast?.Text);
        Assert.Contains(Ui.Overlays, o => o is MenuBuyStrength);
        Assert.Null(Popup);
        Assert.Empty(KestrinManager.StepsOf("额外扫荡机会"));
    }

    [Fact]
    public void The_sweep_pays_the_selected_difficulty_s_level()
    {
        // With all four difficulties passed there is no new one to open, so the hub selects the
        // last, level 3. Its 110 golds tell it apart from levels 0 and 1, which pay 100.
        for (int level = 0; level < 4; level++) SaveData.ins.SetDifficultyMaxLevel(level, 20);
        Profile.StrengthNumber = 30;
        var hub = Hub();
        Assert.Equal(3, hub.CurLevelIndex);
        Assert.True(hub.SweepButton!.GameObject.ActiveSelf);
        hub.OnClickSweep();
        Frames(3);
        Assert.Equal(110, Popup!.goods[0].Value);
    }

    // ---- tickets ----

    // the run scene of these tests is an empty one: the hub's work ends with its request
    private static void EmptyRunScene() => SceneManager.Register(RunScene.NAME, _ => { });

    [Fact]
    public void The_ticket_button_opens_the_panel_with_the_tickets_and_the_ad_progress()
    {
        var hub = Hub();
        var button = hub.FindChild(UIChoicePage.TICKETS_BUTTON)!.GameObject.GetComponent<Button>()!;
        // in the hub's left column of side buttons
        Assert.Equal("LeftColumn", button.Transform.Parent!.GameObject.Name);
        button.OnClick.Invoke();
        var tips = hub.MixModeTips!;
        Assert.True(tips.GameObject.ActiveSelf);
        Assert.Same(hub, tips.uIChoicePage);
        // With no count stored a player holds one ticket, and three watched ads are the price of
        // the next.
        Assert.Equal(("x1", "(0/3)"), (tips.TxtTicketsNum!.Value, tips.TxtTicketsAdNum!.Value));
        tips.OnClickBack();
        Assert.False(tips.GameObject.ActiveSelf);
    }

    [Fact]
    public void Entering_with_a_ticket_starts_a_plain_run_and_takes_the_ticket()
    {
        Profile.StrengthNumber = 30;
        var hub = Hub();
        hub.OnClickTickets();
        // Registered before the click, because starting the run requests this scene by name.
        EmptyRunScene();
        hub.MixModeTips!.OnClickEnterGame();
        Assert.Equal((0, 25), (SaveData.ins.MixModeTicket, Stamina));
        Assert.False(hub.MixModeTips.GameObject.ActiveSelf);
        Assert.False(RunData.IsMixRun);
        Assert.Contains(Logged, l => l == "hub: EnterGame Single_Normal_Normal");
    }

    [Theory]
    // what a start finds, above the cap (bought stamina), at it and just enough
    [InlineData("run", 55, 50)]
    [InlineData("run", 30, 25)]
    [InlineData("run", 5, 0)]
    [InlineData("sweep", 55, 50)]
    [InlineData("sweep", 30, 25)]
    [InlineData("sweep", 5, 0)]
    public void A_run_s_or_a_sweep_s_start_takes_its_five_stamina_and_nothing_more(string start, int before, int after)
    {
        SaveData.ins.SetDifficultyMaxLevel(0, 20);
        Profile.StrengthNumber = before;
        var hub = Hub();
        hub.SelectLevel(0);
        if (start == "run")
        {
            EmptyRunScene();
            Assert.True(hub.GameStart());
        }
        else
        {
            hub.OnClickSweep();
            Frames(2);
            Assert.NotNull(Popup);
        }
        Assert.Equal(after, Stamina);
        // Reads the stored profile as well, so stamina taken only in memory, which a restart would
        // give back, fails the test.
        Assert.Equal(after, SaveManager.Deserialize<PlayerSave>(Prefs.GetString(SaveManager.SAVE_KEY)).StrengthNumber);
    }

    /// <summary>
    /// Each row breaks one condition: one weapon short of eight, one stamina short of five, no
    /// ticket, and a negative ticket count.
    /// </summary>
    [Theory]
    // tickets, equipped weapons, stamina
    [InlineData(1, 7, 30)]
    [InlineData(1, 8, 4)]
    [InlineData(0, 8, 30)]
    [InlineData(-2, 8, 30)]
    public void A_refused_start_or_no_ticket_keeps_the_tickets_and_the_stamina(int tickets, int equipped, int stamina)
    {
        SaveData.ins.MixModeTicket = tickets;
        for (int i = 0; i < 8; i++) m_Db.AllWeapon[i].IsEquiped = i < equipped;
        Profile.StrengthNumber = stamina;
        var hub = Hub();
        hub.OnClickTickets();
        EmptyRunScene();
        hub.MixModeTips!.OnClickEnterGame();
        Frames(2);
        // the stored count is kept as it was (a negative one reads as none)
        Assert.Equal((tickets, stamina), (Prefs.GetInt("MixModeTicket", 1), Stamina));
        Assert.Equal(Math.Max(0, tickets), SaveData.ins.MixModeTicket);
        Assert.DoesNotContain(Logged, l => l.StartsWith("hub: EnterGame"));
        // with no ticket the panel stays as it was
        Assert.Equal(tickets < 1, hub.MixModeTips.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Starting from one ticket at price 3, a third watched ad gives the second ticket and resets
    /// the progress to 0. In the last row the stored 5 already exceeds the price of 2: one more ad
    /// gives a single ticket, not three, and the surplus is dropped.
    /// </summary>
    [Theory]
    // ticket price, ads watched before, watched, tickets after, progress shown
    [InlineData(3, 2, true, 2, "(0/3)")]
    [InlineData(3, 1, true, 1, "(2/3)")]
    [InlineData(3, 2, false, 1, "(2/3)")]
    [InlineData(2, 5, true, 2, "(0/2)")]
    public void Watched_ads_count_towards_the_next_ticket(int price, int before, bool watched, int tickets, string shown)
    {
        ClientStaticConfig.Instance.MixModePrice = price;
        SaveData.ins.MixModeAdNum = before;
        var hub = Hub();
        hub.OnClickTickets();
        if (!watched) SimulatedAds.Fail();
        hub.MixModeTips!.OnClickAd();
        AdPlays();
        Assert.Equal(tickets, SaveData.ins.MixModeTicket);
        Assert.Equal(shown, hub.MixModeTips.TxtTicketsAdNum!.Value);
    }
}
