using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A relay on a trigger collider: one enter and one exit callback, each given the other collider; it also switches the collider.</summary>
public sealed class OnContactEvent : Behaviour
{
    private Collider2D? m_Collider;
    public Action<Collider2D>? OnContactEnter;
    public Action<Collider2D>? OnContactExit;

    /// <summary>The same as <see cref="OnContactEnter"/> (older callers name it so).</summary>
    public Action<Collider2D>? OnEnter { get => OnContactEnter; set => OnContactEnter = value; }
    /// <summary>The same as <see cref="OnContactExit"/>.</summary>
    public Action<Collider2D>? OnExit { get => OnContactExit; set => OnContactExit = value; }

    public Collider2D? Collider => m_Collider ??= GetComponent<Collider2D>();

    protected override void Awake() => m_Collider = GetComponent<Collider2D>();

    public void SetColliderState(bool enable) { if (Collider != null) Collider.Enabled = enable; }

    /// <summary>Replaces the enter callback.</summary>
    public void AddTriggerEnterListener(Action<Collider2D> callback) => OnContactEnter = callback;

    /// <summary>Takes a callback off the enter callback; one that is not there leaves it unchanged.</summary>
    public void RemoveTriggerEnterListener(Action<Collider2D> callback)
    {
        if (OnContactEnter != null) OnContactEnter -= callback;
    }

    /// <summary>Replaces the exit callback.</summary>
    public void AddTriggerExitListener(Action<Collider2D> callback) => OnContactExit = callback;

    protected override void OnTriggerEnter2D(Collider2D other) => OnContactEnter?.Invoke(other);
    protected override void OnTriggerExit2D(Collider2D other) => OnContactExit?.Invoke(other);
}
