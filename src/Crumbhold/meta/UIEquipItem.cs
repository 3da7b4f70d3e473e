/*
 * Shows one weapon card and turns taps into calls back to its owner. Build lays out the node tree
 * and fills the fields, Awake binds the buttons, and ItemSetData must then supply the card and
 * callbacks before the cell has anything to show. InitData does the drawing and hands level and
 * debris to SetLevel and ChangePieceCount, which read the stored card. The cell changes neither
 * equipment nor levels itself: take on and take off go to the owner's callback, and info opens the
 * level-up panel, which calls back so the cell redraws.
 */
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
    public const string UNLOCK_TIP_KEY = "Txt_BackpackGameUI_FinishTip";
    public const string LEVEL_KEY = "Txt_UI_Lv", MAX_KEY = "Txt_Equip_MaxLevel";
    public static readonly System.Numerics.Vector2 CELL = new(136, 190);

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
    /// <summary>
    /// Stored by ItemSetData and read later by SetLevel, ChangePieceCount and the info button; null
    /// until a card is given.
    /// </summary>
    public WeaponCard? data;
    /// <summary>
    /// The bool is true for take on and false for take off.
    /// </summary>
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
        // The handlers read the callback fields at tap time, so ItemSetData can swap callbacks
        // without binding again.
        TapButton?.OnClick.AddListener(OnClick);
        TakeOnButton?.OnClick.AddListener(OnClickTakeOn);
        TakeOffButton?.OnClick.AddListener(OnClickTakeOff);
        InfoButton?.OnClick.AddListener(OnClickInfo);
    }

    /// <summary>
    /// Callbacks are replaced, not added, so a reused cell calls just its latest owner. With a null
    /// card the fields are still overwritten, but InitData returns early and the drawn content
    /// stays as it was.
    /// </summary>
    public void ItemSetData(WeaponCard? card, Action<UIEquipItem, bool>? take, Action? item)
    {
        GameObject.SetActive(true);
        Icon?.GameObject.SetActive(true);
        data = card;
        m_OnClickTake = take;
        m_OnClickItem = item;
        InitData(card);
    }

    /// <summary>
    /// Does not store the card: SetLevel and ChangePieceCount at the end read data, so the card
    /// passed here has to be the one held there, or picture and numbers would belong to different
    /// weapons.
    /// </summary>
    public void InitData(WeaponCard? card)
    {
        if (card == null) return;
        if (Icon != null && card.Icon != null) Icon.Sprite = card.Icon;
        if (ItemName != null) Texts.Bind(ItemName, card.ItemName);
        // Runs before the tint below, because it may reset BackColor, which the tint multiplies.
        SetBackImage(card.Rarity);
        bool equipped = card.IsEquiped;
        SetChild("Button2", !equipped);
        SetChild("Button3", equipped);
        bool locked = card.IsLock;
        StateNormal?.SetActive(!locked);
        StateLocked?.SetActive(locked);
        var tint = locked ? PageTheme.LOCKED : Color.White;
        // Multiplies the untinted BackColor rather than the current colour, so repeated redraws do
        // not darken a locked cell further.
        if (m_BackImage != null) m_BackImage.Color = BackColor * tint;
        if (Icon != null) Icon.Color = tint;
        if (locked && TxtUnlockTips != null) Texts.Bind(TxtUnlockTips, UNLOCK_TIP_KEY).Set(UNLOCK_TIP_KEY, card.UnLockCondition);
        SetLevel();
        ChangePieceCount();
    }

    /// <summary>
    /// Looks the button up by node name; the names passed by InitData must match those given in
    /// Build, otherwise nothing is switched.
    /// </summary>
    private void SetChild(string name, bool show)
    {
        var child = SelectItem?.Transform.FindDeep(name);
        child?.GameObject.SetActive(show);
    }

    public void SetBackImage(int level)
    {
        var sprite = ItemService.Instance?.GetLevelSprite(true, level);
        // Without a tier sprite both the picture and BackColor stay, so the cell keeps the colour
        // Build gave it.
        if (m_BackImage == null || sprite == null) return;
        m_BackImage.Sprite = sprite;
        BackColor = Color.White;
    }

    public void SetLevel()
    {
        if (LevelText != null && data != null) Texts.Bind(LevelText, LEVEL_KEY).Set(LEVEL_KEY, data.LevelUp);
    }

    /// <summary>Debris owned of debris needed for the next level; "Max" and a full bar at the last level.</summary>
    public void ChangePieceCount()
    {
        if (data == null) return;
        int level = data.LevelUp;
        // UpgradeDebris[level] is the cost of going from level to level + 1, so a level equal to
        // the length has no next step. With 7 entries, level 6 reads the last cost and level 7
        // shows the maximum.
        if (level >= data.UpgradeDebris.Length)
        {
            if (TxtPieceCount != null) Texts.Bind(TxtPieceCount, MAX_KEY);
            SetBar(100, 100);
            ImgPiece?.SetActive(false);
            AnimLevelUp?.SetActive(false);
            return;
        }
        int need = data.UpgradeDebris[level];
        // Debris is counted under the card's ItemName, the same key the level-up panel spends
        // from; with no save manager it counts as 0.
        int owned = SaveManager.Instance?.GetWeaponDebrisCountByName(data.ItemName) ?? 0;
        if (TxtPieceCount != null)
        {
            // a count has no words: the label of the last level is dropped
            TxtPieceCount.GameObject.GetComponent<LocalizedLabel>()?.Set("");
            TxtPieceCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, need);
        }
        SetBar(need, owned);
        // Looks at debris alone; the panel also checks golds, so a ready cell can still be
        // refused. With need 10 and owned 4 the text is 4/10, the bar is 40% full in DEBRIS_SHORT
        // and the piece icon shows; at 10 the colour changes and the arrow replaces the icon.
        bool ready = owned >= need;
        if (ImgSliderFill != null) ImgSliderFill.Color = ready ? DEBRIS_READY : DEBRIS_SHORT;
        ImgPiece?.SetActive(!ready);
        AnimLevelUp?.SetActive(ready);
    }

    private void SetBar(float max, float value)
    {
        if (PieceProgress == null) return;
        // A need of 0 would give the bar an empty range, so the maximum is kept just above zero.
        PieceProgress.MaxValue = Math.Max(max, 0.0001f);
        PieceProgress.Value = value;
    }

    public void OnClick()
    {
        if (NoPointer) return;
        m_OnClickItem?.Invoke();
        // Toggles after the owner's callback, so it flips whatever state that callback left the
        // overlay in.
        SelectItem?.SetActive(!(SelectItem.ActiveSelf));
        UISFX.Instance?.PlayrAudio(UISFXType.Click, null);
    }

    public void CloseSelectState() => SelectItem?.SetActive(false);

    public void OnClickTakeOn()
    {
        SelectItem?.SetActive(false);
        // Button2 and Button3 swap only when InitData runs again, so the owner has to refresh the
        // cell once the equipment has changed.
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
        // Passes OnClickLevelUp as the panel's callback, which it invokes after a paid level-up.
        UIManagers.Instance?.AddOverlayMenu<UIEquipLvUpInfo>(UIMenuBase.MenuType.UIEquipLvUpInfo, page => page.SetData(card, OnClickLevelUp));
    }

    /// <summary>After a level-up on the panel: the cell shows the new level and debris.</summary>
    public void OnClickLevelUp() => InitData(data);

    /// <summary>A weapon cell: background, icon, name, level, debris bar and the selection overlay with its buttons.</summary>
    public static UIEquipItem Build(Transform parent, string name)
    {
        var node = MetaUi.Cell(parent, name, PageTheme.ItemCell, CELL);
        var back = node.GameObject.GetComponent<Image>()!;
        var cell = back.GameObject.AddComponent<UIEquipItem>();
        cell.m_BackImage = back;
        cell.BackColor = back.Color;
        cell.TapButton = back.GameObject.AddComponent<Button>();
        cell.TapButton.TargetGraphic = back;
        // Level, bar and debris hang under StateNormal and the unlock tip under StateLocked, so
        // InitData swaps them as groups; icon and name sit on the cell itself and show in both
        // states.
        var normal = node.Stack("StateNormal").Fill();
        cell.StateNormal = normal.GameObject;
        var locked = node.Stack("StateLocked").Fill();
        cell.StateLocked = locked.GameObject;
        cell.Icon = node.Image("Icon", Color.White, SpriteShape.RoundedBox, 80, 80);
        PageNode.Of(cell.Icon).Pin(TextAnchor.UpperCenter, 80, 80, 28);
        cell.ItemName = node.Value("ItemName", PageTheme.Small.Sized(20).With(PageTheme.TEXT));
        PageNode.Of(cell.ItemName).Pin(TextAnchor.LowerCenter, CELL.X - 4, 30, 34);
        cell.LevelText = normal.Value("LevelText", PageTheme.Small.Sized(18).With(TextAnchor.MiddleLeft));
        PageNode.Of(cell.LevelText).Pin(TextAnchor.UpperLeft, 80, 26, 4);
        var ready = normal.Image("AnimLevelUp", DEBRIS_READY, SpriteShape.Arrow, 22, 22);
        PageNode.Of(ready).Pin(TextAnchor.UpperRight, 22, 22, 6);
        ready.GameObject.SetActive(false);
        cell.AnimLevelUp = ready.GameObject;
        var bar = Ui.Slider(normal.Rect, "PieceProgress");
        PageNode.Of(bar).Pin(TextAnchor.LowerCenter, 104, 20, 8);
        // The bar only displays progress: it takes no input and its handle is hidden.
        bar.Interactable = false;
        bar.HandleRect?.GameObject.SetActive(false);
        cell.PieceProgress = bar;
        cell.ImgSliderFill = bar.FillRect?.GameObject.GetComponent<Image>();
        // Pinned with the same size and offset as the bar, so the count lies on it.
        cell.TxtPieceCount = normal.Value("TxtPieceCount", PageTheme.Value.Sized(16));
        PageNode.Of(cell.TxtPieceCount).Pin(TextAnchor.LowerCenter, 104, 20, 8);
        var piece = normal.Image("ImgPiece", new Color(0.75f, 0.6f, 0.95f, 1f), SpriteShape.Diamond, 18, 18);
        PageNode.Of(piece).Pin(TextAnchor.LowerLeft, 18, 18, 9);
        cell.ImgPiece = piece.GameObject;
        cell.TxtUnlockTips = locked.Value("TxtUnlockTips", PageTheme.Small.Sized(16).With(PageTheme.TEXT_WARN));
        PageNode.Of(cell.TxtUnlockTips).Pin(TextAnchor.LowerCenter, CELL.X - 4, 34, 2);
        locked.Hidden();

        var select = node.Column("SelectItem", 6, 8, TextAnchor.MiddleCenter, PageTheme.Slot with { Color = PageTheme.SHADE }).Fill();
        cell.SelectItem = select.GameObject;
        var small = PageTheme.SmallButton.Sized(120, 44) with { Label = PageTheme.SmallButton.Label.Sized(20) };
        // Button2 and Button3 are the names InitData searches for; rename them in both places.
        cell.TakeOnButton = select.Button("Button2", "Txt_Equip_TakeOn", small.With(PageTheme.OK));
        cell.TakeOffButton = select.Button("Button3", "Txt_Equip_TakeOff", small.With(new Color(0.7f, 0.35f, 0.3f)));
        cell.InfoButton = select.Button("Info", "Txt_Equip_Info", small);
        select.Hidden();
        return cell;
    }
}
