using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Meta;

/// <summary>The hub's wave rewards of the selected difficulty: marks, tips and the arrow red points.</summary>
public sealed class HubRoundRewardTests : MetaPageTest
{
    private readonly HubRoundRewards m_Rewards;

    public HubRoundRewardTests()
    {
        var difficulties = Enumerable.Range(0, 4).Select(i => new DifficultyCard { CardNumber = 500 + i, ItemName = "Txt_D" + i, DifficultyLevel = i }).ToArray();
        Cards(new GameData { AllDifficulty = difficulties });
        Texts(("Txt_BackpackGameUI_Wave", "Wave {0}"));
        m_Rewards = HubRoundRewards.Build(Crumbhold.Engine.Ui.Canvas("Hub").RectTransform, 0);
        m_Rewards.BindButtons();
        Frames(1);
    }

    [Fact]
    public void The_selected_difficulty_shows_its_waves_and_its_claimable_marks()
    {
        SaveData.ins.SetDifficultyMaxLevel(1, 7);
        m_Rewards.InitRoundReward(1);
        Assert.Equal(new[] { "Wave 3", "Wave 7", "Wave 10" }, m_Rewards.TxtPassRound.Select(t => t!.Value));
        Assert.Equal(new[] { true, true, false }, m_Rewards.state1Objs.Select(o => o!.ActiveSelf));
        // a claimable reward's button stays shown and pressable under its mark
        Assert.All(m_Rewards.BtnPassRound, b => Assert.True(b!.Enabled && b.RaycastTarget && b.GetComponent<Button>()!.Interactable));
    }

    // Every write the claim makes holds its mark and its whole credit together: a kill after any of them
    // can neither pay the reward again nor lose it, nor keep half of it.
    [Theory]
    // level, reward, best wave, golds, diamonds and stamina it pays
    [InlineData(0, 0, 2, 500, 0, 0)]
    [InlineData(0, 1, 3, 1000, 0, 10)]
    [InlineData(0, 2, 5, 0, 100, 0)]
    [InlineData(3, 1, 10, 2200, 0, 10)]
    public void A_claim_is_marked_in_the_write_that_credits_it(int level, int id, int best, int golds, int diamonds, int stamina)
    {
        (Profile.GoldsNumber, Profile.DiamondNumber, Profile.StrengthNumber) = (0, 0, 30);
        SaveData.ins.SetDifficultyMaxLevel(level, best);
        m_Rewards.InitRoundReward(level);
        Assert.Equal(RoundRewards.CLAIMABLE, RoundRewards.GetState(level, id));
        var store = WrittenPrefsStore.Replace();
        m_Rewards.OnClickRoundReward(id);
        Frames(3);
        Assert.NotEmpty(store.Writes);
        foreach (var write in store.Writes)
        {
            var stored = WrittenPrefsStore.Profile(write);
            bool marked = WrittenPrefsStore.Int(write, RoundRewards.StateKey(level, id)) == RoundRewards.CLAIMED;
            Assert.Equal(marked ? (golds, diamonds, 30 + stamina) : (0, 0, 30), (stored.GoldsNumber, stored.DiamondNumber, stored.StrengthNumber));
        }
        Assert.Equal(RoundRewards.CLAIMED, WrittenPrefsStore.Int(store.Writes[^1], RoundRewards.StateKey(level, id)));
        Assert.Equal((golds, diamonds), (Profile.GoldsNumber, Profile.DiamondNumber));
        Assert.Contains(Ui.Overlays, o => o is UIShowGetGoods);
    }

    [Theory]
    // level, reward, tip entries shown, first amount
    [InlineData(0, 0, 1, "x500")]
    [InlineData(0, 1, 2, "x1000")]
    [InlineData(9, 2, 3, "x100")]
    public void Pressing_an_unreached_reward_shows_its_scaled_contents(int level, int id, int entries, string first)
    {
        m_Rewards.InitRoundReward(level);
        m_Rewards.OnClickRoundReward(id);
        Assert.True(m_Rewards.TipShown);
        var list = m_Rewards.RewardTips!.Transform.Find("Reward")!;
        Assert.Equal(entries, Enumerable.Range(0, 3).Count(k => list.Find("reward" + k)!.GameObject.ActiveSelf));
        Assert.Equal(first, list.Find("reward0")!.Find("num")!.GameObject.GetComponent<Text>()!.Value);
        m_Rewards.HideTips();
        Assert.False(m_Rewards.TipShown);
    }

    [Fact]
    public void Claiming_pays_marks_it_claimed_and_a_claimed_press_does_nothing()
    {
        Profile.GoldsNumber = 0;
        SaveData.ins.SetDifficultyMaxLevel(0, 5);
        m_Rewards.InitRoundReward(0);
        m_Rewards.OnClickRoundReward(0);
        Frames(2);
        m_Rewards.OnClickRoundReward(0);
        Frames(2);
        Assert.Equal((500, RoundRewards.CLAIMED, false), (Profile.GoldsNumber, RoundRewards.GetState(0, 0), m_Rewards.state1Objs[0]!.ActiveSelf));
        Assert.False(m_Rewards.TipShown);
    }

    [Theory]
    // level with a claimable reward, left and right points seen from level 1 (levels 0 to 2 unlocked)
    [InlineData(0, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(1, false, false)]
    public void The_arrow_red_points_read_the_stored_states_on_either_side(int level, bool left, bool right)
    {
        Prefs.SetInt("Txt_D1_LOCK", 1);
        Prefs.SetInt("Txt_D2_LOCK", 1);
        RoundRewards.SetState(level, 1, RoundRewards.CLAIMABLE);
        m_Rewards.InitRoundReward(1);
        m_Rewards.ChangeRedPoint();
        Assert.Equal((left, right), (m_Rewards.LeftRedPoint!.ActiveSelf, m_Rewards.RightRedPoint!.ActiveSelf));
    }
}
