/*
 * Tests the heads-up display pieces: the bank with its counters, experience, level and health
 * group, the damage vignette, and the progress bar that flashes white on a drop. The bank is built
 * straight onto a canvas without a page manager, then driven by dispatched run events or direct
 * calls while frames of a chosen length move its animations. The vignette and the progress bar
 * need no canvas from the tests; they are components on bare objects, fed with values by hand.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunUI;

/// <summary>The heads-up bank on a canvas of its own, fed by the run's events.</summary>
public class PlayerBankTests : RulesTest
{
    private readonly Canvas m_Canvas;

    public PlayerBankTests()
    {
        Screen.Width = 640; Screen.Height = 1136;
        m_Canvas = Ui.Canvas("Hud", 10);
    }

    /// <summary>
    /// Steps one frame before handing the bank out. Values the counters should start from must
    /// therefore be on the run before this call.
    /// </summary>
    private UIPlayerBank Bank()
    {
        var bank = UIPlayerBank.Build(m_Canvas.RectTransform);
        GameLoop.Step(1f / 60f);
        return bank;
    }

    /// <summary>
    /// The start text keeps its decimals, but changes drop them: 12.9 becomes 12, not 13. The pop
    /// jumps to 1.7 and loses 1 per second of game time, so after 12 frames of 0.05 s it is 1.7 -
    /// 0.6 = 1.1.
    /// </summary>
    [Fact]
    public void Counters_show_the_start_values_exactly_then_whole_parts_with_a_pop_that_shrinks_by_game_time()
    {
        Run.GameGold = 10.7f;
        Run.Wood = 12.6f;
        var bank = Bank();
        Assert.Equal("10.7", bank.MaterialsValue!.Value);
        Assert.Equal("12.6", bank.BonusGoldLabel!.Value);

        EventHelper.DispatchOnGameGoldChanged(12.3f);
        EventHelper.DispatchOnWoodChanged(12.9f);
        Assert.Equal("12", bank.MaterialsValue.Value);
        Assert.Equal("12", bank.BonusGoldLabel.Value);
        Assert.Equal(1.7f, bank.MaterialsValue.Transform.LocalScale.X, 4);

        Frames(12, 0.05f);   // 0.6 s of game time
        Assert.Equal(1.1f, bank.MaterialsValue.Transform.LocalScale.X, 2);
        EventHelper.DispatchOnGameGoldChanged(20f);   // a new change restarts the pop
        Assert.Equal(1.7f, bank.MaterialsValue.Transform.LocalScale.X, 4);

        // With the clock stopped, half a second of frames must not shrink the pop. Once it runs
        // again, 20 frames make a full second, enough to bring 1.7 down to 1 or less.
        Time.TimeScale = 0;
        Frames(10, 0.05f);
        Assert.Equal(1.7f, bank.MaterialsValue.Transform.LocalScale.X, 4);
        Time.TimeScale = 1;
        Frames(20, 0.05f);
        Assert.True(bank.MaterialsValue.Transform.LocalScale.X <= 1);
    }

    [Fact]
    public void Experience_and_level_follow_their_events_and_a_destroyed_bank_hears_nothing()
    {
        var bank = Bank();
        EventHelper.DispatchOnXPAdded(3, 12);
        Assert.Equal(0.25f, bank.LevelSlider!.FillAmount, 4);
        // The level-up event carries no number, so the level has to be on the run before the
        // dispatch for the label to read it. The bar above is a plain share: 3 of 12 is 0.25.
        Run.CurrentLevel = 4;
        EventHelper.DispatchLocalPlayerLevelUp();
        Assert.Equal("LV.4", bank.LevelText!.Value);

        EngineObject.Destroy(bank.GameObject);
        GameLoop.Step(1f / 60f);
        // A delegate field is null again once its last subscriber has left, which proves that
        // destroying the bank took its handlers off.
        Assert.Null(EventHelper.onXPAdded);
        Assert.Null(EventHelper.onGameGoldChanged);
    }

    [Theory]
    [InlineData(-5, 10, 0f, "0")]
    [InlineData(8, 10, 0.8f, "8")]
    [InlineData(10, 10, 1f, "10")]
    public void Health_between_waves_fills_the_bar_and_hides_the_shield(float cur, float max, float fill, string text)
    {
        var bank = Bank();
        // The shield's parent is switched on first, so that finding it off afterwards is the work
        // of UpdateHealthUI. Health of -5 is held at 0 in both the bar and the text.
        bank.DefValue!.Transform.Parent!.GameObject.SetActive(true);
        bank.UpdateHealthUI(cur, max);
        Assert.Equal(fill, bank.HealthSlider!.FillAmount, 4);
        Assert.Equal(text, bank.HealthValue!.Value);
        Assert.False(bank.DefValue.Transform.Parent.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_health_group_glides_to_its_rest_place_in_0_3_s_drawn_above_the_backpack_and_back_to_245()
    {
        var bank = Bank();
        var group = (RectTransform)bank.HealthCanvas!.Transform;
        var end = Ui.Element("MoveEnd", m_Canvas.RectTransform);
        end.Place(0, -400, 10, 10);
        bank.MoveEnd = end;
        // Canvases are updated so that the layout is settled before the starting x is read; the
        // way back must end at that same x.
        UiSystem.UpdateCanvases();
        float x = group.AnchoredPosition.X;

        bank.SetHealthCanvasMove(true);
        Frames(9, 0.02f);   // 0.18 s: on its way
        var mid = group.Position;
        Assert.NotEqual(end.Position.Y, mid.Y, 1);
        // Together with the 9 frames before, this makes 0.34 s, just past the 0.3 s glide. The
        // target is compared in world positions, since the group and its goal need not share
        // anchors.
        Frames(8, 0.02f);
        Assert.Equal(end.Position.X, group.Position.X, 2);
        Assert.Equal(end.Position.Y, group.Position.Y, 2);
        var sort = group.GameObject.GetComponent<Canvas>()!;
        Assert.True(sort.OverrideSorting);
        Assert.True(sort.SortingOrder > 12, "the backpack screen's canvas sorts at 12");

        // The way back takes 16 frames, 0.32 s. It ends on the remembered x and WAVE_Y, and
        // sorting must return to the parent canvas so the group no longer covers other screens.
        bank.SetHealthCanvasMove(false);
        Frames(16, 0.02f);
        Assert.Equal(new Vector2(x, UIPlayerBank.WAVE_Y), group.AnchoredPosition);
        Assert.False(sort.OverrideSorting);
    }

    /// <summary>
    /// The share is clamped at both ends: 81 of 100 gives 0.8, 29 gives 0.3, and negative health
    /// also stays at 0.3, while 50 passes through as 0.5.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0.8f)]
    [InlineData(81, 100, 0.8f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(29, 100, 0.3f)]
    [InlineData(-10, 100, 0.3f)]
    public void The_vignette_multiplier_is_the_health_share_held_between_0_3_and_0_8(float hp, float max, float expected)
    {
        var v = new GameObject("v").AddComponent<DamageVignette>();
        v.UpdateFromHp(hp, max);
        Assert.Equal(expected, v.Multiplier, 4);
    }
}

/// <summary>
/// Covers the bar's white flash, which starts on a drop in value and is counted down by explicit
/// FlashTime calls, and its hidden state before the first showing.
/// </summary>
public class ProgressBarTests : EngineTest
{
    /// <summary>
    /// A new bar has alpha 0, so it is shown first.
    /// </summary>
    private static UIProgressBar Bar()
    {
        var bar = new GameObject("bar").AddComponent<UIProgressBar>();
        bar.SetShowState(true);
        return bar;
    }

    // steps: (value of 10, or -1 for a frame of dt seconds) -> white after the step
    public static TheoryData<string, float[], bool[]> Steps => new()
    {
        { "the first value never flashes", new[] { 5f }, new[] { false } },
        { "a drop stays white for 0.1 s", new[] { 10f, 8f, -0.05f, -0.04f, -0.02f }, new[] { false, true, true, true, false } },
        { "a rise never flashes", new[] { 8f, 9f }, new[] { false, false } },
        { "a second drop restarts the 0.1 s", new[] { 10f, 8f, -0.08f, 7f, -0.05f, -0.06f }, new[] { false, true, true, true, true, false } },
    };

    /// <summary>
    /// Negative steps are passed on as elapsed seconds. In the second case 0.05 + 0.04 = 0.09 s
    /// leaves the fill white and another 0.02 s ends it. In the last, a new drop after 0.08 s
    /// starts the count again, so 0.05 s more is still white and 0.11 s is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_drop_turns_the_fill_white_until_its_flash_timer_runs_out(string _, float[] steps, bool[] white)
    {
        var bar = Bar();
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] >= 0) bar.UpdateValue(steps[i], 10);
            else bar.FlashTime(-steps[i]);
            Assert.Equal(white[i], bar.FillColor == Color.White);
        }
    }

    [Fact]
    public void A_bar_is_hidden_until_shown_and_init_takes_the_flash_back()
    {
        var bar = new GameObject("bar").AddComponent<UIProgressBar>();
        Assert.Equal(0, bar.Alpha);
        bar.SetShowState(true);
        bar.UpdateValue(10, 10);
        bar.UpdateValue(2, 10);
        // Init clears the flash colour at once, without time passing, yet leaves the fill at the
        // last value, 2 of 10.
        bar.Init();
        Assert.Equal(bar.ProgressColor, bar.FillColor);
        Assert.Equal(0.2f, bar.Fill, 4);
    }
}
