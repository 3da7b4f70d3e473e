namespace Crumbhold.Engine;

/// <summary>A part of a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject m_GameObject = null!;

    public GameObject GameObject => m_GameObject;
    public Transform Transform => m_GameObject.Transform;

    public override string Name { get => m_GameObject?.Name ?? ""; set { if (m_GameObject != null) m_GameObject.Name = value; } }
    public string Tag { get => m_GameObject.Tag; set => m_GameObject.Tag = value; }

    public T? GetComponent<T>() where T : class => m_GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => m_GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => m_GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentsInChildren<T>(includeInactive);

    internal override void OnDestroyRequested() { }

    internal override void DestroyNow()
    {
        if (m_Destroyed) return;
        if (this is Transform) { DestroyImmediate(m_GameObject); return; }
        m_GameObject.RemoveComponentNow(this);
    }

    /// <summary>Called after a clone copied this component memberwise and remapped its references;
    /// override to give the copy its own mutable collections.</summary>
    protected internal virtual void OnCloned(Component source) { }

    // Trigger notifications from the 2D physics; overridden by components that care.
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
}
