using System.Numerics;
using Crumbhold.Desktop.Text;
using Crumbhold.Engine;
using Raylib_cs;
using Camera = Crumbhold.Engine.Camera;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// Draws what the main camera sees: its background, then every world renderer back to front
/// (sprites as procedural shapes with colour, flips, brightness, flash and outline from their
/// material; particles; armatures as their slots' shapes; world text).
/// </summary>
public sealed class WorldRenderer : IDrawLayer
{
    // room for a crowded battlefield from the start, so a wave's peak does not grow it mid-play
    private readonly List<RenderItem> m_Items = new(8192);
    private readonly RendererPainter m_Painter;

    public WorldRenderer(TextRenderer text) { m_Painter = new RendererPainter(text); }

    public int Order => 0;

    /// <summary>The mapping of the last drawn frame (world units to window pixels).</summary>
    public ViewMapping Mapping { get; private set; }

    public void Draw(HostView view)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Rlgl.DisableBackfaceCulling(); // mirrored shapes wind the other way
        var cp = cam.Transform.Position;
        var map = ViewMapping.ForCamera(view, new Vector2(cp.X, cp.Y), cam.OrthographicSize);
        Mapping = map;
        // the host's scissor box holds the view: a clear fills just it, without a full-screen quad
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Shapes.ToRaylib(cam.BackgroundColor));

        RenderQueue.Collect(m_Items);
        SpriteBatch.Begin();
        for (int i = 0; i < m_Items.Count; i++) m_Painter.Paint(m_Items[i].Renderer, map);
        SpriteBatch.End();
    }
}
