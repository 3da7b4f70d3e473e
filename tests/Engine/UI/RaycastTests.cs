/*
 * Checks which graphics a screen point hits, and in what order from front to back, by comparing
 * the names RaycastAll returns with an expected list. The tests build small hierarchies on the
 * canvas from UiTest, mostly stacked on the screen centre, then change a property and cast again,
 * so later expectations depend on the earlier changes. A second class covers a world space canvas
 * with no camera assigned and checks that hit testing and the draw list agree on its place.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class RaycastTests : UiTest
{
    /// <summary>
    /// Reused by successive casts and not cleared in this class, so the exact comparisons hold only
    /// if RaycastAll empties it first.
    /// </summary>
    private readonly List<RaycastResult> m_Hits = new();
    /// <summary>
    /// Centre of the 640 x 1136 screen, which is also the middle of a Box directly under Root.
    /// </summary>
    private static readonly Vector2 C = new(320, 568);

    private Image Box(string name, Transform parent, float w = 200)
    {
        var img = Ui.Image(parent, name, Color.White);
        img.RectTransform.Place(0, 0, w, w);
        return img;
    }

    private string[] Hits(Vector2 at)
    {
        EventSystem.RaycastAll(at, m_Hits);
        var names = new string[m_Hits.Count];
        for (int i = 0; i < names.Length; i++) names[i] = m_Hits[i].GameObject.Name;
        return names;
    }

    /// <summary>
    /// Drawing order is Floor, Back, Child, Front, Popup, and the hits are its reverse. A child is
    /// drawn after its parent but before the parent's next sibling, so Child beats Back and loses
    /// to Front until Front becomes the first sibling.
    /// </summary>
    [Fact]
    public void Hits_come_top_to_bottom_by_sibling_order_and_canvas_order()
    {
        var back = Box("Back", Root);
        var front = Box("Front", Root);
        Box("Child", back.Transform, 50);
        var over = Ui.Canvas("Over", sortingOrder: 5);
        Box("Popup", over.Transform);
        var under = Ui.Canvas("Under", sortingOrder: -1);
        Box("Floor", under.Transform);
        Assert.Equal(new[] { "Popup", "Front", "Child", "Back", "Floor" }, Hits(C));
        front.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "Popup", "Child", "Back", "Front", "Floor" }, Hits(C));
    }

    /// <summary>
    /// With OverrideSorting on, order 10 puts the nested canvas above Top with its 3. With it off
    /// the 10 no longer counts, and Lifted drops back to just above its parent Low.
    /// </summary>
    [Fact]
    public void A_nested_canvas_with_its_own_order_sorts_apart_from_its_parent()
    {
        var low = Box("Low", Root);
        var nested = Ui.Element("Nested", low.Transform);
        var nc = nested.GameObject.AddComponent<Canvas>();
        nc.OverrideSorting = true; nc.SortingOrder = 10;
        Box("Lifted", nested);
        var top = Ui.Canvas("Top", sortingOrder: 3);
        Box("Middle", top.Transform);
        Assert.Equal(new[] { "Lifted", "Middle", "Low" }, Hits(C));
        nc.OverrideSorting = false;
        Assert.Equal(new[] { "Middle", "Lifted", "Low" }, Hits(C));
    }

    [Fact]
    public void Pass_through_groups_targets_off_inactive_objects_and_masks_let_hits_fall_through()
    {
        var floor = Box("Floor", Root, 600);
        var dragged = Box("Dragged", Root);
        var group = dragged.GameObject.AddComponent<CanvasGroup>();
        Box("DraggedChild", dragged.Transform, 100);
        // The group takes Dragged and its child out together, whereas RaycastTarget further down
        // affects one image and leaves DraggedChild hittable.
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "Floor" }, Hits(C));
        group.BlocksRaycasts = true;
        Assert.Equal(new[] { "DraggedChild", "Dragged", "Floor" }, Hits(C));
        dragged.RaycastTarget = false;
        Assert.Equal(new[] { "DraggedChild", "Floor" }, Hits(C));
        dragged.GameObject.SetActive(false);
        Assert.Equal(new[] { "Floor" }, Hits(C));
        // a mask clips what lies under it
        var view = Ui.Element("View", Root); view.Place(0, 0, 100, 100);
        view.GameObject.AddComponent<RectMask>();
        var big = Box("Big", view, 400);
        // The mask reaches 50 pixels from the centre and Big 200. An offset of 40 is inside both;
        // 120 is still over Big but outside the mask, so the hit falls to Floor.
        Assert.Equal(new[] { "Big", "Floor" }, Hits(C + new Vector2(40, 0)));
        Assert.Equal(new[] { "Floor" }, Hits(C + new Vector2(120, 0)));
        _ = big;
    }

    [Fact]
    public void A_group_can_ignore_the_groups_above_and_groups_stop_controls()
    {
        var outer = Box("Outer", Root, 400);
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        og.BlocksRaycasts = false; og.Interactable = false;
        var inner = Box("Inner", outer.Transform);
        var ig = inner.GameObject.AddComponent<CanvasGroup>();
        // Cuts Inner off from the outer group's two false flags, so it is hit and its button
        // clicks although Outer stays blocked.
        ig.IgnoreParentGroups = true;
        Assert.Equal(new[] { "Inner" }, Hits(C));
        var b = inner.GameObject.AddComponent<Button>();
        int clicks = 0; b.OnClick.AddListener(() => clicks++);
        Tap(C);
        Assert.Equal(1, clicks);
        ig.Interactable = false;
        Tap(C);
        Assert.Equal(1, clicks);
        // The state is read after one more frame, since CurrentState need not follow the flag
        // before the engine has stepped.
        Frames(1);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera()
    {
        var cam = new TestCamera(new Vector2(100, 50), 10);
        var go = Ui.Element("World");
        var wc = go.GameObject.AddComponent<Canvas>();
        wc.RenderMode = RenderMode.WorldSpace; wc.WorldCamera = cam;
        go.Place(0, 0, 4, 4);
        // Sign reaches 1 world unit from the origin, so on screen it covers x 90 to 110 and y 40
        // to 60; (105, 55) is inside and (125, 50) outside.
        var img = Ui.Image(go, "Sign", Color.White); img.RectTransform.Place(0, 0, 2, 2);
        // world (0,0) is screen (100, 50); 1 world unit is 10 pixels
        Assert.Equal(new[] { "Sign" }, Hits(new Vector2(105, 55)));
        Assert.Empty(Hits(new Vector2(125, 50)));
    }

    private sealed class TestCamera : IUiCamera
    {
        private readonly Vector2 m_Origin; private readonly float m_Ppu;
        public TestCamera(Vector2 origin, float ppu) { m_Origin = origin; m_Ppu = ppu; }
        public Vector2 WorldToScreen(Vector3 w) => m_Origin + new Vector2(w.X, w.Y) * m_Ppu;
        /// <summary>
        /// Exact inverse of WorldToScreen for points on the plane z = 0; the depth dropped there
        /// cannot be recovered.
        /// </summary>
        public Vector3 ScreenToWorld(Vector2 s) { var p = (s - m_Origin) / m_Ppu; return new Vector3(p, 0); }
    }
}

public class WorldCanvasTests : UiTest
{
    [Fact]
    public void A_world_canvas_without_a_camera_of_its_own_uses_the_main_camera()
    {
        var camGo = new GameObject("Cam") { Tag = Camera.MAIN_TAG };
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 568; // one world unit per screen pixel on the 640 x 1136 screen
        var w = Ui.Element("World");
        w.GameObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        w.Place(100, 50, 40, 40);
        var img = Ui.Image(w, "Sign", Color.White); img.RectTransform.Place(0, 0, 40, 40);
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new Vector2(320 + 100, 568 + 50), hits);
        Assert.Single(hits);
        var dl = UiSystem.BuildDrawList();
        // The first vertex of the first command is expected to be the bottom-left corner: the
        // canvas centre (100, 50) less half of 40 gives world (80, 30), and the screen centre is
        // added to that.
        var corner = dl.Vertices[dl.Commands[0].Start].Position;
        Assert.Equal(320 + 80, corner.X, 2);
        Assert.Equal(568 + 30, corner.Y, 2);
    }
}
