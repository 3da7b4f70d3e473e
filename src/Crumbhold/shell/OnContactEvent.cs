using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A relay on a trigger collider: one enter and one exit callback, each given the other collider.</summary>
public sealed class OnContactEvent : Behaviour
{
    private Collider2D? m_Collider;
    public Action<Collider2D>? OnEnter;
    public Action<Collider2D>? OnExit;

    public Collider2D? Collider => m_Collider ??= GetComponent<Collider2D>();

    protected override void Awake() => m_Collider = GetComponent<Collider2D>();

    public void SetColliderState(bool enable) { if (Collider != null) Collider.Enabled = enable; }

    /// <summary>Takes a callback of the same object and method off the enter callback, leaving none.</summary>
    public void RemoveTriggerEnterListener(Action<Collider2D> callback)
    {
        if (OnEnter != null && OnEnter.Target == callback.Target && OnEnter.Method == callback.Method) OnEnter = null;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => OnEnter?.Invoke(other);
    protected override void OnTriggerExit2D(Collider2D other) => OnExit?.Invoke(other);
}
