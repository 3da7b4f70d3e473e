using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// One stat row of a weapon (the level-up panel and the backpack's weapon popup): what the weapon aims at, its
/// cooldown, its damage, health or silver, and its heal, shield or range.
/// </summary>
public class UIWeaponInfoItem : Behaviour
{
    public Text? TxtName;
    public Text? TxtNum;
    public Image? Icon;
    public WeaponCard? weapon;

    public void Init(int index, WeaponCard weapon)
    {
        GameObject.SetActive(true);
        this.weapon = weapon;
        int heal = weapon.GetStat("stat_heal"), def = weapon.GetStat("stat_def"), silver = weapon.GetStat("stat_silver");
        // the stats the run uses at the weapon's level, as its full description shows them
        // (before any run state exists, as on a first page build, the card's own stats at its level)
        var run = PlayerManager.ins.GetMyPlayer()?.RunData;
        var stats = run != null ? weapon.GetEffectiveStats(run) : null;
        switch (index)
        {
            case 0:
                if (TxtNum != null) Texts.Bind(TxtNum, heal <= 0 && def <= 0 && silver <= 0 ? "Txt_UIWeaponInfo_Target1" : "Txt_UIWeaponInfo_Target2");
                break;
            case 1:
                SetNum(NumberTexts.Seconds(stats != null ? stats.CooldownTime(run!) : (weapon.Stats?.coolDown ?? 0) / 60f));
                break;
            case 2:
                if (heal > 0 || def > 0) Set("Txt_UIWeaponInfo_HP", weapon.GetStat("stat_max_hp"), 1);
                else if (silver > 0) Set("Txt_UIWeaponInfo_Money", silver, 5);
                else Set("Txt_UIWeaponInfo_Attack", stats?.damage ?? (weapon.Stats?.damage ?? 0) + weapon.GetLevelUpProp(), 0);
                break;
            case 3:
                if (heal > 0) Set("Txt_UIWeaponInfo_Heal", heal, 2);
                else if (def > 0) Set("Txt_UIWeaponInfo_Def", def, 3);
                else if (silver > 0) GameObject.SetActive(false);
                else Set("Txt_UIWeaponInfo_Range", stats?.maxRange ?? weapon.Stats?.maxRange ?? 0, 4);
                break;
        }
    }

    private void SetNum(string text)
    {
        if (TxtNum == null) return;
        // a number keeps no key
        TxtNum.GameObject.GetComponent<LocalizedLabel>()?.Set("");
        TxtNum.Value = text;
    }

    private void Set(string nameKey, int value, int icon)
    {
        if (TxtName != null) Texts.Bind(TxtName, nameKey);
        SetNum(value.ToString(CultureInfo.InvariantCulture));
        var sprites = ItemService.Instance?.PropSprites;
        if (Icon != null && sprites != null && icon < sprites.Length && sprites[icon] != null) Icon.Sprite = sprites[icon];
        else Look(Icon, icon);
    }

    private static void Look(Image? icon, int kind)
    {
        if (icon == null) return;
        var (shape, color) = PageTheme.StatLook(kind);
        icon.Shape = shape;
        icon.Color = color;
    }

    public static readonly string[] FIXED_NAME_KEYS = { "Txt_UIWeaponInfo_Target", "Txt_UIWeaponInfo_Cooldown" };

    /// <summary>A row: icon, name on the left, value on the right. Rows 0 and 1 keep the names given here.</summary>
    public static UIWeaponInfoItem Build(Transform parent, int index, float width)
    {
        var node = MetaUi.Cell(parent, "Info " + index.ToString(CultureInfo.InvariantCulture), PageTheme.Row with { Color = new Color(1, 1, 1, 0.06f), BlocksTouches = false }, new System.Numerics.Vector2(width, 44));
        var row = node.GameObject.AddComponent<UIWeaponInfoItem>();
        row.Icon = node.Image("Icon", Color.White, SpriteShape.Ring, 26, 26);
        PageNode.Of(row.Icon).Pin(TextAnchor.MiddleLeft, 26, 26, 10);
        Look(row.Icon, index == 1 ? PageTheme.COOLDOWN_LOOK : PageTheme.TARGET_LOOK);
        row.TxtName = node.Value("TxtName", PageTheme.Body.Sized(22).With(TextAnchor.MiddleLeft) with { Wrap = false });
        PageNode.Of(row.TxtName).Pin(TextAnchor.MiddleLeft, width / 2 - 20, 40, 44);
        if (index < FIXED_NAME_KEYS.Length) Texts.Bind(row.TxtName, FIXED_NAME_KEYS[index]);
        row.TxtNum = node.Value("TxtNum", PageTheme.Body.Sized(22).With(TextAnchor.MiddleRight) with { Wrap = false });
        PageNode.Of(row.TxtNum).Pin(TextAnchor.MiddleRight, width / 2 - 20, 40, 12);
        return row;
    }
}

/// <summary>
/// The weapon level-up panel: the weapon's cell, its stat rows, its level skills (one unlocks at levels 1, 3, 5, 7)
/// and the golds price of the next level, bought with golds and the weapon's debris.
/// </summary>
public class UIEquipLvUpInfo : UIMenuBase
{
    public const string GOLD_TIP_KEY = "Txt_Warehouse_GoldTip";
    public const string DEBRIS_TIP_KEY = "Txt_BackpackGameUI_piece";
    public const string UNLOCK_KEY = "Txt_TowerGameUI_Unlock";
    /// <summary>A skill's lock line: the level it opens at.</summary>
    public const string UNLOCK_AT_KEY = "Txt_LvUp_UnlockAt";
    public const float EFFECT_SECONDS = 5f;
    public const float DESC_LOCKED_LEFT = 245, DESC_OPEN_LEFT = 140;
    /// <summary>The skill row's background under its white (open) or grey (locked) tint.</summary>
    public static readonly Color SKILL_BG = new(0.3f, 0.34f, 0.44f, 1f);

    public UIEquipItem? EquipItem;
    public UIWeaponInfoItem?[] Propertys = Array.Empty<UIWeaponInfoItem?>();
    public GameObject?[] Skills = Array.Empty<GameObject?>();
    public Button? UpButton;
    public Text? TxtUpCost;
    public GameObject? UpgradeEffect;
    public WeaponCard? data;
    public Action? LvUpCallback;
    public Button? BtnClose;

    public override void Setup()
    {
        base.Setup();
        UpButton?.OnClick.AddListener(OnClickLvUp);
        BtnClose?.OnClick.AddListener(UIResponse_Close);
    }

    public void SetData(WeaponCard wc, Action? callback)
    {
        data = wc;
        LvUpCallback = callback;
        UpButton?.GameObject.SetActive(true);
        UpgradeEffect?.SetActive(false);
        ZoomInWrapper();
        ChangeProperty();
    }

    public void ChangeProperty()
    {
        var card = data;
        if (card == null) return;
        EquipItem?.ItemSetData(card, null, null);
        int level = card.LevelUp;
        if (level < card.UpgradePrices.Length)
        {
            if (TxtUpCost != null) TxtUpCost.Value = card.UpgradePrices[level].ToString(CultureInfo.InvariantCulture);
        }
        else UpButton?.GameObject.SetActive(false);
        for (int i = 0; i < Propertys.Length; i++) Propertys[i]?.Init(i, card);
        for (int k = 0; k < Skills.Length; k++)
        {
            var row = Skills[k];
            if (row == null) continue;
            // a weapon has as many level skills as its data gives; the rows beyond them stay hidden
            if (k >= card.LevelUpProps.Count || card.LevelUpProps[k] == null) { row.SetActive(false); continue; }
            row.SetActive(true);
            var skill = card.LevelUpProps[k];
            int unlockAt = 1 + 2 * k;
            var locked = Child<Text>(row, "Locked");
            var desc = Child<Text>(row, "Desc");
            var bg = Child<Image>(row, "Bg");
            var icon = Child<Image>(row, "Icon");
            if (locked != null) Texts.Bind(locked, UNLOCK_AT_KEY).Set(UNLOCK_AT_KEY, unlockAt);
            if (desc != null) desc.Value = SkillText(skill);
            if (icon != null && skill.Icon != null) icon.Sprite = skill.Icon;
            bool open = level >= unlockAt;
            var tint = open ? Color.White : PageTheme.LOCKED;
            if (bg != null) bg.Color = SKILL_BG * tint;
            if (icon != null) icon.Color = tint;
            if (desc != null) ((RectTransform)desc.Transform).OffsetMin = new System.Numerics.Vector2(open ? DESC_OPEN_LEFT : DESC_LOCKED_LEFT, 0);
            locked?.GameObject.SetActive(!open);
        }
    }

    // Effect texts are written for the local participant's run; without one (a menu entered before any run) the
    // skill is shown without its text rather than failing the panel.
    private static string SkillText(CardBase skill)
    {
        if (PlayerManager.ins.GetMyPlayer()?.RunData == null)
        {
            Log.Warn("weapon skill text needs the local player's run: " + skill.ItemName);
            return "";
        }
        return skill.GetEffectsText(-1, -1).Replace("\r\n", "", StringComparison.Ordinal);
    }

    public void OnClickLvUp()
    {
        var card = data;
        var save = SaveManager.Instance;
        if (card == null || save == null) return;
        // the price of the level held now, not the one a label showed; the last level has none
        int level = card.LevelUp;
        if (level < 0 || level >= card.UpgradePrices.Length) return;
        int upCost = card.UpgradePrices[level];
        // the golds, the debris and the level they buy reach the disk in one write
        using (save.OneWrite())
        {
            if (!CheckLevelUp(upCost)) return;
            CurrentSettings.Instance!.UpdateGolds(-upCost);
            save.SaveCardLevelUp(card.ItemName, level + 1);
        }
        if (UpgradeEffect != null)
        {
            if (UpgradeEffect.ActiveSelf) CancelInvoke();
            else UpgradeEffect.SetActive(true);
            Invoke(nameof(CloseEffect), EFFECT_SECONDS);
        }
        ChangeProperty();
        LvUpCallback?.Invoke();
    }

    /// <summary>Golds first, then the debris (taken here when enough); one toast names what is short.</summary>
    public bool CheckLevelUp(int upCost)
    {
        var card = data;
        var save = SaveManager.Instance;
        if (card == null || save == null || CurrentSettings.Instance == null) { Log.Warn("weapon level-up without a profile"); return false; }
        if (save.state.GoldsNumber < upCost)
        {
            UIManagers.Instance?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(GOLD_TIP_KEY), 3f);
            return false;
        }
        int level = card.LevelUp;
        int need = level < card.UpgradeDebris.Length ? card.UpgradeDebris[level] : 0;
        if (!save.AddWeaponDebrisByName(card.ItemName, -need))
        {
            UIManagers.Instance?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(DEBRIS_TIP_KEY), 3f);
            return false;
        }
        return true;
    }

    public void CloseEffect() => UpgradeEffect?.SetActive(false);

    private static T? Child<T>(GameObject row, string name) where T : Component
    {
        foreach (var c in row.Transform.Children) if (c.GameObject.Name == name) return c.GameObject.GetComponent<T>();
        return null;
    }

    public const int STAT_ROWS = 4, SKILL_ROWS = 4;

    /// <summary>The panel's template: the weapon cell, four stat rows, four skill rows, the price and the button.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<UIEquipLvUpInfo>(MenuType.UIEquipLvUpInfo);
        root.Backdrop("Dim");
        var p = root.Popup(600, WRAPPER_NAME, PageTheme.Popup with { Color = new Color(0.13f, 0.15f, 0.21f, 1f) });
        var top = p.Row("Top", PageTheme.GAP, 0, TextAnchor.MiddleCenter);
        var cellBox = top.Stack("CellBox").Size(UIEquipItem.CELL.X, UIEquipItem.CELL.Y);
        page.EquipItem = UIEquipItem.Build(cellBox.Transform, "EquipItem");
        page.EquipItem.NoPointer = true;
        PageNode.Of(page.EquipItem).Fill();
        var effect = cellBox.Image("UpgradeEffect", new Color(1f, 0.9f, 0.4f, 0.35f), SpriteShape.Star, 180, 180);
        PageNode.Of(effect).Pin(TextAnchor.MiddleCenter, 180, 180);
        effect.GameObject.SetActive(false);
        page.UpgradeEffect = effect.GameObject;
        var stats = top.Column("Stats", 6).Width(360);
        var rows = new UIWeaponInfoItem?[STAT_ROWS];
        for (int i = 0; i < STAT_ROWS; i++) rows[i] = UIWeaponInfoItem.Build(stats.Transform, i, 360);
        page.Propertys = rows;
        var skills = new GameObject?[SKILL_ROWS];
        for (int k = 0; k < SKILL_ROWS; k++)
        {
            var row = p.Stack("Skill " + (k + 1).ToString(CultureInfo.InvariantCulture), PageTheme.Row with { Color = new Color(0.25f, 0.28f, 0.36f, 1f), BlocksTouches = false }).Height(100);
            var bg = row.Image("Bg", SKILL_BG, SpriteShape.RoundedBox, 10, 10);
            PageNode.Of(bg).Fill();
            var icon = row.Image("Icon", Color.White, SpriteShape.Hexagon, 70, 70);
            PageNode.Of(icon).Pin(TextAnchor.MiddleLeft, 70, 70, 15);
            // the description starts after the lock line while the skill is locked, after the icon once open
            var desc = row.Value("Desc", PageTheme.Small.Sized(20).With(PageTheme.TEXT).With(TextAnchor.MiddleLeft));
            PageNode.Of(desc).Fill();
            desc.RectTransform.OffsetMin = new System.Numerics.Vector2(DESC_LOCKED_LEFT, 0);
            desc.RectTransform.OffsetMax = new System.Numerics.Vector2(-10, 0);
            var locked = row.Value("Locked", PageTheme.Small.Sized(20).With(new Color(1f, 0.6f, 0.4f, 1f)).With(TextAnchor.MiddleLeft) with { Wrap = false });
            PageNode.Of(locked).Pin(TextAnchor.MiddleLeft, 140, 40, 95);
            skills[k] = row.GameObject;
        }
        page.Skills = skills;
        var buttons = p.Row("Buttons", PageTheme.GAP, 0, TextAnchor.UpperCenter);
        page.BtnClose = buttons.Button("CloseLvUp", ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        var up = buttons.Column("Up", 4);
        page.UpButton = up.Button("UpButton", "Txt_Character_LevelUp", PageTheme.Primary.Sized(240, 70));
        var cost = up.Row("Cost", 6);
        cost.RewardIcon("CostIcon", RewardItemType.Golds, 0, 24);
        page.TxtUpCost = cost.Value("TxtUpCost", PageTheme.Value.Sized(22).With(PageTheme.GOLD));
        return go;
    }
}
