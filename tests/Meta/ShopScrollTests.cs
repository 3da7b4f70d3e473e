using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>The shop's content in its scroll area: taller than the view, moved by the scrollbar and the tab bar's offsets.</summary>
public sealed class ShopScrollTests : MetaPageTest
{
    public ShopScrollTests()
    {
        Screen.Width = 640;
        Screen.Height = 1136;
        Cards(new GameData { AllWeapon = new[] { Weapon(20001, "Txt_Knife") } });
    }

    private MenuShop Shop()
    {
        var shop = Push<MenuShop>(UIMenuBase.MenuType.MenuShop);
        Frames(2);
        return shop;
    }

    // how far the content can move: its height past the viewport's
    private static float Travel(MenuShop shop) => shop.ContenctTrans!.Rect.Height - shop.Scroll!.Viewport!.Rect.Height;

    [Fact]
    public void The_chests_and_offers_stand_in_a_view_that_only_its_scrollbar_and_the_wheel_move()
    {
        var shop = Shop();
        var scroll = shop.Scroll!;
        Assert.IsType<ScrollViewNoDrag>(scroll);
        Assert.False(scroll.Draggable);
        Assert.Same(scroll.Content, shop.ContenctTrans);
        Assert.True(Travel(shop) > 100, "the content is taller than the view");
        Assert.True(scroll.VerticalScrollbar!.GameObject.ActiveSelf);
        Assert.True(scroll.VerticalScrollbar.Size < 1f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        scroll.VerticalScrollbar.Value = 0f;
        Frames(2);
        Assert.Equal(Travel(shop), shop.ContenctTrans!.AnchoredPosition.Y, 1);
    }

    [Theory]
    // offset asked for by the tab bar, whether it settles at the bottom end
    [InlineData(0, false)]
    [InlineData(1000, true)]
    public void An_offset_past_the_end_settles_back_at_the_bottom(int offset, bool bottom)
    {
        var shop = Shop();
        shop.SetContentPos(offset);
        Assert.Equal(offset, shop.RequestedContentPos);
        Frames(90);
        Assert.Equal(bottom ? Travel(shop) : 0f, shop.ContenctTrans!.AnchoredPosition.Y, 1);
    }
}
