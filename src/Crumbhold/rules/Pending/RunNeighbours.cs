using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the battlefield, run-flow and screen neighbours that the draws, the economy, the snapshot
// and the weapon stats call, under the names their owners give them. Like the others in this namespace,
// a real one in the game's namespace takes precedence at once; each goes away when its owner lands.

/// <summary>The kind of a pickup.</summary>
public enum PickupType { None = -1, Gold = 0, Food = 1, Box = 2, LegendaryBox = 3, Diamond = 4, Equip = 5, Wood = 6 }

/// <summary>The AI player's actor.</summary>
public class AIPlayerController : PlayerController
{
    public int LifeStolen;
    public virtual void OnLifeStealEffect(int value) => LifeStolen += value;
}

/// <summary>The heads-up player page.</summary>
public class UIPlayerBank
{
    public DamageVignette DamageVignette = new();
    public Image? HealthSlider;
    public Text? HealthValue;
    public Text? DefValue;
    public void UpdateNoPickCoins(int value) { }
}

/// <summary>The run service: the pending level-ups and box rewards of the rest phase.</summary>
public class MainService
{
    public static MainService? Instance;
    public UIPlayerBank? PlayerBank;
    public UIJoystick? UIMoveJoystick;
    public List<int> UpgradesToProcess = new();
    public List<CardBase> BoxItems = new();
}

/// <summary>The backpack screen.</summary>
public class UIBackPack
{
    public static UIBackPack? Instance;
    public int SilverParticles;
    public void SetSilverParticle() => SilverParticles++;
}
