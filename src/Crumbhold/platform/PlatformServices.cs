using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The rank page as the menu stack knows it by its type: every button closes it.</summary>
public class MenuWeChatRank : WeChatRank
{
    public override void Setup()
    {
        base.Setup();
        foreach (var b in GetComponentsInChildren<Button>(true)) b.OnClick.AddListener(CloseRank);
    }
}
