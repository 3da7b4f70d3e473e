using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Base of every battlefield actor (least form: the run's event bus names it).</summary>
public partial class Entity : Behaviour
{
}

/// <summary>A living actor with stats, damage resolution and death (least form).</summary>
public partial class Unit : Entity
{
}
