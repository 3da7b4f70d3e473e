/*
 * Checks how sprite renderers placed below a UI element are drawn as part of the interface.
 * RendererView stands in the UI draw list as a single command at its place among the images, and
 * CollectRenderers supplies the sprites for it in sorted order. The first test looks at the
 * command and its neighbours, the second at membership and order of the collected sprites.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class RendererViewTests : UiTest
{
    private static SpriteRenderer Sprite(Transform parent, string name, string layer, int order)
    {
        var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void A_view_takes_its_place_in_the_drawing_order_and_the_renderers_below_it_leave_the_world()
    {
        var under = Ui.Image(Root, "Under", Color.Red);
        var holder = Ui.Element("Figure", Root);
        var view = holder.GameObject.AddComponent<RendererView>();
        var body = Sprite(holder, "Body", SortingLayers.DEFAULT, 0);
        var over = Ui.Image(Root, "Over", Color.Blue);
        var dl = UiSystem.BuildDrawList();
        // Stays -1 when no Renderers command exists, which the range check below turns into a
        // failure before the neighbours are indexed.
        int at = -1;
        for (int i = 0; i < dl.Commands.Count; i++) if (dl.Commands[i].Kind == UiDrawKind.Renderers) at = i;
        Assert.True(at > 0 && at < dl.Commands.Count - 1, "the view's command lies between the images");
        Assert.Same(view, dl.Commands[at].Source);
        Assert.Same(under, dl.Commands[at - 1].Source);
        Assert.Same(over, dl.Commands[at + 1].Source);
        Assert.True(body.InInterface);
        Assert.False(view.RaycastTarget);
    }

    [Fact]
    public void The_renderers_come_by_sorting_layer_and_order_and_hidden_ones_are_left_out()
    {
        SortingLayers.Set("Player", "Front");
        var holder = Ui.Element("Figure", Root);
        var view = holder.GameObject.AddComponent<RendererView>();
        var top = Sprite(holder, "Top", "Front", -50);
        var front = Sprite(holder, "Front", "Player", 5);
        var back = Sprite(holder, "Back", "Player", -1);
        var first = Sprite(holder, "First", "Player", 5);
        var off = Sprite(holder, "Off", "Player", 0);
        off.Enabled = false;
        var gone = Sprite(holder, "Gone", "Player", 0);
        gone.GameObject.SetActive(false);
        // Sits below another sprite, so collection has to descend deeper than the direct children.
        // Its order 9 does not matter: the default layer comes before Player and Front although
        // Set did not name it.
        var nested = Sprite(front.Transform, "Nested", SortingLayers.DEFAULT, 9);
        // The list starts out holding Back, which still appears once in the result, so
        // CollectRenderers must replace the contents and not append.
        var list = new List<Renderer> { back };
        view.CollectRenderers(list);
        var names = list.Select(r => r.Name).ToArray();
        // The layer decides first, so Top comes last despite order -50. Front and First tie on
        // Player 5 and keep their hierarchy order.
        Assert.Equal(new[] { "Nested", "Back", "Front", "First", "Top" }, names);
    }
}
