namespace Crumbhold.Desktop;

internal static partial class StartupScene
{
    /// <summary>The UI layer is drawn over the world.</summary>
    static partial void AddInterfaceLayers(WindowHost host) => host.AddLayer(new Ui.UiRenderer(host.Text));
}
