namespace Crumbhold;

/// <summary>An enemy actor (least form: the run's event bus names it).</summary>
public partial class MonsterController : Unit
{
}
