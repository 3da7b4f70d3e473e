using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The popup the backpack screen opens for one piece: the weapon view (name with level, upgrade level, picture)
/// or the bag view of an ad-gated extension with the ad that unlocks it.
/// </summary>
public class UIMenuWeaponInfo : UIMenuBase
{
    public const string BAG_AD_NAME = "购买额外背包格子";

    public GameObject?[] Items = new GameObject?[2];
    public Text? TxtName;
    public Text? TxtLevel;
    public Image? Icon;
    /// <summary>The weapon's stat rows, row i showing stat row i.</summary>
    public List<UIWeaponInfoItem> Infos = new();
    public Text? BagIcon;
    public WeaponCard? weapon;
    public int CurBagIndex = -1;
    public Button? BtnAd;
    public Button? BtnClose;
    public Button? BtnDetails;

    // listeners are bound on the page's own copy, not on the template
    public override void Setup()
    {
        base.Setup();
        BtnAd?.OnClick.AddListener(OnClickAd);
        BtnClose?.OnClick.AddListener(UIResponse_Close);
        BtnDetails?.OnClick.AddListener(OnClickDetails);
    }

    public override void Init() => ZoomInWrapper();

    public void SetData(WeaponCard weapon)
    {
        Items[0]?.SetActive(true);
        Items[1]?.SetActive(false);
        this.weapon = weapon;
        CurBagIndex = -1;
        InitData();
    }

    public void SetData(int BagIndex)
    {
        Items[0]?.SetActive(false);
        Items[1]?.SetActive(true);
        weapon = null;
        CurBagIndex = BagIndex;
        InitData();
    }

    public void InitData()
    {
        if (weapon == null)
        {
            var bags = BackpackShapes.Bags;
            if (BagIcon != null && CurBagIndex >= 0 && CurBagIndex < bags.Count)
                BagIcon.Value = "+" + bags[CurBagIndex].Cells.Length.ToString(CultureInfo.InvariantCulture);
            return;
        }
        int level = Math.Max(1, weapon.Level);
        var db = GameData.Instance;
        var colour = db?.GetLevelTextColor(level - 1, 1) ?? Color.White;
        GameText.IntToStringLevelText.TryGetValue(level, out var numeral);
        if (TxtName != null)
        {
            string name = ExtensionsStatic.GetTranslation(weapon.ItemName);
            // the blank stays with an empty tier mark, as on the item info panel
            TxtName.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", name, numeral ?? "");
            TxtName.Color = colour;
        }
        if (TxtLevel != null) TxtLevel.Value = Texts.Format(UIDragItem.LEVEL_KEY, weapon.LevelUp.ToString(CultureInfo.InvariantCulture));
        if (Icon != null)
        {
            if (weapon.Icon != null) Icon.Sprite = weapon.Icon;
            // no outline material here: the picture itself takes the level's colour from level 2 on
            Icon.Color = level < 2 ? Color.White : colour;
        }
        for (int i = 0; i < Infos.Count; i++) Infos[i].Init(i, weapon);
    }

    /// <summary>The weapon's full description with the run's set bonuses, on the backpack screen's details panel.</summary>
    public void OnClickDetails()
    {
        var card = weapon;
        UIResponse_Close();
        if (card != null) UIBackPack.Instance?.OnClickShowWeapon(card);
    }

    public void OnClickAd()
    {
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(BAG_AD_NAME, 1, unit);
        KestrinManager.ShowReportedAd(BAG_AD_NAME, unit, () =>
        {
            UIBackPack.Instance?.SetBagAdUnLock();
            UIResponse_Close();
        });
    }

    /// <summary>The popup's template: a dimmed screen with a panel, its two views (a weapon, a bag) and a close button.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<UIMenuWeaponInfo>(MenuType.MenuWeaponInfo);
        root.Backdrop("Dim").Color = new Color(0, 0, 0, 0.5f);
        var panel = root.Popup(480, "WeaponInfoPanel", PageTheme.Popup with { Color = new Color(0.14f, 0.16f, 0.22f, 1f) });
        var weaponView = panel.Column("WeaponView", 8);
        page.TxtName = weaponView.Value("TxtName", PageTheme.Heading.Sized(34));
        page.TxtLevel = weaponView.Value("TxtLevel", PageTheme.Body);
        page.Icon = weaponView.Image("Icon", Color.White, SpriteShape.RoundedBox, 110, 110);
        for (int i = 0; i < UIEquipLvUpInfo.STAT_ROWS; i++)
        {
            var row = UIWeaponInfoItem.Build(weaponView.Rect, i, 400);
            PageNode.Of(row).Size(400, 44);
            // the row's name is the translation its weapon gives it when shown
            if (row.TxtName != null) row.TxtName.Value = "";
            page.Infos.Add(row);
        }
        page.BtnDetails = weaponView.Button("Details", "Txt_WeaponInfo_Details", PageTheme.Plain.Sized(200, 56));
        var bagView = panel.Column("BagView", 20);
        page.BagIcon = bagView.Value("BagIcon", PageTheme.Value.Sized(48));
        page.BtnAd = bagView.Button("BagAd", "Txt_WeaponInfo_AdUnlock", PageTheme.Plain.Sized(300, 70));
        page.Items[0] = weaponView.GameObject;
        page.Items[1] = bagView.GameObject;
        page.BtnClose = panel.Button("Close", ShellTemplates.CLOSE_KEY, PageTheme.Cancel.With(new Color(0.45f, 0.45f, 0.5f)).Sized(200, 60));
        return go;
    }
}
