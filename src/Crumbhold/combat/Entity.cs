using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Base of every battlefield actor: living units, structures and the in-run NPCs. Actors take no frame
/// callbacks of their own; their owners call <see cref="Init"/> when an actor is taken into use and step
/// it with <see cref="OnUpdate"/> and <see cref="OnFixUpdate"/>.
/// </summary>
public partial class Entity : Behaviour
{
    public bool IsDead;
    private Transform? m_CachedTransform;

    public Transform CachedTransform => m_CachedTransform ??= Transform;
    public bool InitSuccess { get; private set; }

    /// <summary>The creation step: runs once when the object is made.</summary>
    protected override void Awake()
    {
        InitSuccess = true;
        m_CachedTransform = Transform;
    }

    public virtual void Init()
    {
        IsDead = false;
        GameObject.SetActive(true);
    }

    public virtual void OnUpdate() { }
    public virtual void OnFixUpdate() { }
    public virtual void OnHurt() { }
    public virtual void DeathAniamtionFinished() => GameObject.SetActive(false);
    public virtual void DeactivateBurningSpread() { }
    public virtual void OnAnimationFinished(string name) { }
    public virtual void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp) => IsDead = true;

    protected override void OnCloned(Component source) { m_CachedTransform = null; InitSuccess = false; }
}
