/*
 * Tests the floating texts shown over units for damage, dodges, heals, harvest, level-ups and stat
 * gains. The constructor builds a TipManager with templates and stat icon rows, then steps a frame
 * so it starts and binds its events. Tests trigger texts by direct calls, through a unit's own
 * damage path or through run events, and step frames to follow a text as it rises, shakes and
 * shrinks. Damage, dodge, heal and stat texts come from growing pools that take finished texts
 * again, while harvest and level-up use one text each. A common count of live texts limits them
 * all.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Combat;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.RunUI;

/// <summary>
/// Built on the player fixture, which supplies the units, the run and the frame stepping used here.
/// </summary>
public class TipManagerTests : PlayerTest
{
    private readonly TipManager m_Tips;
    /// <summary>
    /// Kept in a field so that tests can check by identity that this very picture reaches a text.
    /// </summary>
    private readonly Sprite m_ArmorIcon = Sprite.Create("armor", SpriteShape.Square, 32, 32, Color.White);

    /// <summary>
    /// Templates and icon rows have to be in place before the first frame, because the manager
    /// prepares the templates when it starts. The promote template gets an image as a child, which
    /// its copies show as the stat's icon. The luck row is left without an icon on purpose, for the
    /// case where a gain must stay silent.
    /// </summary>
    public TipManagerTests()
    {
        m_Tips = new GameObject("TipManager").AddComponent<TipManager>();
        var canvas = Ui.Element("TipCanvas", m_Tips.Transform);
        canvas.GameObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        m_Tips.DamageTemplate = Ui.Text(canvas, "Damage", "");
        m_Tips.DodgeTemplate = Ui.Text(canvas, "Dodge", "Dodge");
        m_Tips.HealthTemplate = Ui.Text(canvas, "Health", "");
        m_Tips.LevelUp = Ui.Text(canvas, "LevelUp", "Level up");
        m_Tips.Coin = Ui.Text(canvas, "Coin", "");
        m_Tips.Promote = Ui.Text(canvas, "Promote", "");
        Ui.Image(m_Tips.Promote.RectTransform, "Icon", Color.White);
        m_Tips.DamageGoldKillIcon = Ui.Image(canvas, "KillIcon", Color.White);
        m_Tips.StatTipSpriteNames.Add(new TipManager.StatTipSpriteName { StatName = "stat_armor", Icon = m_ArmorIcon });
        m_Tips.StatTipSpriteNames.Add(new TipManager.StatTipSpriteName { StatName = "stat_luck", Icon = null });
        Frames(1);   // the manager starts: templates shrink, events are bound
    }

    /// <summary>
    /// The pause test stops the clock, so it is set running again before the base class cleans up,
    /// even if that test ended early.
    /// </summary>
    public override void Dispose()
    {
        Time.TimeScale = 1;
        base.Dispose();
    }

    /// <summary>
    /// Calls the damage handler directly, bypassing the unit's health and armour. The position
    /// passed is zero, so a text that appears elsewhere got its place from the unit.
    /// </summary>
    private void Hit(Unit unit, int value, bool crit = false, bool miss = false, HitType type = HitType.NORMAL)
        => m_Tips.OnUnitTookDamage(unit, value, Vector3.Zero, 0, crit, miss, miss, false, 1, type);

    /// <summary>
    /// Drops the depth, so places can be compared with plain two-dimensional points.
    /// </summary>
    private static Vector2 At(TipManager.CanvasText t) { var p = t.TextTransform.Position; return new Vector2(p.X, p.Y); }
    private static float ScaleOf(TipManager.CanvasText t) => t.TextTransform.LocalScale.X;

    /// <summary>
    /// Attribute arguments must be constants, so the rows name the kind of unit and the test builds
    /// it.
    /// </summary>
    public enum Target { LocalPlayer, Monster, AiPlayer }

    /// <summary>
    /// The local player sees losses in red with a minus, others see plain numbers, and a crit on a
    /// monster is yellow. A miss shows the dodge text for either kind of player, but a missed
    /// monster shows a white 0 from the damage pool.
    /// </summary>
    [Theory]
    [InlineData(Target.LocalPlayer, 7, false, false, "-7", "red", false)]
    [InlineData(Target.LocalPlayer, 0, false, true, "Dodge", "white", true)]
    [InlineData(Target.Monster, 12, true, false, "12", "yellow", false)]
    [InlineData(Target.Monster, 12, false, false, "12", "white", false)]
    [InlineData(Target.Monster, 0, false, true, "0", "white", false)]
    [InlineData(Target.AiPlayer, 0, false, true, "Dodge", "white", true)]
    [InlineData(Target.AiPlayer, 9, false, false, "9", "white", false)]
    public void A_hit_shows_its_number_or_the_dodge_text_in_the_colour_of_who_was_hit(Target target, int value, bool crit, bool miss, string text, string colour, bool dodge)
    {
        Unit unit = target switch
        {
            Target.LocalPlayer => MakePlayer(100, 50),
            Target.AiPlayer => MakeUnit<AIPlayerController>(100, 50, enemy: false),
            _ => MakeUnit<TestUnit>(100, 50),
        };
        Hit(unit, value, crit, miss);
        var pool = dodge ? m_Tips.DodgeTexts : m_Tips.DamageTexts;
        Assert.Single(pool);
        Assert.Empty(dodge ? m_Tips.DamageTexts : m_Tips.DodgeTexts);
        var shown = pool[0];
        Assert.Equal(text, shown.Text.Value);
        var expected = colour switch { "red" => Color.Red, "yellow" => Color.Yellow, _ => Color.White };
        Assert.Equal(expected, shown.Text.Color);
        Assert.Equal(1, m_Tips.CurrentNumberOfTexts);
        // No frame has passed since the hit, so the text still stands at its start, which is the
        // unit's place and not the zero position handed to the handler.
        Assert.Equal(new Vector2(100, 50), At(shown));
    }

    [Fact]
    public void A_dodge_text_leans_the_way_the_player_faces()
    {
        var player = MakePlayer();
        player.FaceRight = true;
        // Both hits fall into the same frame, so the first text is still busy and the second hit
        // gets its own. The first must keep the alignment it was given when the player turns.
        Hit(player, 0, miss: true);
        player.FaceRight = false;
        Hit(player, 0, miss: true);
        Assert.Equal(TextAnchor.MiddleLeft, m_Tips.DodgeTexts[0].Text.Alignment);
        Assert.Equal(TextAnchor.MiddleRight, m_Tips.DodgeTexts[1].Text.Alignment);
    }

    /// <summary>
    /// Goes through TakeDamage instead of the helper, which shows that the manager is bound to the
    /// event the unit raises.
    /// </summary>
    [Fact]
    public void A_hit_through_the_units_own_damage_path_reaches_the_texts()
    {
        var monster = MakeUnit<TestUnit>(0, 0, health: 100);
        monster.TakeDamage(10, null, false, false, null, 1f, false);
        Assert.Single(m_Tips.DamageTexts);
        Assert.Equal("10", m_Tips.DamageTexts[0].Text.Value);
    }

    /// <summary>
    /// At 60 frames a second the rise takes 18 frames, the shake runs to about frame 41, and the
    /// text is idle by frame 61. The sample points are chosen inside these phases, so a change to
    /// any duration in the manager shifts them.
    /// </summary>
    [Fact]
    public void A_text_grows_while_it_rises_shakes_then_shrinks_away_in_about_a_second()
    {
        var monster = MakeUnit<TestUnit>(0, 0);
        Hit(monster, 5);
        var t = m_Tips.DamageTexts[0];
        Frames(9);                                  // 0.15 s: half way through the rise, eased
        Assert.InRange(ScaleOf(t), 0.5f, 0.9f);
        Assert.InRange(At(t).Y, 30f, 54f);
        Frames(9);                                  // 0.3 s: risen and full size, the shake begins
        Assert.Equal(1f, ScaleOf(t), 3);
        float farthest = 0;
        for (int i = 0; i < 23; i++)
        {
            Frames(1);
            farthest = MathF.Max(farthest, Vector2.Distance(At(t), new Vector2(0, TipManager.TRAVEL)));
            Assert.Equal(1f, ScaleOf(t), 3);
        }
        // The lower limit proves that the text really shook; the upper one keeps it within the
        // strength, with a little room for rounding.
        Assert.InRange(farthest, 0.5f, TipManager.SHAKE_STRENGTH + 0.01f);
        Frames(9);                                  // shrinking, back on the end point
        // After the shake the text must be exactly on the end point again, or the offset would
        // remain visible while it shrinks.
        Assert.Equal(new Vector2(0, TipManager.TRAVEL), At(t));
        Assert.InRange(ScaleOf(t), 0.05f, 0.95f);
        Assert.False(t.IsIdle);
        Frames(11);
        Assert.True(t.IsIdle);
        Assert.Equal(Vector3.Zero, t.TextTransform.LocalScale);
        // The live count has to fall when a text ends, because it decides whether further texts
        // may be shown.
        Assert.Equal(0, m_Tips.CurrentNumberOfTexts);
    }

    [Fact]
    public void Texts_stand_still_while_the_game_is_paused()
    {
        var monster = MakeUnit<TestUnit>(0, 0);
        Hit(monster, 5);
        var t = m_Tips.DamageTexts[0];
        Frames(6);
        var where = At(t); float scale = ScaleOf(t);
        Time.TimeScale = 0;
        // Three seconds of frames would outlast the whole life of a text, so standing still can
        // only come from the stopped clock. Of its 61 frames 6 are used up, and the 60 after the
        // pause are enough to finish it.
        Frames(180);
        Assert.Equal(where, At(t));
        Assert.Equal(scale, ScaleOf(t));
        Assert.Equal(1, m_Tips.CurrentNumberOfTexts);
        Time.TimeScale = 1;
        Frames(60);
        Assert.True(t.IsIdle);
    }

    /// <summary>
    /// The limit is checked before a text is added, and exactly 100 live texts still let one more
    /// in. That is why 101 are reached and the hit after that is refused.
    /// </summary>
    [Fact]
    public void Above_a_hundred_live_texts_a_hit_shows_nothing_until_one_has_shrunk_away()
    {
        var monster = MakeUnit<TestUnit>(0, 0);
        // The single frame after the 41st hit splits the texts into a group of 41 and a younger
        // group of 60, so that they end at different times.
        for (int i = 0; i < TipManager.MAX_TEXTS + 1; i++) { Hit(monster, i); if (i == 40) Frames(1); }
        Assert.Equal(101, m_Tips.CurrentNumberOfTexts);
        Assert.Equal(101, m_Tips.DamageTexts.Count);
        Hit(monster, 999);
        // The limit counts the kinds together: heals and stat gains are refused as well, although
        // their own pools are empty.
        m_Tips.ShowTip(TipType.Health, 5, Vector2.Zero, null);
        m_Tips.ShowTipPromote(2, Vector2.Zero, m_ArmorIcon);
        Assert.Equal(101, m_Tips.CurrentNumberOfTexts);
        Assert.Equal(101, m_Tips.DamageTexts.Count);
        Assert.Empty(m_Tips.HealthTexts);
        Assert.Empty(m_Tips.PromoteTexts);
        Assert.DoesNotContain(m_Tips.DamageTexts, t => t.Text.Value == "999");
        // the first 41 texts started a frame earlier and end a frame earlier
        Frames(60);
        // The older 41 have now run 61 frames and are gone, while the other 60 have run 60 and are
        // in their last one. The count is below the limit again, so the next hit makes 61.
        Assert.Equal(60, m_Tips.CurrentNumberOfTexts);
        Hit(monster, 999);
        Assert.Equal(61, m_Tips.CurrentNumberOfTexts);
        Assert.Contains(m_Tips.DamageTexts, t => t.Text.Value == "999" && !t.IsIdle);
        Assert.Equal(101, m_Tips.DamageTexts.Count);   // an idle one was taken again
    }

    /// <summary>
    /// The pool is walked with a cursor that looks at one text per request. If that one is idle it
    /// is reused, otherwise a new text is made, without searching the rest of the pool.
    /// </summary>
    [Fact]
    public void A_finished_text_is_taken_again_and_a_busy_one_at_the_cursor_means_a_new_text()
    {
        var monster = MakeUnit<TestUnit>(0, 0);
        Hit(monster, 1);
        var first = m_Tips.DamageTexts[0];
        Hit(monster, 2);                      // the first is still running: a second text is made
        Assert.Equal(2, m_Tips.DamageTexts.Count);
        Frames(61);
        Assert.True(first.IsIdle);
        // Both texts are idle, so 3 and 4 take them in pool order and the cursor returns to the
        // start.
        Hit(monster, 3);
        Hit(monster, 4);
        Assert.Equal(2, m_Tips.DamageTexts.Count);
        Assert.Same(first, m_Tips.DamageTexts[0]);
        Assert.Equal("3", first.Text.Value);
        Assert.Equal("4", m_Tips.DamageTexts[1].Text.Value);
        Hit(monster, 5);                      // the cursor is back on the first, still running
        Assert.Equal(3, m_Tips.DamageTexts.Count);
        Frames(61);
        // With all three idle, three requests visit each of them once wherever the cursor stands,
        // so the pool must not grow.
        for (int i = 0; i < 3; i++) Hit(monster, 10 + i);
        Assert.Equal(3, m_Tips.DamageTexts.Count);
    }

    /// <summary>
    /// The hit type decides about the icon, not the crit: the third hit is a crit without one, and
    /// the later gold hit has one without being a crit. Icons have a store of their own and are
    /// handed back when their text ends.
    /// </summary>
    [Fact]
    public void A_killing_hit_that_pays_gold_shows_the_kill_icon_and_the_icon_is_used_again_once_its_text_has_gone()
    {
        var monster = MakeUnit<TestUnit>(0, 0);
        Hit(monster, 30, crit: true, type: HitType.GOLD_ON_CRIT_KILL);
        Hit(monster, 31, crit: true, type: HitType.GOLD_ON_CRIT_KILL);
        Hit(monster, 32, crit: true);
        var a = m_Tips.DamageTexts[0].ShownKillIcon!;
        var b = m_Tips.DamageTexts[1].ShownKillIcon!;
        Assert.NotSame(a, b);
        Assert.Null(m_Tips.DamageTexts[2].ShownKillIcon);
        Assert.Same(m_Tips.DamageTexts[0].TextTransform, a.Transform.Parent);
        Assert.Equal("Weapon_10012", a.Sprite!.Name);
        Assert.Equal(Color.White, a.Color);
        Assert.Equal(Vector3.Zero, a.RectTransform.LocalScale);   // it shows once the text has risen
        // The rise ends at frame 18, so by frame 20 the icon must have its full size. The 45
        // frames after that carry the texts past frame 61, where both icons become idle.
        Frames(20);
        Assert.Equal(Vector3.One, a.RectTransform.LocalScale);
        Frames(45);
        Assert.Equal(2, m_Tips.IdleKillIcons);
        Assert.Equal(0f, a.Color.A);
        Assert.Same(m_Tips.DamageTexts[0].TextTransform, a.Transform.Parent);   // out of sight under its old text
        // Three hits filled a pool of three, so this one lands on the first text again. It takes
        // the first idle icon, whose colour must be made opaque again, and leaves one in the
        // store.
        Hit(monster, 40, type: HitType.GOLD_ON_CRIT_KILL);
        var again = m_Tips.DamageTexts[0].ShownKillIcon;
        Assert.Same(a, again);
        Assert.Equal(Color.White, a.Color);
        Assert.Equal(1, m_Tips.IdleKillIcons);
    }

    /// <summary>
    /// A gain is green with a plus; zero counts with the losses, red and without a sign. Unlike the
    /// other texts the harvest moves downwards, so its end point is the start minus TRAVEL.
    /// </summary>
    [Theory]
    [InlineData(15, "+15", "green")]
    [InlineData(0, "0", "red")]
    [InlineData(-4, "-4", "red")]
    public void The_harvest_sinks_from_the_player_with_its_sign_and_colour(int value, string text, string colour)
    {
        m_Tips.ShowTip(TipType.Harvest, value, new Vector2(10, 100), null);
        Assert.Equal(text, m_Tips.Coin!.Value);
        Assert.Equal(colour == "green" ? Color.Green : Color.Red, m_Tips.Coin.Color);
        // One frame past the 18 of the movement, the text is already shaking, so its place is
        // checked as a distance from the end point and not as an exact position.
        Frames(19);                                   // risen (here: sunk) and shaking around the end point
        var p = m_Tips.Coin.RectTransform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(10, 100 - TipManager.TRAVEL), new Vector2(p.X, p.Y)), 0f, TipManager.SHAKE_STRENGTH_SOFT + 0.01f);
    }

    /// <summary>
    /// Follows the same sign and colour rule as the harvest, with zero in red, but the text comes
    /// from a pool.
    /// </summary>
    [Theory]
    [InlineData(5, "+5", "green")]
    [InlineData(0, "0", "red")]
    public void A_heal_rises_with_its_sign_and_colour(int value, string text, string colour)
    {
        m_Tips.ShowTip(TipType.Health, value, new Vector2(0, 0), null);
        var t = Assert.Single(m_Tips.HealthTexts);
        Assert.Equal(text, t.Text.Value);
        Assert.Equal(colour == "green" ? Color.Green : Color.Red, t.Text.Color);
    }

    /// <summary>
    /// ShowTip ignores the remaining types without counting a text. Damage, dodges and stat gains
    /// have entry points of their own.
    /// </summary>
    [Fact]
    public void Only_healing_harvest_and_level_up_are_shown_by_type()
    {
        foreach (var type in new[] { TipType.Damage, TipType.Dodge, TipType.Promote, TipType.GameGold, TipType.Wood })
            m_Tips.ShowTip(type, 5, Vector2.Zero, null);
        Assert.Equal(0, m_Tips.CurrentNumberOfTexts);
    }

    [Fact]
    public void A_player_level_up_shows_the_level_up_text_at_the_player_and_a_second_one_starts_it_over()
    {
        var player = MakePlayer(-50, 20);
        player.FaceRight = false;
        EventHelper.DispatchLocalPlayerLevelUp();
        Assert.Equal(1, m_Tips.CurrentNumberOfTexts);
        Assert.Equal(TextAnchor.MiddleRight, m_Tips.LevelUp!.Alignment);
        Assert.Equal("Level up", m_Tips.LevelUp.Value);
        // The first showing is about half way through. The second must reuse the same text and
        // count it once; counting it twice would leave the live count too high for good.
        Frames(30);
        EventHelper.DispatchLocalPlayerLevelUp();
        Assert.Equal(1, m_Tips.CurrentNumberOfTexts);
        var p = m_Tips.LevelUp.RectTransform.Position;
        Assert.Equal(new Vector2(-50, 20), new Vector2(p.X, p.Y));
        // The full 61 frames are counted from the second level-up, so the first run's end must not
        // cut it short.
        Frames(61);
        Assert.Equal(0, m_Tips.CurrentNumberOfTexts);
    }

    [Fact]
    public void A_stat_gain_shows_plus_the_value_with_its_icon_after_a_wait()
    {
        MakePlayer(30, -10);
        // The gain is made on the run itself, so this covers the way from the state change over
        // the event to the text.
        Run.AddState("stat_armor", 3);
        var t = Assert.Single(m_Tips.PromoteTexts);
        Assert.Equal("+3", t.Text.Value);
        Assert.Same(m_ArmorIcon, t.RawImage!.Sprite);
        // The wait ends between frame 35 (0.58 s) and frame 38 (0.63 s). Until then the text is
        // taken from the pool but has scale 0.
        Frames(35);                                   // still waiting
        Assert.Equal(0f, ScaleOf(t));
        Frames(3);                                    // rising from the player
        Assert.True(ScaleOf(t) > 0);
        Assert.InRange(At(t).Y, -10f, 50f);
        Assert.Equal(30f, At(t).X);
        // The wait comes on top of the usual second or so, hence the longer run until the text is
        // idle.
        Frames(80);
        Assert.True(t.IsIdle);
    }

    /// <summary>
    /// The number is written without padding: 1.2 stays +1.2 and 3.0 becomes +3. The null picture
    /// is allowed here, since the filter for missing icons sits in front of this call, in the
    /// event's handling.
    /// </summary>
    [Fact]
    public void A_gain_given_directly_shows_its_value_in_its_shortest_form()
    {
        m_Tips.ShowTipPromote(1.2f, Vector2.Zero, m_ArmorIcon);
        m_Tips.ShowTipPromote(3f, Vector2.Zero, null);
        Assert.Equal("+1.2", m_Tips.PromoteTexts[0].Text.Value);
        Assert.Equal("+3", m_Tips.PromoteTexts[1].Text.Value);
        // a gain without a picture keeps its icon out of sight
        Assert.Equal(0f, m_Tips.PromoteTexts[1].RawImage!.Color.A);
    }

    [Fact]
    public void Losses_other_players_gains_and_stats_without_an_icon_show_nothing()
    {
        MakePlayer();
        Run.AddState("stat_armor", -2);
        Run.RemoveState("stat_armor", 5);           // the event carries 5, yet it is a loss
        Run.AddState("stat_luck", 4);               // its row has no icon
        Run.AddState("stat_speed", 4);              // no row at all
        // A second account with run data of its own raises the same kind of gain; the manager must
        // tell it apart from the local player's run.
        var other = new UserInfo { AccountID = 7 };
        other.RunData = new RunData(other);
        other.RunData.Reset(false);
        PlayerManager.ins.players.Add(other);
        other.RunData.AddState("stat_armor", 4);
        Assert.Empty(m_Tips.PromoteTexts);
        // A gain that does qualify is sent last. It shows that the handler was listening all
        // along, so the empty pool before it is a result of the filter.
        EventHelper.DispatchOnStatAddTips(Run, "stat_armor", 2);
        Assert.Single(m_Tips.PromoteTexts);
    }

    /// <summary>
    /// A waiting text is invisible but not idle. If it were treated as free, the second gain would
    /// overwrite the first before anyone had seen it.
    /// </summary>
    [Fact]
    public void Two_gains_in_a_row_get_two_texts_while_the_first_still_waits()
    {
        MakePlayer();
        Run.AddState("stat_armor", 1);
        Frames(1);
        Run.AddState("stat_armor", 2);
        Assert.Equal(2, m_Tips.PromoteTexts.Count);
        Assert.Equal("+1", m_Tips.PromoteTexts[0].Text.Value);
        Assert.Equal("+2", m_Tips.PromoteTexts[1].Text.Value);
    }

    /// <summary>
    /// Plays a mixed load and demands zero bytes per steady frame. At least three texts are asked
    /// for in a frame and they live for about 61, so the load also runs into the limit of live
    /// texts and covers refused requests.
    /// </summary>
    [Fact]
    public void Showing_and_running_texts_allocates_nothing_once_the_pools_have_grown()
    {
        var monster = MakeUnit<TestUnit>(0, 0);
        var player = MakePlayer();
        int frame = 0;
        void Step()
        {
            // The remainders keep the values in small repeating sets and mix plain hits with gold
            // kills, so reuse of texts and of kill icons is both exercised.
            Hit(monster, frame % 50, crit: frame % 3 == 0, type: frame % 3 == 0 ? HitType.GOLD_ON_CRIT_KILL : HitType.NORMAL);
            Hit(player, frame % 4);
            m_Tips.ShowTip(TipType.Health, frame % 5, Vector2.Zero, player);
            if (frame % 20 == 0) m_Tips.ShowTip(TipType.Harvest, frame % 30, Vector2.Zero, player);
            if (frame % 10 == 0) m_Tips.ShowTipPromote(frame % 4 + 0.5f, Vector2.Zero, m_ArmorIcon);
            frame++;
            GameLoop.Step(1f / 60f);
        }
        // the warm-up grows the pools and gives every text its layout buffers
        Assert.Equal(0, Allocations.SteadyBytes(Step, frames: 120, warmup: 5000));
    }

    /// <summary>
    /// Guards the shipped assets: a row without a picture would silently show nothing for its stat.
    /// An unknown path has to give an empty list and not an exception.
    /// </summary>
    [Fact]
    public void The_shipped_stat_rows_all_have_their_icons_and_a_bad_asset_gives_no_rows()
    {
        var rows = TipTemplates.LoadStatIcons(TipTemplates.STAT_ICONS);
        Assert.Contains(rows, r => r.StatName == "stat_max_hp");
        Assert.All(rows, r => Assert.NotNull(r.Icon));
        Assert.Empty(TipTemplates.LoadStatIcons("Tips/NoSuchRows"));
        Assert.NotNull(Sprite.Load(TipManager.KILL_ICON_PATH));
    }
}
