namespace Crumbhold;

/// <summary>The stat record of a unit kind; the run's event bus names it, the card database defines its members.</summary>
public partial class UnitStats
{
}
