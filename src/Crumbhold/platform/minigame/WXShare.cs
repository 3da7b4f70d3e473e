using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Share-to-revive of the WeChat platform; its set-up does nothing here.</summary>
public class WXShare : Behaviour
{
    public Button? ShareBtn;
    public Action? shareAction;

    public void Init(int shareCount, Action action) { }

    public void OnClickShare()
    {
        shareAction?.Invoke();
        WeChatTool.WeChatShare();
    }
}
