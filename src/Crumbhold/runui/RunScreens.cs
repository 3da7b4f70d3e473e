using Crumbhold.Standins;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// The least forms of the in-run screens that the run flow and the battlefield call. The screens
// themselves come with the in-run interface; these keep the values the run writes, so a host can show them.

/// <summary>The in-run control screen: the heads-up page, the joystick, the weapon list and the kill-all skill button.</summary>
public class MenuGame : UIMenuBase
{
    public UIPlayerBank? PlayerBank;
    public PlayerUIInput.UIJoystick? UIMoveJoystick;
    public bool SkillButtonShown = true;
    public bool SkillAdMark;
    public float SkillEffectTime;
    public readonly List<WeaponBase> Weapons = new();

    public static MenuGame? Instance => UIManagers.Instance?.GetMenu<MenuGame>(MenuType.MenuGame);

    public void InitWeapon()
    {
        Weapons.Clear();
        var player = MainService.Instance?.Player;
        if (player == null) return;
        for (int i = 0; i < player.CurrentWeapons.Count; i++)
        {
            var w = player.CurrentWeapons[i];
            if (w.WeaponStats?.WeaponType != WeaponType.Money) Weapons.Add(w);
        }
    }

    public void ShowSkillBtn()
    {
        int times = RunData.ins.UseSkillTimes;
        SkillButtonShown = times <= 2;
        SkillAdMark = times != 0;
    }

    public void StartSkillEffect() => SkillEffectTime = 0.5f;

    protected override void Update()
    {
        if (SkillEffectTime > 0) SkillEffectTime -= Time.DeltaTime;
    }
}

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

public enum TipType { Health = 0, Harvest = 4 }

/// <summary>The scene's floating texts (least form): up to 100 live, each a value rising from a point for a second.</summary>
public class TipManager : Behaviour
{
    public const int MAX_TIPS = 100;
    public const float LIFE = 1f;

    public struct Tip
    {
        public Vector2 Position;
        public int Value;
        public float Age;
        public bool Crit, Dodge, Player;
    }

    private static TipManager? s_Instance;
    private readonly Tip[] m_Tips = new Tip[MAX_TIPS];
    private int m_Count;

    public static TipManager? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<TipManager>();
            return s_Instance;
        }
    }

    public int LiveCount => m_Count;
    public ReadOnlySpan<Tip> Tips => m_Tips.AsSpan(0, m_Count);

    private void Add(Vector2 pos, int value, bool crit, bool dodge, bool player)
    {
        if (m_Count >= MAX_TIPS) return;
        m_Tips[m_Count++] = new Tip { Position = pos, Value = value, Crit = crit, Dodge = dodge, Player = player };
    }

    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType)
    {
        var p = unit.Transform.Position;
        bool local = unit is FirstPlayerController;
        Add(new Vector2(p.X, p.Y + 60), value, is_crit, local ? value < 1 : is_dodge, local);
    }

    public void ShowTip(TipType tipType, int value, Vector2 worldPos, PlayerController? player) => Add(worldPos, value, false, false, false);

    public void ShowTipPromote(float value, Vector2 worldPos, Sprite? icon) => Add(worldPos, (int)value, false, false, false);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = m_Count - 1; i >= 0; i--)
        {
            m_Tips[i].Age += dt;
            m_Tips[i].Position.Y += 60 * dt;
            if (m_Tips[i].Age >= LIFE) m_Tips[i] = m_Tips[--m_Count];
        }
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
