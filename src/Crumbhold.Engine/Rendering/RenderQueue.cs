namespace Crumbhold.Engine;

/// <summary>One entry of a draw list: a renderer and the keys it is sorted by.</summary>
public readonly struct RenderItem
{
    public readonly Renderer Renderer;
    public readonly int Layer, Order, Seq;
    public readonly float Z;

    public RenderItem(Renderer r)
    {
        Renderer = r;
        Layer = SortingLayers.IndexOf(r.SortingLayerName);
        Order = r.SortingOrder;
        Seq = r.m_Seq;
        Z = r.Transform.Position.Z;
    }
}

/// <summary>
/// Builds the world's draw list, back to front: by sorting layer, then sorting order, then the
/// farther object first (larger z, the camera looks toward +z), then creation order.
/// </summary>
public static class RenderQueue
{
    private static readonly Comparison<RenderItem> s_Compare = Compare;

    /// <summary>Fills <paramref name="into"/> with every drawable world renderer (not those of the interface), sorted. Allocates nothing once the list has grown.</summary>
    public static void Collect(List<RenderItem> into)
    {
        into.Clear();
        var all = RenderingSystem.Instance.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            if (r.InInterface) continue; // drawn by the interface layer
            into.Add(new RenderItem(r));
        }
        into.Sort(s_Compare);
    }

    private static int Compare(RenderItem a, RenderItem b)
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Seq.CompareTo(b.Seq);
    }
}
