using Crumbhold.Standins;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// The least forms of the in-run screens that the run flow and the battlefield call. The screens
// themselves come with the in-run interface; these keep the values the run writes, so a host can show them.

/// <summary>The damage vignette of the heads-up page.</summary>
public class DamageVignette : Behaviour
{
    public float Multiplier = 0.8f;

    public void UpdateFromHp(float hp, float max_hp) => Multiplier = max_hp > 0 ? Math.Clamp(hp / max_hp, 0.3f, 0.8f) : 0.3f;
}

/// <summary>A health bar (the player's, a boss's, the home base's) that flashes white when it drops.</summary>
public class UIProgressBar : Behaviour
{
    public const float FLASH = 0.1f;
    public float Fill = 1;
    public float Alpha = 1;
    public float FlashClock;
    private bool m_Updated;

    public bool Flashing => FlashClock > 0;

    public void Init()
    {
        FlashClock = 0;
        m_Updated = false;
    }

    public void SetShowState(bool show) => Alpha = show ? 1 : 0;

    public void UpdateValue(float current_val, float max_val)
    {
        float fill = max_val > 0 ? current_val / max_val : 0;
        if (m_Updated && fill < Fill) FlashClock = FLASH;
        Fill = fill;
        m_Updated = true;
    }

    public void FlashTime(float deltaTime)
    {
        if (FlashClock > 0) FlashClock -= deltaTime;
    }
}

/// <summary>The heads-up player page: health, shield and the materials counter.</summary>
public class UIPlayerBank : Behaviour
{
    public DamageVignette? DamageVignette;
    public Image? HealthSlider;
    public Text? HealthValue;
    public Text? DefValue;
    public float PageAlpha = 1;
    /// <summary>The screen point of the materials counter (pixels, y down).</summary>
    public Vector2 AssetsScreenPos = new(60, 60);

    public void UpdateNoPickCoins(int value) { }

    public void SetPlayerPageState(float value) => PageAlpha = value;

    public void SetHealthAndExSlderState(float value) { }

    /// <summary>The world point 120 screen units below the materials counter, through the run's render camera.</summary>
    public Vector2 GetAssetsWorldPos()
    {
        var camera = ExtensionsStatic.MainRenderCamera ?? Camera.Main;
        if (camera == null) return Vector2.Zero;
        var w = camera.ScreenToWorldPoint(new Vector3(AssetsScreenPos.X, Screen.Height - AssetsScreenPos.Y - 120, 0));
        return new Vector2(w.X, w.Y);
    }
}
