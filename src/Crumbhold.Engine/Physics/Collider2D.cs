namespace Crumbhold.Engine;

/// <summary>Base of 2D colliders. (Shapes, bodies and the physics world live beside it.)</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; } = true;
}
