namespace Crumbhold.Standins;

// Least form of the AI player's actor that the economy calls, under the name its owner gives it. Like
// the other stand-ins of this namespace, a real one in the game's namespace takes precedence at once.

/// <summary>The AI player's actor.</summary>
public class AIPlayerController : PlayerController
{
    public int LifeStolen;
    public virtual void OnLifeStealEffect(int value) => LifeStolen += value;
}
