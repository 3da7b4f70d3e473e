using System.Numerics;
using System.Runtime.InteropServices;

namespace Crumbhold.Engine;

/// <summary>
/// The 2D physics world, stepped in the fixed step: moves bodies by their velocities, refreshes
/// collider shapes from their transforms into a spatial hash, finds overlapping trigger pairs and
/// sends enter/exit notices (exits first, then enters, each in the order of the pair's collider
/// registration). A collider that leaves (disabled, destroyed, deactivated) ends its pairs at once,
/// first held first, at a cost of its own pairs. The step allocates nothing once its tables have grown.
/// Queries use the shapes of the last refresh; they refresh at most once per frame and fixed step
/// by themselves, and <see cref="SyncTransforms"/> forces a refresh after moving things.
/// </summary>
public sealed class Physics2D : IEngineSystem
{
    /// <summary>Every layer.</summary>
    public const int ALL_LAYERS = ~0;
    /// <summary>Queries skip layer 2 unless asked: helper probes live there.</summary>
    public const int DEFAULT_QUERY_LAYERS = ~(1 << 2);
    public const float DEFAULT_CELL_SIZE = 64f;

    private struct Pair
    {
        public long Key;
        public Collider2D A, B;
        public int Seen;
        public bool Entered;
        // the neighbours of this pair in A's and in B's chain of pairs (indices in s_Pairs, -1 at the ends),
        // so a collider that leaves finds its own pairs without searching everyone's
        public int PrevA, NextA, PrevB, NextB;
    }

    private struct Entry { public Collider2D Collider; public Vector2 Min, Max; }

    // A plain array of entries: a struct store skips the type check a list of colliders pays per add.
    private sealed class LayerColliders
    {
        public Entry[] Items = new Entry[16];
        public int Count;
        private int m_Filled;  // entries that may still hold a reference

        public void Add(Collider2D c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            ref var e = ref Items[Count++];
            e.Collider = c; e.Min = c.m_Min; e.Max = c.m_Max;
        }

        /// <summary>Starts gathering again; the old entries are overwritten.</summary>
        public void Restart() { m_Filled = Math.Max(m_Filled, Count); Count = 0; }

        /// <summary>Drops the references past the gathered ones, so colliders that left are not kept alive.</summary>
        public void Trim()
        {
            if (m_Filled > Count) Array.Clear(Items, Count, m_Filled - Count);
            m_Filled = Count;
        }

        public void Clear() { Restart(); Trim(); }
    }

    private static readonly Physics2D s_Instance = new();
    private static bool s_Registered;

    private static readonly int[] s_LayerMasks = NewMatrix();
    // One broadphase per layer, made when a layer first holds a collider: pair finding and queries look
    // only among the layers they reach, so dense crowds of colliders that never meet (a monster's body,
    // hurt box and contact hitbox among a thousand others) cost nothing to each other.
    private static SpatialHash<Collider2D>?[] s_Hashes = new SpatialHash<Collider2D>?[32];
    private static float s_CellSize = DEFAULT_CELL_SIZE;
    private static readonly List<Collider2D> s_Colliders = new();
    // The registered colliders of each layer and their boxes, gathered at every refresh. A layer's
    // broadphase is brought up to date from them only when something looks into it (a query, or a
    // pair search between two crowded layers): crowds that only ever look for a few others (a
    // thousand monster shots against one player) never pay for hash upkeep.
    private static readonly LayerColliders[] s_LayerColliders = NewLayerLists();
    // refresh count (s_Shapes) whose boxes each layer's broadphase holds
    private static readonly int[] s_HashShapes = new int[32];
    private static int s_Shapes = 1;
    /// <summary>A layer with at most this many colliders is paired by testing it against every box
    /// of the other layer instead of through a broadphase.</summary>
    private const int FEW_COLLIDERS = 16;
    // How many colliders ahead the refresh asks for the memory it is about to read.
    private const int PREFETCH_AHEAD = 8;

    private static readonly List<Rigidbody2D> s_Bodies = new();
    private static readonly List<Pair> s_Pairs = new();
    private static readonly Dictionary<long, int> s_PairIndex = new();
    // Sorted pair indices of the colliders being ended (nested calls stack up), kept as long as the pair
    // list's capacity so that ending never allocates on its own; and a count of changes to the pair list.
    private static int[] s_EndOrder = new int[64];
    private static int s_EndTop;
    private static int s_PairEdits;
    private static readonly List<Collider2D> s_Candidates = new();
    private static readonly List<Collider2D> s_QueryScratch = new();
    private static readonly List<long> s_Enters = new(), s_Exits = new();
    private static int s_NextId = 1;
    private static int s_Stamp;
    private static int s_SyncFrame = -1;
    private static double s_SyncFixedTime = -1;
    private static bool s_Dirty = true;
    private static bool s_InStep;

    private Physics2D() { }

    public int Order => 100;

    /// <summary>Edge of the broadphase cells in world units; changing it rebuilds the hash.</summary>
    public static float CellSize
    {
        get => s_CellSize;
        set
        {
            if (!(value > 0) || value == s_CellSize) return;
            s_CellSize = value;
            s_Hashes = new SpatialHash<Collider2D>?[32];
            for (int i = 0; i < s_Colliders.Count; i++) { s_Colliders[i].m_Proxy = -1; s_Colliders[i].m_ProxyLayer = -1; }
            s_Dirty = true;
        }
    }

    public static int ColliderCount => s_Colliders.Count;
    public static int BodyCount => s_Bodies.Count;
    /// <summary>Trigger pairs currently overlapping.</summary>
    public static int PairCount => s_Pairs.Count;

    // --- layers -------------------------------------------------------------------------------------

    private static int[] NewMatrix() { var m = new int[32]; Array.Fill(m, ~0); return m; }

    private static LayerColliders[] NewLayerLists()
    {
        var lists = new LayerColliders[32];
        for (int i = 0; i < 32; i++) lists[i] = new LayerColliders();
        return lists;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) { Log.Warn($"Physics2D: layer out of range ({layerA}, {layerB})"); return; }
        if (ignore) { s_LayerMasks[layerA] &= ~(1 << layerB); s_LayerMasks[layerB] &= ~(1 << layerA); }
        else { s_LayerMasks[layerA] |= 1 << layerB; s_LayerMasks[layerB] |= 1 << layerA; }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) return true;
        return (s_LayerMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>Mask of the layers that the given layer collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer < 32 ? s_LayerMasks[layer] : 0;

    // --- registration -----------------------------------------------------------------------------

    private static void EnsureRegistered()
    {
        if (s_Registered) return;
        s_Registered = true;
        GameLoop.AddSystem(s_Instance);
    }

    internal static void AddCollider(Collider2D c)
    {
        EnsureRegistered();
        if (c.m_Slot >= 0) return;
        c.m_Id = s_NextId++;
        c.m_Slot = s_Colliders.Count;
        c.m_Proxy = -1;
        c.m_ProxyLayer = -1;
        c.m_Transform = c.GameObject.Transform;
        c.m_Layer = c.GameObject.Layer;
        c.m_BodyKnown = false;
        // m_FirstPair is left alone: a listener may re-enable a collider while its old
        // pairs are still being ended; those keep their old key and end with the others.
        s_Colliders.Add(c);
        s_Dirty = true;
    }

    internal static void RemoveCollider(Collider2D c)
    {
        if (!SlotList.Remove(s_Colliders, c, static x => ref x.m_Slot)) return;
        RemoveProxy(c);
        EndPairsOf(c);
    }

    internal static void AddBody(Rigidbody2D b)
    {
        EnsureRegistered();
        if (b.m_Slot >= 0) return;
        b.m_Slot = s_Bodies.Count;
        s_Bodies.Add(b);
        HierarchyChanged(b.Transform);
    }

    internal static void RemoveBody(Rigidbody2D b)
    {
        if (!SlotList.Remove(s_Bodies, b, static x => ref x.m_Slot)) return;
        HierarchyChanged(b.Transform);
    }

    /// <summary>
    /// A body came or went on the transform's object, or the transform changed parent: the colliders
    /// at and below it look for their body and parent again at the next refresh.
    /// </summary>
    internal static void HierarchyChanged(Transform t)
    {
        if (s_Colliders.Count == 0) return;
        var go = t.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.ComponentAt(i) is Collider2D c) c.m_BodyKnown = false;
        for (int i = 0; i < t.ChildCount; i++) HierarchyChanged(t.GetChild(i));
    }

    // Ends every overlap of a collider that leaves the world, sending the exits now: each time the one
    // held first in the pair list. The collider's pairs are gathered from its chain and sorted once;
    // the removals below move only the list's last pair, so the order follows from that sorted run
    // while no listener ends or moves other pairs, and is gathered afresh when one does. Each leaver
    // costs its own pairs only, a player's hurt box with thousands of shots on it included.
    private static void EndPairsOf(Collider2D c)
    {
        // the sorted runs of nested calls (a listener turning another collider off) lie one above the other
        int lo = s_EndTop;
        try
        {
            while (c.m_FirstPair >= 0)
            {
                int hi = GatherPairsOf(c, lo);
                if (hi < 0) return;
                s_EndTop = hi;
                var order = s_EndOrder;
                int from = lo;
                while (from < hi)
                {
                    int idx = order[from];
                    int last = s_Pairs.Count - 1;
                    // the last pair takes the freed place: when it is this collider's, it is first now
                    if (order[hi - 1] == last && idx != last) hi--;
                    else from++;
                    var pair = s_Pairs[idx];
                    RemovePairAt(idx);
                    int edits = s_PairEdits;
                    if (pair.Entered) Notify(pair.A, pair.B, enter: false);
                    if (s_PairEdits != edits) break;  // a listener ended or moved pairs: gather again
                }
            }
        }
        finally { s_EndTop = lo; }
    }

    // Writes the indices of the collider's pairs, sorted, into s_EndOrder from lo; returns the end, or -1
    // (the chain dropped) when the chain does not hold together.
    private static int GatherPairsOf(Collider2D c, int lo)
    {
        var pairs = CollectionsMarshal.AsSpan(s_Pairs);
        var order = s_EndOrder;
        int hi = lo;
        for (int i = c.m_FirstPair; i >= 0; )
        {
            if ((uint)i >= (uint)pairs.Length || hi - lo == pairs.Length) return BrokenChain(c);
            ref var p = ref pairs[i];
            bool isA = ReferenceEquals(p.A, c);
            if (!isA && !ReferenceEquals(p.B, c)) return BrokenChain(c);
            // only nested ends can outgrow it
            if (hi == order.Length) { Array.Resize(ref s_EndOrder, order.Length * 2); order = s_EndOrder; }
            order[hi++] = i;
            i = isA ? p.NextA : p.NextB;
        }
        order.AsSpan(lo, hi - lo).Sort();
        return hi;
    }

    // A broken chain must not hang the frame or crash the step.
    private static int BrokenChain(Collider2D c)
    {
        Log.Error($"Physics2D: the pair chain of '{c.GameObject?.Name}' is broken");
        c.m_FirstPair = -1;
        return -1;
    }

    private static void AddPair(long key, Collider2D a, Collider2D b, int stamp)
    {
        int idx = s_Pairs.Count;
        s_PairEdits++;
        s_PairIndex[key] = idx;
        s_Pairs.Add(new Pair { Key = key, A = a, B = b, Seen = stamp, PrevA = -1, NextA = a.m_FirstPair, PrevB = -1, NextB = b.m_FirstPair });
        if (s_EndOrder.Length < s_Pairs.Capacity) Array.Resize(ref s_EndOrder, s_Pairs.Capacity);
        var pairs = CollectionsMarshal.AsSpan(s_Pairs);
        if (a.m_FirstPair >= 0) PrevIn(ref pairs[a.m_FirstPair], a) = idx;
        if (b.m_FirstPair >= 0) PrevIn(ref pairs[b.m_FirstPair], b) = idx;
        a.m_FirstPair = idx;
        b.m_FirstPair = idx;
    }

    private static void RemovePairAt(int idx)
    {
        s_PairEdits++;
        var pairs = CollectionsMarshal.AsSpan(s_Pairs);
        var pair = pairs[idx];
        s_PairIndex.Remove(pair.Key);
        Relink(pairs, pair.A, pair.PrevA, pair.NextA, pair.NextA, pair.PrevA);
        Relink(pairs, pair.B, pair.PrevB, pair.NextB, pair.NextB, pair.PrevB);
        int lastIdx = pairs.Length - 1;
        if (idx != lastIdx)
        {
            // the last pair takes the freed place: its neighbours (and heads) point at its new index
            var moved = pairs[lastIdx];
            pairs[idx] = moved;
            Relink(pairs, moved.A, moved.PrevA, moved.NextA, idx, idx);
            Relink(pairs, moved.B, moved.PrevB, moved.NextB, idx, idx);
            s_PairIndex[moved.Key] = idx;
        }
        s_Pairs.RemoveAt(lastIdx);
    }

    // Points the neighbours of a pair in c's chain (prev, next) at new indices: the one before at
    // toNext, the one after at toPrev (or c's head, when there is none before).
    private static void Relink(Span<Pair> pairs, Collider2D c, int prev, int next, int toNext, int toPrev)
    {
        if (prev >= 0) NextIn(ref pairs[prev], c) = toNext;
        else c.m_FirstPair = toNext;
        if (next >= 0) PrevIn(ref pairs[next], c) = toPrev;
    }

    private static ref int NextIn(ref Pair p, Collider2D c) => ref ReferenceEquals(p.A, c) ? ref p.NextA : ref p.NextB;
    private static ref int PrevIn(ref Pair p, Collider2D c) => ref ReferenceEquals(p.A, c) ? ref p.PrevA : ref p.PrevB;

    // --- the step ----------------------------------------------------------------------------------

    void IEngineSystem.FixedStep(float fixedDelta) => Step(fixedDelta);

    private static void Step(float dt)
    {
        if (s_InStep) return;
        s_InStep = true;
        try
        {
            for (int i = 0; i < s_Bodies.Count; i++)
            {
                var b = s_Bodies[i];
                if (b.Participates) b.Step(dt);
            }
            SyncTransforms();
            FindPairs();
            DispatchEvents();
        }
        finally { s_InStep = false; }
    }

    /// <summary>Refreshes every collider's shape and broadphase box from its transform now.</summary>
    public static void SyncTransforms()
    {
        var lists = s_LayerColliders;
        for (int l = 0; l < 32; l++) lists[l].Restart();
        int count = s_Colliders.Count;
        for (int i = 0; i < count; i++)
        {
            // colliders lie all over the heap: ask for each one well ahead, and for its transforms
            // and body once its own fields have arrived
            if (i + 2 * PREFETCH_AHEAD < count) MemoryHints.Prefetch(s_Colliders[i + 2 * PREFETCH_AHEAD]);
            if (i + PREFETCH_AHEAD < count)
            {
                var next = s_Colliders[i + PREFETCH_AHEAD];
                MemoryHints.Prefetch(next.m_Transform);
                MemoryHints.Prefetch(next.m_Parent);
                MemoryHints.Prefetch(next.m_Body);
            }
            var c = s_Colliders[i];
            c.CachedBody();
            c.RefreshShape();
            int layer = c.m_Layer & 31;
            // a collider that changed layer leaves its old broadphase now; the new one takes it in
            // when it is next brought up to date
            if (c.m_ProxyLayer != layer) RemoveProxy(c);
            lists[layer].Add(c);
        }
        for (int l = 0; l < 32; l++) lists[l].Trim();
        s_Shapes++;
        s_SyncFrame = Time.FrameCount;
        s_SyncFixedTime = Time.FixedTime;
        s_Dirty = false;
    }

    // The broadphase of a layer holding the boxes of the last refresh.
    private static SpatialHash<Collider2D> HashOf(int layer)
    {
        var hash = s_Hashes[layer] ??= new SpatialHash<Collider2D>(s_CellSize, 1024);
        if (s_HashShapes[layer] == s_Shapes) return hash;
        s_HashShapes[layer] = s_Shapes;
        var list = s_LayerColliders[layer];
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            var c = items[i].Collider;
            if (c.m_Slot < 0) continue; // left the world since the refresh
            if (c.m_Proxy < 0)
            {
                c.m_Proxy = hash.Insert(c, c.m_Min, c.m_Max);
                c.m_ProxyLayer = layer;
            }
            else hash.Update(c.m_Proxy, c.m_Min, c.m_Max);
        }
        return hash;
    }

    private static void RemoveProxy(Collider2D c)
    {
        if (c.m_Proxy >= 0 && c.m_ProxyLayer >= 0) s_Hashes[c.m_ProxyLayer]?.Remove(c.m_Proxy);
        c.m_Proxy = -1;
        c.m_ProxyLayer = -1;
    }

    // Box, circle (radius >= 0) or point (min == max) query over the broadphases of the masked layers.
    private static void QueryLayers(Vector2 min, Vector2 max, Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        for (int l = 0; l < 32; l++)
        {
            if ((layerMask & (1 << l)) == 0 || s_LayerColliders[l].Count == 0) continue;
            var hash = HashOf(l);
            if (hash.Count == 0) continue;
            if (radius >= 0) hash.QueryCircle(center, radius, results);
            else hash.QueryAabb(min, max, results);
        }
    }

    private static void EnsureSynced()
    {
        if (s_Dirty || s_SyncFrame != Time.FrameCount || s_SyncFixedTime != Time.FixedTime) SyncTransforms();
    }

    // Whether the collider takes part in this step's pair search, worked out once per step.
    private static bool ParticipatesInStep(Collider2D c, int stamp)
    {
        if (c.m_StepStamp == stamp) return c.m_InStep;
        c.m_StepStamp = stamp;
        return c.m_InStep = Participates(c);
    }

    private static bool Participates(Collider2D c)
    {
        if (!c.m_HasShape || !c.IsAlive) return false;
        var go = c.GameObject;
        if (!go.IsAlive) return false;
        var body = c.m_Body;
        return body == null || body.Participates;
    }

    private static void FindPairs()
    {
        int stamp = ++s_Stamp;
        var lists = s_LayerColliders;
        int filled = 0;
        for (int l = 0; l < 32; l++) if (lists[l].Count > 0) filled |= 1 << l;
        for (int la = 0; la < 32; la++)
        {
            if ((filled & (1 << la)) == 0) continue;
            // each pair of layers once, from the lower one
            int look = s_LayerMasks[la] & filled & ~((1 << la) - 1);
            for (int lb = la; look != 0; lb++)
            {
                if ((look & (1 << lb)) == 0) continue;
                look &= ~(1 << lb);
                // the fewer colliders ask the broadphase of the others: a thousand monsters against
                // one player cost one query, not a thousand
                bool fromA = lists[la].Count <= lists[lb].Count;
                FindPairsBetween(fromA ? la : lb, fromA ? lb : la, stamp);
            }
        }
        s_Candidates.Clear();
        for (int i = 0; i < s_Pairs.Count; i++)
            if (s_Pairs[i].Seen != stamp) s_Exits.Add(s_Pairs[i].Key);
    }

    // Pairs of the colliders of one layer with those of another (or the same) layer that overlap.
    private static void FindPairsBetween(int layerFrom, int layerTo, int stamp)
    {
        var from = s_LayerColliders[layerFrom];
        var fromItems = from.Items;
        if (layerFrom != layerTo && from.Count <= FEW_COLLIDERS)
        {
            // a few against many: test their boxes straight against the other layer's boxes
            var to = s_LayerColliders[layerTo];
            var toItems = to.Items;
            int toCount = to.Count;
            for (int i = 0; i < from.Count; i++)
            {
                var a = fromItems[i].Collider;
                if (!ParticipatesInStep(a, stamp)) continue;
                Vector2 min = a.m_Min, max = a.m_Max;
                for (int j = 0; j < toCount; j++)
                {
                    ref var box = ref toItems[j];
                    if (box.Min.X <= max.X && min.X <= box.Max.X && box.Min.Y <= max.Y && min.Y <= box.Max.Y)
                        TryPair(a, box.Collider, stamp);
                }
            }
            return;
        }
        var hash = HashOf(layerTo);
        var candidates = s_Candidates;
        bool within = layerFrom == layerTo;
        for (int i = 0; i < from.Count; i++)
        {
            var a = fromItems[i].Collider;
            if (!ParticipatesInStep(a, stamp)) continue;
            candidates.Clear();
            hash.QueryAabb(a.m_Min, a.m_Max, candidates);
            for (int j = 0; j < candidates.Count; j++)
            {
                var b = candidates[j];
                if (within && b.m_Id <= a.m_Id) continue;
                TryPair(a, b, stamp);
            }
        }
    }

    // Records the pair when the two colliders may meet and overlap: a new pair is an enter.
    private static void TryPair(Collider2D a, Collider2D b, int stamp)
    {
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (a.GameObject == b.GameObject) return;
        if (a.m_Body != null && a.m_Body == b.m_Body) return;
        if (!ParticipatesInStep(b, stamp)) return;
        if (!Overlaps(a, b)) return;
        // the pair is keyed and ordered by its older collider, whichever side found it
        var older = a.m_Id < b.m_Id ? a : b;
        var younger = ReferenceEquals(older, a) ? b : a;
        long key = ((long)older.m_Id << 32) | (uint)younger.m_Id;
        if (s_PairIndex.TryGetValue(key, out int idx))
        {
            var p = s_Pairs[idx]; p.Seen = stamp; s_Pairs[idx] = p;
        }
        else
        {
            AddPair(key, older, younger, stamp);
            s_Enters.Add(key);
        }
    }

    private static void DispatchEvents()
    {
        // Keys order pairs by their colliders' registration: the same scene gives the same order.
        s_Exits.Sort();
        s_Enters.Sort();
        try
        {
            for (int i = 0; i < s_Exits.Count; i++)
            {
                if (!s_PairIndex.TryGetValue(s_Exits[i], out int idx)) continue; // ended by an earlier notice
                var pair = s_Pairs[idx];
                RemovePairAt(idx);
                if (pair.Entered) Notify(pair.A, pair.B, enter: false);
            }
            for (int i = 0; i < s_Enters.Count; i++)
            {
                if (!s_PairIndex.TryGetValue(s_Enters[i], out int idx)) continue;
                var pair = s_Pairs[idx];
                if (pair.Entered) continue;
                pair.Entered = true;
                s_Pairs[idx] = pair;
                Notify(pair.A, pair.B, enter: true);
            }
        }
        finally
        {
            s_Exits.Clear();
            s_Enters.Clear();
        }
    }

    private static void Notify(Collider2D a, Collider2D b, bool enter)
    {
        NotifyObject(a.GameObject, b, enter);
        NotifyObject(b.GameObject, a, enter);
    }

    private static void NotifyObject(GameObject go, Collider2D other, bool enter)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c.m_Destroyed) continue;
            // one faulty listener must not stop the others or the step
            try
            {
                if (enter) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} on '{go.Name}': {e}");
            }
        }
    }

    // --- narrow phase -------------------------------------------------------------------------------

    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.IsCircle)
        {
            if (b.IsCircle) return Geometry2D.CircleCircle(a.m_WorldCenter, a.m_WorldRadius, b.m_WorldCenter, b.m_WorldRadius);
            return Geometry2D.CirclePolygon(a.m_WorldCenter, a.m_WorldRadius, b.WorldPoints);
        }
        if (b.IsCircle) return Geometry2D.CirclePolygon(b.m_WorldCenter, b.m_WorldRadius, a.WorldPoints);
        return Geometry2D.PolygonPolygon(a.WorldPoints, a.m_WorldConvex, b.WorldPoints, b.m_WorldConvex);
    }

    internal static ColliderDistance2D DistanceBetween(Collider2D a, Collider2D b)
    {
        if (!a.m_HasShape || !b.m_HasShape) return ColliderDistance2D.Invalid;
        if (a.IsCircle)
        {
            if (b.IsCircle) return Geometry2D.CircleCircleDistance(a.m_WorldCenter, a.m_WorldRadius, b.m_WorldCenter, b.m_WorldRadius);
            return Geometry2D.CirclePolygonDistance(a.m_WorldCenter, a.m_WorldRadius, b.WorldPoints);
        }
        if (b.IsCircle) return Geometry2D.CirclePolygonDistance(b.m_WorldCenter, b.m_WorldRadius, a.WorldPoints).Swapped();
        return Geometry2D.PolygonPolygonDistance(a.WorldPoints, a.m_WorldConvex, b.WorldPoints, b.m_WorldConvex);
    }

    // --- queries ------------------------------------------------------------------------------------

    private static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << (c.m_Layer & 31))) != 0;

    private static bool Queryable(Collider2D c, int layerMask) =>
        c.m_HasShape && c.IsAlive && c.GameObject.IsAlive && InMask(c, layerMask);

    /// <summary>The first collider (in registration order) whose shape reaches the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        Collider2D? best = null;
        var list = CollectCircle(point, radius, layerMask);
        for (int i = 0; i < list.Count; i++)
            if (best == null || list[i].m_Id < best.m_Id) best = list[i];
        list.Clear();
        return best;
    }

    /// <summary>Fills results with colliders whose shapes reach the circle, nearest registration first; returns how many (at most results.Length).</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        var list = CollectCircle(point, radius, layerMask);
        return CopyOut(list, results);
    }

    /// <summary>Appends to results every collider whose shape reaches the circle.</summary>
    public static void OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        var list = CollectCircle(point, radius, layerMask);
        SortById(list);
        results.AddRange(list);
        list.Clear();
    }

    /// <summary>The first collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        Collider2D? best = null;
        var list = CollectPoint(point, layerMask);
        for (int i = 0; i < list.Count; i++)
            if (best == null || list[i].m_Id < best.m_Id) best = list[i];
        list.Clear();
        return best;
    }

    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        var list = CollectPoint(point, layerMask);
        return CopyOut(list, results);
    }

    private static List<Collider2D> CollectCircle(Vector2 point, float radius, int layerMask)
    {
        EnsureSynced();
        var list = s_QueryScratch;
        list.Clear();
        if (!(radius >= 0) || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return list;
        QueryLayers(default, default, point, radius, layerMask, list);
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Queryable(c, layerMask)) continue;
            bool hit = c.IsCircle
                ? Geometry2D.CircleCircle(point, radius, c.m_WorldCenter, c.m_WorldRadius)
                : Geometry2D.CirclePolygon(point, radius, c.WorldPoints);
            if (hit) list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        return list;
    }

    private static List<Collider2D> CollectPoint(Vector2 point, int layerMask)
    {
        EnsureSynced();
        var list = s_QueryScratch;
        list.Clear();
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return list;
        QueryLayers(point, point, default, -1f, layerMask, list);
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Queryable(c, layerMask) && c.ContainsPoint(point)) list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        return list;
    }

    private static int CopyOut(List<Collider2D> list, Collider2D[] results)
    {
        SortById(list);
        int n = Math.Min(list.Count, results?.Length ?? 0);
        for (int i = 0; i < n; i++) results![i] = list[i];
        list.Clear();
        return n;
    }

    // insertion sort: query results are short, and this keeps the order stable without a comparer
    private static void SortById(List<Collider2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].m_Id > x.m_Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Longest ray the queries follow (an endless ray is cut to this).</summary>
    public const float MAX_RAY_DISTANCE = 1_000_000f;

    /// <summary>The nearest collider along the ray within the distance, triggers included; a ray that
    /// starts inside a shape hits it at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = MAX_RAY_DISTANCE, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        var list = CollectRay(origin, direction, distance, layerMask, out var dir, out float dist);
        RaycastHit2D best = default;
        for (int i = 0; i < list.Count; i++)
        {
            var h = RayHit(list[i], origin, dir, dist);
            if (h.Hit && (!best.Hit || h.Distance < best.Distance || (h.Distance == best.Distance && h.Collider!.m_Id < best.Collider!.m_Id))) best = h;
        }
        list.Clear();
        return best;
    }

    /// <summary>Every collider along the ray, nearest first; returns how many (at most results.Length).</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = MAX_RAY_DISTANCE, int layerMask = DEFAULT_QUERY_LAYERS)
    {
        var list = CollectRay(origin, direction, distance, layerMask, out var dir, out float dist);
        int n = 0, cap = results?.Length ?? 0;
        for (int i = 0; i < list.Count; i++)
        {
            var h = RayHit(list[i], origin, dir, dist);
            if (!h.Hit) continue;
            // insert in distance order, dropping the farthest when full
            int at = n;
            while (at > 0 && (results![at - 1].Distance > h.Distance || (results[at - 1].Distance == h.Distance && results[at - 1].Collider!.m_Id > h.Collider!.m_Id))) at--;
            if (at >= cap) continue;
            for (int k = Math.Min(n, cap - 1); k > at; k--) results![k] = results[k - 1];
            results![at] = h;
            if (n < cap) n++;
        }
        list.Clear();
        return n;
    }

    private static List<Collider2D> CollectRay(Vector2 origin, Vector2 direction, float distance, int layerMask, out Vector2 dir, out float dist)
    {
        EnsureSynced();
        var list = s_QueryScratch;
        list.Clear();
        dist = float.IsNaN(distance) ? 0f : Math.Clamp(distance, 0f, MAX_RAY_DISTANCE);
        float len = direction.Length();
        dir = len > 0f && float.IsFinite(len) ? direction / len : Vector2.Zero;
        if (dir == Vector2.Zero || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return list;
        var end = origin + dir * dist;
        QueryLayers(Vector2.Min(origin, end), Vector2.Max(origin, end), default, -1f, layerMask, list);
        int w = 0;
        for (int i = 0; i < list.Count; i++) if (Queryable(list[i], layerMask)) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
        return list;
    }

    private static RaycastHit2D RayHit(Collider2D c, Vector2 o, Vector2 d, float dist)
    {
        bool hit = c.IsCircle
            ? RayMath.Circle(o, d, dist, c.m_WorldCenter, c.m_WorldRadius, out float t, out var n)
            : RayMath.Polygon(o, d, dist, c.WorldPoints, out t, out n);
        if (!hit) return default;
        return new RaycastHit2D(c, o + d * t, n, t, dist > 0f ? t / dist : 0f);
    }

    // --- reset --------------------------------------------------------------------------------------

    void IEngineSystem.Reset()
    {
        s_Colliders.Clear();
        s_Bodies.Clear();
        // colliders kept past the reset (a template, a stray reference) must not point into the new list
        foreach (var p in s_Pairs) p.A.m_FirstPair = p.B.m_FirstPair = -1;
        s_Pairs.Clear();
        s_PairIndex.Clear();
        s_EndTop = 0;
        s_Enters.Clear(); s_Exits.Clear();
        s_Candidates.Clear(); s_QueryScratch.Clear();
        s_Hashes = new SpatialHash<Collider2D>?[32];
        s_CellSize = DEFAULT_CELL_SIZE;
        Array.Fill(s_LayerMasks, ~0);
        for (int l = 0; l < 32; l++) s_LayerColliders[l].Clear();
        Array.Clear(s_HashShapes);
        s_Shapes = 1;
        s_NextId = 1;
        s_Dirty = true;
        s_InStep = false;
    }
}
