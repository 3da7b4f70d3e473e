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
                SetNum(ExtensionsStatic.GetTranslation(heal <= 0 && def <= 0 && silver <= 0 ? "Txt_UIWeaponInfo_Target1" : "Txt_UIWeaponInfo_Target2"));
                break;
            case 1:
                SetNum(stats != null ? stats.CooldownSeconds(run!) : ((weapon.Stats?.coolDown ?? 0) / 60f).ToString("0.0#", CultureInfo.InvariantCulture) + "s");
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
        if (TxtNum != null) TxtNum.Value = text;
    }

    private void Set(string nameKey, int value, int icon)
    {
        if (TxtName != null) TxtName.Value = ExtensionsStatic.GetTranslation(nameKey);
        SetNum(value.ToString(CultureInfo.InvariantCulture));
        var sprites = ItemService.Instance?.PropSprites;
        if (Icon != null && sprites != null && icon < sprites.Length && sprites[icon] != null) Icon.Sprite = sprites[icon];
    }

    /// <summary>A row: icon, name on the left, value on the right. Rows 0 and 1 keep the names given here.</summary>
    public static UIWeaponInfoItem Build(Transform parent, int index, float width)
    {
        var back = Ui.Image(parent, "Info " + index.ToString(CultureInfo.InvariantCulture), new Color(1, 1, 1, 0.06f), SpriteShape.RoundedBox);
        back.RaycastTarget = false;
        back.RectTransform.Place(0, 0, width, 44);
        var row = back.GameObject.AddComponent<UIWeaponInfoItem>();
        row.Icon = Ui.Image(back.RectTransform, "Icon", new Color(0.9f, 0.75f, 0.35f, 1f), SpriteShape.Circle);
        row.Icon.RaycastTarget = false;
        row.Icon.RectTransform.Place(-width / 2 + 24, 0, 26, 26);
        string name = index == 0 ? "Target" : index == 1 ? "Cooldown" : "";
        row.TxtName = Ui.Text(back.RectTransform, "TxtName", name, 22, TextAnchor.MiddleLeft);
        row.TxtName.RectTransform.Place(-width / 4 + 40, 0, width / 2 - 40, 40);
        row.TxtNum = Ui.Text(back.RectTransform, "TxtNum", "", 22, TextAnchor.MiddleRight);
        row.TxtNum.RectTransform.Place(width / 4 - 16, 0, width / 2 - 20, 40);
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
    public const float EFFECT_SECONDS = 5f;
    public const float DESC_LOCKED_LEFT = 245, DESC_OPEN_LEFT = 140;
    public static readonly Color LOCKED_TINT = new(0.5f, 0.5f, 0.5f, 1f);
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
            if (locked != null) locked.Value = "Lv" + unlockAt.ToString(CultureInfo.InvariantCulture) + ExtensionsStatic.GetTranslation(UNLOCK_KEY);
            if (desc != null) desc.Value = SkillText(skill);
            if (icon != null && skill.Icon != null) icon.Sprite = skill.Icon;
            bool open = level >= unlockAt;
            var tint = open ? Color.White : LOCKED_TINT;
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
        if (card == null || TxtUpCost == null) return;
        if (!int.TryParse(TxtUpCost.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int upCost)) return;
        if (!CheckLevelUp(upCost)) return;
        CurrentSettings.Instance!.UpdateGolds(-upCost);
        if (UpgradeEffect != null)
        {
            if (UpgradeEffect.ActiveSelf) CancelInvoke();
            else UpgradeEffect.SetActive(true);
            Invoke(nameof(CloseEffect), EFFECT_SECONDS);
        }
        SaveManager.Instance?.SaveCardLevelUp(card.ItemName, card.LevelUp + 1);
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
        var (go, rt, page) = ShellTemplates.Root<UIEquipLvUpInfo>(MenuType.UIEquipLvUpInfo);
        var dim = Ui.Image(rt, "Dim", new Color(0, 0, 0, 0.55f));
        dim.RectTransform.Stretch();
        var panel = Ui.Image(rt, WRAPPER_NAME, new Color(0.13f, 0.15f, 0.21f, 1f), SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 600, 960);
        var p = panel.RectTransform;
        page.EquipItem = UIEquipItem.Build(p, "EquipItem");
        page.EquipItem.NoPointer = true;
        ((RectTransform)page.EquipItem.Transform).Place(-200, 360, 140, 190);
        var rows = new UIWeaponInfoItem?[STAT_ROWS];
        for (int i = 0; i < STAT_ROWS; i++)
        {
            var row = UIWeaponInfoItem.Build(p, i, 360);
            ((RectTransform)row.Transform).Place(90, 435 - i * 50, 360, 44);
            rows[i] = row;
        }
        page.Propertys = rows;
        var skills = new GameObject?[SKILL_ROWS];
        for (int k = 0; k < SKILL_ROWS; k++)
        {
            var bg = Ui.Image(p, "Bg", new Color(0.25f, 0.28f, 0.36f, 1f), SpriteShape.RoundedBox);
            bg.RaycastTarget = false;
            var row = bg.RectTransform;
            row.GameObject.Name = "Skill " + (k + 1).ToString(CultureInfo.InvariantCulture);
            row.Place(0, 160 - k * 110, 560, 100);
            var bgChild = Ui.Image(row, "Bg", SKILL_BG, SpriteShape.RoundedBox);
            bgChild.RaycastTarget = false;
            bgChild.RectTransform.Stretch();
            var icon = Ui.Image(row, "Icon", Color.White, SpriteShape.Hexagon);
            icon.RaycastTarget = false;
            icon.RectTransform.Place(-220, 0, 70, 70);
            var desc = Ui.Text(row, "Desc", "", 20, TextAnchor.MiddleLeft);
            desc.RectTransform.Stretch();
            desc.RectTransform.OffsetMin = new System.Numerics.Vector2(DESC_LOCKED_LEFT, 0);
            var locked = Ui.Text(row, "Locked", "", 20, TextAnchor.MiddleLeft, new Color(1f, 0.6f, 0.4f, 1f));
            locked.RectTransform.Place(-115, 0, 120, 40);
            skills[k] = row.GameObject;
        }
        page.Skills = skills;
        page.UpButton = Ui.Button(p, "UpButton", "Level up", new Color(0.25f, 0.65f, 0.35f), 28);
        page.UpButton.RectTransform.Place(110, -360, 240, 70);
        page.TxtUpCost = Ui.Text(page.UpButton.RectTransform, "TxtUpCost", "", 22, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f));
        page.TxtUpCost.RectTransform.Place(0, -50, 200, 30);
        var effect = Ui.Image(p, "UpgradeEffect", new Color(1f, 0.9f, 0.4f, 0.35f), SpriteShape.Star);
        effect.RaycastTarget = false;
        effect.RectTransform.Place(-200, 360, 200, 200);
        effect.GameObject.SetActive(false);
        page.UpgradeEffect = effect.GameObject;
        page.BtnClose = Ui.Button(p, "CloseLvUp", "Close", new Color(0.45f, 0.45f, 0.5f), 26);
        page.BtnClose.RectTransform.Place(-150, -360, 180, 60);
        return go;
    }
}
