/*
 * Checks how the card list turns cards-changed events into icons. The constructor builds a
 * UICardList with a template and two parents, one for props and one for weapons, and lets its
 * first fill run on an empty run; the tests then send cards and compare child icons with the
 * list's own collections. Props stack by card number while weapons get an icon per copy, so the
 * two are followed in different collections.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunUI;

/// <summary>The card list over a run of its own: icons made from a template, cards dispatched through the cards-changed event.</summary>
public sealed class CardListTests : RulesTest
{
    private readonly UICardList m_List;
    private readonly PropCard m_Item = new() { CardNumber = 100001, ItemName = "Item", Level = 2 };
    private readonly WeaponCard m_Sword = new() { CardNumber = 20001, ItemName = "Sword", Level = 3 };
    private readonly WeaponCard m_Bow = new() { CardNumber = 20005, ItemName = "Bow", Level = 1 };

    /// <summary>
    /// Template and parents are assigned before any frame runs, because the first fill needs them.
    /// The two frames let that fill pass, so later icons come from events alone.
    /// </summary>
    public CardListTests()
    {
        var root = Ui.Canvas("Canvas").RectTransform;
        var host = Ui.Element("List", root);
        m_List = host.GameObject.AddComponent<UICardList>();
        m_List.ItemTemplate = UIItemBase.Build(host, "Template");
        m_List.PropItemParent = Ui.Element("Props", host);
        m_List.WeaponItemParent = Ui.Element("Weapons", host);
        Frames(2);
    }

    /// <summary>
    /// True adds one copy of the card and false takes one away. The event is static, so each list
    /// that is listening gets it.
    /// </summary>
    private static void Send(CardBase card, bool equip) => EventHelper.DispatchUpdatePlayerCards(card, equip);

    /// <summary>
    /// Returns the active icons in child order, which is display order. The template is built under
    /// the host and not under these parents, so it is not counted.
    /// </summary>
    private List<UIItemBase> Shown(Transform parent)
        => parent.Children.Select(c => c.GameObject.GetComponent<UIItemBase>()!).Where(i => i.GameObject.ActiveSelf).ToList();

    [Theory]
    // copies added, copies removed, count text shown, icon shown
    [InlineData(1, 0, "", true)]
    [InlineData(3, 0, "X3", true)]
    [InlineData(3, 1, "X2", true)]
    [InlineData(2, 1, "", true)]
    [InlineData(2, 2, "", false)]
    [InlineData(1, 3, "", false)]
    public void Items_stack_by_card_number_and_a_removal_counts_down(int added, int removed, string text, bool shown)
    {
        // The entry outlives its last copy: at 0 the icon is hidden but stays in m_PropItemList,
        // so the lookup below still works. The text appears from two copies on, as 3 added and 1
        // removed gives "X2", and removing 3 of 1 stops at 0.
        for (int i = 0; i < added; i++) Send(m_Item, true);
        for (int i = 0; i < removed; i++) Send(m_Item, false);
        var icon = m_List.m_PropItemList[m_Item.CardNumber];
        Assert.Single(m_List.m_PropItemList);
        Assert.Equal(text, icon.CountText!.Value);
        Assert.Equal(shown, icon.GameObject.ActiveSelf);
        Assert.Equal(Math.Max(0, added - removed), m_List.m_PropItemCount[m_Item.CardNumber]);
    }

    [Fact]
    public void A_removed_item_added_again_shows_once_more()
    {
        // Counting restarts from 0, so the returning item is a single copy: the icon is visible
        // again with no count text.
        Send(m_Item, true);
        Send(m_Item, false);
        Send(m_Item, true);
        var icon = m_List.m_PropItemList[m_Item.CardNumber];
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.Equal("", icon.CountText!.Value);
    }

    [Fact]
    public void Weapons_are_not_stacked_the_newest_shows_first_and_a_removal_takes_the_first_added()
    {
        // m_WeaponItemList keeps the order of arrival: sword, bow, sword. Removing a sword takes
        // index 0 and leaves bow, sword. The frame lets the destruction take effect before the
        // icon is tested, and a removal of an unknown number changes nothing.
        Send(m_Sword, true);
        Send(m_Bow, true);
        Send(m_Sword, true);
        var row = Shown(m_List.WeaponItemParent!);
        Assert.Equal(new[] { 20001, 20005, 20001 }, row.Select(i => i.propertyBase!.CardNumber));
        var first = m_List.m_WeaponItemList[0];
        Send(m_Sword, false);
        Frames(1);
        Assert.False(EngineObject.Alive(first.GameObject));
        Assert.Equal(new[] { 20005, 20001 }, m_List.m_WeaponItemList.Select(i => i.propertyBase!.CardNumber));
        Send(new WeaponCard { CardNumber = 29999 }, false);
        Assert.Equal(2, m_List.m_WeaponItemList.Count);
    }

    [Fact]
    public void Equipment_and_level_up_cards_get_no_icon_and_a_character_is_not_registered()
    {
        // The character's icon appears among the props but has no entry in m_PropItemList, so the
        // stacking by number does not know it.
        Send(new EquipCard { CardNumber = 40001 }, true);
        Send(new LevelUpCard { CardNumber = 101 }, true);
        Assert.Empty(Shown(m_List.PropItemParent!));
        Assert.Empty(Shown(m_List.WeaponItemParent!));
        Send(new CharacterCard { CardNumber = 1001, Level = 4 }, true);
        Assert.Single(Shown(m_List.PropItemParent!));
        Assert.Empty(m_List.m_PropItemList);
    }

    [Fact]
    public void The_first_fill_adds_the_run_items_then_weapons_one_a_frame()
    {
        // The run is filled before the list exists, so no event announces these cards. Three cards
        // at one a frame fit in the six frames, and the two equal items still stack to "X2".
        Run.Items.Add(m_Item);
        Run.Items.Add(m_Item);
        Run.Weapons.Add(m_Sword);
        var host = Ui.Element("Second", Ui.Canvas("C2").RectTransform);
        var list = host.GameObject.AddComponent<UICardList>();
        list.ItemTemplate = UIItemBase.Build(host, "Template");
        list.PropItemParent = Ui.Element("Props", host);
        list.WeaponItemParent = Ui.Element("Weapons", host);
        Frames(6);
        Assert.Equal("X2", list.m_PropItemList[m_Item.CardNumber].CountText!.Value);
        Assert.Single(list.m_WeaponItemList);
    }

    [Theory]
    // a character's tier is its level; any other card's its level - 1
    [InlineData(false, 3, 2)]
    [InlineData(true, 3, 3)]
    public void An_icon_draws_its_card_tier_when_it_starts(bool character, int level, int tier)
    {
        // The character's level is read from Prefs under its ItemName plus "_Level", so 3 gives
        // tier 3. The prop carries its level in PropLevel, so 3 gives tier 2. The icon draws this
        // when it starts, hence the frames before reading.
        Prefs.SetInt("Txt_Hero_Level", level);
        CardBase card = character ? new CharacterCard { CardNumber = 1001, ItemName = "Txt_Hero" } : new PropCard { CardNumber = 7, PropLevel = level };
        Send(card, true);
        Frames(2);
        var icon = Shown(m_List.PropItemParent!).Single();
        Assert.Equal(tier, icon.ShownLevel);
    }

    [Fact]
    public void Clicking_an_icon_runs_its_click_callback()
    {
        // The callback belongs to the list and receives the icon itself, not its card. The click
        // handler is called directly, so pointer position and layout play no part.
        UIItemBase? clicked = null;
        m_List.OnItemClick = i => clicked = i;
        Send(m_Item, true);
        var icon = m_List.m_PropItemList[m_Item.CardNumber];
        icon.OnPointerClick(new PointerEventData());
        Assert.Same(icon, clicked);
    }
}
