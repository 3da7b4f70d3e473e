using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The hub's three wave rewards of the selected difficulty: their waves, their states, a tip with the contents of
/// a reward not yet reached, and red points on the difficulty arrows when another difficulty has one waiting.
/// </summary>
public class HubRoundRewards : UiBehaviour
{
    public Image?[] BtnPassRound = new Image?[RoundRewards.REWARDS];
    public Text?[] TxtPassRound = new Text?[RoundRewards.REWARDS];
    public Sprite?[] SpPassRoundBg = new Sprite?[3];
    public Color[] StateColors = { new(0.35f, 0.35f, 0.4f), new(0.95f, 0.75f, 0.25f), new(0.3f, 0.55f, 0.35f) };
    public GameObject?[] state1Objs = new GameObject?[RoundRewards.REWARDS];
    public Sprite?[] SpRewardIcons = new Sprite?[5];
    public GameObject? RewardTips;
    public GameObject? LeftRedPoint, RightRedPoint;

    /// <summary>The difficulty level the rewards show.</summary>
    public int Level { get; private set; }

    public void InitRoundReward(int level)
    {
        Level = level;
        RewardTips?.SetActive(false);
        bool defined = RoundRewards.HasRewards(level);
        for (int i = 0; i < RoundRewards.REWARDS; i++)
        {
            BtnPassRound[i]?.GameObject.SetActive(defined);
            if (defined && TxtPassRound[i] != null)
                TxtPassRound[i]!.Value = ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Wave", RoundRewards.levelRewardRound[level][i]);
        }
        ChangeRoundRewardState();
    }

    public void ChangeRoundRewardState()
    {
        RoundRewards.Promote(Level);
        for (int i = 0; i < RoundRewards.REWARDS; i++)
        {
            int state = RoundRewards.GetState(Level, i);
            var image = BtnPassRound[i];
            if (image != null)
            {
                if (state < SpPassRoundBg.Length && SpPassRoundBg[state] != null) image.Sprite = SpPassRoundBg[state];
                else if (state < StateColors.Length) image.Color = StateColors[state];
                // stays shown while claimable: it is the button the claim is pressed on, under its claimable mark
                image.Enabled = true;
            }
            state1Objs[i]?.SetActive(state == RoundRewards.CLAIMABLE);
        }
    }

    /// <summary>The arrow red points from the stored states of the other unlocked difficulties.</summary>
    public void ChangeRedPoint()
    {
        int m = GameData.Instance?.GetMaxPassLevel() ?? 0;
        LeftRedPoint?.SetActive(RoundRewards.AnyClaimable(0, Level - 1));
        RightRedPoint?.SetActive(RoundRewards.AnyClaimable(Level + 1, m));
    }

    public void OnClickRoundReward(int id)
    {
        if (!RoundRewards.HasRewards(Level) || id < 0 || id >= RoundRewards.REWARDS) return;
        switch (RoundRewards.GetState(Level, id))
        {
            case RoundRewards.CLAIMABLE:
                RoundRewards.Claim(Level, id);
                ChangeRoundRewardState();
                break;
            case RoundRewards.LOCKED:
                ShowTips(id, RoundRewards.Scaled(id, Level));
                break;
        }
    }

    public void ShowTips(int index, int[] rewards)
    {
        if (RewardTips == null || BtnPassRound[index] == null) return;
        RewardTips.Transform.SetParent(BtnPassRound[index]!.Transform, false);
        if (RewardTips.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0, 30);
        RewardTips.SetActive(true);
        var list = RewardTips.Transform.Find("Reward");
        if (list == null) return;
        for (int k = 0; k < 3; k++)
        {
            var child = list.Find("reward" + k.ToString(CultureInfo.InvariantCulture));
            if (child == null) continue;
            bool shown = k < rewards.Length / 2;
            child.GameObject.SetActive(shown);
            if (!shown) continue;
            int code = rewards[k * 2];
            var icon = child.Find("icon")?.GameObject.GetComponent<Image>();
            if (icon != null && code >= 0 && code < SpRewardIcons.Length && SpRewardIcons[code] != null) icon.Sprite = SpRewardIcons[code];
            var num = child.Find("num")?.GameObject.GetComponent<Text>();
            if (num != null) num.Value = "x" + rewards[k * 2 + 1].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Any press on the hub hides the tip.</summary>
    public void HideTips() => RewardTips?.SetActive(false);

    public bool TipShown => RewardTips != null && RewardTips.ActiveSelf;

    public static HubRoundRewards Build(RectTransform parent, float y)
    {
        var root = Ui.Element("RoundRewards", parent);
        root.Place(0, y, 420, 80);
        var rewards = root.GameObject.AddComponent<HubRoundRewards>();
        for (int i = 0; i < RoundRewards.REWARDS; i++)
        {
            var b = Ui.Image(root, "PassRound" + i.ToString(CultureInfo.InvariantCulture), rewards.StateColors[0], SpriteShape.RoundedBox);
            b.RectTransform.Place(-130 + i * 130, 0, 110, 70);
            b.RaycastTarget = true;
            var button = b.GameObject.AddComponent<Button>();
            button.TargetGraphic = b;
            rewards.BtnPassRound[i] = b;
            rewards.TxtPassRound[i] = MetaUi.Label(b.RectTransform, "Wave", "", 20, 0, -18, 110, 28);
            // white: it stands over the claimable colour of its button
            var mark = Ui.Image(b.RectTransform, "Claimable", Color.White, SpriteShape.Star);
            mark.RectTransform.Place(0, 10, 44, 44);
            mark.RaycastTarget = false;
            mark.GameObject.SetActive(false);
            rewards.state1Objs[i] = mark.GameObject;
        }
        var tips = Ui.Image(root, "RewardTips", MetaUi.PANEL, SpriteShape.RoundedBox);
        tips.RectTransform.Place(0, 0, 300, 80);
        tips.RaycastTarget = false;
        var list = Ui.Element("Reward", tips.RectTransform);
        list.Stretch();
        for (int k = 0; k < 3; k++)
        {
            var cell = Ui.Element("reward" + k.ToString(CultureInfo.InvariantCulture), list);
            cell.Place(-95 + k * 95, 0, 90, 70);
            var icon = Ui.Image(cell, "icon", Color.White, SpriteShape.Diamond);
            icon.RectTransform.Place(-20, 0, 36, 36);
            icon.RaycastTarget = false;
            MetaUi.Label(cell, "num", "", 18, 22, 0, 56, 30);
        }
        tips.GameObject.SetActive(false);
        rewards.RewardTips = tips.GameObject;
        // the hub moves them onto its difficulty arrows
        rewards.LeftRedPoint = MetaUi.Dot(root, "LeftRedPoint", -200, 40);
        rewards.RightRedPoint = MetaUi.Dot(root, "RightRedPoint", 200, 40);
        return rewards;
    }

    /// <summary>Binds the reward buttons (after the page is made from its template).</summary>
    public void BindButtons()
    {
        for (int i = 0; i < RoundRewards.REWARDS; i++)
        {
            int id = i;
            BtnPassRound[i]?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => OnClickRoundReward(id));
        }
    }
}
