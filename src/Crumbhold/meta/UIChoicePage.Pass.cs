using Crumbhold.Engine;
using Crumbhold.STORE;

namespace Crumbhold;

// The hub's openers of the battle pass page and of the milestone popup.
public partial class UIChoicePage
{
    public const string PASS_BUTTON = "PassData", PASS_LEVEL_REWARD_BUTTON = "PassLevelReward";

    public Button? PassButton, PassLevelRewardButton;

    public void OnClickPass() => UIManagers.Instance?.PushMenu<GamePass>(MenuType.MenuPassData);

    public void OnClickPassLevelReward() => UIManagers.Instance?.AddOverlayMenu<MenuPassLevelReward>(MenuType.MenuPassLevelReward);

    /// <summary>The milestone button shows only while a milestone remains to be paid.</summary>
    public void InitPassLevelReward(object? arg) => PassLevelRewardButton?.GameObject.SetActive(PassLevelData.Next() != null);
}

/// <summary>
/// Binds the hub's pass openers once and keeps the milestone button current while the hub is shown: a claim in the
/// milestone popup (an overlay above the hub) hides it after the last milestone.
/// </summary>
public sealed class HubPassOpeners : Behaviour
{
    public UIChoicePage? Page;
    private bool m_Bound;
    private EventCallBack<object?>? m_OnReward;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Bound = false;
        m_OnReward = null;
    }

    protected override void OnEnable()
    {
        var page = Page;
        if (page == null) return;
        if (!m_Bound)
        {
            m_Bound = true;
            page.PassButton?.OnClick.AddListener(page.OnClickPass);
            page.PassLevelRewardButton?.OnClick.AddListener(page.OnClickPassLevelReward);
        }
        page.InitPassLevelReward(null);
        m_OnReward ??= page.InitPassLevelReward;
        ClientMsgListener.AddListener(ClientListenerType.UpgradePassLevelReward, m_OnReward);
    }

    protected override void OnDisable()
    {
        if (m_OnReward != null && ClientMsgListener.HasEntry(ClientListenerType.UpgradePassLevelReward))
            ClientMsgListener.RemoveListener(ClientListenerType.UpgradePassLevelReward, m_OnReward);
    }
}
