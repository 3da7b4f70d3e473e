namespace Crumbhold.Engine;

/// <summary>
/// Shows the renderers below it (sprites, armatures, particles, world text) inside the interface, at
/// its place in the drawing order and in the canvas's units, so a page can hold a figure made for the
/// world. Only screen-overlay canvases draw them. It draws nothing of its own and takes no pointer.
/// </summary>
public sealed class RendererView : Graphic
{
    public RendererView() { RaycastTarget = false; }

    protected override void OnPopulateMesh(UiMesh mesh) { }

    /// <summary>The enabled renderers below it on active objects, by sorting layer and order (children order among equals).</summary>
    public void CollectRenderers(List<Renderer> into)
    {
        into.Clear();
        GameObject.GetComponentsInChildren(into, false);
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].IsActiveAndEnabled) into.RemoveAt(i);
        // insertion sort: stable, and the lists are short
        for (int i = 1; i < into.Count; i++)
        {
            var r = into[i];
            int j = i - 1;
            while (j >= 0 && Before(r, into[j])) { into[j + 1] = into[j]; j--; }
            into[j + 1] = r;
        }
    }

    private static bool Before(Renderer a, Renderer b)
    {
        int la = a.SortingLayerIndex, lb = b.SortingLayerIndex;
        return la != lb ? la < lb : a.SortingOrder < b.SortingOrder;
    }
}
