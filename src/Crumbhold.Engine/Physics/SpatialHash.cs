using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// A uniform grid over the plane, hashed into a fixed bucket table, holding items by their bounding
/// boxes. Insert, update, remove and the queries allocate nothing once the tables have grown to the
/// working size; queries append each matching item once to a caller's list. Items whose box spans
/// more than <see cref="MaxCellsPerItem"/> cells are kept in a side list every query checks.
/// The physics uses one as its broadphase; game code may keep its own (a target search, say).
/// </summary>
public sealed class SpatialHash<T> where T : class
{
    public const int MaxCellsPerItem = 256;

    private struct Item
    {
        public T? Value;
        public Vector2 Min, Max;
        public int X0, Y0, X1, Y1;
        public int FirstEntry;  // chain of this item's cell entries, -1 when none
        public int Stamp;       // last query that reported it
        public int BigSlot;     // index in the side list, -1 when stored in cells
        public int NextFree;
        public bool Used;
    }

    private struct Entry
    {
        public int Item, Cx, Cy;
        public int Next, Prev;   // bucket chain; Prev -1 marks the bucket head
        public int NextOfItem;
    }

    private readonly float m_CellSize, m_InvCellSize;
    private readonly int[] m_Buckets;
    private readonly int m_BucketMask;
    private Item[] m_Items = new Item[64];
    private Entry[] m_Entries = new Entry[256];
    private readonly List<int> m_Big = new();
    private int m_ItemCount, m_ItemHigh, m_FreeItem = -1;
    private int m_EntryHigh, m_FreeEntry = -1;
    private int m_Stamp;

    /// <param name="cellSize">Edge of a grid cell in world units; about the size of a typical item.</param>
    /// <param name="bucketCount">Hash buckets, rounded up to a power of two.</param>
    public SpatialHash(float cellSize, int bucketCount = 4096)
    {
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) cellSize = 1f;
        m_CellSize = cellSize;
        m_InvCellSize = 1f / cellSize;
        int n = 16;
        while (n < bucketCount && n < (1 << 24)) n <<= 1;
        m_Buckets = new int[n];
        m_BucketMask = n - 1;
        Array.Fill(m_Buckets, -1);
    }

    public float CellSize => m_CellSize;
    public int Count => m_ItemCount;

    public T Get(int handle) => m_Items[handle].Value!;
    public bool Contains(int handle) => handle >= 0 && handle < m_ItemHigh && m_Items[handle].Used;

    /// <summary>Adds an item with its bounding box; returns its handle.</summary>
    public int Insert(T item, Vector2 min, Vector2 max)
    {
        int h;
        if (m_FreeItem >= 0) { h = m_FreeItem; m_FreeItem = m_Items[h].NextFree; }
        else
        {
            if (m_ItemHigh == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
            h = m_ItemHigh++;
        }
        ref var it = ref m_Items[h];
        it = default;
        it.Value = item;
        it.Used = true;
        it.FirstEntry = -1;
        it.BigSlot = -1;
        it.Stamp = m_Stamp;
        m_ItemCount++;
        Place(h, min, max);
        return h;
    }

    /// <summary>Moves an item's box; cheap when it stays over the same cells.</summary>
    public void Update(int handle, Vector2 min, Vector2 max)
    {
        if (!Contains(handle)) return;
        ref var it = ref m_Items[handle];
        CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
        it.Min = min; it.Max = max;
        if (x0 == it.X0 && y0 == it.Y0 && x1 == it.X1 && y1 == it.Y1) return;
        Unplace(handle);
        Place(handle, min, max);
    }

    public void Remove(int handle)
    {
        if (!Contains(handle)) return;
        Unplace(handle);
        ref var it = ref m_Items[handle];
        it.Value = null;
        it.Used = false;
        it.NextFree = m_FreeItem;
        m_FreeItem = handle;
        m_ItemCount--;
    }

    public void Clear()
    {
        Array.Fill(m_Buckets, -1);
        Array.Clear(m_Items, 0, m_ItemHigh);
        m_Big.Clear();
        m_ItemCount = m_ItemHigh = m_EntryHigh = 0;
        m_FreeItem = m_FreeEntry = -1;
    }

    /// <summary>Appends every item whose box overlaps [min, max] (edges touching count).</summary>
    public void QueryAabb(Vector2 min, Vector2 max, List<T> results) => Query(min, max, default, -1f, results);

    /// <summary>Appends every item whose box the circle reaches.</summary>
    public void QueryCircle(Vector2 center, float radius, List<T> results)
    {
        if (!(radius >= 0)) return;
        var r = new Vector2(radius, radius);
        Query(center - r, center + r, center, radius * radius, results);
    }

    /// <summary>Appends every item whose box contains the point.</summary>
    public void QueryPoint(Vector2 point, List<T> results) => Query(point, point, default, -1f, results);

    /// <summary>The stored box of an item.</summary>
    public void GetBox(int handle, out Vector2 min, out Vector2 max)
    {
        ref var it = ref m_Items[handle];
        min = it.Min; max = it.Max;
    }

    // --- internals ------------------------------------------------------------------------------

    // circleR2 < 0: box query only; otherwise the item's box must also lie within sqrt(circleR2) of c.
    private void Query(Vector2 min, Vector2 max, Vector2 c, float circleR2, List<T> results)
    {
        int stamp = NextStamp();
        CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > (long)m_ItemHigh * 4 + 64)
        {
            // A query wider than the population: walking the items beats walking the cells.
            for (int h = 0; h < m_ItemHigh; h++)
            {
                ref var it = ref m_Items[h];
                if (it.Used && Accept(ref it, min, max, c, circleR2)) results.Add(it.Value!);
            }
            return;
        }
        for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
                for (int e = m_Buckets[Bucket(cx, cy)]; e >= 0; e = m_Entries[e].Next)
                {
                    ref var en = ref m_Entries[e];
                    if (en.Cx != cx || en.Cy != cy) continue;
                    ref var it = ref m_Items[en.Item];
                    if (it.Stamp == stamp) continue;
                    it.Stamp = stamp;
                    if (Accept(ref it, min, max, c, circleR2)) results.Add(it.Value!);
                }
        for (int i = 0; i < m_Big.Count; i++)
        {
            ref var it = ref m_Items[m_Big[i]];
            if (Accept(ref it, min, max, c, circleR2)) results.Add(it.Value!);
        }
    }

    private static bool Accept(ref Item it, Vector2 min, Vector2 max, Vector2 c, float circleR2)
    {
        if (!BoxOverlap(it.Min, it.Max, min, max)) return false;
        if (circleR2 < 0) return true;
        float dx = MathF.Max(MathF.Max(it.Min.X - c.X, 0f), c.X - it.Max.X);
        float dy = MathF.Max(MathF.Max(it.Min.Y - c.Y, 0f), c.Y - it.Max.Y);
        return dx * dx + dy * dy <= circleR2;
    }

    private int NextStamp()
    {
        if (++m_Stamp == int.MaxValue)
        {
            m_Stamp = 1;
            for (int h = 0; h < m_ItemHigh; h++) m_Items[h].Stamp = 0;
        }
        return m_Stamp;
    }

    private static bool BoxOverlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;

    private int Bucket(int cx, int cy) => (int)(((uint)cx * 73856093u) ^ ((uint)cy * 19349663u)) & m_BucketMask;

    private int Cell(float v)
    {
        float c = MathF.Floor(v * m_InvCellSize);
        if (!(c > -1e9f)) return -1_000_000_000; // NaN and huge negatives
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(min.X); y0 = Cell(min.Y); x1 = Cell(max.X); y1 = Cell(max.Y);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
    }

    private void Place(int h, Vector2 min, Vector2 max)
    {
        ref var it = ref m_Items[h];
        CellRange(min, max, out it.X0, out it.Y0, out it.X1, out it.Y1);
        it.Min = min; it.Max = max;
        long cells = (long)(it.X1 - it.X0 + 1) * (it.Y1 - it.Y0 + 1);
        if (cells > MaxCellsPerItem)
        {
            it.BigSlot = m_Big.Count;
            m_Big.Add(h);
            return;
        }
        for (int cy = it.Y0; cy <= it.Y1; cy++)
            for (int cx = it.X0; cx <= it.X1; cx++)
            {
                int e = NewEntry();
                ref var en = ref m_Entries[e];
                ref var item = ref m_Items[h];
                en.Item = h; en.Cx = cx; en.Cy = cy;
                int b = Bucket(cx, cy);
                en.Prev = -1;
                en.Next = m_Buckets[b];
                if (en.Next >= 0) m_Entries[en.Next].Prev = e;
                m_Buckets[b] = e;
                en.NextOfItem = item.FirstEntry;
                item.FirstEntry = e;
            }
    }

    private void Unplace(int h)
    {
        ref var it = ref m_Items[h];
        if (it.BigSlot >= 0)
        {
            int last = m_Big[^1];
            m_Big[it.BigSlot] = last;
            m_Items[last].BigSlot = it.BigSlot;
            m_Big.RemoveAt(m_Big.Count - 1);
            it.BigSlot = -1;
            return;
        }
        int e = it.FirstEntry;
        while (e >= 0)
        {
            ref var en = ref m_Entries[e];
            int nextOfItem = en.NextOfItem;
            if (en.Prev >= 0) m_Entries[en.Prev].Next = en.Next;
            else m_Buckets[Bucket(en.Cx, en.Cy)] = en.Next;
            if (en.Next >= 0) m_Entries[en.Next].Prev = en.Prev;
            en.Next = m_FreeEntry;
            m_FreeEntry = e;
            e = nextOfItem;
        }
        it.FirstEntry = -1;
    }

    private int NewEntry()
    {
        if (m_FreeEntry >= 0) { int e = m_FreeEntry; m_FreeEntry = m_Entries[e].Next; return e; }
        if (m_EntryHigh == m_Entries.Length) Array.Resize(ref m_Entries, m_Entries.Length * 2);
        return m_EntryHigh++;
    }
}
