/*
 * Checks how rewards are credited, turned into rows and shown. Two pages open under the same menu
 * type and differ in effect: UIShowGetGoods credits what it is given whenever it shows it, while
 * UIMenuGetGoods leaves the golds alone and displays the goods or describes a card. Reward records
 * have a similar pair, AddGoods, which credits and makes owned records, and GetGoods, which builds
 * preview rows. The constructor puts a one-weapon, one-equip card table in the shared singletons,
 * and Dispose clears them.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Meta;

/// <summary>Reward records and popups over a wallet, a profile and a card table of their own.</summary>
public sealed class RewardTests : FoundationTest
{
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Wallet;
    private readonly UIManagers m_Ui;
    private readonly List<string> m_Messages = new();
    private readonly WeaponCard m_Weapon = new() { CardNumber = 20001, ItemName = "Txt_W", Level = 2 };
    private readonly EquipCard m_Ring = new() { CardNumber = 40001, ItemName = "Txt_R", Level = 1 };

    public RewardTests()
    {
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        m_Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        // The singletons are static, so Dispose sets them back to null. The table holds card
        // numbers 20001 and 40001; any other number in these tests stands for a card that does not
        // exist.
        SignletonsDataBase<GameData>.Instance = new GameData { AllWeapon = new[] { m_Weapon }, AllEquips = new[] { m_Ring } };
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        // a weapon's description reads the local run: a roster of its own, whatever an earlier test left
        PlayerManager.ins = new PlayerManager();
        PlayerManager.ins.InitMyPlayer();
        // Templates are registered by name in a shared table, so an existing one is kept here and
        // Dispose removes the entry.
        if (!Assets.HasTemplate("MenuGetGoods")) Assets.RegisterTemplate("MenuGetGoods", UIMenuGetGoods.BuildTemplate);
        foreach (var type in new[] { ClientListenerType.ChangeGolds, ClientListenerType.ChangeDiamond, ClientListenerType.ChangeStrength })
            ClientMsgListener.AddListener(type, _ => m_Messages.Add(type.ToString()));
        Frames(1);
    }

    public override void Dispose()
    {
        Assets.UnregisterTemplate("MenuGetGoods");
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        base.Dispose();
    }

    private PlayerSave Profile => m_Save.state;

    /// <summary>
    /// T chooses the page class, as both the reveal grid and the goods popup open as MenuGetGoods.
    /// The page comes from the callback, so it is read after the frames have run.
    /// </summary>
    private T Open<T>() where T : UIMenuBase
    {
        T? page = null;
        m_Ui.AddOverlayMenu<T>(UIMenuBase.MenuType.MenuGetGoods, p => page = p);
        Frames(3);
        return page!;
    }

    /// <summary>
    /// Showing is what pays: 100 + 500 = 600 golds on the first call, then 600 + 500 = 1100 when
    /// the first row is shown again. A caller must therefore not show the same rows twice. The
    /// second call also has to hide the cell left over from the first.
    /// </summary>
    [Fact]
    public void The_reveal_grid_credits_golds_and_diamonds_as_it_shows_them_and_again_when_shown_again()
    {
        Profile.GoldsNumber = 100;
        Profile.DiamondNumber = 5;
        var grid = Open<UIShowGetGoods>();
        var rows = new[] { new GoodsItemNew { ItemType = RewardItemType.Golds, Value = 500 }, new GoodsItemNew { ItemType = RewardItemType.Diamond, Value = 20 } };
        grid.InitData(rows);
        Assert.Equal((600, 25), (Profile.GoldsNumber, Profile.DiamondNumber));
        Assert.Equal(new[] { "ChangeGolds", "ChangeDiamond" }, m_Messages);
        Assert.Equal(2, grid.Items.Count(c => c.ActiveSelf));
        Assert.Equal("x500", grid.Items[0].Transform.Find("Num")!.GameObject.GetComponent<Text>()!.Value);
        grid.InitData(rows.Take(1).ToArray());
        Assert.Equal(1100, Profile.GoldsNumber);
        Assert.Equal(1, grid.Items.Count(c => c.ActiveSelf));
    }

    [Theory]
    // stamina before, reward, after: a reward passes the cap of 30
    [InlineData(25, 15, 40)]
    [InlineData(30, 1, 31)]
    [InlineData(0, 5, 5)]
    public void A_stamina_reward_may_pass_the_cap(int before, int reward, int after)
    {
        Profile.StrengthNumber = before;
        Open<UIShowGetGoods>().InitData(new[] { new GoodsItemNew { ItemType = RewardItemType.Strength, Value = reward } });
        Assert.Equal(after, Profile.StrengthNumber);
    }

    /// <summary>
    /// A count of -1 means that the profile gets no debris entry at all, which is not the same as
    /// an entry of 0. The reward then has to create one with 6; otherwise it adds, 10 + 6 = 16.
    /// </summary>
    [Theory]
    [InlineData(10, 16)]
    [InlineData(-1, 6)]
    public void A_debris_reward_adds_to_the_weapon_debris_or_makes_an_entry(int before, int after)
    {
        if (before >= 0) m_Save.AddWeaponDebrisByName("Txt_W", before);
        var grid = Open<UIShowGetGoods>();
        grid.InitData(new[] { new GoodsItemNew { ItemType = RewardItemType.WeaponDebris, Name = "Txt_W", Value = 6 } });
        Assert.Equal(after, m_Save.GetWeaponDebrisCountByName("Txt_W"));
        Assert.True(grid.Items[0].Transform.Find("debris")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// AddGoods credits golds and diamonds and reads the value of the other kinds listed here as a
    /// card number. Strength 5 matches no card, so no record is made, but WeaponDebris 40001
    /// matches the ring and makes one. The row keeps its kind and value either way, so a null Data
    /// is how a caller sees that nothing was made.
    /// </summary>
    [Theory]
    // kind, value, golds and diamonds after, whether an owned record is made
    [InlineData(RewardItemType.Golds, 300, 300, 0, false)]
    [InlineData(RewardItemType.Diamond, 7, 0, 7, false)]
    [InlineData(RewardItemType.Weapon, 20001, 0, 0, true)]
    [InlineData(RewardItemType.Equip, 40001, 0, 0, true)]
    [InlineData(RewardItemType.Equip, 40999, 0, 0, false)]
    [InlineData(RewardItemType.Strength, 5, 0, 0, false)]         // read as a card number that no card has
    [InlineData(RewardItemType.WeaponDebris, 40001, 0, 0, true)]  // likewise, and this number is a card
    public void A_reward_record_credits_its_row_and_makes_owned_records(RewardItemType kind, int value, int golds, int diamonds, bool owned)
    {
        int records = Profile.EquipDatas.Count;
        var row = new ItemData { ItemCardType = kind, Value = value }.AddGoods();
        Assert.Equal((golds, diamonds), (Profile.GoldsNumber, Profile.DiamondNumber));
        Assert.Equal(owned, row.Data != null);
        Assert.Equal(records + (owned ? 1 : 0), Profile.EquipDatas.Count);
        if (owned) Assert.Equal(value, row.Data!.CardNumber);
        Assert.Equal((kind, value), (row.ItemType, row.Value));
        // The preview runs after the credit on purpose of comparison: the totals and the record
        // count must stand exactly where AddGoods left them.
        var preview = new ItemData { ItemCardType = kind, Value = value }.GetGoods();
        Assert.Null(preview.Data);
        Assert.Equal((golds, diamonds, records + (owned ? 1 : 0)), (Profile.GoldsNumber, Profile.DiamondNumber, Profile.EquipDatas.Count));
    }

    /// <summary>
    /// GetGoods runs first on the same list, so a final total of 1 gold also shows that it credited
    /// nothing; otherwise the total would be 2.
    /// </summary>
    [Fact]
    public void A_reward_list_makes_its_rows_in_order()
    {
        var list = new RewardItemData { Datas = { new ItemData { ItemCardType = RewardItemType.Golds, Value = 1 }, new ItemData { ItemCardType = RewardItemType.Equip, Value = 40001 } } };
        Assert.Equal(new[] { RewardItemType.Golds, RewardItemType.Equip }, list.GetGoods().Select(r => r.ItemType));
        var rows = list.AddGoods();
        Assert.Equal(1, Profile.GoldsNumber);
        Assert.NotNull(rows[1].Data);
    }

    /// <summary>
    /// A single good goes into cell 10, the SINGLE_CELL, and two or more fill cells from 0. An
    /// empty array leaves every cell hidden but still shows the list panel. The golds stay at 50,
    /// as this popup does not credit what it shows.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 10 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, new int[0])]
    public void The_goods_popup_shows_one_good_in_the_single_cell_and_several_from_the_first(int goods, int[] cells)
    {
        Profile.GoldsNumber = 50;
        var popup = Open<UIMenuGetGoods>();
        var rows = Enumerable.Range(0, goods).Select(i => new GoodsItem { ItemType = RewardItemType.Golds, Value = 10 + i }).ToArray();
        popup.SetTypeId(GetGoodsType.GetGoods, rows);
        Assert.Equal(cells, Enumerable.Range(0, popup.Items.Length).Where(i => popup.Items[i].GameObject.ActiveSelf));
        Assert.True(popup.GoodsList!.ActiveSelf);
        Assert.Equal(50, Profile.GoldsNumber);
    }

    /// <summary>
    /// Thirteen goods fill cells 0 to 9 and the last three are dropped. The single cell must stay
    /// hidden, since the list is cut and does not spill into it.
    /// </summary>
    [Fact]
    public void A_list_longer_than_the_cells_is_cut_with_a_log_line()
    {
        var popup = Open<UIMenuGetGoods>();
        popup.SetTypeId(GetGoodsType.GetGoods, Enumerable.Range(0, 13).Select(i => new GoodsItem { ItemType = RewardItemType.Diamond, Value = i + 1 }).ToArray());
        Assert.Equal(10, popup.Items.Count(c => c.GameObject.ActiveSelf));
        Assert.False(popup.Items[UIMenuGetGoods.SINGLE_CELL].GameObject.ActiveSelf);
        Assert.Contains(Logged, l => l.Contains("13 goods for 10 cells"));
    }

    /// <summary>
    /// The two Info modes open on the description, so closing it closes the popup. The other two
    /// open on the list, where a click on the cell brings up the description, and closing that
    /// returns to the list. The SeeGoods and GetGoods variants differ here in the title.
    /// </summary>
    [Theory]
    // mode, title key, whether closing the description closes the popup
    [InlineData(GetGoodsType.SeeGoods, "Txt_GetGoods_Info", false)]
    [InlineData(GetGoodsType.GetGoods, "Txt_Pass_Congratulations", false)]
    [InlineData(GetGoodsType.SeeGoodsInfo, "Txt_GetGoods_Info", true)]
    [InlineData(GetGoodsType.GetGoodsInfo, "Txt_Pass_Congratulations", true)]
    public void The_popup_title_and_its_description_close_follow_the_mode(GetGoodsType mode, string title, bool closes)
    {
        var popup = Open<UIMenuGetGoods>();
        var record = m_Save.CreateEquip(m_Ring);
        popup.SetTypeId(mode, record);
        Assert.Equal(ExtensionsStatic.GetTranslation(title), popup.TxtTitle!.Value);
        bool describes = mode is GetGoodsType.GetGoodsInfo or GetGoodsType.SeeGoodsInfo;
        Assert.Equal(describes, popup.GoodsDesc!.ActiveSelf);
        Assert.Equal(!describes, popup.GoodsList!.ActiveSelf);
        if (!describes) popup.OnClickWeapon(popup.Items[UIMenuGetGoods.SINGLE_CELL]);
        Assert.True(popup.GoodsDesc.ActiveSelf);
        Assert.Same(record, popup.GoodsDescPanel!.ShownRecord);
        popup.OnClickCloseGoodsDesc();
        Frames(2);
        if (!closes) Assert.False(popup.GoodsDesc.ActiveSelf);
        Assert.Equal(!closes, m_Ui.IsOverlayMenu(popup));
    }

    /// <summary>
    /// Without an owned record the kind is checked as well as the number: Golds with value 40001
    /// describes nothing although a card has that number, and Equip 41234 describes nothing because
    /// no card has it.
    /// </summary>
    [Theory]
    // a cell of kind Weapon or Equip describes the card with its value; other kinds describe nothing
    [InlineData(RewardItemType.Weapon, 20001, true)]
    [InlineData(RewardItemType.Equip, 40001, true)]
    [InlineData(RewardItemType.Golds, 40001, false)]
    [InlineData(RewardItemType.Equip, 41234, false)]
    public void A_reward_cell_without_a_record_describes_its_card(RewardItemType kind, int value, bool describes)
    {
        var popup = Open<UIMenuGetGoods>();
        popup.SetTypeId(GetGoodsType.SeeGoods, new[] { new GoodsItem { ItemType = kind, Value = value } });
        popup.OnClickWeapon(popup.Items[UIMenuGetGoods.SINGLE_CELL]);
        Assert.Equal(describes, popup.GoodsDesc!.ActiveSelf);
        if (describes) Assert.Equal(value, popup.GoodsDescPanel!.CardBase!.CardNumber);
    }

    /// <summary>
    /// An EquipData carries a card number and no reward kind here, so the kind follows from the
    /// card: 20001 is in AllWeapon and 40001 in AllEquips.
    /// </summary>
    [Fact]
    public void A_record_row_takes_its_kind_from_the_card()
    {
        var popup = Open<UIMenuGetGoods>();
        popup.SetTypeId(GetGoodsType.SeeGoods, new List<EquipData> { EquipData.Create(20001), EquipData.Create(40001) });
        Assert.Equal(new[] { (RewardItemType.Weapon, 20001), (RewardItemType.Equip, 40001) }, popup.equipDatas.Select(r => (r.ItemType, r.Value)));
    }
}
