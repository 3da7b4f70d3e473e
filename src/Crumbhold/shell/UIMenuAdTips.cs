using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The kinds of ad offer.</summary>
public enum AdType
{
    Speed2 = 0,
    Speed4 = 1,
    NotSliver = 2,
    UseSkill = 3,
    Pass = 4,
    Call = 5,
    Login = 6,
    Box = 7,
    Gold = 8,
    LoseGold = 9,
}

/// <summary>The ad-offer page (least form): accepting runs the ok callback, declining the cancel one.</summary>
public class UIMenuAdTips : UIMenuBase
{
    private Action? m_Ok, m_Cancel;
    private bool m_Closed;

    public AdType AdType { get; private set; }
    public IReadOnlyList<string> Texts { get; private set; } = Array.Empty<string>();
    public bool IsClosed => m_Closed;

    /// <summary>The open ad offer, if any.</summary>
    public static UIMenuAdTips? Current
    {
        get
        {
            var page = UIManagers.Instance?.GetMenu<UIMenuAdTips>(MenuType.MenuAdTips);
            return page != null && !page.IsClosed ? page : null;
        }
    }

    public void Init(AdType type, List<string>? strs, Action? ok, Action? cancel)
    {
        AdType = type;
        Texts = strs ?? new List<string>();
        m_Ok = ok;
        m_Cancel = cancel;
        Log.Info("ad offer " + type);
    }

    public void OnClickOk() => m_Ok?.Invoke();

    public void OnClickCancel()
    {
        var cancel = m_Cancel;
        SetCloseUI();
        cancel?.Invoke();
    }

    /// <summary>Closes the page; only the first call acts.</summary>
    public void SetCloseUI()
    {
        if (m_Closed) return;
        m_Closed = true;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
