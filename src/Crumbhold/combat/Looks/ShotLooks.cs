using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Templates of the flying hits drawn as readable shapes: player shots (cyan, pointed), monster shots
/// (red-orange, round), ring shots (purple stars), the explosion (an orange ring with smoke) and the
/// projectile pool that holds them. Each shot has its hitbox as the first child.
/// </summary>
public static class ShotLooks
{
    public static readonly Color PLAYER_SHOT = new(0.35f, 0.95f, 1f);
    public static readonly Color TASER_SHOT = new(1f, 1f, 0.35f);
    public static readonly Color ENEMY_SHOT = new(1f, 0.42f, 0.2f);
    public static readonly Color RING_SHOT = new(0.72f, 0.35f, 1f);
    public static readonly Color EXPLOSION = new(1f, 0.62f, 0.15f, 0.8f);

    /// <summary>
    /// A shot template of kind <typeparamref name="T"/>: shape on the root, trigger hitbox on the first child,
    /// both on the side's hit layer (the shot puts its hitbox back on its own layer at every launch).
    /// </summary>
    public static T Shot<T>(string name, SpriteShape shape, Color color, float radius, int layer) where T : Projectile, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.Layer = layer;
        var shot = go.AddComponent<T>();
        var hit = new GameObject("HitBox", go.Transform) { Layer = layer };
        hit.AddComponent<HitBox>();
        hit.AddComponent<CircleCollider2D>().Radius = radius;
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create(name, shape, radius * 2.4f, radius * 2, color);
        look.SortingOrder = 20;
        return shot;
    }

    public static PlayerProjectile PlayerShot(string name = "PlayerShot", float radius = 8)
    {
        var shot = Shot<PlayerProjectile>(name, SpriteShape.Arrow, PLAYER_SHOT, radius, HitLayers.PLAYER_HITBOX);
        shot.EnablePhysicsProcess = true;
        return shot;
    }

    /// <summary>A taser shot: a second, wider hitbox that only slows.</summary>
    public static T TaserShot<T>(string name, float radius = 8) where T : PlayerProjectile, new()
    {
        var shot = Shot<T>(name, SpriteShape.Diamond, TASER_SHOT, radius, HitLayers.PLAYER_HITBOX);
        shot.EnablePhysicsProcess = true;
        var slow = new GameObject("SlowHitBox", shot.Transform) { Layer = HitLayers.PLAYER_HITBOX };
        var slowHit = slow.AddComponent<HitBox>();
        slow.AddComponent<CircleCollider2D>().Radius = radius * 2;
        if (shot is TaserProjectile t) t.SlowHitBox = slowHit;
        if (shot is DelayedTaserProjectile d) d.SlowHitBox = slowHit;
        return shot;
    }

    public static EnemyProjectile EnemyShot(string name = "EnemyShot", float radius = 10)
        => Shot<EnemyProjectile>(name, SpriteShape.Circle, ENEMY_SHOT, radius, HitLayers.ENEMY_HITBOX);

    /// <summary>A ring projectile placed on a ring's child at an angle; it belongs to the ring and never to the pool.</summary>
    public static EnemyProjectileRotating RingShot(Transform ring, float angleDegrees, float radius = 10)
    {
        var arm = new GameObject("Arm", ring);
        arm.Transform.LocalRotationZ = angleDegrees;
        var go = new GameObject("RingShot", arm.Transform) { Layer = HitLayers.ENEMY_HITBOX };
        var hit = new GameObject("HitBox", go.Transform) { Layer = HitLayers.ENEMY_HITBOX };
        hit.AddComponent<HitBox>();
        hit.AddComponent<CircleCollider2D>().Radius = radius;
        var shot = go.AddComponent<EnemyProjectileRotating>(); // after its hitbox: a live ring wakes it at once
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create("RingShot", SpriteShape.Star, radius * 2.4f, radius * 2.4f, RING_SHOT);
        look.SortingOrder = 20;
        return shot;
    }

    /// <summary>The explosion: an orange ring, a hitbox of radius 60 at scale 1, and a smoke burst.</summary>
    public static PlayerExplosion Explosion(string name = "Explosion")
    {
        var go = GameObject.CreateTemplate(name);
        go.Layer = HitLayers.PLAYER_HITBOX;
        var e = go.AddComponent<PlayerExplosion>();
        var hit = new GameObject("HitBox", go.Transform) { Layer = HitLayers.PLAYER_HITBOX };
        hit.AddComponent<HitBox>();
        hit.AddComponent<CircleCollider2D>().Radius = 60;
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create(name, SpriteShape.Ring, 120, 120, EXPLOSION);
        look.SortingOrder = 25;
        var smoke = new GameObject("Smoke", go.Transform).AddComponent<ParticleEmitter>();
        smoke.Looping = false;
        smoke.PlayOnEnable = false;
        smoke.Duration = 0.6f;
        smoke.StartLifetimeMin = 0.4f; smoke.StartLifetimeMax = 0.8f;
        smoke.StartSpeedMin = 40; smoke.StartSpeedMax = 120;
        smoke.Bursts.Add(new ParticleBurst(0, 40));
        return e;
    }

    /// <summary>A scene object holding the projectile pool with the default shot and explosion templates.</summary>
    public static ProjectilesPool CreatePool(Transform? parent = null)
    {
        var go = new GameObject("ProjectilesPool", parent);
        var pool = go.AddComponent<ProjectilesPool>();
        pool.DefaulPlayerProjectile = PlayerShot();
        pool.DefaultExploionTemplate = Explosion();
        ProjectilesPool.Instance = pool;
        return pool;
    }
}
