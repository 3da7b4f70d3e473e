using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The milestone asset "Singletons/PassLevelData": fixed rewards for reaching a level of a difficulty, paid one
/// after the other in list order. The stored "PassLevelRewardIndex" is the next one to pay.
/// </summary>
public class PassLevelData : SignletonsDataBase<PassLevelData>
{
    public List<PassLevelItemData> LevelData = new();

    public class PassLevelItemData
    {
        /// <summary>Position of the difficulty in the card database's difficulty list (from 0).</summary>
        public int BigLevel;
        /// <summary>The level of that difficulty to reach.</summary>
        public int Level;
        public List<ItemData> Datas = new();

        /// <summary>Credits every reward in order and answers the rows; a kind the milestones do not pay grants nothing.</summary>
        public GoodsItem[] AddGoods()
        {
            var rows = new GoodsItem[Datas.Count];
            for (int i = 0; i < rows.Length; i++)
            {
                var d = Datas[i];
                if (Pays(d.ItemCardType)) rows[i] = d.AddGoods();
                else
                {
                    Log.Warn("milestone reward of kind " + ((int)d.ItemCardType).ToString(CultureInfo.InvariantCulture) + " grants nothing");
                    rows[i] = d.GetGoods();
                }
            }
            return rows;
        }
    }

    /// <summary>The kinds a milestone pays.</summary>
    public static bool Pays(RewardItemType kind)
        => kind == RewardItemType.Golds || kind == RewardItemType.Diamond || kind == RewardItemType.Weapon || kind == RewardItemType.Equip;

    /// <summary>The next milestone to pay, or none when every one is paid (or the stored index is bad).</summary>
    public static PassLevelItemData? Next()
    {
        var list = Instance?.LevelData;
        int index = SaveManager.Instance?.PassLevelRewardIndex ?? 0;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }
}

/// <summary>
/// The milestone popup: the next milestone with its rewards and, once the player's records meet it, the claim
/// button. A claim pays it, moves on to the next one and tells the other pages.
/// </summary>
public class MenuPassLevelReward : UIMenuBase
{
    public const string GET_BUTTON = "BtnGet", CLOSE_BUTTON = "Close";
    public const string TITLE_KEY = "Txt_UI_PassLevelReward";
    public const int CELLS = 5;

    public Text? TxtPassLevel;
    public Button? BtnGet;
    public UIShowItemBase[] Items = Array.Empty<UIShowItemBase>();

    private Action<UIEquipItemBase>? m_OnClickWeapon;

    public override void Setup()
    {
        base.Setup();
        BtnGet?.OnClick.AddListener(OnClickGet);
        BindButton(CLOSE_BUTTON, UIResponse_Close);
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
        InitItems();
    }

    /// <summary>Shows the next milestone; with none left (or a stored index past the list) nothing can be claimed.</summary>
    public void InitItems()
    {
        for (int i = 0; i < Items.Length; i++) Items[i].GameObject.SetActive(false);
        var m = PassLevelData.Next();
        if (m == null)
        {
            TxtPassLevel?.Transform.Parent?.GameObject.SetActive(false);
            BtnGet?.GameObject.SetActive(false);
            return;
        }
        if (TxtPassLevel != null)
        {
            TxtPassLevel.Transform.Parent?.GameObject.SetActive(true);
            TxtPassLevel.GameObject.SetActive(true);
            // the difficulty by its name, not its number
            Texts.Bind(TxtPassLevel, TITLE_KEY).Set(TITLE_KEY, m.BigLevel, m.Level);
        }
        BtnGet?.GameObject.SetActive(CanClaim(m));
        m_OnClickWeapon ??= OnClickWeapon;
        for (int j = 0; j < m.Datas.Count; j++)
        {
            if (j >= Items.Length) { Log.Warn("milestone popup: " + m.Datas.Count.ToString(CultureInfo.InvariantCulture) + " rewards for " + Items.Length.ToString(CultureInfo.InvariantCulture) + " cells"); break; }
            Items[j].SetData(m.Datas[j].ItemCardType, m.Datas[j].Value, m_OnClickWeapon);
        }
    }

    /// <summary>
    /// A milestone of a difficulty before the last unlocked one is met; one of the last unlocked difficulty once the
    /// best level stored for it reaches the milestone's level; one of a later difficulty never.
    /// </summary>
    public static bool CanClaim(PassLevelData.PassLevelItemData m)
    {
        var db = GameData.Instance;
        if (db == null) return false;
        int d = -1;
        for (int i = 0; i < db.AllDifficulty.Length; i++) if (!db.AllDifficulty[i].IsLock) d = i;
        if (d < 0) return false;
        if (m.BigLevel < d) return true;
        if (m.BigLevel > d) return false;
        return SaveData.ins.GetDifficultyMaxLevel(db.AllDifficulty[d].Level) >= m.Level;
    }

    /// <summary>A weapon or equipment cell opens its description; golds and diamonds do nothing.</summary>
    public void OnClickWeapon(UIEquipItemBase itemBase)
    {
        if (itemBase is not UIShowItemBase cell) return;
        if (cell.ItemType != RewardItemType.Weapon && cell.ItemType != RewardItemType.Equip) return;
        var row = cell.GetGoods();
        UIManagers.Instance?.AddOverlayMenu<UIMenuGetGoods>(MenuType.MenuGetGoods, page => page.SetTypeId(GetGoodsType.SeeGoodsInfo, new[] { row }));
    }

    /// <summary>Pays the shown milestone (only while its claim button shows), moves on, and tells the other pages.</summary>
    public void OnClickGet()
    {
        var m = PassLevelData.Next();
        var save = SaveManager.Instance;
        if (m == null || save == null || !CanClaim(m)) return;
        // the mark and the credit reach the disk in one write: a kill can neither pay twice nor lose it
        using (save.OneWrite())
        {
            save.PassLevelRewardIndex = save.PassLevelRewardIndex + 1;
            m.AddGoods();
        }
        if (PassLevelData.Next() != null)
        {
            ZoomInWrapper();
            InitItems();
        }
        else UIResponse_Close();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradePassLevelReward, null);
    }

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuPassLevelReward>(MenuType.MenuPassLevelReward);
        root.Backdrop();
        var wrapper = root.Popup(600);
        var titleBack = wrapper.Stack("TitleBack", PageTheme.Row with { Color = new Color(0.2f, 0.24f, 0.34f, 1f), BlocksTouches = false }).Height(70);
        page.TxtPassLevel = titleBack.Value("TxtPassLevel", PageTheme.Heading.Sized(28));
        PageNode.Of(page.TxtPassLevel).Fill(6);
        var cells = wrapper.Row("Items", 8);
        cells.Height(UIShowItemBase.CELL.Y);
        page.Items = new UIShowItemBase[CELLS];
        for (int i = 0; i < CELLS; i++)
        {
            var cell = UIShowItemBase.Build(cells.Transform, "Item" + i.ToString(CultureInfo.InvariantCulture));
            PageNode.Of(cell).Size(104, UIShowItemBase.CELL.Y);
            cell.GameObject.SetActive(false);
            page.Items[i] = cell;
        }
        var row = wrapper.Row("Buttons");
        page.BtnGet = row.Button(GET_BUTTON, "Txt_Task_Get");
        row.Button(CLOSE_BUTTON, ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        return go;
    }
}
