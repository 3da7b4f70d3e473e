namespace Crumbhold.Engine;

/// <summary>
/// Marks an interface page that stands for a screen of its own (it hides the whole battlefield): while one is
/// shown the world's renderers are not drawn, so no sprite shows through or over the page, and the frame skips
/// their cost. Renderers shown inside the interface (a preview's <see cref="RendererView"/>) still draw.
/// </summary>
public sealed class ScreenCover : Behaviour
{
    protected override void OnEnable() => RenderingSystem.Instance.AddCover(this);
    protected override void OnDisable() => RenderingSystem.Instance.RemoveCover(this);
}
