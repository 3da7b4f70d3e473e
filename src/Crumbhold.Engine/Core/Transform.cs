/*
 * Keeps each object's placement relative to its parent and works out world values on demand by
 * walking up the parent chain, so moving a parent moves its descendants with nothing to update.
 * World setters go the other way and store the local value that gives the requested world one.
 * Parent link and child list must always change together; SetParent does this along with the
 * scene's root list, physics, the layout hook and the active state, while the internal methods at
 * the end are narrower steps for destroying and cloning.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// Position, z-rotation and scale of an object in a parent hierarchy. The game is 2D: world
/// placement composes x/y with rotation about z and scale; z adds through the hierarchy unchanged.
/// </summary>
public class Transform : Component
{
    private Vector3 m_LocalPosition;
    private float m_LocalRotationZ; // degrees
    // sine and cosine of m_TrigAngle: most things keep their turn from one step to the next
    private float m_TrigAngle, m_Sin, m_Cos = 1f;
    private Vector3 m_LocalScale = Vector3.One;
    /// <summary>
    /// Null for a root, whose order is then kept by its scene and not by a child list.
    /// </summary>
    private Transform? m_Parent;
    private List<Transform> m_Children = new();
    /// <summary>Whether the last <see cref="SetParent"/> kept the world placement (read by UI rects).</summary>
    internal bool m_LastReparentKeptWorld;

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> Children => m_Children;
    public Transform Root { get { var t = this; while (t.m_Parent != null) t = t.m_Parent; return t; } }

    public Vector3 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }
    public float LocalRotationZ { get => m_LocalRotationZ; set => m_LocalRotationZ = value; }
    public Vector3 LocalScale { get => m_LocalScale; set => m_LocalScale = value; }

    /// <summary>World rotation about z in degrees.</summary>
    public float RotationZ
    {
        // Angles are summed without wrapping: a parent at 350 and a local 20 give 370.
        get { float r = m_LocalRotationZ; for (var p = m_Parent; p != null; p = p.m_Parent) r += p.m_LocalRotationZ; return r; }
        // With a parent at 30, asking for 90 stores a local 60.
        set { m_LocalRotationZ = m_Parent == null ? value : value - m_Parent.RotationZ; }
    }

    public Vector3 LossyScale
    {
        // A plain product per axis; rotations between the levels are not taken into account.
        get { var s = m_LocalScale; for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale; return s; }
    }

    public Vector3 Position
    {
        // The local position is a point in the parent's space, so the parent converts it, not this
        // transform.
        get => m_Parent == null ? m_LocalPosition : m_Parent.TransformPoint(m_LocalPosition);
        set => m_LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    /// <summary>The object's right axis in world space (x axis rotated by the world z-rotation).</summary>
    public Vector3 Right
    {
        get { float a = RotationZ * MathF.PI / 180f; return new Vector3(MathF.Cos(a), MathF.Sin(a), 0); }
    }

    public Vector3 Up
    {
        get { float a = RotationZ * MathF.PI / 180f; return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0); }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Own placement first, then each ancestor outwards; the inverse must undo them in the
        // opposite order.
        var p = ApplyLocal(local);
        return m_Parent == null ? p : m_Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The outermost ancestor is undone first, and this transform's own placement last.
        var p = m_Parent == null ? world : m_Parent.InverseTransformPoint(world);
        return UnapplyLocal(p);
    }

    /// <summary>
    /// Scale, then rotate, then move. With position (10, 0), rotation 90 and scale 2, the point (1,
    /// 0) becomes (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    private Vector3 ApplyLocal(Vector3 v)
    {
        float x = v.X * m_LocalScale.X, y = v.Y * m_LocalScale.Y;
        float a = m_LocalRotationZ * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(x * c - y * s + m_LocalPosition.X, x * s + y * c + m_LocalPosition.Y, v.Z + m_LocalPosition.Z);
    }

    /// <summary>
    /// Undoes ApplyLocal in reverse order: (10, 2) from that example becomes (0, 2), then (2, 0),
    /// then (1, 0). An axis with scale 0 has lost its coordinate, so it gives 0 instead of a
    /// division by zero.
    /// </summary>
    private Vector3 UnapplyLocal(Vector3 v)
    {
        float x = v.X - m_LocalPosition.X, y = v.Y - m_LocalPosition.Y;
        float a = -m_LocalRotationZ * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float rx = x * c - y * s, ry = x * s + y * c;
        return new Vector3(
            m_LocalScale.X == 0 ? 0 : rx / m_LocalScale.X,
            m_LocalScale.Y == 0 ? 0 : ry / m_LocalScale.Y,
            v.Z - m_LocalPosition.Z);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself throws too.
        // It runs before any change, leaving the hierarchy intact on failure, and a loop here
        // would make every walk up the parents endless.
        for (var p = parent; p != null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own descendant");
        // World values depend on the parent chain, so they must be read before m_Parent changes;
        // the same holds for the active state below.
        Vector3 worldPos = Position; float worldRot = RotationZ; Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        // An object is listed either under its parent or among its scene's roots, so it leaves the
        // old list before joining the new one.
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        m_Parent = parent;
        Physics2D.HierarchyChanged(this);
        if (parent != null)
        {
            parent.m_Children.Add(this);
            GameObject.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            (GameObject.Scene ?? SceneManager.ActiveScene)?.AddRoot(GameObject);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            RotationZ = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scaled by 4 stores 0.5; an axis on which the
            // parent has scale 0 gets 0.
            m_LocalScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        // Set before the hook runs, so that an override can already read it.
        m_LastReparentKeptWorld = worldPositionStays;
        OnParentChanged();
        // Comes last, when parent and scene are settled, and passes the earlier state for
        // comparison.
        GameObject.RefreshActiveState(wasActive);
    }

    /// <summary>Sine and cosine of the local z-rotation, worked out again only when it changed.</summary>
    internal void LocalSinCos(out float sin, out float cos)
    {
        float rz = m_LocalRotationZ;
        // The starting values 0, 0 and 1 already fit an unrotated transform, so it needs no
        // calculation.
        if (rz != m_TrigAngle)
        {
            (m_Sin, m_Cos) = MathF.SinCos(rz * (MathF.PI / 180f));
            m_TrigAngle = rz;
        }
        sin = m_Sin; cos = m_Cos;
    }

    /// <summary>Hook for subclasses (UI rects) that cache layout against their parent.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (m_Parent != null) return m_Parent.m_Children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        // Roots are reordered by their scene, and OnParentChanged is not called for them.
        if (m_Parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = m_Parent.m_Children;
        list.Remove(this);
        // Clamped after the removal, so the index counts the list without this item: moving A to 1
        // in A, B, C gives B, A, C, and int.MaxValue means the end.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        OnParentChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Gun").</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Transform? next = null;
            // Takes the first child with the name and never backtracks: if two children are called
            // "Body" and just the second has "Gun", "Body/Gun" gives null.
            foreach (var c in cur.m_Children) if (c.GameObject.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>The first descendant with that name, searched depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.GameObject.Name == name) return c;
            // The whole branch is searched before the next sibling, so a deep match under an
            // earlier child wins over a later direct child.
            var deeper = c.FindDeep(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.m_Parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Cuts the upward link alone: the scene's roots, the hook and this transform's own children
    /// are left as they are.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        m_Parent?.m_Children.Remove(this);
        m_Parent = null;
    }

    internal void CopyLocalFrom(Transform src)
    {
        m_LocalPosition = src.m_LocalPosition; m_LocalRotationZ = src.m_LocalRotationZ; m_LocalScale = src.m_LocalScale;
    }

    /// <summary>Called on a freshly cloned transform after its fields were copied memberwise.</summary>
    internal void ResetHierarchyAfterClone()
    {
        m_Parent = null;
        // The memberwise copy shares the source's list, so it needs a new one; clearing it would
        // empty the source's children.
        m_Children = new List<Transform>();
    }

    /// <summary>
    /// Links without SetParent's other work: local values stay, and no old parent or root list is
    /// cleaned, so the child must not be in one.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child.m_Parent = this;
        m_Children.Add(child);
        Physics2D.HierarchyChanged(child);
    }
}
