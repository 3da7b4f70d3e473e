using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>The WeChat share text and image, and the stored best score; the platform calls do nothing here.</summary>
public static class WeChatTool
{
    public const string ScoreKey = "wx_score";
    public const string SHARE_IMAGE_SETTING = "WeChatShareImgUrl";

    public static string ShareTxt = "我在《Crumbhold》等待救援，快来救我";

    /// <summary>The share image address: a setting, masked in the trace file.</summary>
    public static string shareImgUrl
    {
        get
        {
            string url = Settings.Get(SHARE_IMAGE_SETTING, "https://mmbiz.qpic.cn/placeholder/share.png");
            JavaTrace.AddSecret(url);
            return url;
        }
    }

    public static void WeChatShare() { }

    public static void ReportRank(int score) { }

    public static int GetLocalScore() => Prefs.GetInt(ScoreKey, 0);
}

/// <summary>A message of the platform's open-data channel.</summary>
public sealed class OpenDataMessage
{
    public string type = "";
    public string shareTicket = "";
    public int score;
}
