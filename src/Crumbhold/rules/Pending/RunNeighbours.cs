namespace Crumbhold.Standins;

// Least form of the AI player's actor that the economy and the run flow call, under the name its owner
// gives it. Like the other stand-ins of this namespace, a real one in the game's namespace takes
// precedence at once.

/// <summary>The AI player's actor.</summary>
public class AIPlayerController : PlayerController
{
    public int LifeStolen;
    public virtual void OnLifeStealEffect(int value) => LifeStolen += value;

    /// <summary>Starting bonuses of a new AI player; none in this form.</summary>
    public virtual void InitAIData() { }

    /// <summary>One growth step for a wave; none in this form.</summary>
    public virtual void AddAIDataEffects(int wave) { }
}
