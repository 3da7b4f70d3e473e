using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A weapon actor of a player or structure.</summary>
public partial class WeaponBase : Behaviour
{
}
