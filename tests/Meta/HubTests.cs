/*
 * Runs the menu scene from InitGame.Enter() up to the request for the run scene, over a small
 * database put in place of the process-wide singletons. Stored values that the entry reads, such
 * as best waves and levels, are set before Enter(); equipped flags and stamina are set after it,
 * because the first entry forms the loadout. Tests then reach the page through Hub, press its
 * handlers and let frames or seconds pass for pages and scenes to change. OpenMatch() takes the
 * longer way through the mode menu to the lobby. Dispose() puts the shared objects back.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Shell;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The menu scene entry and the hub page over a card database of their own: three difficulties, two
/// characters with a starting weapon each, nine tier-1 weapons of which eight are default, and the Live item;
/// a mission database with one login mission a day and a set clock in UTC.
/// </summary>
public sealed class HubTests : ShellTest
{
    private DateTime m_Now = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Utc);
    private readonly GameData m_Db = new();
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Wallet;
    /// <summary>
    /// One or two logins stay far below 9, so this mission shows no red point; the red-point test
    /// lowers the value to 1 to make it claimable.
    /// </summary>
    private readonly MissionConfig m_Login = new() { MissionName = E_MissionName.每日登录, missionID = 1, Value = 9, OperateType = E_MissionOperate.大于等于 };
    /// <summary>
    /// Serves as the probe for the daily refresh: tests give it progress and look whether an entry
    /// has set it back to 0.
    /// </summary>
    private readonly MissionConfig m_DailyKills = new() { MissionName = E_MissionName.击杀怪物, missionID = 2, Value = 5, OperateType = E_MissionOperate.大于等于 };

    // the roster and the match settings are process-wide: the ones found are put back afterwards
    private readonly PlayerManager m_Roster = PlayerManager.ins;
    private readonly ServerGameConfig m_Match = ServerGameConfig.ins;

    public HubTests()
    {
        DeviceClock.Set(() => m_Now, TimeZoneInfo.Utc);
        ServerGameConfig.ins = new ServerGameConfig();
        PlayerManager.ins = new PlayerManager();
        // The run's settings are static, so a difficulty or mode left by an earlier test would
        // carry over into this one.
        RunData.Difficulty = null;
        RunData.IsEndLessRun = false;
        RunData.IsMixRun = false;
        Reporter.Sent.Clear();

        var weapons = new List<WeaponCard>();
        // The ninth weapon is not a default one. It shows that the first entry equips the eight
        // defaults and not whatever the database holds.
        for (int i = 0; i < 9; i++)
            weapons.Add(new WeaponCard
            {
                CardNumber = 20001 + i, ItemName = "Weapon" + i, EquipLevel = 1, EquipType = EquipType.Weapon,
                AttackType = AttackType.THRUST, WeaponDefaultLock = i < 8, Stats = new MeleeWeaponStats(),
            });
        m_Db.AllWeapon = weapons.ToArray();
        // Each character starts with a weapon of its own, so the weapon shown or started with
        // tells which character was built.
        m_Db.AllCharacter = new[]
        {
            new CharacterCard { ID = 0, CardNumber = 1001, ItemName = "Hero", DefaultLockState = true, FirstWeapons = new[] { weapons[0] } },
            new CharacterCard { ID = 1, CardNumber = 1002, ItemName = "Other", DefaultLockState = true, FirstWeapons = new[] { weapons[1] } },
        };
        // Passing a difficulty takes its 20 waves: a stored best of 20 unlocks the next one,
        // anything less does not.
        m_Db.AllDifficulty = new[]
        {
            new DifficultyCard { ItemName = "Easy", DifficultyLevel = 0, MaxWave = 20, LevelTime = new int[20] },
            new DifficultyCard { ItemName = "Middle", DifficultyLevel = 1, MaxWave = 20, LevelTime = new int[20] },
            new DifficultyCard { ItemName = "Hard", DifficultyLevel = 2, MaxWave = 20, LevelTime = new int[20] },
        };
        m_Db.AllProp = new[] { new PropCard { CardNumber = UIChoicePage.LIVE_ITEM, ItemName = "LiveItem" } };
        SignletonsDataBase<GameData>.Instance = m_Db;
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        var missions = new MissionData_SO();
        missions.NewPlayerMissionConfig.Add(new NewMissionConfig { missions = new List<MissionConfig> { m_Login } });
        missions.DailyMissionConfig.Add(m_DailyKills);
        MissionData_SO.Instance = missions;

        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        TemplateTable.Register(HubTemplates.All);
        TemplateTable.Register(MetaTemplates.All);
        // Registers the real run scene; a test that starts a run replaces it by calling
        // EmptyRunScene() before the start.
        RunScene.Register();
        Frames(1);
        // texts show as their keys
        Localization.FallbackLanguage = "keys-only";
        // The fallback language is switched as well, or a key without a text could be answered
        // from the usual fallback.
        Localization.SetLanguage("keys-only");
    }

    public override void Dispose()
    {
        // The databases are cleared and not restored, because each test of this class sets up its
        // own; the roster and match settings get back the objects found at the start.
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        MissionData_SO.Instance = null;
        PlayerManager.ins = m_Roster;
        ServerGameConfig.ins = m_Match;
        Localization.FallbackLanguage = "en";
        base.Dispose();
    }

    /// <summary>
    /// Looks the page up at each use. After another Enter() it gives the new hub, while a local
    /// variable taken earlier still holds the old one.
    /// </summary>
    private UIChoicePage? Hub => Ui.GetMenu<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage);

    private void Enter()
    {
        // The entry requests its pages, and the frames let the hub and the tab bar over it arrive
        // before a test looks at them.
        InitGame.Enter();
        Frames(2);
    }

    private int Stamina => m_Save.state.StrengthNumber;

    /// <summary>
    /// The number passed is a character's ID (0 or 1 here), not its card number; 7 matches neither
    /// and gives a run that cannot be resumed.
    /// </summary>
    private void SaveRun(int character)
    {
        var run = new GameSave { CurrentCharacterID = character, GameWave = 3, DifficultyID = 0 };
        m_Save.SaveGameData(run);
    }

    // the run scene of these tests is an empty one: the hub's part ends with its request
    private static void EmptyRunScene() => SceneManager.Register(RunScene.NAME, _ => { });

    [Fact]
    public void The_first_entry_names_a_new_player_refreshes_the_day_reports_the_login_and_opens_the_hub()
    {
        // Progress of 4 kills and 3 bought boxes is planted so that the zeros asserted below can
        // come only from the daily refresh.
        m_DailyKills.CurValue = 4;
        Prefs.SetInt("Day_BuyBox", 3);
        Enter();
        Assert.NotEqual("", SaveData.ins.PlayerName);
        Assert.Equal(1, Prefs.GetInt("NewPlayer"));
        Assert.Equal(ExtensionsStatic.GetSeconds(m_Now), m_Save.RegisterTime);
        // The refresh marker is the day of the month, 5 for 5 March, and not a full date.
        Assert.Equal(5, m_Save.DailyRefresh);
        Assert.Equal(1, m_Save.LoginDays);
        Assert.Equal(0, m_DailyKills.CurValue);
        Assert.Equal(0, Prefs.GetInt("Day_BuyBox"));
        Assert.Equal(1, m_Login.CurValue);
        Assert.Equal("5", m_Login.CurParam);
        // the default weapons form the loadout; the ninth is not equipped
        Assert.Equal(8, m_Db.GetEquipedWeapons().Count);
        Assert.False(m_Db.AllWeapon[8].IsEquiped);
        Assert.Same(Hub, Ui.Stack[^1]);
        Assert.Equal(GameMode.Single, ServerGameConfig.ins.mGameMode);
        Assert.Null(Ui.CurrentToast);
        // the tab bar comes over the hub
        Assert.IsType<Navigation>(Assert.Single(Ui.Overlays));
    }

    [Fact]
    public void Naming_a_new_player_leaves_the_seeded_source_to_the_run()
    {
        // The same seed is set twice: the first draw records what should come next, the second
        // leaves it waiting. If naming the player drew from this source, the final draw would be a
        // later number of the sequence.
        RandomSource.InitState(5);
        float expected = RandomSource.Value;
        RandomSource.InitState(5);
        InitGame.FirstEntry();
        Assert.NotEqual("", SaveData.ins.PlayerName);
        Assert.Equal(expected, RandomSource.Value);
    }

    [Theory]
    // day of the first launch, day of the next launch (in a later month), daily refresh expected
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    [InlineData(28, 1, true)]
    public void A_later_launch_refreshes_only_on_another_day_of_the_month(int firstDay, int nextDay, bool refreshed)
    {
        // The launches lie in February and April, so equal day numbers are different dates. From
        // the 5th to the 5th nothing is refreshed although two months have passed, because the day
        // number alone is compared.
        m_Now = new DateTime(2026, 2, firstDay, 10, 0, 0, DateTimeKind.Utc);
        Enter();
        m_DailyKills.CurValue = 3;
        InitGame.IsFirstGameLogin = true; // a new process
        m_Now = new DateTime(2026, 4, nextDay, 10, 0, 0, DateTimeKind.Utc);
        Enter();
        // The login mission and the login days move together with the refresh: on the same day
        // number they stay at 1 and the 3 kills are kept.
        Assert.Equal(refreshed ? 2 : 1, m_Save.LoginDays);
        Assert.Equal(refreshed ? 0 : 3, m_DailyKills.CurValue);
        Assert.Equal(refreshed ? 2 : 1, m_Login.CurValue);
    }

    [Fact]
    public void A_later_entry_of_the_process_clears_the_pages_and_neither_refreshes_nor_reports_nor_asks()
    {
        Enter();
        var first = Hub;
        // Saved after the first entry, so the second entry has a run it could offer; the missing
        // toast below shows that it does not ask.
        SaveRun(0);
        Ui.AddOverlayMenu<MenuDailyTask>(UIMenuBase.MenuType.MenuDailyTask);
        Frames(1);
        // The date does change, so what holds the refresh back is that the process has already had
        // its first entry.
        m_Now = m_Now.AddDays(1);
        // Stands for a run left while paused: the entry has to set time going again, or the menu
        // would stay frozen.
        Time.TimeScale = 0f;
        Enter();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, m_Save.LoginDays);
        Assert.Equal(1, m_Login.CurValue);
        Assert.Null(Ui.CurrentToast);
        Assert.IsType<Navigation>(Assert.Single(Ui.Overlays));
        // the tab bar's first showing pushes the hub once more: the stack holds the new hub only
        Assert.Equal(2, Ui.Stack.Count);
        Assert.All(Ui.Stack, p => Assert.Same(Hub, p));
        Assert.NotSame(first, Hub);
    }

    [Fact]
    public void The_first_entry_offers_a_saved_run_cancel_deletes_it_and_ok_resumes_it_without_spending()
    {
        SaveRun(1);
        Enter();
        Assert.Equal(InitGame.READ_GAME_KEY, Ui.CurrentToast?.Text);
        var toast = Ui.GetMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast)!;
        Click(toast.GameObject, UIMenuToast.CANCEL_BUTTON);
        Assert.Null(m_Save.GameSaveData);
        Assert.False(Prefs.HasKey(SaveManager.GAME_SAVE_KEY));

        // Cancel deleted the save, so a new one is needed, and the flag must be set again because
        // a later entry of the same process does not ask.
        SaveRun(1);
        InitGame.IsFirstGameLogin = true;
        Enter();
        // Taken just before the resume, so that the comparison covers nothing but what the OK
        // press does.
        int stamina = Stamina;
        EmptyRunScene();
        Click(Ui.GetMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast)!.GameObject, UIMenuToast.OK_BUTTON);
        Assert.Equal(stamina, Stamina);
        // The saved ID 1 leads to card 1002, and the wave of 3 written by SaveRun must come back
        // with it.
        Assert.Equal(1002, PlayerManager.ins.GetMyPlayer()!.Card!.CardNumber);
        Assert.Equal(3, RunData.GameWave);
        Assert.Contains(("LoadGame", "Single_Normal_Normal"), Reporter.Sent);
        Seconds(1.5f);
        Assert.Equal(RunScene.NAME, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_saved_run_whose_character_is_not_in_the_database_is_set_aside_and_not_offered()
    {
        SaveRun(7);
        // The raw text is read before the entry removes its key, to prove that the copy under the
        // suffixed key is the same, character for character.
        string text = Prefs.GetString(SaveManager.GAME_SAVE_KEY, "");
        Enter();
        Assert.Null(Ui.CurrentToast);
        Assert.Null(m_Save.GameSaveData);
        Assert.False(Prefs.HasKey(SaveManager.GAME_SAVE_KEY));
        Assert.Equal(text, Prefs.GetString(SaveManager.GAME_SAVE_KEY + SaveManager.UNREADABLE_SUFFIX, ""));
        Assert.Contains(Logged, l => l.Contains("cannot be resumed"));
    }

    [Theory]
    // equipped weapons, stamina, whether the run starts
    [InlineData(7, 30, false)]
    [InlineData(8, 4, false)]
    [InlineData(8, 5, true)]
    public void Start_needs_eight_weapons_then_five_stamina(int equipped, int stamina, bool starts)
    {
        Enter();
        // Set after the entry, which has just equipped the eight defaults; set earlier, the flags
        // would be overwritten.
        for (int i = 0; i < 9; i++) m_Db.AllWeapon[i].IsEquiped = i < equipped;
        m_Save.state.StrengthNumber = stamina;
        EmptyRunScene();
        Hub!.GameStart();
        Frames(1);
        // A start costs 5, so 5 is the smallest amount that passes and leaves 0, while 4 is
        // refused and stays 4.
        Assert.Equal(starts ? stamina - 5 : stamina, Stamina);
        Assert.Equal(starts, Reporter.Sent.Contains(("EnterGame", "Single_Normal_Normal")));
        if (equipped < 8) Assert.Equal(UIChoicePage.EQUIP_TIP_KEY, Ui.CurrentToast?.Text);
        else if (!starts) Assert.Equal(ExtensionsStatic.GetTranslation(CurrentSettings.STRENGTH_SHORT_KEY), Ui.CurrentToast?.Text);
        // The request alone does not change the scene; the wait lets the switch happen, or shows
        // that none was under way.
        Seconds(1.5f);
        Assert.Equal(starts, SceneManager.ActiveScene.Name == RunScene.NAME);
    }

    [Fact]
    public void In_Live_mode_the_player_is_readied_once_and_the_lobby_start_spends_nothing_more()
    {
        Enter();
        ServerGameConfig.ins.mGameMode = GameMode.Live;
        var hub = Hub!;
        var run = RunData.ins;
        // Readying multiplies this by ten. Three calls that can each ready the player must give
        // 100; a second pass would give 1000.
        run.Effects["stat_max_hp"] = 10;
        m_Save.state.StrengthNumber = 30;
        int stamina = Stamina;
        EmptyRunScene();
        hub.AutoReady();
        hub.GameStart();
        hub.AutoGameStart();
        Assert.Equal(100, (int)run.Effects["stat_max_hp"]);
        Assert.Single(run.Items, c => c.CardNumber == UIChoicePage.LIVE_ITEM);
        // The cost of 5 is taken once across the three calls, and one report is sent for them.
        Assert.Equal(stamina - 5, Stamina);
        Assert.Single(Reporter.Sent, e => e.Name == "EnterGame");
        Assert.Contains(("EnterGame", "Live_Normal_Normal"), Reporter.Sent);
    }

    [Theory]
    // best waves on difficulties 0 and 1 (20 passes one), the difficulty browsed to (-1: none)
    [InlineData(0, 0, -1)]      // a new player: the last one is locked, and played all the same
    [InlineData(20, 0, -1)]
    [InlineData(20, 20, -1)]
    [InlineData(0, 0, 1)]
    [InlineData(20, 20, 0)]
    public void The_lobby_start_plays_the_last_difficulty_never_stacked_and_the_hub_names_it(int best0, int best1, int browse)
    {
        // Each difficulty gets its own armor value (10, 11, 12), so the sum tells which ones are
        // applied: 12 is the last alone, 22 would be the first stacked with it.
        for (int i = 0; i < m_Db.AllDifficulty.Length; i++)
            m_Db.AllDifficulty[i].Effects = new List<Effect> { new() { Key = "stat_armor", value = 10 + i } };
        SaveData.ins.SetDifficultyMaxLevel(0, best0);
        SaveData.ins.SetDifficultyMaxLevel(1, best1);
        // The best waves must be stored by now, because the entry chooses the difficulty the hub
        // opens on from them.
        Enter();
        ServerGameConfig.ins.mGameMode = GameMode.Cooperation;
        m_Save.state.StrengthNumber = 30;
        var hub = Hub!;
        if (browse >= 0)
        {
            // Browsing sets the index together with the selection, so the later jump to the last
            // difficulty starts from a consistent page.
            hub.CurLevelIndex = browse;
            hub.SelectLevel(browse);
        }
        EmptyRunScene();
        hub.AutoGameStart();
        int last = m_Db.AllDifficulty.Length - 1;
        Assert.Same(m_Db.AllDifficulty[last], RunData.Difficulty);
        Assert.Equal(m_Db.AllDifficulty[last].ItemName, hub.LevelName!.Value);
        // the difficulty selected before went out of the run: only the last one's effect applies
        Assert.Equal(10 + last, (int)RunData.ins.Effects["stat_armor"]);
        Assert.Contains(("EnterGame", "Cooperation_Normal_Normal"), Reporter.Sent);
    }

    private T Opened<T>(UIMenuBase.MenuType type) where T : UIMenuBase
    {
        // Fetches a page that a press has just requested. The wait lets it arrive, and the check
        // that it lies on top of the stack keeps a test from working on a covered page.
        Frames(2);
        var page = Ui.GetMenu<T>(type)!;
        Assert.Same(page, Ui.Stack[^1]);
        return page;
    }

    /// <summary>
    /// A weapon counts as held when either its melee or its ranged copy is active; a copy that was
    /// not created counts as not shown.
    /// </summary>
    private static bool Holds(ShowPlayer preview) => (preview.MeleeCopy?.GameObject.ActiveSelf ?? false) || (preview.RangedCopy?.GameObject.ActiveSelf ?? false);

    [Theory]
    // the character chosen on the character page; back on the hub, its body and its worn weapon show, and the run is its
    [InlineData(1002, 1)]
    [InlineData(1001, 0)]
    public void A_character_chosen_on_its_page_shows_in_both_previews_and_the_hub_runs_it(int chosen, int index)
    {
        Enter();
        var hub = Hub!;
        hub.OnClickCharacter();
        var page = Opened<LevelUp>(UIMenuBase.MenuType.MenuLevelUp);
        // 1002 is selected first in both rows, so that choosing 1001 is a real change back and not
        // a press on the character already worn.
        page.SelectCharacter(page.GetCharacter(1002)!);
        page.SelectCharacter(page.GetCharacter(chosen)!);
        var weapon = m_Db.AllWeapon[index];
        foreach (var preview in new[] { hub.ShowPlayer!, page.Preview! })
        {
            // The body index equals the character's place in the database, and the weapon at that
            // same index is its starting weapon.
            Assert.Equal(index, preview.BodySlot!.DisplayIndex);
            Assert.Same(weapon, preview.ShownWeapon);
            Assert.True(Holds(preview));
        }
        page.UIResponse_Close();
        Frames(1);
        Assert.Same(hub, Ui.Stack[^1]);
        // Checked again after the page closes, since the hub showing anew could rebuild its
        // preview from stale data.
        Assert.Equal(index, hub.ShowPlayer!.BodySlot!.DisplayIndex);
        Assert.Same(m_Db.AllCharacter[index], hub.SelectCharacter);
        Assert.Same(m_Db.AllCharacter[index], RunData.ins.CurrentCharacter);
        Assert.Same(weapon, hub.SelectWeapon!.WeaponCard);
    }

    [Fact]
    public void A_weapon_worn_or_taken_off_on_the_gear_page_shows_in_both_previews_and_the_run_follows()
    {
        Enter();
        var hub = Hub!;
        // This is the player's own item made from the card. The previews are compared by card, the
        // hub's selected weapon at the end by this item.
        var spare = m_Save.CreateEquip(m_Db.AllWeapon[2]);
        hub.OnClickWeapon();
        var page = Opened<MenuWeapon>(UIMenuBase.MenuType.MenuWeapon);
        Assert.Same(m_Db.AllWeapon[0], page.Preview!.ShownWeapon);
        // (step, weapon each preview then holds: none for empty hands)
        foreach (var expected in new[] { m_Db.AllWeapon[2], null })
        {
            // The selection is set anew before each press, so the outcome does not depend on what
            // the previous press left selected.
            page.m_SelectWeapon = spare;
            page.OnClickEquip();
            foreach (var preview in new[] { hub.ShowPlayer!, page.Preview })
            {
                Assert.Same(expected, preview.ShownWeapon);
                Assert.Equal(expected != null, Holds(preview));
            }
        }
        // A third press puts the weapon on again, so that the hub has something to show once the
        // page is closed.
        page.m_SelectWeapon = spare;
        page.OnClickEquip();
        page.UIResponse_Close();
        Frames(1);
        Assert.Same(m_Db.AllWeapon[2], hub.ShowPlayer!.ShownWeapon);
        Assert.Same(spare, hub.SelectWeapon);
    }

    [Theory]
    // the offer's time limit (hours; -1 none) and whether "Later" leaves a button on the hub
    [InlineData(12, true)]
    [InlineData(-1, false)]
    public void An_offer_declined_on_a_progression_page_is_a_hub_button_as_soon_as_the_hub_shows(int limit, bool button)
    {
        // With a single goods offer configured, the popup found after the level-up can be no
        // other.
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig>
        {
            new() { Id = 3004, TypeId = GiftType.Goods, Rate = 100, LimitTime = limit, Items = new[] { 1, 10 }, Name = "Txt_Gift3004" },
        };
        Enter();
        var hub = Hub!;
        Assert.Empty(hub.SideOffers!.giftBtns);
        hub.OnClickCharacter();
        var page = Opened<LevelUp>(UIMenuBase.MenuType.MenuLevelUp);
        // Ample golds let the level-up through, and the offer popup follows from it.
        m_Save.state.GoldsNumber = 100000;
        page.OnClickCharacterLevelUp();
        Frames(2);
        var popup = (UIMenuGift)Ui.Overlays.Last(o => o is UIMenuGift);
        popup.OnClickCancelBuy();
        if (limit < 0) popup.UIResponse_Close();
        Frames(1);
        page.UIResponse_Close();
        Frames(1);
        Assert.Same(hub, Ui.Stack[^1]);
        // A limited offer is kept on decline and gets a button when the hub shows again; one
        // without a limit has no time left to run and leaves none.
        Assert.Equal(button ? 1 : 0, hub.SideOffers.giftBtns.Count);
    }

    // what a stored value reads as: -1 and 0 below the range, its largest valid value, one past it and int.MaxValue
    public static readonly TheoryData<int, int> RewardStates = new() { { -1, 0 }, { 0, 0 }, { 2, 2 }, { 3, 2 }, { int.MaxValue, 2 } };
    // (a weapon at level 0 has none of its upgrade steps: a stored 0 stays)
    public static readonly TheoryData<int, int> WeaponLevels = new() { { -1, 0 }, { 0, 0 }, { 3, 3 }, { 4, 3 }, { int.MaxValue, 3 } };
    /// <summary>
    /// Characters start at level 1, unlike weapons, so both -1 and 0 read as 1; the top is 10.
    /// </summary>
    public static readonly TheoryData<int, int> CharacterLevels = new() { { -1, 1 }, { 0, 1 }, { 10, 10 }, { 11, 10 }, { int.MaxValue, 10 } };

    [Theory]
    [MemberData(nameof(RewardStates))]
    public void A_stored_wave_reward_state_out_of_range_is_read_into_it_and_the_hub_builds_whole(int stored, int read)
    {
        for (int j = 0; j < RoundRewards.REWARDS; j++) Prefs.SetInt(RoundRewards.StateKey(0, j), stored);
        Enter();
        var hub = Hub!;
        Assert.Equal(read, RoundRewards.GetState(0, 0));
        // the page is whole: the tab bar over it, the start button live, the rewards drawn in their state
        Assert.Contains(Ui.Overlays, o => o is Navigation);
        Assert.True(hub.StartButton[0]!.GameObject.ActiveInHierarchy);
        Assert.Equal(read == RoundRewards.CLAIMABLE, hub.RoundRewards!.state1Objs[0]!.ActiveSelf);
        // The value is corrected as it is read, not in the store: a stored 3 stays 3 there while
        // the game sees 2. The log count below expects a single line even though the state is read
        // more than once.
        Assert.Equal(stored, Prefs.GetInt(RoundRewards.StateKey(0, 0)));
        Assert.Equal(stored is >= 0 and <= 2 ? 0 : 1, Logged.Count(l => l.Contains(RoundRewards.StateKey(0, 0))));
    }

    [Theory]
    [MemberData(nameof(WeaponLevels))]
    public void A_stored_weapon_level_out_of_range_is_read_into_it_and_the_loadout_and_its_level_up_panel_build(int stored, int read)
    {
        var weapon = m_Db.AllWeapon[0];
        // Three prices make three steps and so a top level of 3; a stored 4 reads as 3.
        weapon.UpgradePrices = new[] { 10, 20, 30 };
        weapon.UpgradeDebris = new[] { 0, 2, 4 };
        Prefs.SetInt(weapon.ItemName + "_LevelUp", stored);
        Enter();
        Assert.Equal(read, weapon.LevelUp);
        TemplateTable.Register(MenuEquipBag.Templates);
        Ui.PushMenu<MenuEquipBag>(UIMenuBase.MenuType.MenuEquipBag);
        var bag = Opened<MenuEquipBag>(UIMenuBase.MenuType.MenuEquipBag);
        // The weapon may sit among the worn items or in the bag, so both lists are searched for
        // its cell.
        var cell = bag.EquipItems.Concat(bag.TakeItems.OfType<UIEquipItem>()).First(c => c.data == weapon);
        Assert.Equal(Crumbhold.Texts.Format(UIEquipItem.LEVEL_KEY, read), cell.LevelText!.Value);
        // The pieces needed are indexed by the current level: level 0 shows "0/0". At level 3
        // there is no entry left, so the cell shows the maximum text.
        Assert.Equal(read >= 3 ? Crumbhold.Texts.Of(UIEquipItem.MAX_KEY) : "0/" + weapon.UpgradeDebris[read], cell.TxtPieceCount!.Value);
        UIEquipLvUpInfo? info = null;
        // The overlay is handed over in the callback, which also gives it its weapon; info still
        // being null after the frames would mean that the panel was not built.
        Ui.AddOverlayMenu<UIEquipLvUpInfo>(UIMenuBase.MenuType.UIEquipLvUpInfo, p => { info = p; p.SetData(weapon, null); });
        Frames(2);
        Assert.NotNull(info);
        Assert.True(info!.GameObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(CharacterLevels))]
    public void A_stored_character_level_out_of_range_is_read_into_it_and_the_character_page_builds(int stored, int read)
    {
        // Written before the entry, because that is when the card's level is taken from the store.
        Prefs.SetInt("Hero_LevelUp", stored);
        Enter();
        Assert.Equal(read, m_Db.AllCharacter[0].LevelUp);
        Hub!.OnClickCharacter();
        var page = Opened<LevelUp>(UIMenuBase.MenuType.MenuLevelUp);
        page.OnClickLevelUp();
        // The panel shows the current and the next level, the latter capped: a stored -1 gives 1
        // and 2, a stored 11 gives 10 and 10.
        Assert.Equal((Crumbhold.Texts.Format(UIEquipItem.LEVEL_KEY, read), Crumbhold.Texts.Format(UIEquipItem.LEVEL_KEY, Math.Min(read + 1, 10))), (page.InforTextLv1!.Value, page.InforTextLv2!.Value));
    }

    [Theory]
    // the match mode; in every mode the start tells the tutorial (a match's start only readies the player)
    [InlineData(GameMode.Single, true)]
    [InlineData(GameMode.Cooperation, false)]
    [InlineData(GameMode.Live, false)]
    public void A_start_in_every_mode_tells_the_tutorial_whether_or_not_it_loads_the_run(GameMode mode, bool loads)
    {
        Enter();
        ServerGameConfig.ins.mGameMode = mode;
        // Stamina and loadout are sufficient in all three rows, so the mode alone decides whether
        // the run loads.
        m_Save.state.StrengthNumber = 30;
        ClientStaticConfig.Instance.EnableTeaching = true;
        var teach = new GameObject("TeachManager").AddComponent<TeachManager>();
        var logic = new GameObject("Script").AddComponent<TeachLogic>();
        var heard = new List<(TeachWaitEvent, string)>();
        // Replaces the tutorial step's own reaction with a recorder; one entry in the list means
        // that the start told it exactly once.
        logic.TeachOverEvent = (kind, _, name) => heard.Add((kind, name));
        teach.teachLogics = new[] { logic };
        EmptyRunScene();
        // The return value says whether a run is being loaded. In the two match modes the press
        // does its part but answers false.
        Assert.Equal(loads, Hub!.GameStart());
        Assert.Equal(new[] { (TeachWaitEvent.点击按钮, "StartGame") }, heard);
        Assert.Equal(loads, Reporter.Sent.Any(e => e.Name == "EnterGame"));
    }

    [Fact]
    public void The_wave_rewards_shown_are_those_of_the_difficulty_level_not_of_its_place_in_the_list()
    {
        // a list whose places and levels differ: the first difficulty has level 2
        m_Db.AllDifficulty[0].DifficultyLevel = 2;
        m_Db.AllDifficulty[2].DifficultyLevel = 0;
        Enter();
        var hub = Hub!;
        // Place 0 now carries level 2, so the rewards must come from row 2 of the table; using the
        // place as the level would show row 0.
        hub.SelectLevel(0);
        Assert.Equal(2, hub.RoundRewards!.Level);
        Assert.Equal(ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Wave", RoundRewards.levelRewardRound[2][0]), hub.RoundRewards.TxtPassRound[0]!.Value);
    }

    [Theory]
    // the ticket popup calls the hub's start straight past the lock; the daily challenge is refused with the notice
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void On_a_locked_difficulty_a_ticket_start_goes_through_and_a_challenge_start_is_refused(bool challenge, bool starts)
    {
        Enter();
        var hub = Hub!;
        // One step to the right of the first difficulty, which has not been passed, lands on a
        // locked one.
        hub.OnClickLevelRight();
        Assert.True(hub.SelectDifficulty!.IsLock);
        m_Save.state.StrengthNumber = 30;
        int stamina = Stamina;
        EmptyRunScene();
        // Both starts are called directly here. ChallengeStart() checks the lock and refuses,
        // GameStart() does not look at it.
        Assert.Equal(starts, challenge ? hub.ChallengeStart() : hub.GameStart());
        Frames(1);
        Assert.Equal(starts ? stamina - 5 : stamina, Stamina);
        Assert.Equal(starts, Reporter.Sent.Any(e => e.Name == "EnterGame"));
        if (!starts) Assert.Equal(UIChoicePage.LOCK_LEVEL_KEY, Ui.CurrentToast?.Text);
        else Assert.Same(hub.SelectDifficulty, RunData.Difficulty);
    }

    [Fact]
    public void Browsing_difficulties_never_stacks_them_and_locked_ones_show_the_notice()
    {
        m_Db.AllDifficulty[1].Effects = new List<Effect> { new() { Key = "stat_armor", value = 4 } };
        Enter();
        var hub = Hub!;
        Assert.Equal(0, hub.CurLevelIndex);
        Assert.False(hub.LevelBtns[0]!.ActiveSelf);
        Assert.True(hub.LevelBtns[1]!.ActiveSelf);
        // Three round trips and one more step enter the middle difficulty four times; its effect
        // must still be 4, where stacking would give 16.
        for (int i = 0; i < 3; i++) { hub.OnClickLevelRight(); hub.OnClickLevelLeft(); }
        hub.OnClickLevelRight();
        Assert.Equal(1, hub.CurLevelIndex);
        Assert.Equal(4, (int)RunData.ins.Effects["stat_armor"]);
        Assert.True(hub.LockLevel!.GameObject.ActiveSelf);
        Assert.False(hub.StartObject!.ActiveSelf);
        hub.OnClickLevelLeft();
        // Leaving the difficulty takes its effect out of the run again, which is what keeps
        // repeated browsing from adding up.
        Assert.Equal(0, (int)RunData.ins.Effects["stat_armor"]);
        Assert.True(hub.StartObject!.ActiveSelf);
    }

    [Theory]
    // press x, release x, index after (starting from the middle difficulty)
    [InlineData(300, 350, 1)]
    [InlineData(350, 300, 1)]
    [InlineData(300, 351, 0)]
    [InlineData(351, 300, 2)]
    public void A_swipe_beyond_50_pixels_changes_the_difficulty(float down, float up, int index)
    {
        // Passing difficulty 0 unlocks the middle one, and the hub opens there, with a neighbour
        // on either side to swipe to.
        Prefs.SetInt("DifficultyMaxLevel_0", 20);
        Enter();
        var hub = Hub!;
        Assert.Equal(1, hub.CurLevelIndex);
        hub.OnPointerDown(new PointerEventData { Position = new System.Numerics.Vector2(down, 500) });
        // A move of exactly 50 pixels is ignored and 51 counts. A swipe to the right goes to the
        // previous difficulty, one to the left to the next; the 20 pixels of vertical drift play
        // no part.
        hub.OnPointerUp(new PointerEventData { Position = new System.Numerics.Vector2(up, 520) });
        Assert.Equal(index, hub.CurLevelIndex);
    }

    [Theory]
    // best wave stored, key the best-wave line shows
    [InlineData(0, UIChoicePage.NONE_YET_KEY)]
    [InlineData(7, UIChoicePage.MAX_LEVEL_KEY)]
    [InlineData(20, UIChoicePage.PASS_LEVEL_KEY)]
    public void The_best_wave_line_follows_the_stored_best(int best, string key)
    {
        // Other texts still show as their keys; this one gets a placeholder so that the numbers
        // become visible, and "Hard" a text so that the name is seen to be translated.
        Localization.AddTexts("keys-only", new Dictionary<string, string> { [UIChoicePage.MAX_LEVEL_KEY] = "best {0}", ["Hard"] = "Hard climb" });
        // The first two are passed so that the hub opens on the third, whose own best wave is the
        // one under test.
        Prefs.SetInt("DifficultyMaxLevel_0", 20);
        Prefs.SetInt("DifficultyMaxLevel_1", 20);
        Prefs.SetInt("DifficultyMaxLevel_2", best);
        Enter();
        var hub = Hub!;
        Assert.Equal(2, hub.CurLevelIndex);
        Assert.Equal("Hard climb", hub.LevelName!.Value);
        Assert.Equal(key == UIChoicePage.MAX_LEVEL_KEY ? "best 7/20" : key, hub.LevelMax!.Value);
    }

    [Fact]
    public void The_hub_builds_the_stored_character_with_its_weapon_and_falls_back_to_1001()
    {
        Enter();
        var hub = Hub!;
        Assert.Equal(1001, hub.SelectCharacter!.CardNumber);
        Assert.Equal(20001, RunData.ins.StartingWeapon!.CardNumber);
        Assert.Single(RunData.ins.Weapons);

        // The stored id is read at each entry, so the character can be changed between entries of
        // one process.
        SaveData.ins.CurCharacterId = 1002;
        Enter();
        Assert.Equal(1002, Hub!.SelectCharacter!.CardNumber);
        Assert.Equal(20002, RunData.ins.StartingWeapon!.CardNumber);
        Assert.Same(Hub.SelectCharacter, PlayerManager.ins.GetMyPlayer()!.Card);

        // No card has this number, so the hub must fall back to 1001 and name the missing card in
        // the log.
        SaveData.ins.CurCharacterId = 4242;
        Enter();
        Assert.Equal(1001, Hub!.SelectCharacter!.CardNumber);
        Assert.Contains(Logged, l => l.Contains("no character card 4242"));
    }

    [Fact]
    public void The_task_red_points_follow_claimable_missions_and_reached_boxes()
    {
        // With a target of 1, the login reported by the entry itself completes the mission.
        m_Login.Value = 1;
        Enter();
        var hub = Hub!;
        Assert.True(hub.NewPlayerTaskRedPoint!.ActiveSelf);
        Assert.False(hub.DailyTaskRedPoint!.ActiveSelf);
        // Marking the mission as collected does not redraw anything by itself; the progress update
        // below redraws both points, and its five kills complete the daily mission.
        m_Login.IsGet = true;
        MissionData_SO.Instance!.UpdateMissionProgress(E_MissionName.击杀怪物, 5, 0, 0);
        Assert.False(hub.NewPlayerTaskRedPoint!.ActiveSelf);
        Assert.True(hub.DailyTaskRedPoint!.ActiveSelf);
        // A score of 100 reaches the first box. The field is set directly, so the red points must
        // be asked to refresh by hand.
        m_Save.NewTaskScore = 100;
        hub.InitMissionRedPoint(null);
        Assert.True(hub.NewPlayerTaskRedPoint!.ActiveSelf);
        // Box 0 is now taken, and with the login mission collected too, nothing is left to claim.
        m_Save.SetNewTaskBoxState(0);
        hub.InitMissionRedPoint(null);
        Assert.False(hub.NewPlayerTaskRedPoint!.ActiveSelf);
    }

    /// <summary>The mode menu's start for <paramref name="mode"/> with its matching wait: the hub opens with the lobby.</summary>
    private UIPlayerInfo OpenMatch(GameMode mode, int equipped = 8, int stamina = 5)
    {
        TemplateTable.Register(MetaTemplates.All);
        // The lobby draws its nicknames from this table, so it has to be in place before a match
        // is opened.
        RandomNames.Instance = new RandomNames { RandomNameArray = s_Names };
        Enter();
        // These come after the entry, which equips the eight defaults, and before the lobby, whose
        // start checks them.
        for (int i = 0; i < 9; i++) m_Db.AllWeapon[i].IsEquiped = i < equipped;
        m_Save.state.StrengthNumber = stamina;
        EmptyRunScene();
        // Leaving the hub leads to the mode menu, where the match is chosen; the hub comes back
        // once the matching wait is over.
        Hub!.OnClickBack();
        Frames(2);
        var menu = Assert.IsType<MenuUI>(Ui.Stack[^1]);
        if (mode == GameMode.Live) menu.OnClickStartLiveGame();
        else menu.OnClickStartNetWorkGame();
        // Half a second more than the longest wait, so the hub is back whatever length the
        // matching took.
        Seconds(MenuUI.MAX_WAIT + 0.5f);
        Assert.Same(Hub, Ui.Stack[^1]);
        Assert.Equal(mode, ServerGameConfig.ins.mGameMode);
        var lobby = Hub!.PlayerInfo!;
        Assert.True(lobby.GameObject.ActiveInHierarchy);
        return lobby;
    }

    private static readonly string[] s_Names = { "麦田守夜人", "烤炉旁的猫", "小雨", "阿风" };

    [Fact]
    public void A_live_match_readies_at_the_press_fills_the_counter_and_enters_the_run_once_it_is_full()
    {
        var lobby = OpenMatch(GameMode.Live);
        var run = RunData.ins;
        // Read before the player is readied, so that the final value can be compared with exactly
        // ten times this one.
        int hp = ExtensionsStatic.GetEffect<int>(run.Effects, "stat_max_hp");
        Assert.False(lobby.IsPlayerReady());
        // In Live the press answers false because it does not load the run: it marks the player
        // ready and hides the way back.
        Assert.False(Hub!.GameStart());
        Assert.True(lobby.IsPlayerReady());
        Assert.False(Hub.BackBtn!.GameObject.ActiveSelf);
        // Elsewhere this wait is enough for the run scene to appear, so its absence shows that the
        // press has not requested it.
        Seconds(1.5f);
        Assert.NotEqual(RunScene.NAME, SceneManager.ActiveScene.Name);
        var counts = new List<int>();
        // The frame limit makes a stuck countdown fail at the assertions and not hang. The counter
        // is sampled each frame to show that it does not overshoot 100 on the way.
        for (int f = 0; f < 3000 && lobby.ReadyTime > 0; f++) { Frames(1); counts.Add(lobby.PlayerNums); }
        Assert.Equal("100/100", lobby.TxtPlayerNums!.Value);
        Assert.True(counts.Max() <= 100);
        Seconds(1.5f);
        Assert.Equal(RunScene.NAME, SceneManager.ActiveScene.Name);
        Assert.Equal(hp * 10, ExtensionsStatic.GetEffect<int>(run.Effects, "stat_max_hp"));
        Assert.Single(run.Items, c => c.CardNumber == UIChoicePage.LIVE_ITEM);
        // The match was opened with 5 stamina, the price of one start, so 0 means that readying
        // and entering paid once between them.
        Assert.Equal(0, Stamina);
        Assert.Single(Reporter.Sent, e => e.Name == "EnterGame");
        Assert.Contains(("EnterGame", "Live_Normal_Normal"), Reporter.Sent);
    }

    [Fact]
    public void A_cooperation_lobby_fills_three_slots_from_the_nickname_table_and_starts_by_the_countdowns_end()
    {
        var lobby = OpenMatch(GameMode.Cooperation);
        for (int f = 0; f < 3000 && lobby.ReadyTime > 0; f++) Frames(1);
        var roster = PlayerManager.ins.players;
        // The first account is the player's own; the three after it fill the lobby, which is why
        // the loop starts at slot 1.
        Assert.Equal(new long[] { 10000, 10001, 10002, 10003 }, roster.Select(p => p.AccountID));
        for (int i = 1; i < 4; i++)
        {
            Assert.Contains(lobby.Players[i].PlayerName!.Value, s_Names);
            // The slot's label and the roster must agree, since both describe the same filled-in
            // player.
            Assert.Equal(roster[i].UserName, lobby.Players[i].PlayerName!.Value);
        }
        Seconds(1.5f);
        Assert.Equal(RunScene.NAME, SceneManager.ActiveScene.Name);
        Assert.Equal(0, Stamina);
        Assert.Contains(("EnterGame", "Cooperation_Normal_Normal"), Reporter.Sent);
    }

    [Theory]
    [InlineData(GameMode.Cooperation, 7, 30)]
    [InlineData(GameMode.Cooperation, 8, 4)]
    [InlineData(GameMode.Live, 7, 30)]
    [InlineData(GameMode.Live, 8, 4)]
    public void A_countdown_that_runs_out_on_a_refused_start_leaves_the_way_back(GameMode mode, int equipped, int stamina)
    {
        // Each row lacks one thing, a weapon or a point of stamina, so the start made by the
        // countdown's end is refused.
        var lobby = OpenMatch(mode, equipped, stamina);
        for (int f = 0; f < 3000 && lobby.ReadyTime > 0; f++) Frames(1);
        Seconds(1.5f);
        // Readying hides the back button, so a refusal has to bring it back and clear the ready
        // mark, or the player could not leave the lobby.
        Assert.True(Hub!.BackBtn!.GameObject.ActiveSelf);
        Assert.False(lobby.IsPlayerReady());
        Assert.NotEqual(RunScene.NAME, SceneManager.ActiveScene.Name);
        Assert.Equal(stamina, Stamina);
    }

    [Fact]
    public void In_Single_the_hub_hides_the_lobby()
    {
        TemplateTable.Register(MetaTemplates.All);
        Enter();
        Assert.False(Hub!.PlayerInfo!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_the_hub_makes_the_reached_wave_rewards_claimable_and_claiming_the_first_pays_500_golds()
    {
        TemplateTable.Register(MetaTemplates.All);
        // Wave 5 reaches all three rewards of difficulty 0, so showing the hub turns each state
        // from 0 to 1.
        SaveData.ins.SetDifficultyMaxLevel(0, 5);
        Enter();
        Assert.Equal(new[] { 1, 1, 1 }, Enumerable.Range(0, 3).Select(i => RoundRewards.GetState(0, i)));
        Assert.True(Navigation.ins!.RedPointShown(1));
        // Taken right before the claim, so the difference is the reward alone: 500 golds, and the
        // state goes from 1 to 2.
        int golds = m_Save.state.GoldsNumber;
        Hub!.RoundRewards!.OnClickRoundReward(0);
        Frames(2);
        Assert.Equal((golds + 500, 2), (m_Save.state.GoldsNumber, RoundRewards.GetState(0, 0)));
    }

    [Fact]
    public void The_tab_bar_comes_over_the_hub_and_the_hub_opens_the_character_and_weapon_pages()
    {
        TemplateTable.Register(MetaTemplates.All);
        Enter();
        var bar = Assert.Single(Ui.Overlays.OfType<Navigation>());
        Assert.Equal(Navigation.TAB_HUB, bar.CurSelectIndex);
        Hub!.OnClickCharacter();
        Frames(2);
        Assert.IsType<LevelUp>(Ui.Stack[^1]);
        // The hub is still found under the character page, so its handler can be pressed without
        // going back first.
        Hub.OnClickWeapon();
        Frames(2);
        Assert.IsType<MenuWeapon>(Ui.Stack[^1]);
    }

    [Fact]
    public void The_bar_start_checks_nothing_and_in_Live_only_readies_the_player()
    {
        TemplateTable.Register(MetaTemplates.All);
        Enter();
        // With no stamina the hub's own start would be refused; the bar's start goes through and
        // leaves it at 0.
        m_Save.state.StrengthNumber = 0;
        EmptyRunScene();
        // Live comes first, because there the press multiplies the health by ten and loads
        // nothing; the same press in Single then brings up the run scene.
        ServerGameConfig.ins.mGameMode = GameMode.Live;
        RunData.ins.Effects["stat_max_hp"] = 10;
        Navigation.ins!.OnClickGameStart();
        Seconds(1.5f);
        Assert.Equal(100, (int)RunData.ins.Effects["stat_max_hp"]);
        Assert.NotEqual(RunScene.NAME, SceneManager.ActiveScene.Name);
        ServerGameConfig.ins.mGameMode = GameMode.Single;
        Navigation.ins!.OnClickGameStart();
        Seconds(1.5f);
        Assert.Equal((RunScene.NAME, 0), (SceneManager.ActiveScene.Name, Stamina));
    }
}
