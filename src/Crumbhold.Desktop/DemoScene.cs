using System.Numerics;
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Desktop;

/// <summary>A small scene that shows the engine drawing: text in English and Chinese.</summary>
internal static class DemoScene
{
    public static void Start(WindowHost host) => host.AddLayer(new DemoText(host));

    private sealed class DemoText : IDrawLayer
    {
        private readonly WindowHost m_Host;
        public DemoText(WindowHost host) { m_Host = host; }
        public int Order => 100;

        public void Draw(HostView view)
        {
            Raylib.DrawRectangle((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height, new Raylib_cs.Color(28, 30, 44, 255));
            m_Host.Text.Draw("Crumbhold\n你好，面包屑堡！", new Vector2(view.X + 20, view.Y + 20), 40, Raylib_cs.Color.RayWhite);
            float t = Time.GameTime;
            Raylib.DrawCircleV(view.ScreenToWindow(new Vector2(270 + 150 * MathF.Sin(t), 480)), 40, Raylib_cs.Color.Orange);
        }
    }
}
