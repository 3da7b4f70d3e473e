using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the battlefield, run-flow and screen neighbours that the draws, the economy, the snapshot
// and the weapon stats call, under the names their owners give them. Like the others in this namespace,
// a real one in the game's namespace takes precedence at once; each goes away when its owner lands.

/// <summary>The AI player's actor.</summary>
public class AIPlayerController : PlayerController
{
    public int LifeStolen;
    public virtual void OnLifeStealEffect(int value) => LifeStolen += value;
}
