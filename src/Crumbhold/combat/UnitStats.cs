namespace Crumbhold;

/// <summary>The stat record of a unit kind (least form: the run's event bus names it).</summary>
public class UnitStats
{
}
