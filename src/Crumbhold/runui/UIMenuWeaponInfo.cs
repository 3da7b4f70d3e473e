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
        if (TxtLevel != null) TxtLevel.Value = "Lv." + weapon.LevelUp.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>The popup's template: a dimmed screen with a panel, its two views and a close button.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<UIMenuWeaponInfo>(MenuType.MenuWeaponInfo);
        var dim = Ui.Image(rt, "Dim", new Color(0, 0, 0, 0.5f));
        dim.RectTransform.Stretch();
        var panel = Ui.Image(rt, "WeaponInfoPanel", new Color(0.14f, 0.16f, 0.22f, 1f), SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 40, 480, 660);
        var weaponView = Ui.Element("WeaponView", panel.RectTransform);
        weaponView.Stretch();
        page.TxtName = Ui.Text(weaponView, "TxtName", "", 34);
        page.TxtName.RectTransform.Place(0, 280, 440, 50);
        page.TxtLevel = Ui.Text(weaponView, "TxtLevel", "", 28);
        page.TxtLevel.RectTransform.Place(0, 235, 440, 40);
        page.Icon = Ui.Image(weaponView, "Icon", Color.White, SpriteShape.RoundedBox);
        page.Icon.RaycastTarget = false;
        page.Icon.RectTransform.Place(0, 150, 110, 110);
        for (int i = 0; i < UIEquipLvUpInfo.STAT_ROWS; i++)
        {
            var row = UIWeaponInfoItem.Build(weaponView, i, 400);
            ((RectTransform)row.Transform).Place(0, 60 - i * 50, 400, 44);
            page.Infos.Add(row);
        }
        var bagView = Ui.Element("BagView", panel.RectTransform);
        bagView.Stretch();
        page.BagIcon = Ui.Text(bagView, "BagIcon", "", 48);
        page.BagIcon.RectTransform.Place(0, 60, 200, 80);
        var ad = Ui.Button(bagView, "BagAd", "Watch ad: unlock", new Color(0.25f, 0.5f, 0.9f), 26);
        ad.RectTransform.Place(0, -60, 300, 70);
        page.BtnAd = ad;
        page.Items[0] = weaponView.GameObject;
        page.Items[1] = bagView.GameObject;
        var details = Ui.Button(weaponView, "Details", "Details", new Color(0.3f, 0.55f, 0.85f), 26);
        details.RectTransform.Place(0, -190, 200, 56);
        page.BtnDetails = details;
        var close = Ui.Button(panel.RectTransform, "Close", "Close", new Color(0.45f, 0.45f, 0.5f), 26);
        close.RectTransform.Place(0, -270, 200, 60);
        page.BtnClose = close;
        return go;
    }
}
