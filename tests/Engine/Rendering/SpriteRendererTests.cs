/*
 * Checks what RenderQueue.Collect gathers and in which order, where a SpriteRenderer puts its
 * corners, and how its materials and sprites are obtained. Make creates a renderer with the
 * sorting values a test needs, and DrawOrder collects the queue and answers the object names from
 * back to front. Sorting layers, the content root and the sprite registry are static state, so the
 * tests that use them set them first. The loading test also puts the root and the registry back,
 * even when an assertion fails.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

public class SpriteRendererTests : EngineTest
{
    private static SpriteRenderer Make(string name, string layer = SortingLayers.DEFAULT, int order = 0, float z = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Names stand for the renderers, so a test has to give its objects distinct ones.
    /// </summary>
    private static string[] DrawOrder()
    {
        var items = new List<RenderItem>();
        RenderQueue.Collect(items);
        return items.Select(i => i.Renderer.Name).ToArray();
    }

    [Fact]
    public void DrawOrderIsLayerThenOrderThenDepthThenCreation()
    {
        // Layers are named from back to front, and Default lies behind the three. The layer
        // outranks the order: "fx" with -5 is still drawn last.
        SortingLayers.Set("Ground", "Player", "Effects");
        Make("fx", "Effects", -5);
        Make("player", "Player", 0);
        // Same layer and order, so depth decides: the greater z is farther away and is drawn
        // first.
        Make("ground-far", "Ground", 1, z: 5);
        Make("ground-near", "Ground", 1, z: 0);
        Make("ground-low", "Ground", -3);
        Make("default", "Default", 100);
        // Its order is one above that of "default", so the two are neighbours only if the unknown
        // name really falls back to that layer.
        Make("unknown-layer", "NoSuchLayer", 101); // sorts as Default
        // Ties with "player" in layer, order and depth, which leaves the order of creation.
        Make("second-player", "Player", 0);

        Assert.Equal(new[] { "default", "unknown-layer", "ground-low", "ground-far", "ground-near", "player", "second-player", "fx" }, DrawOrder());
    }

    [Fact]
    public void HiddenRenderersAreNotDrawn()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        a.Enabled = false;
        b.GameObject.SetActive(false);
        var d = Make("d");
        EngineObject.Destroy(d.GameObject);
        // Destroy takes effect with the frame, so without this step "d" could still be in the
        // queue.
        Frames(1);
        Assert.Equal(new[] { "c" }, DrawOrder());
        a.Enabled = true;
        // Switching a renderer back on returns it to its place by creation, ahead of "c", not to
        // the end.
        Assert.Equal(new[] { "a", "c" }, DrawOrder());
    }

    [Fact]
    public void InterfaceRenderersAreLeftToTheInterface()
    {
        Make("world");
        Make("marked").IsUi = true;
        var panel = new GameObject("panel");
        // The parent gets its RectTransform before the child is attached. The emitter counts as
        // interface through that parent alone, without being marked as "marked" is.
        panel.UseTransform<RectTransform>();
        var inMenu = new GameObject("in-menu", panel.Transform).AddComponent<ParticleEmitter>();
        Assert.True(inMenu.InInterface);
        Assert.Equal(new[] { "world" }, DrawOrder());
    }

    /// <summary>
    /// Worked rows: pivot (20, 10) at 2 px per unit puts the left edge at 10 - 20 / 2 = 0 and the
    /// right at 10 + 20 / 2 = 20. With pivot (0, 0) the sprite spans x 10 to 30, and FlipX mirrors
    /// it about the object's x of 10 to -10 to 10.
    /// </summary>
    [Theory]
    // pivot, flipX, flipY -> bottom-left and top-right corners in world units (sprite 40 x 20 px, 2 px per unit, object at (10, 10))
    [InlineData(20f, 10f, false, false, 0f, 5f, 20f, 15f)]
    [InlineData(0f, 0f, false, false, 10f, 10f, 30f, 20f)]
    [InlineData(0f, 0f, true, false, -10f, 10f, 10f, 20f)]  // mirrored about the pivot
    [InlineData(0f, 0f, false, true, 10f, 0f, 30f, 10f)]
    [InlineData(40f, 20f, true, true, 10f, 10f, 30f, 20f)]
    public void CornersFollowRectPivotAndFlips(float px, float py, bool flipX, bool flipY, float x0, float y0, float x1, float y1)
    {
        var sr = Make("s");
        sr.Transform.Position = new Vector3(10, 10, 0);
        sr.Sprite = Sprite.Create("box", SpriteShape.Square, 40, 20, Color.White, new Vector2(px, py), pixelsPerUnit: 2);
        sr.FlipX = flipX; sr.FlipY = flipY;
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(sr.GetWorldCorners(c));
        // Corners 0 and 2 are diagonal to each other. A flip can swap which of them is left or
        // lower, so the smaller and larger values are compared.
        float minX = Math.Min(c[0].X, c[2].X), maxX = Math.Max(c[0].X, c[2].X);
        float minY = Math.Min(c[0].Y, c[2].Y), maxY = Math.Max(c[0].Y, c[2].Y);
        Assert.Equal((x0, y0, x1, y1), (minX, minY, maxX, maxY));
    }

    [Fact]
    public void CornersTurnAndScaleWithTheObject()
    {
        var sr = Make("s");
        sr.Sprite = Sprite.Create("box", SpriteShape.Square, 4, 2, Color.White, new Vector2(0, 0));
        sr.Transform.LocalRotationZ = 90;
        sr.Transform.LocalScale = new Vector3(2, 2, 1);
        Span<Vector2> c = stackalloc Vector2[4];
        sr.GetWorldCorners(c);
        // Scale comes before rotation, and positive degrees turn counter-clockwise.
        Assert.Equal(0f, c[1].X, 4); // bottom-right (4, 0) turned a quarter and doubled -> (0, 8)
        Assert.Equal(8f, c[1].Y, 4);
    }

    [Fact]
    public void ReadingTheMaterialGivesThisRendererItsOwnCopy()
    {
        var shared = new Material("outline");
        shared.SetColor(Material.LINE_COLOR, Color.Black);
        var a = Make("a"); var b = Make("b");
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        // The first read of Material gives "a" a private copy, so the write reaches neither "b"
        // nor the shared one. Reading SharedMaterial makes no copy, but after this it answers the
        // private one.
        a.Material.SetColor(Material.LINE_COLOR, Color.Red);
        Assert.Equal(Color.Red, a.Material.GetColor(Material.LINE_COLOR));
        Assert.Equal(Color.Black, b.Material.GetColor(Material.LINE_COLOR));
        Assert.Equal(Color.Black, shared.GetColor(Material.LINE_COLOR));
        Assert.Same(a.Material, a.SharedMaterial); // the copy is made once

        // A cloned object must not write into the private material of its source; the source still
        // reads 0 for a value it was never given.
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<SpriteRenderer>()!;
        copy.Material.SetFloat(Material.HINT_RANGE, 0.5f);
        Assert.Equal(0f, a.Material.GetFloat(Material.HINT_RANGE));
    }

    [Fact]
    public void SpritesLoadFromJsonOrFromTheRegistry()
    {
        var dir = Directory.CreateTempSubdirectory("crumbhold-sprites-");
        var oldRoot = Assets.ContentRoot;
        // The finally block matters because the root, the cache and the registry outlive this
        // test.
        try
        {
            Assets.ContentRoot = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sprites"));
            File.WriteAllText(Path.Combine(dir.FullName, "Sprites", "gem.json"),
                """{ "shape": "diamond", "width": 30, "height": 50, "pivotX": 15, "pivotY": 0, "pixelsPerUnit": 2, "color": "#FF0000", "icon": "G" }""");
            var gem = Sprite.Load("Sprites/gem")!;
            Assert.Equal(SpriteShape.Diamond, gem.Shape);
            // The rect stays in pixels while WorldSize divides by pixelsPerUnit: 30 / 2 = 15 and
            // 50 / 2 = 25.
            Assert.Equal(new SpriteRect(0, 0, 30, 50), gem.Rect);
            Assert.Equal(new Vector2(15, 0), gem.Pivot);
            Assert.Equal(new Vector2(15, 25), gem.WorldSize);
            Assert.Equal(Color.Red, gem.Color);
            Assert.Equal("G", gem.Icon);

            Assert.Null(Sprite.Load("Sprites/missing"));
            var coin = Sprite.Create("coin", SpriteShape.Circle, 8, 8, Color.Yellow);
            Sprite.Register("Sprites/coin", coin);
            // No file exists for the coin, so only the registry can answer, and it hands out the
            // same object.
            Assert.Same(coin, Sprite.Load("Sprites/coin"));
        }
        finally
        {
            Assets.ContentRoot = oldRoot;
            Assets.ClearCache();
            Sprite.ClearRegistered();
            dir.Delete(true);
        }
    }
}
