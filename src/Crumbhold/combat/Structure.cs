/*
 * Runs the player's battlefield structures: turrets that shoot and a mine that explodes. SetData
 * takes stats and effects from a structure effect, and ReloadData turns them into effective stats
 * through the local run. A turret's range relay fills its target list, and OnFixUpdate counts the
 * cooldown down, picks the nearest target and triggers the "Shoot" state. That state's animation
 * event calls Shoot, and leaving the state calls OnAnimationFinished, which frees the turret and
 * draws the next cooldown. The mine has no such loop: its step relay changes the sprite on entry
 * and sets off the explosion on exit.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A player ally on the battlefield made from a structure effect: not a living unit, never hit; it
/// ends by its own rule or at the clean-up. Its shots use the structure rules of the weapon stats.
/// </summary>
public class Structure : Entity
{
    public const string IDLE_STATE = "idle";
    public const string SHOOT_STATE = "Shoot";
    public const string DEATH_STATE = "Death";

    /// <summary>
    /// The effect's own stats object, held by reference, so writing to it would change the effect
    /// as well; WeaponsStats is the one to adjust.
    /// </summary>
    public RangedWeaponStats BaseStats = new();
    public RangedWeaponStats WeaponsStats = new();
    public List<Effect> Effects = new();
    /// <summary>The template the structure was made from: the spawner's pool key.</summary>
    public GameObject? Owner;
    public Animator? m_Animator;

    public override void Init()
    {
        base.Init();
        m_Animator?.Play(IDLE_STATE);
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        if (m_Animator == null) return;
        // A turret may have died in mid-shot with its shooting speed still set, so the death
        // animation gets normal speed back.
        m_Animator.Speed = 1;
        m_Animator.Play(DEATH_STATE);
    }

    public virtual void SetData(StructureEffect data)
    {
        // Without stats in the effect the earlier BaseStats stay. These fields have to be set
        // before ReloadData, which computes from them.
        if (data.Stats != null) BaseStats = data.Stats;
        Effects = data.Effects;
        Owner = data.Template;
        ReloadData();
    }

    /// <summary>Effective stats from the local run; the last burning effect of the list sets the burning.</summary>
    public void ReloadData()
    {
        var run = CombatRun.Local;
        // Without a local run the effective stats keep their previous values.
        if (run == null) return;
        WeaponsStats = WeaponService.InitRangedStats(run, BaseStats, -1, -1, -1, null, Effects, true, null);
        for (int i = 0; i < Effects.Count; i++)
        {
            if (Effects[i] is not BurningEffect burning) continue;
            var b = burning.BurningData;
            // Built as new data so the effect's own burning stays unchanged. The floor is 1:
            // damage 3 with scaling 2 gives 5, with scaling -4 it gives 1.
            var data = new BurningData(b.Chance, MathF.Max(1, b.Damage + WeaponService.GetScalingStatsValue(run, WeaponsStats.ScalingStats)),
                b.Duration, b.Spread, b.BurningType);
            WeaponsStats.BurningData = WeaponService.InitBurningData(run, data, false, true);
        }
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>Shoots the nearest enemy inside its range circle; paced by frames at 60 per second in the fixed step.</summary>
public class Turret : Structure
{
    public Transform? Muzzle;
    public readonly List<Unit> m_TargetsInRange = new();
    public Unit? m_CurrentTarget;
    public bool m_IsShooting;
    public float m_NextProRotation;
    /// <summary>
    /// Also 0 when nothing is in range, which is why ShouldShoot tests the target separately.
    /// </summary>
    public float m_DistanceCache;
    public float m_Cooldown;
    public float m_ShootingSpeed = 1;
    public float m_MaxCooldown;
    public CircleCollider2D? m_CircleCollider;
    public OnContactEvent? m_RangeRelay;
    private Action<Unit, Unit?>? m_OnTargetDied;

    protected override void Awake()
    {
        base.Awake();
        m_CircleCollider ??= GetComponentInChildren<CircleCollider2D>(true);
        // The relay on the range circle's own object comes first; the first relay among the
        // children is the fallback.
        m_RangeRelay ??= m_CircleCollider?.GetComponent<OnContactEvent>() ?? GetComponentInChildren<OnContactEvent>(true);
        m_Animator ??= GetComponentInChildren<Animator>(true);
        m_OnTargetDied = OnTargetDied;
        if (m_RangeRelay != null)
        {
            m_RangeRelay.OnEnter = OnRangeBodyEntered;
            m_RangeRelay.OnExit = OnRangeBodyExited;
        }
        if (m_Animator != null) m_Animator.StateExited += OnAnimatorStateExited;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copied delegate would still report deaths to the source turret; Awake binds one to
        // this turret.
        m_OnTargetDied = null;
    }

    private void OnAnimatorStateExited(Animator animator, string state) => OnAnimationFinished(state);

    public override void SetData(StructureEffect data)
    {
        // The base call comes first because the radius and cooldown below are read from the stats
        // it computes.
        base.SetData(data);
        m_IsShooting = false;
        if (m_Animator != null) m_Animator.Speed = 1;
        m_CurrentTarget = null;
        if (m_CircleCollider != null) m_CircleCollider.Radius = WeaponsStats.MaxRange;
        m_MaxCooldown = WeaponsStats.CoolDown;
        var reductions = CombatRun.NonEmpty<Effect>(CombatRun.Local, "structures_cooldown_reduction");
        if (reductions != null) m_MaxCooldown = RunWorld.ApplyCooldownReduction(CombatRun.Local!, m_MaxCooldown, reductions);
    }

    public void OnRangeBodyEntered(Collider2D body)
    {
        var unit = body.GetComponentInParent<Unit>();
        if (unit == null) return;
        // Adds one list entry and one death callback, and the exit takes one of each away, so the
        // two handlers must stay matched.
        m_TargetsInRange.Add(unit);
        unit.AddUnitDead(m_OnTargetDied!);
    }

    public void OnRangeBodyExited(Collider2D body)
    {
        var unit = body.GetComponentInParent<Unit>();
        if (unit == null) return;
        m_TargetsInRange.Remove(unit);
        // Forgetting the target at once lets a shot already under way fall back on its stored aim.
        if (m_CurrentTarget == unit) m_CurrentTarget = null;
        unit.RemoveUnitDead(m_OnTargetDied!);
    }

    public void OnTargetDied(Unit monster, Unit? Killer)
    {
        m_TargetsInRange.Remove(monster);
        if (m_CurrentTarget == monster) m_CurrentTarget = null;
    }

    /// <summary>The nearest unit in range (the earlier entry on a tie), its distance kept in <see cref="m_DistanceCache"/>.</summary>
    public Unit? GetNearsetMonster()
    {
        Unit? best = null;
        float bestSq = float.MaxValue;
        var own = Flat(CachedTransform.Position);
        for (int i = 0; i < m_TargetsInRange.Count; i++)
        {
            var u = m_TargetsInRange[i];
            // Squared distances are enough for comparing; the root is taken once, for the winner,
            // because the range limits are plain distances.
            float sq = Vector2.DistanceSquared(own, Flat(u.CachedTransform.Position));
            if (sq < bestSq) { bestSq = sq; best = u; }
        }
        m_DistanceCache = best != null ? MathF.Sqrt(bestSq) : 0;
        return best;
    }

    /// <summary>
    /// The test for exactly 0 works because OnFixUpdate clamps the cooldown there. The range test
    /// looks at the nearest unit alone: one closer than MinRange holds the fire even if another
    /// stands at a good distance.
    /// </summary>
    public bool ShouldShoot()
        => m_Cooldown == 0 && !m_IsShooting && m_CurrentTarget != null && !m_CurrentTarget.IsDead
           && m_DistanceCache >= WeaponsStats.MinRange && m_DistanceCache <= WeaponsStats.MaxRange;

    public override void OnFixUpdate()
    {
        if (IsDead) return;
        // Counted in frames, so a cooldown of 30 lasts about half a second whatever the length of
        // the fixed step.
        m_Cooldown = MathF.Max(m_Cooldown - AttackBehavior.FRAMES_PER_SECOND * Time.FixedDeltaTime, 0);
        m_CurrentTarget = GetNearsetMonster();
        if (!ShouldShoot()) return;
        // Set before the animation starts, so the following fixed steps do not trigger the same
        // shot again.
        m_IsShooting = true;
        if (m_Animator != null)
        {
            m_Animator.Speed = m_ShootingSpeed;
            m_Animator.SetTrigger(SHOOT_STATE);
        }
        // Kept in case the target dies or leaves before the animation event reaches Shoot.
        m_NextProRotation = AngleTo(m_CurrentTarget!);
    }

    /// <summary>
    /// Degrees from the positive X axis, counter-clockwise: a target straight above gives 90.
    /// </summary>
    private float AngleTo(Unit target)
    {
        var d = Flat(target.CachedTransform.Position) - Flat(CachedTransform.Position);
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    /// <summary>
    /// Varies the pause by 30 percent either way: a maximum of 60 draws between 42 and 78. The
    /// lower bound does not go under one frame.
    /// </summary>
    private float RandomCooldown() => RandomSource.Range(MathF.Max(1, 0.7f * m_MaxCooldown), 1.3f * m_MaxCooldown);

    /// <summary>The shot, called by name from the "Shoot" state's animation event.</summary>
    public virtual void Shoot()
    {
        if (m_CurrentTarget == null || m_CurrentTarget.IsDead)
        {
            // the shot still goes out along the aim stored when it started
            m_IsShooting = false;
            m_Cooldown = RandomCooldown();
        }
        else m_NextProRotation = AngleTo(m_CurrentTarget);

        AudioManager.Instance?.Play(WeaponsStats.GetRandomShootAudioClip(), CachedTransform.Position, -0.05f, 0.2f, false);
        var player = MainService.Instance?.Player as PlayerController;
        var muzzle = Flat((Muzzle ?? CachedTransform).Position);
        float s = WeaponsStats.ProjectileSpread * 57.29578f;
        for (int i = 0; i < WeaponsStats.NbProjectiles; i++)
        {
            float angle = RandomSource.Range(m_NextProRotation - s, m_NextProRotation + s);
            float rad = angle * (MathF.PI / 180f);
            // a unit subtracts knock-back from its movement, so the hit unit is pushed along the shot
            var knock = -new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            WeaponService.SpawnProjectile(angle, WeaponsStats, muzzle, knock, Effects, player, true, null);
        }
    }

    public override void OnAnimationFinished(string name)
    {
        // Leaving other states changes nothing, and a dead turret must not go on to play idle over
        // its death animation.
        if (IsDead || !string.Equals(name, SHOOT_STATE, StringComparison.Ordinal)) return;
        m_IsShooting = false;
        m_Cooldown = RandomCooldown();
        if (m_Animator == null) return;
        m_Animator.Speed = 1;
        m_Animator.Play(IDLE_STATE);
    }
}

/// <summary>A turret whose burning does the harm: its effective damage is fixed at 1.</summary>
public class FlameTurret : Turret
{
    public override void SetData(StructureEffect data)
    {
        base.SetData(data);
        // Has to follow the base call, which assigns WeaponsStats anew; a later ReloadData alone
        // would replace this value too.
        WeaponsStats.Damage = 1;
    }
}

/// <summary>A turret whose every shot also drops a food pickup near it.</summary>
public class Garden : Turret
{
    public override void Shoot()
    {
        base.Shoot();
        // Runs once per shot event, however many projectiles the shot holds.
        MainService.Instance?.OnStructureWantedToSpawnFruit(Flat(CachedTransform.Position));
    }
}

/// <summary>A turret that circles the player and slows the units it touches.</summary>
public class WanderingBot : Turret
{
    public const float SLOW = -250;

    public AudioClip? SlowSound;
    public float m_Distance;
    public float m_RotationSpeed;
    /// <summary>
    /// In radians. At 2 to 2.5 radians a second a full circle takes about 3.1 to 2.5 seconds.
    /// </summary>
    public float m_Angle;
    public Transform? m_Player;
    public HitBox? m_SlowHitBox;

    protected override void Awake()
    {
        base.Awake();
        m_SlowHitBox = GetComponentInChildren<HitBox>(true);
        if (m_SlowHitBox != null)
        {
            // With damage off, the unit's hurt box skips damage, explosions and burning but still
            // reports the touch to the hitbox.
            m_SlowHitBox.Deals_damage = false;
            m_SlowHitBox.OnHitSomeThins += OnSlowHitBoxHitSomething;
        }
        m_Player = GameManager.Instance?.LocalPlayerReferences?.Transform;
    }

    public override void Init()
    {
        base.Init();
        // Looked up again because the player may not have existed yet when Awake ran.
        m_Player ??= GameManager.Instance?.LocalPlayerReferences?.Transform;
        m_Angle = RandomSource.Range(0f, 2 * MathF.PI);
        m_Distance = RandomSource.Range(100f, 200f);
        m_RotationSpeed = RandomSource.Range(2f, 2.5f);
    }

    /// <summary>
    /// Handles the orbit alone; targeting and shooting go on in the fixed step. Without a player
    /// the bot stays where it is while its angle keeps advancing.
    /// </summary>
    public override void OnUpdate()
    {
        m_Angle += Time.DeltaTime * m_RotationSpeed;
        if (m_Player == null) return;
        var p = m_Player.Position;
        CachedTransform.Position = new Vector3(p.X + m_Distance * MathF.Cos(m_Angle), p.Y + m_Distance * MathF.Sin(m_Angle), CachedTransform.Position.Z);
    }

    public void OnSlowHitBoxHitSomething(Unit unit)
    {
        AudioManager.Instance?.Play(SlowSound, unit.CachedTransform.Position, -0.05f, 0.2f, false);
        unit.AddDecayingSpeed(SLOW);
        EventHelper.DispatchOnSpeedRemoved(unit);
    }
}

/// <summary>A mine: pressed when a body steps on it, set off when the first body steps off.</summary>
public class LandMine : Structure
{
    public string PressedSpritePath = "";
    public AudioClip[] PressedSounds = Array.Empty<AudioClip>();
    public float m_Area = 1.5f;
    public Sprite? m_OriginSprite;
    public Sprite? m_PressedSprite;
    public SpriteRenderer? m_Body;
    public OnContactEvent? m_StepRelay;

    protected override void Awake()
    {
        base.Awake();
        m_StepRelay ??= GetComponentInChildren<OnContactEvent>(true);
        m_Animator ??= GetComponentInChildren<Animator>(true);
        m_Body ??= GetComponentInChildren<SpriteRenderer>(true);
        if (m_PressedSprite == null && !string.IsNullOrEmpty(PressedSpritePath))
            m_PressedSprite = ExtensionsStatic.GetAssestWithPath<Sprite>(PressedSpritePath, "", nameof(LandMine));
        if (m_StepRelay != null)
        {
            m_StepRelay.OnEnter = OnBodyEnterd;
            m_StepRelay.OnExit = OnBodyExited;
        }
    }

    public override void Init()
    {
        base.Init();
        // A mine used again must lose its pressed sprite, or IsPressed would stay true and the
        // next step would be ignored.
        if (m_OriginSprite != null && m_Body != null) m_Body.Sprite = m_OriginSprite;
    }

    /// <summary>
    /// The sprite itself is the pressed state, so code that changes the body's sprite also changes
    /// the answer. Without a pressed sprite the mine never counts as pressed.
    /// </summary>
    public bool IsPressed => m_Body != null && m_PressedSprite != null && m_Body.Sprite == m_PressedSprite;

    public void OnBodyEnterd(Collider2D body)
    {
        if (IsDead || IsPressed) return;
        if (PressedSounds.Length > 0)
            AudioManager.Instance?.Play(ExtensionsStatic.GetRandomElementArray(PressedSounds), CachedTransform.Position, -0.05f, 2, false);
        if (m_Body == null) return;
        // Saved before the swap; the IsPressed test above keeps a second body from storing the
        // pressed sprite as the original.
        m_OriginSprite = m_Body.Sprite;
        if (m_PressedSprite != null) m_Body.Sprite = m_PressedSprite;
    }

    /// <summary>The first body to step off sets it off, whether or not others still stand on it.</summary>
    public void OnBodyExited(Collider2D body)
    {
        if (IsDead) return;
        var pool = ProjectilesPool.Instance;
        if (pool != null)
        {
            var e = pool.DequeueExplosion();
            var p = CachedTransform.Position;
            // Moves the explosion in the plane and keeps its own depth.
            e.Transform.Position = new Vector3(p.X, p.Y, e.Transform.Position.Z);
            e.SetDamage(MainService.Instance?.Player, WeaponsStats.Damage, 1, 0, 0, null, false, null);
            var run = CombatRun.Local;
            if (run != null) e.SetArea(run, m_Area);
        }
        // Ends the mine even when there was no pool to supply an explosion.
        Die(null, Vector2.Zero, false);
    }
}
