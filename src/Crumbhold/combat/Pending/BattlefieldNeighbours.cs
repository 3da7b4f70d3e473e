namespace Crumbhold.Standins;

/// <summary>A health bar (least form of the in-run screens' bar): opacity, fill and a short flash when the fill drops.</summary>
public class UIProgressBar
{
    public float Alpha;
    public float Fill = 1;
    public float FlashClock;
    private bool m_Updated;

    public void Init() { FlashClock = 0; m_Updated = false; }
    public void SetShowState(bool show) => Alpha = show ? 1 : 0;

    public void UpdateValue(float current_val, float max_val)
    {
        float fill = max_val > 0 ? current_val / max_val : 0;
        if (m_Updated && fill < Fill) FlashClock = 0.1f;
        Fill = fill;
        m_Updated = true;
    }

    public void FlashTime(float deltaTime) { if (FlashClock > 0) FlashClock -= deltaTime; }
}

/// <summary>A relay on a trigger collider: one enter and one exit callback, each given the other collider.</summary>
public class OnContactEvent : Engine.Behaviour
{
    public Action<Engine.Collider2D>? OnEnter;
    public Action<Engine.Collider2D>? OnExit;

    public Engine.Collider2D? Collider => GetComponent<Engine.Collider2D>();

    public void SetColliderState(bool enable) { var c = Collider; if (c != null) c.Enabled = enable; }

    /// <summary>Takes a callback of the same object and method off the enter callback, leaving none.</summary>
    public void RemoveTriggerEnterListener(Action<Engine.Collider2D> callback)
    {
        if (OnEnter != null && OnEnter.Target == callback.Target && OnEnter.Method == callback.Method) OnEnter = null;
    }

    protected override void OnTriggerEnter2D(Engine.Collider2D other) => OnEnter?.Invoke(other);
    protected override void OnTriggerExit2D(Engine.Collider2D other) => OnExit?.Invoke(other);
    protected override void OnCloned(Engine.Component source) { OnEnter = null; OnExit = null; }
}
