using Crumbhold.Standins;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// The least forms of the in-run screens that the run flow and the battlefield call. The screens
// themselves come with the in-run interface; these keep the values the run writes, so a host can show them.

/// <summary>The game-over screen (least form): the type shown, 0 won, 1 lost.</summary>
public class MenuGameOver : UIMenuBase
{
    public int TypeId = -1;

    public void SetTypeId(int type)
    {
        TypeId = type;
        Log.Info(type == 0 ? "run won" : "run lost");
    }
}

/// <summary>The revive popup: ads watched of ads needed, revives left, and its two buttons.</summary>
public class ADBuyUI : Behaviour
{
    private Action? m_Yes, m_No;
    public bool IsShowing;
    public string AdCountText = "";
    public string RebirthText = "";
    public bool LastAdFailed;

    public void InitADData(int needadCount, int lookadCount, int leftCount, int useCount, Action yes, Action no)
    {
        m_Yes = yes;
        m_No = no;
        IsShowing = true;
        LastAdFailed = false;
        UpdateADText(needadCount, lookadCount, leftCount, useCount);
    }

    public void UpdateADText(int needadCount, int lookadCount, int leftCount, int useCount)
    {
        AdCountText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", lookadCount, needadCount);
        RebirthText = ExtensionsStatic.GetTranslation("Txt_Rebirth_Number", leftCount, useCount);
    }

    public void ShowAdFailed() => LastAdFailed = true;

    public void OnClickYes() => m_Yes?.Invoke();

    public void OnClickNo() => m_No?.Invoke();

    public void Hide()
    {
        IsShowing = false;
        m_Yes = null;
        m_No = null;
    }
}

/// <summary>The arena NPC shop panel (least form): which options are open and which card is shown.</summary>
public class UIWarehouse : Behaviour
{
    private static UIWarehouse? s_Instance;
    public NPCType OpenOptions = NPCType.None;
    public CardBase? ShownCard;
    public PickupItem? BoxItem;

    public static UIWarehouse? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<UIWarehouse>();
            return s_Instance;
        }
    }

    public void ShowItems(NPCType type)
    {
        if (OpenOptions != NPCType.None) return;
        OpenOptions = type;
    }

    public void HideItems() => OpenOptions = NPCType.None;

    public void ShowCardInfor((CardBase, int) data, string menuType, PickupItem? pickupItem)
    {
        ShownCard = data.Item1;
        if (menuType == "Box") BoxItem = pickupItem;
    }

    public void HideCardInfor(CardBase card)
    {
        if (ReferenceEquals(ShownCard, card)) ShownCard = null;
    }
}
