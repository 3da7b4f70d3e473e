/*
 * Gives monster kinds their own trait on top of the shared monster behaviour, and adds a turning
 * projectile ring and a tree that counts hits. The kinds hook into Init, OnHurt, OnHitSomething,
 * the frame steps or Die and call the base version first, so that stats and the dead state are
 * settled before their own lines read them. Init runs once per life of a reused object and puts
 * back state such as speed boosts and hit counts. Where a kind stores a delegate or a timer,
 * OnCloned clears it, because the copy would still act on the source object.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Speeds up every second until it touches something; a touch resets its acceleration.</summary>
public class Pursuer : MonsterController
{
    public AudioClip? SpeedBoostSound;
    public int MaxSpeedBoosts = 10;
    public int SpeedOnBoost = 45;
    public float nb_times_boosted;
    public Timer? m_BoostTimer;
    private Action? m_OnBoostTick;

    public override void Init()
    {
        base.Init();
        nb_times_boosted = 0;
        BonusSpeed = 0;
        // a pooled pursuer runs its own timer again rather than making a new one each life
        if (m_BoostTimer == null || m_BoostTimer.IsOwnerDestroyed) m_BoostTimer = Timer.Register(1f, m_OnBoostTick ??= OnBoostTick, isLooped: true, owner: this);
        else m_BoostTimer.Restart(1f, m_OnBoostTick ??= OnBoostTick);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Init finds no timer on the clone and registers one that the clone owns, with a callback
        // bound to the clone.
        m_BoostTimer = null;
        m_OnBoostTick = null;
    }

    private void OnBoostTick()
    {
        // With the default values the speed gains 45 a second up to 450 after ten ticks. The timer
        // goes on looping at the cap, so after a touch the climb starts again at the next tick.
        if (IsDead || nb_times_boosted >= MaxSpeedBoosts) return;
        BonusSpeed += SpeedOnBoost;
        nb_times_boosted += 1;
        EventHelper.DispatchOnStatsBoosted(this);
        var p = CachedTransform.Position;
        AudioManager.Instance?.Play(SpeedBoostSound, p, -0.1f, 0.2f, false);
    }

    public override void OnHitSomething(Unit hit)
    {
        base.OnHitSomething(hit);
        nb_times_boosted = 0;
        BonusSpeed = 0;
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        // The cancelled timer is kept, since Init restarts it for the next life.
        m_BoostTimer?.Cancel();
    }
}

/// <summary>Fires back at once with a chance when hurt.</summary>
public class Fly : MonsterController
{
    public float ProjChance = 0.25f;

    public override void OnHurt()
    {
        base.OnHurt();
        // Calls the attack directly, without StartShoot or the shooting animation; the default
        // chance answers about one hurt in four.
        if (RandomSource.Value < ProjChance) m_CurrentAttackBehavior?.Shoot();
    }
}

/// <summary>Heals the hurt monsters that enter its zone.</summary>
public class HealerEnemy : MonsterController
{
    public AudioClip? HealSound;
    public float Heal = 100;
    public float HealIncreaseEachWave = 10;
    public OnContactEvent? HealZone;
    private Action<Collider2D>? m_OnHealZoneEntered;

    protected override void Awake()
    {
        base.Awake();
        // A zone that is already assigned is kept; otherwise one is looked up among the children.
        HealZone ??= GetComponentInChildren<OnContactEvent>(true);
    }

    public override void Init()
    {
        base.Init();
        // Assigned rather than added, so a reused healer does not heal twice for one entry.
        if (HealZone != null) HealZone.OnEnter = m_OnHealZoneEntered ??= OnHealZoneEntered;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnHealZoneEntered = null;
    }

    public void OnHealZoneEntered(Collider2D body)
    {
        var monster = body.GetComponentInParent<MonsterController>();
        if (monster == null) return;
        // A dead healer or a target at full health ends it here, before the sound and the healed
        // events.
        if (IsDead || monster.CurrentStats.health >= monster.MaxStats.health) return;
        var p = CachedTransform.Position;
        AudioManager.Instance?.Play(HealSound, p, -0.1f, 0.2f, false);
        // In wave 3 the default heal is 100 + 10 * 3 = 130. A monster at 50 of 120 would reach 180
        // and is held at 120.
        monster.CurrentStats.health = (int)MathF.Min(monster.CurrentStats.health + Heal + HealIncreaseEachWave * RunData.GameWave, monster.MaxStats.health);
        EventHelper.DispatchOnHealed(this);
        EventHelper.DispatchOnHealed(monster);
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        if (HealZone != null && m_OnHealZoneEntered != null) HealZone.RemoveTriggerEnterListener(m_OnHealZoneEntered);
    }
}

/// <summary>Fires projectiles while its charge runs.</summary>
public class LampreyEnemy : MonsterController
{
    public ShootingAttackBehavior? CharginShootProjectilesBehavior;
    /// <summary>Frames left; not reset by <see cref="Init"/>.</summary>
    public float m_CurrentProjectilesCooldown;
    public AttackBehavior? m_CurrentCharginProjectileBehavior;

    public override void Init()
    {
        base.Init();
        CharginShootProjectilesBehavior?.Init(this);
        m_CurrentCharginProjectileBehavior = CharginShootProjectilesBehavior;
    }

    public override void OnFixUpdate()
    {
        base.OnFixUpdate();
        // a lamprey that died during its charge fires no more
        if (IsDead || CharginShootProjectilesBehavior == null) return;
        // The wait is counted in frames of a fixed rate, so the time step is converted first.
        // Stopping at exactly 0 is what makes the equality test below work.
        m_CurrentProjectilesCooldown = MathF.Max(0, m_CurrentProjectilesCooldown - AttackBehavior.FRAMES_PER_SECOND * Time.FixedDeltaTime);
        // The wait also runs down while movement is not locked, so the first shot can come on the
        // first locked step.
        if (m_CurrentProjectilesCooldown == 0 && MoveLocked)
        {
            m_CurrentProjectilesCooldown = CharginShootProjectilesBehavior.CoolDown;
            CharginShootProjectilesBehavior.Shoot();
        }
    }
}

/// <summary>Leaves three enemies of a named kind when it is killed during the wave.</summary>
public class SpawnerEnemy : MonsterController
{
    public const int SPAWN_COUNT = 3;
    public const float SPAWN_AREA = 200;
    public const int SPAWN_EDGE = 64;

    public string EnemyToSpawnName = "";
    private MonsterSettings? m_EnemyToSpawnRow;

    public MonsterSettings? m_EnemyToSpawn
    {
        get
        {
            // The row found by name is kept for later calls. A failed search is not remembered, so
            // it is tried again at the next read.
            if (m_EnemyToSpawnRow != null) return m_EnemyToSpawnRow;
            var all = GameData.Instance?.AllMonsters;
            if (all != null)
                for (int i = 0; i < all.Length; i++)
                    if (all[i].Name == EnemyToSpawnName) { m_EnemyToSpawnRow = all[i]; break; }
            return m_EnemyToSpawnRow;
        }
        set => m_EnemyToSpawnRow = value;
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        // A monster removed by clearing up leaves nothing behind; only a real death spawns.
        if (isClearUp) return;
        var stats = m_EnemyToSpawn?.Settings;
        if (stats == null) return;
        var p = CachedTransform.Position;
        for (int i = 0; i < SPAWN_COUNT; i++)
            OnAttackBehaviorWantedToSpawnAnEnemy(stats, ExtensionsStatic.GetRandPosInArea(new Vector2(p.X, p.Y), SPAWN_AREA, SPAWN_EDGE));
    }
}

/// <summary>Hatches: its first spawn request is its death.</summary>
public class SlasherEgg : MonsterController
{
    public override void OnAttackBehaviorWantedToSpawnAnEnemy(UnitStats unit, Vector2 at_position)
    {
        base.OnAttackBehaviorWantedToSpawnAnEnemy(unit, at_position);
        // The request goes out before the egg dies. The check keeps a further request from running
        // the death a second time.
        if (!IsDead) Die(null, Vector2.Zero, false);
    }
}

/// <summary>Its attack and movement come from its behaviours alone.</summary>
public class TentacleEnemy : MonsterController { }

/// <summary>Carries a turning ring of projectiles.</summary>
public class CorruptedTree : MonsterController
{
    public Pivot? Pivot;

    public override void OnUpdate()
    {
        base.OnUpdate();
        Pivot?.OnUpdate(Time.DeltaTime);
    }
}

/// <summary>A ring of projectiles that turns around its centre; stepped by its owner.</summary>
public class Pivot : Behaviour
{
    public float RotationSpeed;
    public Projectile[] Projectiles = Array.Empty<Projectile>();
    public float m_Rotation;
    public float m_Direction = 1;
    private Transform? m_cachedTransform;

    public Transform CachedTransform => m_cachedTransform ??= Transform;

    protected override void Start() => m_Direction = RandomSource.Value < 0.5f ? 1 : -1;

    public void OnUpdate(float deltaTime)
    {
        var t = CachedTransform;
        // Degrees are turned into radians, stepped and turned back, so RotationSpeed is in radians
        // per second: speed 1 over half a second turns about 28.6 degrees.
        float angle = t.LocalRotationZ * 0.017453292f + m_Direction * RotationSpeed * deltaTime;
        m_Rotation = angle;
        t.LocalRotationZ = angle * 57.29578f;
        for (int i = Projectiles.Length - 1; i >= 0; i--) Projectiles[i].OnUpdate(deltaTime);
    }
}

/// <summary>A tree: it stands still and falls after a number of hits.</summary>
public class Neutral : Unit
{

    public int NumberOfHitsBeforeDying = 8;
    public int m_CurrentNumberOfHits;

    public override void Init()
    {
        base.Init();
        InitCurrentStats();
        m_CurrentNumberOfHits = 0;
    }

    public override void OnHurt()
    {
        base.OnHurt();
        // Counted before the dead check, so the hit that kills is counted too. With the default of
        // 8, the eighth hit fells a tree that still has health.
        m_CurrentNumberOfHits += 1;
        // The base call may already have ended its life; leaving here keeps Die from running
        // twice.
        if (IsDead) return;
        if (m_CurrentNumberOfHits >= NumberOfHitsBeforeDying
            || (CombatRun.Int(CombatRun.Local, "one_shot_trees") > 0))
            Die(null, Vector2.Zero, false);
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        CallUnitDeadList(Killer);
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.砍树, 1, 0, 0);
    }
}
