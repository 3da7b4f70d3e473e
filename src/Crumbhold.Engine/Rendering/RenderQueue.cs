using System.Runtime.InteropServices;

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
        Layer = r.SortingLayerIndex;
        Order = r.SortingOrder;
        Seq = r.m_Seq;
        // z adds through the hierarchy unchanged: no need for the whole world placement
        float z = 0;
        for (var t = r.Transform; t != null; t = t.Parent) z += t.LocalPosition.Z;
        Z = z;
    }

    /// <summary>
    /// The sort keys packed into one number, back to front: layer (6 bits), order (16 bits, clamped),
    /// the farther z first (its top 20 bits, ample for the few depths a scene uses) and creation order
    /// (its low 22 bits: only renderers equal in everything else, millions of creations apart, can swap).
    /// </summary>
    public long Key
    {
        get
        {
            long layer = Math.Clamp(Layer, 0, 63);
            long order = Math.Clamp(Order + 32768, 0, 65535);
            // -z as an unsigned number that sorts like the float
            int bits = BitConverter.SingleToInt32Bits(-Z);
            uint flat = bits < 0 ? ~(uint)bits : (uint)bits | 0x8000_0000u;
            return layer << 58 | order << 42 | (long)(flat >> 12) << 22 | (long)(Seq & 0x3F_FFFF);
        }
    }
}

/// <summary>
/// Builds the world's draw list, back to front: by sorting layer, then sorting order, then the
/// farther object first (larger z, the camera looks toward +z), then creation order.
/// </summary>
public static class RenderQueue
{
    private static long[] s_Keys = new long[8192];

    /// <summary>
    /// Fills <paramref name="into"/> with every drawable world renderer (not those of the interface), sorted; none
    /// while a page covers the screen (<see cref="ScreenCover"/>). Allocates nothing once the lists have grown.
    /// </summary>
    public static void Collect(List<RenderItem> into)
    {
        into.Clear();
        if (RenderingSystem.Instance.WorldCovered) return;
        var all = RenderingSystem.Instance.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            if (r.InInterface) continue; // drawn by the interface layer
            into.Add(new RenderItem(r));
        }
        int n = into.Count;
        if (s_Keys.Length < n) s_Keys = new long[Math.Max(n, s_Keys.Length * 2)];
        var items = CollectionsMarshal.AsSpan(into);
        var keys = s_Keys.AsSpan(0, n);
        for (int i = 0; i < n; i++) keys[i] = items[i].Key;
        // whole-number keys sort several times faster than a comparison of the fields
        keys.Sort(items);
    }
}
