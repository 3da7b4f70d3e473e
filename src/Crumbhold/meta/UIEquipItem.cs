using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A weapon cell of the loadout page and of the level-up panel: icon, name, level and the debris progress toward
/// the next level; a tap opens its selection overlay with take on, take off and info.
/// </summary>
public class UIEquipItem : Behaviour
{
    public static readonly Color DEBRIS_SHORT = new(0.95f, 0.8f, 0.2f, 1f);
    public static readonly Color DEBRIS_READY = new(0.3f, 0.85f, 0.35f, 1f);
    public static readonly Color LOCKED_TINT = new(0.5f, 0.5f, 0.5f, 1f);
    public const string UNLOCK_TIP_KEY = "Txt_BackpackGameUI_FinishTip";

    public Image? Icon;
    public Text? ItemName;
    public Image? m_BackImage;
    public Image? CellIcon;
    public Text? LevelText;
    public GameObject? AnimLevelUp;
    public GameObject? ImgPiece;
    public Text? TxtPieceCount;
    public Slider? PieceProgress;
    public Image? ImgSliderFill;
    public GameObject? SelectItem;
    public GameObject? StateNormal;
    public GameObject? StateLocked;
    public Text? TxtUnlockTips;
    public WeaponCard? data;
    public Action<UIEquipItem, bool>? m_OnClickTake;
    public Action? m_OnClickItem;
    /// <summary>Set in a template: the cell ignores taps.</summary>
    public bool NoPointer;
    /// <summary>The background's own colour under the tint: white once a tier picture (with its colours) is shown.</summary>
    public Color BackColor = Color.White;
    public Button? TakeOnButton, TakeOffButton, InfoButton, TapButton;

    // listeners are bound on each copy, not on the template
    protected override void Awake()
    {
        TapButton?.OnClick.AddListener(OnClick);
        TakeOnButton?.OnClick.AddListener(OnClickTakeOn);
        TakeOffButton?.OnClick.AddListener(OnClickTakeOff);
        InfoButton?.OnClick.AddListener(OnClickInfo);
    }

    public void ItemSetData(WeaponCard? card, Action<UIEquipItem, bool>? take, Action? item)
    {
        GameObject.SetActive(true);
        Icon?.GameObject.SetActive(true);
        data = card;
        m_OnClickTake = take;
        m_OnClickItem = item;
        InitData(card);
    }

    public void InitData(WeaponCard? card)
    {
        if (card == null) return;
        if (Icon != null && card.Icon != null) Icon.Sprite = card.Icon;
        if (ItemName != null) ItemName.Value = ExtensionsStatic.GetTranslation(card.ItemName);
        SetBackImage(card.Rarity);
        bool equipped = card.IsEquiped;
        SetChild("Button2", !equipped);
        SetChild("Button3", equipped);
        bool locked = card.IsLock;
        StateNormal?.SetActive(!locked);
        StateLocked?.SetActive(locked);
        var tint = locked ? LOCKED_TINT : Color.White;
        if (m_BackImage != null) m_BackImage.Color = BackColor * tint;
        if (Icon != null) Icon.Color = tint;
        if (locked && TxtUnlockTips != null) TxtUnlockTips.Value = ExtensionsStatic.GetTranslation(UNLOCK_TIP_KEY, card.UnLockCondition);
        SetLevel();
        ChangePieceCount();
    }

    private void SetChild(string name, bool show)
    {
        var child = SelectItem == null ? null : Find(SelectItem.Transform, name);
        child?.GameObject.SetActive(show);
    }

    private static Transform? Find(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void SetBackImage(int level)
    {
        var sprite = ItemService.Instance?.GetLevelSprite(true, level);
        if (m_BackImage == null || sprite == null) return;
        m_BackImage.Sprite = sprite;
        BackColor = Color.White;
    }

    public void SetLevel()
    {
        if (LevelText != null && data != null) LevelText.Value = "Lv." + data.LevelUp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Debris owned of debris needed for the next level; "Max" and a full bar at the last level.</summary>
    public void ChangePieceCount()
    {
        if (data == null) return;
        int level = data.LevelUp;
        if (level >= data.UpgradeDebris.Length)
        {
            if (TxtPieceCount != null) TxtPieceCount.Value = "Max";
            SetBar(100, 100);
            ImgPiece?.SetActive(false);
            AnimLevelUp?.SetActive(false);
            return;
        }
        int need = data.UpgradeDebris[level];
        int owned = SaveManager.Instance?.GetWeaponDebrisCountByName(data.ItemName) ?? 0;
        if (TxtPieceCount != null) TxtPieceCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, need);
        SetBar(need, owned);
        bool ready = owned >= need;
        if (ImgSliderFill != null) ImgSliderFill.Color = ready ? DEBRIS_READY : DEBRIS_SHORT;
        ImgPiece?.SetActive(!ready);
        AnimLevelUp?.SetActive(ready);
    }

    private void SetBar(float max, float value)
    {
        if (PieceProgress == null) return;
        PieceProgress.MaxValue = Math.Max(max, 0.0001f);
        PieceProgress.Value = value;
    }

    public void OnClick()
    {
        if (NoPointer) return;
        m_OnClickItem?.Invoke();
        SelectItem?.SetActive(!(SelectItem.ActiveSelf));
        UISFX.Instance?.PlayrAudio(UISFXType.Click, null);
    }

    public void CloseSelectState() => SelectItem?.SetActive(false);

    public void OnClickTakeOn()
    {
        SelectItem?.SetActive(false);
        m_OnClickTake?.Invoke(this, true);
    }

    public void OnClickTakeOff()
    {
        SelectItem?.SetActive(false);
        m_OnClickTake?.Invoke(this, false);
    }

    public void OnClickInfo()
    {
        SelectItem?.SetActive(false);
        var card = data;
        if (card == null) return;
        UIManagers.Instance?.AddOverlayMenu<UIEquipLvUpInfo>(UIMenuBase.MenuType.UIEquipLvUpInfo, page => page.SetData(card, OnClickLevelUp));
    }

    /// <summary>After a level-up on the panel: the cell shows the new level and debris.</summary>
    public void OnClickLevelUp() => InitData(data);

    /// <summary>A weapon cell: background, icon, name, level, debris bar and the selection overlay with its buttons.</summary>
    public static UIEquipItem Build(Transform parent, string name)
    {
        var back = Ui.Image(parent, name, new Color(0.22f, 0.25f, 0.33f, 1f), SpriteShape.RoundedBox);
        back.RectTransform.Place(0, 0, 140, 190);
        var cell = back.GameObject.AddComponent<UIEquipItem>();
        cell.m_BackImage = back;
        cell.BackColor = back.Color;
        cell.TapButton = back.GameObject.AddComponent<Button>();
        var rt = back.RectTransform;
        var normal = Ui.Element("StateNormal", rt);
        normal.Stretch();
        cell.StateNormal = normal.GameObject;
        var locked = Ui.Element("StateLocked", rt);
        locked.Stretch();
        locked.GameObject.SetActive(false);
        cell.StateLocked = locked.GameObject;
        cell.Icon = Ui.Image(rt, "Icon", Color.White, SpriteShape.RoundedBox);
        cell.Icon.RaycastTarget = false;
        cell.Icon.RectTransform.Place(0, 30, 80, 80);
        cell.ItemName = Ui.Text(rt, "ItemName", "", 20);
        cell.ItemName.RaycastTarget = false;
        cell.ItemName.RectTransform.Place(0, -28, 136, 30);
        cell.LevelText = Ui.Text(normal, "LevelText", "", 18, TextAnchor.MiddleLeft);
        cell.LevelText.RaycastTarget = false;
        cell.LevelText.RectTransform.Place(-30, 78, 70, 26);
        var bar = Ui.Slider(normal, "PieceProgress");
        bar.RectTransform.Place(0, -62, 120, 20);
        bar.Interactable = false;
        cell.PieceProgress = bar;
        cell.ImgSliderFill = bar.FillRect?.GameObject.GetComponent<Image>();
        cell.TxtPieceCount = Ui.Text(normal, "TxtPieceCount", "", 16);
        cell.TxtPieceCount.RaycastTarget = false;
        cell.TxtPieceCount.RectTransform.Place(0, -62, 120, 20);
        var piece = Ui.Image(normal, "ImgPiece", new Color(0.75f, 0.6f, 0.95f, 1f), SpriteShape.Diamond);
        piece.RaycastTarget = false;
        piece.RectTransform.Place(-58, -62, 18, 18);
        cell.ImgPiece = piece.GameObject;
        var ready = Ui.Image(normal, "AnimLevelUp", DEBRIS_READY, SpriteShape.Arrow);
        ready.RaycastTarget = false;
        ready.RectTransform.Place(52, 78, 22, 22);
        ready.GameObject.SetActive(false);
        cell.AnimLevelUp = ready.GameObject;
        cell.TxtUnlockTips = Ui.Text(locked, "TxtUnlockTips", "", 16);
        cell.TxtUnlockTips.RaycastTarget = false;
        cell.TxtUnlockTips.RectTransform.Place(0, -62, 136, 40);

        var select = Ui.Image(rt, "SelectItem", new Color(0, 0, 0, 0.6f), SpriteShape.RoundedBox);
        select.RectTransform.Stretch();
        cell.SelectItem = select.GameObject;
        cell.TakeOnButton = Ui.Button(select.RectTransform, "Button2", "Equip", new Color(0.25f, 0.65f, 0.35f), 20);
        cell.TakeOnButton.RectTransform.Place(0, 40, 120, 44);
        cell.TakeOffButton = Ui.Button(select.RectTransform, "Button3", "Remove", new Color(0.7f, 0.35f, 0.3f), 20);
        cell.TakeOffButton.RectTransform.Place(0, 40, 120, 44);
        cell.InfoButton = Ui.Button(select.RectTransform, "Info", "Info", new Color(0.3f, 0.55f, 0.85f), 20);
        cell.InfoButton.RectTransform.Place(0, -20, 120, 44);
        select.GameObject.SetActive(false);
        return cell;
    }
}
