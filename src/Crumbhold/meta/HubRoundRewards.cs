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
    public const string WAVE_KEY = "Txt_BackpackGameUI_Wave";

    /// <summary>The reward kind and rarity of a wave reward's code: 0 golds, 1 diamonds, 2 stamina, 3 and up fragments of rarity code − 2.</summary>
    public static (RewardItemType Kind, int Rarity) KindOf(int code) => code <= 2 ? ((RewardItemType)(code + 1), 0) : (RewardItemType.WeaponDebris, code - 2);

    public Image?[] BtnPassRound = new Image?[RoundRewards.REWARDS];
    public Text?[] TxtPassRound = new Text?[RoundRewards.REWARDS];
    public Sprite?[] SpPassRoundBg = new Sprite?[3];
    // not reached yet: a closed crate's brown (a tap shows what it holds), not the grey of a disabled button
    public Color[] StateColors = { new(0.45f, 0.33f, 0.22f), new(0.95f, 0.75f, 0.25f), new(0.3f, 0.55f, 0.35f) };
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
                Texts.Bind(TxtPassRound[i]!, WAVE_KEY).Set(WAVE_KEY, RoundRewards.levelRewardRound[level][i]);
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
        // it stands over the map, above the difficulty's name and best wave (which it would hide lower down), and
        // is moved along the row so that it never passes the row's ends (nor the screen's)
        if (RewardTips.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(AlongRow(index), 30 + NAME_ROOM);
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
            if (icon != null)
            {
                // each currency and each fragment rarity in a look of its own
                var (kind, rarity) = KindOf(code);
                if (code >= 0 && code < SpRewardIcons.Length && SpRewardIcons[code] != null) icon.Sprite = SpRewardIcons[code];
                else PageTheme.ApplyRewardLook(icon, kind, rarity);
            }
            var num = child.Find("num")?.GameObject.GetComponent<Text>();
            if (num != null) num.Value = "x" + rewards[k * 2 + 1].ToString(CultureInfo.InvariantCulture);
        }
    }

    // how far the tip moves from its reward's middle to stay within the row
    private float AlongRow(int index)
    {
        if (Transform is not RectTransform row || BtnPassRound[index] == null) return 0;
        float x = BtnPassRound[index]!.Transform.LocalPosition.X;
        float room = MathF.Max(0, (row.Rect.Width - TIP_WIDTH) / 2);
        return Math.Clamp(x, -room, room) - x;
    }

    /// <summary>Any press on the hub hides the tip.</summary>
    public void HideTips() => RewardTips?.SetActive(false);

    public bool TipShown => RewardTips != null && RewardTips.ActiveSelf;

    public static HubRoundRewards Build(PageNode parent)
    {
        var root = parent.Row("RoundRewards", 20);
        root.Height(70);
        var rewards = root.GameObject.AddComponent<HubRoundRewards>();
        for (int i = 0; i < RoundRewards.REWARDS; i++)
        {
            var node = root.Stack("PassRound" + i.ToString(CultureInfo.InvariantCulture), PageTheme.Slot with { Color = rewards.StateColors[0] }).Size(120, 70);
            var b = node.GameObject.GetComponent<Image>()!;
            var button = b.GameObject.AddComponent<Button>();
            button.TargetGraphic = b;
            rewards.BtnPassRound[i] = b;
            rewards.TxtPassRound[i] = node.Value("Wave", PageTheme.Value.Sized(20));
            PageNode.Of(rewards.TxtPassRound[i]!).Pin(TextAnchor.LowerCenter, 116, 28, 2);
            // white: it stands over the claimable colour of its button
            var mark = node.Image("Claimable", Color.White, SpriteShape.Star, 40, 40);
            PageNode.Of(mark).Pin(TextAnchor.UpperCenter, 40, 40, 2);
            mark.GameObject.SetActive(false);
            rewards.state1Objs[i] = mark.GameObject;
        }
        // the tip over a reward not yet reached: one cell per kind, its icon and amount
        var tips = root.Row("RewardTips", 8, 10, TextAnchor.MiddleCenter, PageTheme.Popup with { BlocksTouches = false });
        tips.Layout().IgnoreLayout = true;
        tips.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f));
        tips.Rect.SizeDelta = new Vector2(TIP_WIDTH, 70);
        tips.Rect.AnchoredPosition = new Vector2(0, 30);
        var list = tips.Row("Reward", 8);
        for (int k = 0; k < 3; k++)
        {
            var cell = list.Row("reward" + k.ToString(CultureInfo.InvariantCulture), 4).Width(104);
            cell.RewardIcon("icon", RewardItemType.Diamond, 0, 32);
            var num = cell.Value("num", PageTheme.Value.Sized(18).With(TextAnchor.MiddleLeft));
            PageNode.Of(num).Width(68);
        }
        tips.GameObject.SetActive(false);
        rewards.RewardTips = tips.GameObject;
        // the hub moves them onto its difficulty arrows
        rewards.LeftRedPoint = Navigation.RedPoint(root.Rect, "LeftRedPoint");
        rewards.RightRedPoint = Navigation.RedPoint(root.Rect, "RightRedPoint");
        return rewards;
    }

    /// <summary>The rewards under a bare parent (a test's canvas).</summary>
    public static HubRoundRewards Build(RectTransform parent, float y)
    {
        var rewards = Build(PageBuilder.On(parent));
        ((RectTransform)rewards.Transform).AnchoredPosition = new Vector2(0, y);
        return rewards;
    }

    /// <summary>The room the difficulty's name and best wave take above the rewards, which the tip leaves free.</summary>
    public const float NAME_ROOM = 96;

    /// <summary>Width of the tip: three amounts of five digits with their icons.</summary>
    public const float TIP_WIDTH = 370;

    /// <summary>Puts the arrows' red points on the hub's difficulty arrows.</summary>
    public void SetRedPoints(Button left, Button right)
    {
        Move(LeftRedPoint, left);
        Move(RightRedPoint, right);
    }

    private static void Move(GameObject? point, Button onto)
    {
        if (point == null) return;
        point.Transform.SetParent(onto.Transform, false);
        PageNode.Of(point.GetComponent<Image>()!).Pin(TextAnchor.UpperRight, 22, 22, 2);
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
