/*
 * Runs monster attacks as a cycle around the "Shoot" animation: OnFixUpdate counts a cool-down to
 * zero and starts the animation, Shoot carries out the attack, and AnimationFinished reacts to the
 * end. Init has to come first, as it sets the parent and draws the first cool-down. Volleys and
 * spawning hold m_IsShooting during the animation and draw their next cool-down when it ends. The
 * charge instead draws its next cool-down at once, fixes its direction in StartShoot, dashes from
 * Shoot and is ended by a timer.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// How a monster attacks. The pacing counts frames at 60 per second in the fixed step and plays the
/// skeleton's "Shoot"; its frame events and its end reach the behaviour through the monster.
/// </summary>
public class AttackBehavior : Behavior
{
    public const string SHOOT_ANIMATION = "Shoot";
    public const float FRAMES_PER_SECOND = 60;

    /// <summary>
    /// True from the start of the animation until its end in the volley and spawning attacks, which
    /// stop counting meanwhile; the charge leaves it alone.
    /// </summary>
    public bool m_IsShooting;

    public virtual void OnFixUpdate() { }
    public virtual void StartShoot() { }
    public virtual void AnimationFinished(string anim_name) { }
    public virtual void Shoot() { }

    /// <summary>A uniform float in [max(1, cool-down − randomisation), cool-down + randomisation].</summary>
    public static float RandomizedCooldown(float coolDown, int randomization)
        => RandomSource.Range(MathF.Max(1, coolDown - randomization), coolDown + randomization);

    /// <summary>Frames that one fixed step takes off a cool-down.</summary>
    protected static float FramesPerStep => FRAMES_PER_SECOND * Time.FixedDeltaTime;

    /// <summary>
    /// With no living player PlayerPosition is the origin, so the distance is then measured to (0,
    /// 0).
    /// </summary>
    protected float DistanceToPlayer() => Vector2.Distance(OwnerPosition, PlayerPosition);

    /// <summary>
    /// The time scale outlasts the attack, as nothing here puts it back; the charge resets it in
    /// OnChargeEnd. Without a skeleton nothing plays.
    /// </summary>
    protected void PlayShoot(float timeScale)
    {
        var anim = m_Parent?.SkeletonAniamtion;
        if (anim == null) return;
        anim.TimeScale = timeScale;
        anim.Play(SHOOT_ANIMATION);
    }

    /// <summary>
    /// Linear search by exact, case-sensitive name. The first match wins; no game data or no match
    /// gives null.
    /// </summary>
    protected static MonsterSettings? FindMonster(string name)
    {
        var all = GameData.Instance?.AllMonsters;
        if (all == null) return null;
        for (int i = 0; i < all.Length; i++) if (all[i].Name == name) return all[i];
        return null;
    }
}

/// <summary>Fires volleys of projectiles at the player (or along the monster's own movement).</summary>
public class ShootingAttackBehavior : AttackBehavior
{
    public Projectile? ProjectileScene;
    public int ProjectileSpeed = 3000;
    public float CoolDown = 60;
    public int Damage = 1;
    public float DamageInCreaseEachWave = 1;
    public int MaxCDRandomization = 10;
    public int MinRange;
    public int MaxRange = 500;
    public float AttackAnimSpeed = 1;
    public bool RandomDirection;
    public int NumberProjectiles = 1;
    /// <summary>
    /// Half-angle in radians to either side of the aim, so the full fan is twice this.
    /// </summary>
    public float ProjectileSpread;
    public bool SpawnProjectilesOnTarget;
    /// <summary>
    /// Full width of the spawn square, or diameter of the spawn ring; SpawnPosition halves it.
    /// </summary>
    public int ProjectileSpawnSpread;
    public bool ProjectileSpawnOnlyOnBorders;
    public bool ConstantSpread;
    public bool AtleastOneProjectileOnTarget;
    public int InitialCoolDown;
    public bool ShootInUnitDirection;
    public bool RotateProjectile = true;
    public bool DeleteProjectileOnDeath;
    public int m_CurrentInitialCoolDown;
    public float m_CurretnCD;

    public float GetCD() => RandomizedCooldown(CoolDown, MaxCDRandomization);

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_CurretnCD = GetCD();
        // Only the animation's end clears this flag otherwise, so one left set from an earlier use
        // would block OnFixUpdate.
        m_IsShooting = false;
        m_CurrentInitialCoolDown = InitialCoolDown;
    }

    public override void OnFixUpdate()
    {
        if (m_CurrentInitialCoolDown > 0)
        {
            // The field is an int, so the fraction is dropped at each step: with a fixed step of
            // 0.02 s (1.2 frames), 10 goes to 8, 6, 4, 2, 0. The normal cool-down starts counting
            // only after this one.
            m_CurrentInitialCoolDown = (int)MathF.Max(m_CurrentInitialCoolDown - FramesPerStep, 0);
            return;
        }
        if (m_IsShooting) return;
        m_CurretnCD = MathF.Max(m_CurretnCD - FramesPerStep, 0);
        // The exact comparison works because Max clamps the count to 0.
        if (m_CurretnCD != 0) return;
        float d = DistanceToPlayer();
        // Out of range the cool-down stays at 0, so the check repeats each step and the attack
        // starts on the first step with the player in range. Both limits are inclusive.
        if (d < MinRange || d > MaxRange) return;
        PlayShoot(AttackAnimSpeed);
        m_IsShooting = true;
    }

    public override void AnimationFinished(string anim_name)
    {
        // Other animations, such as "Hurt", end too and must not restart the cool-down.
        if (!string.Equals(anim_name, SHOOT_ANIMATION, StringComparison.Ordinal)) return;
        m_CurretnCD = GetCD();
        m_IsShooting = false;
    }

    public override void Shoot()
    {
        if (m_Parent == null) return;
        var pos = OwnerPosition;
        Vector2 target;
        if (ShootInUnitDirection)
        {
            // The target is one movement vector ahead of the monster, so the aim is the walking
            // direction. A zero movement gives angle 0, along +x.
            var m = m_Parent.GetMovement();
            target = pos + new Vector2(m.X, m.Y);
        }
        else target = PlayerPosition;

        var to = target - pos;
        // The two factors turn radians to degrees and back, so the angle stays in radians, as
        // ProjectileSpread and SpawnProjectile expect.
        float baseAngle = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI) * 0.017453292f;
        int n = NumberProjectiles;
        for (int i = 0; i < n; i++)
        {
            float angle = RandomSource.Range(baseAngle - ProjectileSpread, baseAngle + ProjectileSpread);
            // Replaces the aimed angle altogether; baseAngle and ProjectileSpread no longer count.
            if (RandomDirection)
            {
                float scale = RandomSource.Value;
                angle = scale * RandomSource.Range(-MathF.PI, MathF.PI);
            }
            // Comes last, so it overrides both random angles. The fan is even and includes both
            // edges: 3 projectiles with a spread of 0.3 fly at base - 0.3, base and base + 0.3.
            if (ConstantSpread)
            {
                // one projectile has no spacing to spread over: it flies at the base angle
                angle = n > 1 ? baseAngle - ProjectileSpread + (2 * ProjectileSpread / (n - 1)) * i : baseAngle;
            }
            SpawnProjectile(angle, SpawnPosition(i, target, pos));
        }
    }

    private Vector2 SpawnPosition(int i, Vector2 target, Vector2 own)
    {
        if (!SpawnProjectilesOnTarget) return own;
        if (ProjectileSpawnOnlyOnBorders)
        {
            // With ConstantSpread the points are evenly spaced on the ring: 4 projectiles and a
            // spawn spread of 200 stand at radius 100, a quarter turn apart. This angle places the
            // projectile only; its flight angle is chosen in Shoot.
            float a = ConstantSpread ? 2 * MathF.PI / NumberProjectiles * i : RandomSource.Range(0f, 2 * MathF.PI);
            float r = ProjectileSpawnSpread / 2f;
            return target + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // Only the first projectile is pinned to the target, and only here: the ring above has
        // already returned.
        if (i == 0 && AtleastOneProjectileOnTarget) return target;
        float h = ProjectileSpawnSpread / 2f;
        float x = RandomSource.Range(-h, h);
        float y = RandomSource.Range(-h, h);
        return target + new Vector2(x, y);
    }

    /// <summary>Takes one projectile from the pool and launches it at the angle (radians) from the position.</summary>
    public Projectile? SpawnProjectile(float rotation, Vector2 pos)
    {
        var pool = ProjectilesPool.Instance;
        var monster = m_Parent;
        if (pool == null || monster == null) return null;
        var p = pool.DequeueProjectile(ProjectileScene);
        var dir = new Vector2(MathF.Cos(rotation), MathF.Sin(rotation));
        p.SetFrom(monster, false, null);
        p.InitData(ProjectileSpeed * dir, pos, ProjectileScene, monster);
        if (RotateProjectile) p.CachedTransform.LocalRotationZ = rotation * (180f / MathF.PI);
        if (DeleteProjectileOnDeath) monster.AddDeadAction(p.OnEntityDiedAction);
        // Damage grows linearly with the wave and loses its fraction: 0.5 per wave plus 1 at wave
        // 3 is 2.5, dealt as 2.
        p.SetDamage((int)(DamageInCreaseEachWave * RunData.GameWave + Damage), 1, 0, 0, null, false);
        return p;
    }
}

/// <summary>Asks the spawner for more enemies at the "Shoot" frame event.</summary>
public class SpawningAttackBehavior : AttackBehavior
{
    public const int EDGE = 64;

    public string EnemyToSpawnName = "";
    public float coolDown = 60;
    public int maxCDRandomization = 10;
    public float attackAnimSpeed = 1;
    public int nbToSpawn = 1;
    public bool spawnAtRandomPos;
    /// <summary>
    /// -1 spawns at the unit itself; spawnAtRandomPos takes precedence over any value.
    /// </summary>
    public int spawnInRadiusAroundUnit = -1;
    public float m_CurrentCD;
    public Action<UnitStats, Vector2>? onWantedToSpawn;
    private MonsterSettings? m_EnemyToSpawnRow;

    /// <summary>
    /// Looked up at first use and kept, so a later change of the name has no effect once a row was
    /// found. A failed lookup is not kept and is tried again.
    /// </summary>
    public MonsterSettings? m_EnemyToSpawn => m_EnemyToSpawnRow ??= FindMonster(EnemyToSpawnName);

    public float GetCD() => RandomizedCooldown(coolDown, maxCDRandomization);

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_IsShooting = false;
        m_CurrentCD = GetCD();
    }

    protected override void Start()
    {
        // The parent must be set before Start runs; otherwise nobody is subscribed and Shoot's
        // requests go nowhere.
        if (m_Parent is MonsterController monster) onWantedToSpawn += monster.OnAttackBehaviorWantedToSpawnAnEnemy;
    }

    public override void OnFixUpdate()
    {
        if (m_IsShooting) return;
        m_CurrentCD = MathF.Max(m_CurrentCD - FramesPerStep, 0);
        if (m_CurrentCD != 0) return;
        PlayShoot(attackAnimSpeed);
        m_IsShooting = true;
    }

    public override void Shoot()
    {
        var row = m_EnemyToSpawn;
        for (int i = 0; i < nbToSpawn; i++)
        {
            Vector2 pos;
            if (spawnAtRandomPos) pos = ExtensionsStatic.GetRandPos(EDGE);
            else if (spawnInRadiusAroundUnit == -1) pos = OwnerPosition;
            else pos = ExtensionsStatic.GetRandPosInArea(OwnerPosition, spawnInRadiusAroundUnit, EDGE);
            if (onWantedToSpawn != null && row?.Settings != null) onWantedToSpawn(row.Settings, pos);
            // an egg dies at its first request; its remaining requests would only repeat the death
            if (m_Parent == null || m_Parent.IsDead) break;
        }
    }

    public override void AnimationFinished(string anim_name)
    {
        if (!string.Equals(anim_name, SHOOT_ANIMATION, StringComparison.Ordinal)) return;
        m_CurrentCD = GetCD();
        m_IsShooting = false;
    }
}

public enum TargetType { PLAYER = 0, RAND_POINT_AROUND_PLAYER = 1 }

/// <summary>Winds up, then dashes along a fixed direction for a while at raised speed.</summary>
public class ChargingAttackBehavior : AttackBehavior
{
    public float CoolDown = 60;
    public int MaxCdRandomization = 10;
    public int MinRange;
    public int MaxRange = 300;
    public float AttackAnimSpeed = 1;
    /// <summary>
    /// In seconds, as the timer takes it, while the cool-downs are in frames.
    /// </summary>
    public float ChargeDuration = 1;
    public float ChargeSpeed = 500;
    public TargetType TargetType = TargetType.PLAYER;
    public float m_CurrentCD;
    public Vector2 m_ChargeDirection;
    private Timer? m_ChargeTimer;
    private Action? m_OnChargeEnd;

    public float GetCD() => RandomizedCooldown(CoolDown, MaxCdRandomization);

    /// <summary>
    /// The timer and the delegate are bound to the source's OnChargeEnd, so a clone keeping them
    /// would end the source's charge instead of its own. Init makes new ones.
    /// </summary>
    protected override void OnCloned(Component source) { m_ChargeTimer = null; m_OnChargeEnd = null; }

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_CurrentCD = GetCD();
        // the charge timer is made with the monster, idle, so that a charge in play only runs it again
        if (m_ChargeTimer == null || m_ChargeTimer.IsOwnerDestroyed)
        {
            m_ChargeTimer = Timer.Register(ChargeDuration, m_OnChargeEnd ??= OnChargeEnd, owner: this);
            // A registered timer is already running; left alone, it would call OnChargeEnd without
            // a charge.
            m_ChargeTimer.Cancel();
        }
    }

    public override void OnFixUpdate()
    {
        m_CurrentCD = MathF.Max(m_CurrentCD - FramesPerStep, 0);
        if (m_CurrentCD != 0) return;
        float d = DistanceToPlayer();
        if (d < MinRange || d > MaxRange) return;
        PlayShoot(AttackAnimSpeed);
        // Set at the start of the attack and lengthened by the dash, so no flag is needed: the
        // defaults give 50 to 70 frames plus 60, so 110 to 130.
        m_CurrentCD = GetCD() + ChargeDuration * FRAMES_PER_SECOND;
    }

    public override void StartShoot()
    {
        if (m_Parent == null) return;
        var target = PlayerPosition;
        // The offset is lopsided in x: a MaxRange of 300 gives -60 to 150 in x and -150 to 150 in
        // y.
        if (TargetType == TargetType.RAND_POINT_AROUND_PLAYER)
            target += new Vector2(RandomSource.Range(-0.2f * MaxRange, 0.5f * MaxRange), RandomSource.Range(-0.5f * MaxRange, 0.5f * MaxRange));
        // Fixed at the wind-up, so a player who moves before Shoot can step out of the dash. The
        // monster is held still until then.
        m_ChargeDirection = target - OwnerPosition;
        m_Parent.CanMove = false;
    }

    public override void Shoot()
    {
        var unit = m_Parent;
        if (unit == null) return;
        // Lifts the hold set by StartShoot. The lock and bonus speed below last until OnChargeEnd
        // undoes them.
        unit.CanMove = true;
        unit.MoveLocked = true;
        unit.BonusSpeed = (int)ChargeSpeed;
        unit.CurrentMovement = m_ChargeDirection;
        // every charge runs the one timer again rather than making a new one
        if (m_ChargeTimer == null || m_ChargeTimer.IsOwnerDestroyed) m_ChargeTimer = Timer.Register(ChargeDuration, m_OnChargeEnd ??= OnChargeEnd, owner: this);
        else m_ChargeTimer.Restart(ChargeDuration, m_OnChargeEnd ??= OnChargeEnd);
    }

    private void OnChargeEnd()
    {
        var unit = m_Parent;
        if (unit == null) return;
        unit.MoveLocked = false;
        unit.BonusSpeed = 0;
        var anim = unit.SkeletonAniamtion;
        if (anim != null) anim.TimeScale = unit.IdlePlaybackSpeed;
    }

    public override void AnimationFinished(string anim_name)
    {
        if (!string.Equals(anim_name, SHOOT_ANIMATION, StringComparison.Ordinal)) return;
        var anim = m_Parent?.SkeletonAniamtion;
        // Doubles the current rate, so 1.5 becomes 3. OnChargeEnd assigns the idle rate outright
        // and need not know of this.
        if (anim != null) anim.TimeScale *= 2;
    }
}
