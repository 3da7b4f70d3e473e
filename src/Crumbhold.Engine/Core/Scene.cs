namespace Crumbhold.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The process-wide scene that holds objects marked to survive scene loads.</summary>
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public IReadOnlyList<GameObject> RootObjects => m_Roots;
    public int RootCount => m_Roots.Count;

    internal void AddRoot(GameObject go) { if (!m_Roots.Contains(go)) m_Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        if (!m_Roots.Remove(go)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    public override string ToString() => $"Scene({Name})";
}
