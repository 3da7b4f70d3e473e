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
