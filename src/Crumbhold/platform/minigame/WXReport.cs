using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The run-score panel of the WeChat platform, with its way to the friends' rank.</summary>
public class WXReport : Behaviour
{
    /// <summary>Characters whose runs score less.</summary>
    public static readonly int[] REDUCED_CHARACTERS = { 1030, 1018 };
    public const float REDUCED_FACTOR = 0.8f;

    public GameObject? Panel;
    public Text? ScoreTxt;
    public WeChatRank? WeChatRank;

    /// <summary>The score of a run: trunc(f x (L x 100 + 100) x (W + 1)) in single precision.</summary>
    public static int Score(int characterCard, int difficultyLevel, int waveIndex)
    {
        float f = Array.IndexOf(REDUCED_CHARACTERS, characterCard) >= 0 ? REDUCED_FACTOR : 1f;
        float score = f * (difficultyLevel * 100 + 100) * (waveIndex + 1);
        return (int)score;
    }

    /// <summary>Shows the local player's run score and reports it when it beats the stored best.</summary>
    public int Init()
    {
        var run = RunData.ins;
        int score = Score(run.CurrentCharacter?.CardNumber ?? 0, RunData.Difficulty?.Level ?? 0, RunData.GameWave);
        Panel?.SetActive(true);
        if (ScoreTxt != null) ScoreTxt.Value = score.ToString(CultureInfo.InvariantCulture);
        if (WeChatTool.GetLocalScore() < score) WeChatTool.ReportRank(score);
        return score;
    }

    public void OnRankClick()
    {
        if (WeChatRank == null) return;
        WeChatRank.GameObject.SetActive(true);
        WeChatRank.Init();
    }

    public void OnCloseBtnClick() => Panel?.SetActive(false);
}

/// <summary>The friends' rank page; the platform draws the ranking itself, so the page only opens and closes.</summary>
public class WeChatRank : UIMenuBase
{
    public RawImage? RankBody;
    public CanvasScaler? CanvasScaler;

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
    }

    public void CloseRank()
    {
        UIResponse_Close();
        GameObject.SetActive(false);
    }

    public void ShowRank() { }

    public void ShowOpenData()
    {
        if (CanvasScaler == null) CanvasScaler = GameObject.FindObjectOfType<CanvasScaler>();
    }
}
