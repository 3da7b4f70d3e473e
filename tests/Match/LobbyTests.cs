/*
 * Drives the lobby panel with fixed time steps and records what it asks of its host. Open sets the
 * mode and the seed, makes sure a local player exists, builds the panel and hands it a nested host
 * that counts calls and keeps its own weapons and stamina. The panel then counts down, lets
 * computer players join and calls the host back to ready or start, while the host reports
 * readiness to the panel through SetPlayerReady. Most steps are a quarter second, which binary
 * floats hold exactly, so frame counts can be compared exactly. The mode, the roster and the run
 * are shared through static instances, so they are set before the panel is initialised.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.MatchServices;

/// <summary>
/// The lobby stepped frame by frame on a small page that stands in for the hub: it checks the loadout and
/// spends the stamina at the start once per visit, readies the local player once per visit (in Live ten times the health and the
/// banner item), hides its back button when readied, marks slot 0 ready, and enters the run in the match's mode.
/// </summary>
public sealed class LobbyTests : MatchTest
{
    /// <summary>
    /// Plays the host's part with plain fields that a test can set and read. The flags Spent and
    /// Readied belong to one visit: they keep a repeated start from paying twice or multiplying the
    /// health twice.
    /// </summary>
    private sealed class StandInHub : ILobbyHost
    {
        /// <summary>
        /// Has to be set before anything readies the player, because SetReady calls into it. Open
        /// does so before Init.
        /// </summary>
        public UIPlayerInfo Lobby = null!;
        /// <summary>
        /// The defaults pass both conditions of a start, 8 weapons and 5 stamina, and leave 12 - 5
        /// = 7 after it.
        /// </summary>
        public int Weapons = 8, Stamina = 12;
        public bool BackShown = true, Readied, Spent;
        public int ReadyCalls, AutoReadyCalls, StartCalls, Entered;
        public GameMode? EnteredIn;

        /// <summary>The ready press: the start button outside Single.</summary>
        public void Press() => GameStart();

        /// <summary>
        /// A visit that has already paid may start with less than 5 stamina left. With exactly 5,
        /// the start leaves 0 and this still answers true through Spent.
        /// </summary>
        public bool CanGameStart() => Weapons >= 8 && (Spent || Stamina >= 5);

        /// <summary>
        /// Readies without paying. The stamina is taken later, when the start itself goes through
        /// GameStart.
        /// </summary>
        public void AutoReady() { AutoReadyCalls++; SetReady(); }

        public void AutoGameStart()
        {
            // Counted before the attempt, so a refused start shows up as a StartCalls without a
            // matching Entered.
            StartCalls++;
            if (GameStart()) { Entered++; EnteredIn = ServerGameConfig.ins.mGameMode; }
        }

        /// <summary>
        /// Both refusals return before SetReady, so a refused start changes neither the stamina nor
        /// the back button nor the ready mark. Once Spent is set, a further call skips the stamina
        /// check and simply readies again.
        /// </summary>
        private bool GameStart()
        {
            if (Weapons < 8) return false;
            if (!Spent)
            {
                if (Stamina < 5) return false;
                Stamina -= 5;
                Spent = true;
            }
            SetReady();
            return true;
        }

        private void SetReady()
        {
            ReadyCalls++;
            BackShown = false;
            // Applies the Live bonus on the first ready only. Without the Readied test, health of
            // 10 would become 100 and then 1000 on the next call.
            if (!Readied && ServerGameConfig.ins.mGameMode == GameMode.Live)
            {
                var run = RunData.ins;
                run.UpdateEffectValue("stat_max_hp", ExtensionsStatic.GetEffect<int>(run.Effects, "stat_max_hp") * 10);
                // First throws when the card is missing, so the database of the tests has to hold
                // a prop with this number.
                run.AddItem(SignletonsDataBase<GameData>.Instance!.AllProp.First(p => p.CardNumber == 100123));
            }
            // Set before the panel is told, because SetPlayerReady can call straight back into
            // AutoGameStart and so into this method again. The nested call then finds Readied and
            // Spent already true and repeats neither the bonus nor the payment.
            Readied = true;
            Lobby.SetPlayerReady();
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the counters start from zero
    /// every time.
    /// </summary>
    private readonly StandInHub m_Hub = new();
    private UIPlayerInfo m_Lobby = null!;

    /// <summary>
    /// Opens the lobby as a visit begins. The seed fixes the random join times, which is why it is
    /// set before Init, and different tests pass different seeds to vary the joins.
    /// </summary>
    private UIPlayerInfo Open(GameMode mode, int seed = 7)
    {
        ServerGameConfig.ins.mGameMode = mode;
        RandomSource.InitState(seed);
        var pm = PlayerManager.ins;
        // A roster that a test has prepared is kept; only a missing local player is created.
        if (pm.GetMyPlayer() == null) pm.InitMyPlayer();
        PlayerManager.ins.GetMyPlayer()!.Card = Db.AllCharacter[0];
        var canvas = Ui.Canvas("HubStandIn");
        m_Lobby = LobbyPanel.Build(canvas.Transform);
        m_Hub.Lobby = m_Lobby;
        // what the hub's opening does
        m_Lobby.Init(m_Hub);
        m_Lobby.InitPlayer(0, pm.GetMyPlayer());
        return m_Lobby;
    }

    private string Countdown => m_Lobby.NetWorkTime!.Value;
    private string Counter => m_Lobby.TxtPlayerNums!.Value;
    /// <summary>
    /// Reads the parent of the text, since the counter is shown and hidden together with its frame.
    /// </summary>
    private bool CounterShown => m_Lobby.TxtPlayerNums!.Transform.Parent!.GameObject.ActiveSelf;
    private bool[] SlotsShown => m_Lobby.Players.Select(p => p.GameObject.ActiveSelf).ToArray();

    /// <summary>Steps frames of <paramref name="dt"/> game seconds until the countdown is over or the frame limit.</summary>
    private int RunOut(float dt, int limit = 2000)
    {
        int n = 0;
        // The frame limit ends the loop if the countdown stands still. From 30 seconds at a
        // quarter second a frame, a full run takes 120 frames.
        while (m_Lobby.ReadyTime > 0 && n < limit) { Frames(1, dt); n++; }
        return n;
    }

    [Theory]
    [InlineData(GameMode.Cooperation, false)]
    [InlineData(GameMode.Live, true)]
    public void An_opened_lobby_shows_the_full_countdown_and_in_Live_an_empty_counter(GameMode mode, bool counter)
    {
        Open(mode);
        Assert.Equal("(30)", Countdown);
        Assert.True(m_Lobby.NetWorkTime!.GameObject.ActiveSelf);
        Assert.Equal(counter, CounterShown);
        if (counter) Assert.Equal("0/100", Counter);
        Assert.Equal(new[] { true, false, false, false }, SlotsShown);
        Assert.False(m_Lobby.IsPlayerReady());
        // The first join is due within one second in Live and after one to five seconds in
        // Cooperation.
        Assert.InRange(m_Lobby.InitPlayerTime, mode == GameMode.Live ? 0f : 1f, mode == GameMode.Live ? 1f : 5f);
    }

    [Fact]
    public void The_panel_builds_under_a_plain_transform_too_and_opens_there()
    {
        ServerGameConfig.ins.mGameMode = GameMode.Cooperation;
        // This parent has no canvas, so the build must not depend on finding one above it.
        var plain = new GameObject("PlainParent");
        var lobby = LobbyPanel.Build(plain.Transform);
        Assert.Equal(UIPlayerInfo.COOPERATION_SLOTS, lobby.Players.Length);
        Assert.True(lobby.Transform.IsChildOf(plain.Transform));
        var pm = PlayerManager.ins;
        if (pm.GetMyPlayer() == null) pm.InitMyPlayer();
        pm.GetMyPlayer()!.Card = Db.AllCharacter[0];
        lobby.Init(m_Hub);
        lobby.InitPlayer(0, pm.GetMyPlayer());
        Assert.True(lobby.Players[0].GameObject.ActiveSelf);
        Assert.Equal(UIPlayerItem.LOCAL_NAME, lobby.Players[0].PlayerName!.Value);
    }

    [Theory]
    [InlineData("Baker")]
    [InlineData("一只呆萌浪子城堡里慢慢地看海的闪亮船长☆")]
    [InlineData("𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜𝒜")]
    public void A_nickname_too_long_for_its_slot_is_cut_with_an_ellipsis(string name)
    {
        var canvas = Ui.Canvas("NameStandIn");
        var text = Ui.Text(canvas.Transform, "Name", "", 18, TextAnchor.MiddleCenter);
        UIPlayerItem.ShowName(text, name, LobbyPanel.NAME_WIDTH);
        // The preferred width is measured by the layout pass, which is run by hand here because no
        // frame is stepped.
        text.CalculateLayoutInputHorizontal();
        // A text of two characters or fewer may stay too wide: one kept character plus the
        // ellipsis is as short as a cut gets.
        Assert.True(text.PreferredWidth <= LobbyPanel.NAME_WIDTH || text.Value.Length <= 2, text.Value + " is " + text.PreferredWidth + " wide");
        // The five-letter name fits and must come back unchanged; the longer ones go on to the
        // checks of the cut.
        if (name.Length <= 5) { Assert.Equal(name, text.Value); return; }
        Assert.EndsWith(UIPlayerItem.ELLIPSIS, text.Value);
        string kept = text.Value[..^1];
        Assert.StartsWith(kept, name);
        // The third name consists of surrogate pairs, two chars per visible letter. A cut between
        // the halves would leave a high surrogate as the last kept char.
        Assert.False(char.IsHighSurrogate(kept[^1]), "a character was cut in half");
    }

    [Fact]
    public void In_Single_the_lobby_hides_its_countdown_and_does_nothing()
    {
        Open(GameMode.Single);
        Assert.False(m_Lobby.NetWorkTime!.GameObject.ActiveSelf);
        Assert.Equal(new[] { false, false, false, false }, SlotsShown);
        // 200 frames of a quarter second are 50 seconds, well past the 30 of the other modes, so a
        // hidden countdown still running would have acted.
        Frames(200, 0.25f);
        Assert.Single(PlayerManager.ins.players);
        Assert.Equal((0, 0), (m_Hub.AutoReadyCalls, m_Hub.StartCalls));
    }

    [Fact]
    public void The_local_slot_shows_you_with_the_character_line_and_computer_slots_their_nicknames_ready()
    {
        Texts(("Char_Baker", "Baker"), ("Char_Miller", "Miller"), ("Char_Hermit", "Hermit"));
        // The level is stored under the card's name plus a key. Level 3 gives the numeral Ⅲ after
        // the name, a missing level leaves only the space, and level 9 gives the bare name.
        Prefs.SetInt("Char_Miller" + CardBase.LevelKey, 3);
        Prefs.SetInt("Char_Hermit" + CardBase.LevelKey, 9);
        Open(GameMode.Cooperation);
        // 20 of the 30 seconds pass: enough for three joins, too few for the countdown to ready
        // the local player in slot 0.
        Frames(80, 0.25f);

        var slots = m_Lobby.Players;
        Assert.Equal(new[] { true, true, true, true }, SlotsShown);
        Assert.Equal(("你", "Baker "), (slots[0].PlayerName!.Value, slots[0].ItemName!.Value));
        Assert.False(slots[0].Ready!.ActiveSelf);
        var roster = PlayerManager.ins.players;
        for (int i = 1; i < 4; i++)
        {
            Assert.Equal(roster[i].UserName, slots[i].PlayerName!.Value);
            Assert.Contains(slots[i].PlayerName!.Value, Nicknames);
            Assert.True(slots[i].Ready!.ActiveSelf);
            string expected = roster[i].Card!.CardNumber switch { 1001 => "Baker ", 1002 => "Miller Ⅲ", _ => "Hermit" };
            Assert.Equal(expected, slots[i].ItemName!.Value);
            // The body picture is chosen by the card's ID, so the display index must equal it.
            Assert.Equal(roster[i].Card!.ID, BodyShown(slots[i]));
        }
        Assert.Equal(0, BodyShown(slots[0]));
    }

    /// <summary>
    /// Accepts the slot name in either case, and needs one of the two to exist in the armature.
    /// </summary>
    private static int BodyShown(UIPlayerItem slot)
    {
        var armature = slot.HeadSkeleton!.Armature;
        return (armature.GetSlot("Body") ?? armature.GetSlot("body"))!.DisplayIndex;
    }

    [Fact]
    public void A_head_is_made_once_per_slot_and_shown_again_for_the_next_participant()
    {
        Open(GameMode.Cooperation);
        var slot = m_Lobby.Players[1];
        var roster = PlayerManager.ins;
        var a = roster.InitPlayer();
        m_Lobby.InitPlayer(1, a);
        var head = slot.HeadSkeleton;
        Assert.NotNull(head);
        // A different ID makes the second InitPlayer visible: the same head object has to switch
        // its body picture to 2.
        a.Card!.ID = 2;
        m_Lobby.InitPlayer(1, a);
        Assert.Same(head, slot.HeadSkeleton);
        Assert.Equal(2, BodyShown(slot));
        // Counts the armatures under the icon, so a second head left beside the reused one would
        // be noticed.
        Assert.Single(slot.HeadIcon!.GetComponentsInChildren<ArmatureComponent>());
    }

    [Theory]
    [InlineData(0.4f, "(0)")]
    [InlineData(0.99f, "(0)")]
    [InlineData(1.0f, "(1)")]
    [InlineData(29.5f, "(29)")]
    public void The_countdown_shows_its_whole_seconds_truncated(float left, string shown)
    {
        Open(GameMode.Live);
        // The quarter second added here is taken off again by the one frame, so the text is made
        // from exactly the given value. 0.99 must read 0, which rounding would turn into 1.
        m_Lobby.ReadyTime = left + 0.25f;
        Frames(1, 0.25f);
        Assert.Equal(shown, Countdown);
    }

    [Theory]
    [InlineData(GameMode.Cooperation)]
    [InlineData(GameMode.Live)]
    public void A_countdown_stepping_exactly_onto_zero_runs_out_in_that_frame(GameMode mode)
    {
        Open(mode);
        int frames = 0;
        while (m_Hub.AutoReadyCalls == 0 && frames < 200) { Frames(1, 0.25f); frames++; }
        // 30 / 0.25 = 120, with no rounding error on the way. A test for below zero instead of at
        // or below zero would act one frame late, at 121.
        Assert.Equal(120, frames);
        Assert.Equal(0f, m_Lobby.ReadyTime);
        Assert.Equal("(0)", Countdown);
        Assert.Equal(1, m_Hub.Entered);
        // Ten more seconds at zero must not ready or start a second time.
        Frames(40, 0.25f);
        Assert.Equal((1, 1, 1), (m_Hub.AutoReadyCalls, m_Hub.StartCalls, m_Hub.Entered));
    }

    [Theory]
    [InlineData(GameMode.Cooperation)]
    [InlineData(GameMode.Live)]
    public void A_join_timer_stepping_exactly_onto_zero_acts_in_that_frame(GameMode mode)
    {
        Open(mode);
        // Overrides the random time. Three frames leave 0.25 seconds, so nobody has joined yet,
        // and the fourth reaches zero and has to act.
        m_Lobby.InitPlayerTime = 1f;
        Frames(3, 0.25f);
        Assert.Single(PlayerManager.ins.players);
        if (mode == GameMode.Live) Assert.Equal("0/100", Counter);
        Frames(1, 0.25f);
        // In Live a join only moves the counter, while in Cooperation it adds a participant to the
        // roster.
        if (mode == GameMode.Live) Assert.NotEqual("0/100", Counter);
        else Assert.Equal(2, PlayerManager.ins.players.Count);
    }

    [Fact]
    public void Cooperation_fills_slots_one_to_three_and_starts_by_the_end_of_the_countdown()
    {
        Open(GameMode.Cooperation, seed: 11);
        int frames = RunOut(0.25f);
        // An upper bound and not an exact count, because the lobby may start early once everyone
        // is ready.
        Assert.True(frames <= 120);
        Assert.Equal(new long[] { 10000, 10001, 10002, 10003 }, PlayerManager.ins.players.Select(p => p.AccountID));
        Assert.Equal(new[] { true, true, true, true }, SlotsShown);
        Assert.Equal((1, GameMode.Cooperation), (m_Hub.Entered, m_Hub.EnteredIn));
        // Readying and starting both pass through the host, yet only one payment of 5 is taken.
        Assert.Equal(12 - 5, m_Hub.Stamina);
        Frames(60, 0.25f);
        Assert.Equal(4, PlayerManager.ins.players.Count);
        Assert.Equal((1, 1), (m_Hub.StartCalls, m_Hub.Entered));
    }

    [Fact]
    public void Cooperation_starts_as_soon_as_everyone_is_ready_once_the_player_pressed_ready()
    {
        Open(GameMode.Cooperation, seed: 3);
        // The press readies and pays while the roster still holds the local player alone, so it
        // must not start the match yet.
        m_Hub.Press();
        Assert.True(m_Lobby.IsPlayerReady());
        Assert.True(m_Lobby.Players[0].Ready!.ActiveSelf);
        int frames = 0;
        while (PlayerManager.ins.players.Count < 4) { Frames(1, 0.25f); frames++; }
        Assert.Equal(0, m_Hub.StartCalls);
        // the all-ready test runs before the frame's join
        Frames(1, 0.25f);
        Assert.Equal((1, 1), (m_Hub.StartCalls, m_Hub.Entered));
        // Starting early also ends the countdown, which keeps its end from asking for another
        // start.
        Assert.True(m_Lobby.ReadyTime <= 0);
        Assert.True(frames < 120);
        Assert.Equal(0, m_Hub.AutoReadyCalls);
        Assert.Equal(12 - 5, m_Hub.Stamina);
    }

    [Fact]
    public void A_cooperation_roster_already_full_when_the_lobby_opens_takes_no_one_new_and_still_starts()
    {
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        // The roster is filled before Open, which keeps it because a local player is already
        // there.
        for (int i = 0; i < 3; i++) pm.InitPlayer();
        var before = pm.players.ToArray();
        Open(GameMode.Cooperation);
        Assert.Equal(new[] { true, true, true, true }, SlotsShown);
        RunOut(0.25f);
        Frames(40, 0.25f);
        // Compares the participants in order, so a replaced or added one would fail even if the
        // count were right.
        Assert.Equal(before, pm.players);
        Assert.Equal(1, m_Hub.Entered);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(13)]
    public void Live_climbs_to_exactly_the_cap_and_readies_the_player_once_at_the_end_of_the_countdown(int seed)
    {
        Open(GameMode.Live, seed);
        // Read after Open, which may have created the run, and before anything is readied, so it
        // is the health without the bonus.
        int hpAtOpen = (int)RunData.ins.Effects["stat_max_hp"];
        int last = 0;
        bool reachedEarly = false;
        while (m_Lobby.ReadyTime > 0)
        {
            Frames(1, 1f / 30f);
            var parts = Counter.Split('/');
            Assert.Equal("100", parts[1]);
            int now = int.Parse(parts[0]);
            Assert.Equal(m_Lobby.PlayerNums, now);
            // The counter never falls and rises by at most 4 in a step of a thirtieth of a second.
            Assert.InRange(now - last, 0, 4);
            last = now;
            // Full with over a second left means the climb itself reached the cap and was not
            // completed by the countdown's end.
            if (now == 100 && m_Lobby.ReadyTime > 1) reachedEarly = true;
        }
        Assert.True(reachedEarly);
        Assert.Equal("100/100", Counter);
        Assert.Equal((1, 1, 1), (m_Hub.AutoReadyCalls, m_Hub.StartCalls, m_Hub.Entered));
        Assert.Equal(GameMode.Live, m_Hub.EnteredIn);
        Assert.Equal(hpAtOpen * 10, (int)RunData.ins.Effects["stat_max_hp"]);
        Assert.Single(RunData.ins.Items, c => c.CardNumber == 100123);
        Assert.Equal(12 - 5, m_Hub.Stamina);
        // The Live counter is only a number: the hundred players shown do not enter the roster
        // here.
        Assert.True(PlayerManager.ins.players.Count == 1);
    }

    [Fact]
    public void Live_started_by_the_press_asks_for_the_start_in_the_frame_after_the_counter_is_full_and_readies_once()
    {
        Open(GameMode.Live, seed: 9);
        int hpAtOpen = (int)RunData.ins.Effects["stat_max_hp"];
        m_Hub.Press();
        while (Counter != "100/100") Frames(1, 0.05f);
        // The frame that fills the counter does not yet ask for the start; the next one does.
        Assert.Equal(0, m_Hub.StartCalls);
        Frames(1, 0.05f);
        Assert.Equal((1, 1), (m_Hub.StartCalls, m_Hub.Entered));
        Assert.True(m_Lobby.ReadyTime <= 0);
        Frames(100, 0.25f);
        // The player readied by pressing, so the automatic ready is never used, even with 25 more
        // seconds stepped.
        Assert.Equal((0, 1), (m_Hub.AutoReadyCalls, m_Hub.StartCalls));
        Assert.Equal(hpAtOpen * 10, (int)RunData.ins.Effects["stat_max_hp"]);
        Assert.Single(RunData.ins.Items, c => c.CardNumber == 100123);
        Assert.Equal(12 - 5, m_Hub.Stamina);
    }

    /// <summary>
    /// Each row misses one condition: 7 weapons where 8 are needed, or 4 stamina where 5 are
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Cooperation, 7, 12)]
    [InlineData(GameMode.Cooperation, 8, 4)]
    [InlineData(GameMode.Live, 7, 12)]
    [InlineData(GameMode.Live, 8, 4)]
    public void A_start_that_would_be_refused_leaves_the_player_unready_with_the_back_button(GameMode mode, int weapons, int stamina)
    {
        m_Hub.Weapons = weapons;
        m_Hub.Stamina = stamina;
        Open(mode);
        RunOut(0.25f);
        Frames(20, 0.25f);
        Assert.True(m_Hub.BackShown);
        Assert.False(m_Lobby.IsPlayerReady());
        // The lobby asks CanGameStart before readying, so AutoReady is not even called and the
        // player can still leave.
        Assert.Equal((0, 0), (m_Hub.AutoReadyCalls, m_Hub.Entered));
        Assert.Equal(stamina, m_Hub.Stamina);
        Assert.Contains(Logged, l => l.Contains("cannot start"));
    }

    [Theory]
    [InlineData(GameMode.Cooperation)]
    [InlineData(GameMode.Live)]
    public void A_player_who_readies_after_a_refused_countdown_is_started_at_once_and_only_once(GameMode mode)
    {
        m_Hub.Stamina = 4;
        Open(mode);
        RunOut(0.25f);
        Assert.Equal(0, m_Hub.StartCalls);
        m_Hub.Stamina = 10;   // bought on the page
        m_Hub.Press();
        Assert.False(m_Hub.BackShown);
        // No frame is stepped after the press: with the countdown over, readying leads directly to
        // the start, inside the same call.
        Assert.Equal((1, 1, mode), (m_Hub.StartCalls, m_Hub.Entered, m_Hub.EnteredIn!.Value));
        Frames(40, 0.25f);
        m_Hub.Press();
        Assert.Equal((1, 1), (m_Hub.StartCalls, m_Hub.Entered));
        // 10 - 5 = 5. The second press readies again but finds Spent set and pays nothing.
        Assert.Equal(5, m_Hub.Stamina);
    }

    [Fact]
    public void A_second_visit_with_a_fresh_roster_waits_for_new_joins_before_everyone_is_ready()
    {
        Open(GameMode.Cooperation);
        RunOut(0.25f);
        Assert.Equal(1, m_Hub.Entered);

        // back to the page with the same panel after the roster was restarted
        PlayerManager.ins.InitMyPlayer();
        // The host's visit flags are reset by hand, as the panel's Init cannot reach them.
        m_Hub.Readied = m_Hub.Spent = false;
        m_Hub.Entered = m_Hub.StartCalls = 0;
        m_Lobby.Init(m_Hub);
        m_Lobby.InitPlayer(0, PlayerManager.ins.GetMyPlayer());
        m_Hub.Press();
        Frames(1, 1f / 60f);
        // The local player is ready and alone in the roster. If the panel kept the joins of the
        // first visit, it would take everyone for ready in this first short frame.
        Assert.Equal(0, m_Hub.StartCalls);
        while (PlayerManager.ins.players.Count < 4) Frames(1, 0.25f);
        Frames(1, 0.25f);
        Assert.Equal(1, m_Hub.Entered);
    }

    [Fact]
    public void The_lobby_freezes_while_game_time_stands_still()
    {
        Open(GameMode.Cooperation);
        Time.TimeScale = 0;
        // 300 frames would be 75 seconds of game time if the scale were not zero.
        Frames(300, 0.25f);
        // Restored before the assertions, so a failing one does not leave the static clock
        // stopped.
        Time.TimeScale = 1;
        Assert.Equal(30f, m_Lobby.ReadyTime);
        Assert.Single(PlayerManager.ins.players);
    }
}
