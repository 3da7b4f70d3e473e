/*
 * Carries a living actor from creation through its frames and hits to its death. Awake finds the
 * colliders and builds the skeleton, Init resets the state for a new life, and InitCurrentStats
 * scales the stats to the wave. OnUpdate advances the flash and burn clocks, then sets the body's
 * velocity from movement and knockback. OnHurtBoxAreaEntered sorts incoming hits and passes direct
 * ones to TakeDamage, which may call Die; ApplyBurning starts a clock whose ticks come back to
 * TakeDamage without a hitbox. Die only begins the death: an event in the skeleton's animation
 * leads to DeathAniamtionFinished, which raises m_OnDead.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The gold value marks a critical kill that paid at least one gold, and reaches listeners with
/// OnTookDamage.
/// </summary>
public enum HitType { NORMAL = 0, GOLD_ON_CRIT_KILL = 1 }

/// <summary>Raised at the end of every hit a unit did not refuse.</summary>
public delegate void TookDamageHandler(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
    bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType);

/// <summary>
/// A living actor: base and live stats, a skeleton with named animations, a movement behaviour, a hurt
/// box, and the resolution of every hit it takes (dodge, hit protection, critical hit, armor, shield,
/// knockback, death, burning, slows and freezing, the hit flash).
/// </summary>
public partial class Unit : Entity
{
    /// <summary>
    /// Floor for the knockback strength handed to Die, so a weak killing blow still throws the
    /// body.
    /// </summary>
    public const float MIN_DEATH_KNOCKBACK_AMOUNT = 15f;
    public const float FLASHTIME = 0.1f;
    /// <summary>
    /// Below this height (times the map's scale) a unit has left the arena and comes back at the origin. Scaled
    /// so the Live map, five times larger, keeps its lower half: there a monster chasing the player would
    /// otherwise jump back to the origin over and over, and a wave waiting for its last monsters would never end.
    /// </summary>
    public const float FALL_LIMIT = -1500f;
    /// <summary>
    /// Both names are compared with the frame events of the skeleton's animations, so they have to
    /// match the animation data letter for letter.
    /// </summary>
    public const string DEATH_EVENT = "DeathAniamtionFinished";
    public const string SPREAD_EVENT = "DeactivateBurningSpread";

    public string DataName = "";
    public GameObject? BoneContainer;
    public int m_ScaleFactor = 100;
    public bool mirro_sprite_with_movement = true;
    public bool always_play_hurt_sound;

    /// <summary>
    /// Drawn once in Init and kept for that life, so units with equal stats move at different
    /// speeds.
    /// </summary>
    protected int m_SpeedRandValue;
    protected Vector2 m_KnockbackVector;
    protected float m_DecayingBonusSpeed;
    protected float m_BurningTimerRate = 0.5f;
    /// <summary>
    /// Seconds to the next burn tick; zero or less means the clock is stopped.
    /// </summary>
    protected float m_BurningTimer;
    /// <summary>
    /// Negative means no flash is running.
    /// </summary>
    protected float m_FlashTime = -1f;
    public MovementBehavior? m_CurrentMoveMentBehavior;
    public BurningParticles? m_BurningParticles;
    public ParticleEmitter? m_FreezingParticle;
    public HurtBox? m_HurtBox;
    protected Collider2D? m_BodyCollider;
    public ArmatureComponent? m_ArmatureComponent;

    public Action<Unit>? m_OnDead;
    public Action<float, float>? OnHealthUpdate;
    public TookDamageHandler? OnTookDamage;
    // the run's hooks and the weapons (the player's and the home base's copies) that have the unit in range
    private const int DEAD_LIST_CAPACITY = 16;
    public List<Action<Unit, Unit?>> m_UnitDeadList = new(DEAD_LIST_CAPACITY);

    // The three numbers of a hit, reused so that hits allocate nothing; valid until this unit's next hit.
    private int[] m_DamageResult = new int[3];

    public ArmatureAnimation? SkeletonAniamtion => m_ArmatureComponent?.Animation;
    /// <summary>
    /// Base values that the formulas start from; CurrentStats holds the live results.
    /// </summary>
    public UnitStats Stats { get; set; } = new();
    public Rigidbody2D? PhysicsBody { get; private set; }
    public BurningData? BurningData { get; set; }
    public EntitySpawnerManager? EntitySpawnerRef { get; set; }
    public LiveStats CurrentStats { get; private set; } = new();
    public LiveStats MaxStats { get; private set; } = new();
    public bool CanMove { get; set; } = true;
    public bool MoveLocked { get; set; }
    public bool CanDropLoot { get; set; } = true;
    public int BonusSpeed { get; set; }
    public int FrozenSlowDownSpeed { get; set; }
    public float FrozenTime { get; set; }
    public float IdlePlaybackSpeed { get; set; } = 1f;
    public Vector2 CurrentMovement { get; set; }
    /// <summary>
    /// Number of coming hits that will be absorbed whole; a dodged hit does not use one up.
    /// </summary>
    public int HitProtection;
    public int MaxHp, CurHp;

    public Vector2 KnockbackVector => m_KnockbackVector;
    public float DecayingBonusSpeed => m_DecayingBonusSpeed;
    public float BurningTimerRate => m_BurningTimerRate;
    public float FlashTimeLeft => m_FlashTime;
    public Collider2D? BodyCollider => m_BodyCollider;

    // --- creation ---------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        HitLayers.Setup();
        ActorLooks.Install();
        PhysicsBody = GameObject.GetComponentInChildren<Rigidbody2D>(true);
        m_BodyCollider = FindBodyCollider();
        m_CurrentMoveMentBehavior = GameObject.GetComponentInChildren<MovementBehavior>(true);
        m_HurtBox = GameObject.GetComponentInChildren<HurtBox>(true);
        EntitySpawnerRef = GameManager.Instance?.EntitySpawnerManager;
        m_BurningParticles = BurningParticles.Create(CachedTransform, new Vector3(0, 40, 0));
        m_FreezingParticle = CombatParticles.CreateFreezing(CachedTransform);
        CreateArmatureComponent();
        OnTookDamage += EffectPoolManager.OnAnyUnitTookDamage;
        OnTookDamage += TipRelay;
    }

    // The body is the unit's first collider that is not its hurt box's, a hitbox's or a burning area's.
    private Collider2D? FindBodyCollider()
    {
        // Inactive children are searched too, and the search order decides when several colliders
        // qualify.
        var all = GameObject.GetComponentsInChildren<Collider2D>(true);
        for (int i = 0; i < all.Length; i++)
        {
            var go = all[i].GameObject;
            if (go.GetComponent<HurtBox>() == null && go.GetComponent<HitBox>() == null && go.GetComponent<BurningParticles>() == null) return all[i];
        }
        return null;
    }

    private static void TipRelay(Unit unit, int value, Vector3 dir, float amount, bool crit, bool miss, bool dodge, bool prot, float scale, HitType type)
        => CombatServices.Tips?.OnUnitTookDamage(unit, value, dir, amount, crit, miss, dodge, prot, scale, type);

    public virtual void CreateArmatureComponent()
    {
        var container = BoneContainer != null ? BoneContainer.Transform : CachedTransform;
        m_ArmatureComponent = ExtensionsStatic.CreateSkeleton(DataName, container, m_ScaleFactor, false, this is PlayerController, "Player", 0);
        // This listener is how the end of the death animation gets back to the unit.
        m_ArmatureComponent?.AddEventListener(ArmatureEventType.FRAME_EVENT, AnimationListener);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Gives the copy its own array, stats and callback list; sharing them would let one unit's
        // hits change the other. The cleared events and visuals are set up again by Awake, so
        // copied subscriptions do not run twice.
        m_DamageResult = new int[3];
        CurrentStats = new LiveStats();
        MaxStats = new LiveStats();
        m_UnitDeadList = new List<Action<Unit, Unit?>>(DEAD_LIST_CAPACITY);
        m_OnDead = null; OnHealthUpdate = null; OnTookDamage = null;
        m_ArmatureComponent = null; m_BurningParticles = null; m_FreezingParticle = null;
    }

    // --- life cycle -------------------------------------------------------------------------------

    public override void Init()
    {
        base.Init();
        m_FlashTime = -1f;
        m_KnockbackVector = Vector2.Zero;
        var anim = SkeletonAniamtion;
        if (anim != null)
        {
            // The unit may have died in its last life, and Die leaves the time scale at 1.
            anim.TimeScale = IdlePlaybackSpeed;
            if (anim.HasAnimation("Idle")) anim.Play("Idle");
        }
        SwitchMaterial(CombatTemplates.FlashMaterial);
        m_DecayingBonusSpeed = 0;
        m_HurtBox?.EnableCollider();
        CanDropLoot = true;
        m_BurningParticles?.InitData();
        if (m_BodyCollider != null) m_BodyCollider.Enabled = true;
        CanMove = true;
        // Half a second between burn ticks, shortened by the run's stat: 20 gives 0.4 seconds, and
        // from 80 upward the floor of 0.1 holds.
        m_BurningTimerRate = Math.Max(0.1f, (1 - CombatRun.Int(CombatRun.Local, "burning_cooldown_reduction") * 0.01f) * 0.5f);
        m_BurningTimer = 0;
        int spread = Stats.SpeedRandomization;
        m_SpeedRandValue = RandomSource.Range(-spread, spread);
        FrozenSlowDownSpeed = 0;
        FrozenTime = 0;
        m_FreezingParticle?.Stop();
    }

    // --- stats of a spawned unit ------------------------------------------------------------------

    public void InitCurrentStats()
    {
        var run = CombatRun.Local;
        MaxStats.Copy_State(Stats);
        var d = RunData.Difficulty;
        bool boss = this is Boss;
        // Without a difficulty both multipliers are 1; bosses have a pair of their own.
        int increase = d == null ? 1 : boss ? d.BossHPIncrease : d.EnemyHPIncrease;
        int eachWave = d == null ? 1 : boss ? d.BossHPEachWaveIncrease : d.EnemyHPEachWaveIncrease;
        int w = RunData.GameWave;
        float scaling = ProgressData.Instance?.EnemyScaling.Health ?? 1f;
        float enemyHealth = run?.GetAllStat("enemy_health") ?? 0f;
        // Health 10, plus 2 per wave at wave 5, with multipliers of 1, makes 20. An enemy_health
        // of 20 and a scaling of 1 raise that to 24, and an endless factor of 0.5 then doubles it
        // to 48.
        int h = ExtensionsStatic.FloatToInt((Stats.HealthIncreaseEachWave * eachWave * w + Stats.Health * increase) * (enemyHealth * 0.01f + scaling));
        float e = run?.GetEndLessFactor(-1) ?? 0f;
        MaxStats.health = ExtensionsStatic.FloatToInt(h * (2 * e + 1));
        MaxHp = CurHp = MaxStats.health;
        // Copied after the maximum is final, so the unit starts with full health; ResetStats then
        // works out damage, speed and armor.
        CurrentStats.Copy(MaxStats, false);
        ResetStats(0, 0, 0);
    }

    public void ResetStats(float dmg_coef, float speed_coef, float armor_coef)
    {
        var run = CombatRun.Local;
        int w = RunData.GameWave;
        float e = run?.GetEndLessFactor(-1) ?? 0f;
        float enemyDamage = run?.GetAllStat("enemy_damage") ?? 0f;
        // The coefficients are additions to 1, so 0 changes nothing. Base damage 5, plus 1 per
        // wave at wave 10, makes 15; with a coefficient of 0.5 and enemy_damage 20 it becomes 1.5
        // * 15 * 1.2 = 27.
        CurrentStats.damage = ExtensionsStatic.FloatToInt((dmg_coef + 1) * (Stats.DamageIncreaseEachWave * w + Stats.Damage) * (enemyDamage * 0.01f + 1 + e));
        int s = CombatRun.Int(run, "enemy_speed");
        // An endless factor of 5 gives 1.5 times the speed; its share is capped at 1.75, so the
        // multiplier stops at 2.75.
        CurrentStats.speed = ExtensionsStatic.FloatToInt((speed_coef + 1) * (s * 0.01f * Stats.Speed + Stats.Speed) * (Math.Min(1.75f, e / 10) + 1));
        CurrentStats.armor = ExtensionsStatic.FloatToInt((armor_coef + 1) * (Stats.ArmorIncreaseEachWave * w + Stats.Armor));
        MaxStats.Copy(CurrentStats, true);
    }

    /// <summary>The boost: the health factor is rounded to a whole number before the product.</summary>
    public virtual void UpdateStats(float hp_coef, float damage_coef, float speed_coef)
    {
        CurrentStats.health = MaxStats.health * ExtensionsStatic.FloatToInt(1 + hp_coef);
        // Damage and speed are computed from the base stats again, so a second boost replaces the
        // first instead of multiplying it.
        ResetStats(damage_coef, speed_coef, 0);
    }

    // --- frame step -------------------------------------------------------------------------------

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Flash(dt);
        // Runs before movement, so when a tick kills the unit, Die has already cleared CanMove and
        // no input is used this frame.
        BurningTimer(dt);
        m_BurningParticles?.OnUpdate();
        if (CanMove)
        {
            var m = GetMovement();
            CurrentMovement = new Vector2(m.X, m.Y);
        }
        else CurrentMovement = Vector2.Zero;
        // Knockback is subtracted, so it must point against the push: a vector of (0, -2) without
        // resistance adds 200 upward.
        var v = GetMoveInput() - GetKnockBackValue();
        if (KeepsToArena) v = KeepToArena(v);
        // A tenth is lost per frame whatever its length, so about half is left after seven frames.
        m_KnockbackVector = Vector2.Lerp(m_KnockbackVector, Vector2.Zero, 0.1f);
        // Freezing comes last and overrides both movement and knockback; the flash and burn clocks
        // above keep running.
        if (FrozenTime > 0)
        {
            FrozenTime -= dt;
            m_KnockbackVector = Vector2.Zero;
            v = Vector2.Zero;
        }
        else if (m_FreezingParticle != null && m_FreezingParticle.IsPlaying) m_FreezingParticle.Stop();
        if (PhysicsBody != null) PhysicsBody.Velocity = v;
        var pos = CachedTransform.Position;
        if (pos.Y < FALL_LIMIT * MapMananger.MapScale) CachedTransform.Position = Vector3.Zero;
        UpdateAnimation(CurrentMovement);
        // The bonus moves toward zero from either side at 60 a second, so a slow of -250 fades in
        // about four seconds.
        if (m_DecayingBonusSpeed > 0) m_DecayingBonusSpeed -= 60 * dt;
        else if (m_DecayingBonusSpeed < 0) m_DecayingBonusSpeed += 60 * dt;
    }

    /// <summary>
    /// Whether the unit stays on the arena: a monster's behaviours and knockbacks would otherwise carry it beyond
    /// the ground, where the player can neither see nor reach it while the wave waits for its death.
    /// </summary>
    protected virtual bool KeepsToArena => false;

    // One found outside (spawned there, pushed out in a step) is put back at the edge; what it was about to
    // do loses its outward part.
    private Vector2 KeepToArena(Vector2 velocity)
    {
        var area = ExtensionsStatic.SpawnArea;
        // Without a spawn area there is no edge to keep to.
        if (area == null) return velocity;
        var at = Position2D;
        var inside = area.ClampInside(at);
        if (inside != at)
        {
            CachedTransform.Position = new Vector3(inside, CachedTransform.Position.Z);
            // Transform and physics body are moved together so that they agree on the position.
            if (PhysicsBody != null) PhysicsBody.Position = inside;
            at = inside;
        }
        // Judged from the corrected point, so a unit just put back is not sent straight out again.
        return area.KeepInside(at, velocity);
    }

    /// <summary>The burn clock alone, for actors that replace the frame step.</summary>
    public void BurningTimer(float deltaTime)
    {
        if (m_BurningTimer <= 0) return;
        m_BurningTimer -= deltaTime;
        if (m_BurningTimer < 0)
        {
            // Rearmed before the tick is handled, because the handler stops the clock by writing
            // 0, which would be lost the other way round.
            m_BurningTimer = m_BurningTimerRate;
            OnBurningTimerTimeout();
        }
    }

    public Vector3 GetMovement()
    {
        // A locked unit goes on with its last movement without asking its behaviour.
        if (MoveLocked) return new Vector3(CurrentMovement, 0);
        if (m_CurrentMoveMentBehavior == null) return Vector3.Zero;
        var m = m_CurrentMoveMentBehavior.GetMovement();
        return new Vector3(m.X, m.Y, 0);
    }

    public Vector2 GetMoveInput()
    {
        var m = CurrentMovement;
        // Normalizing a zero vector would give NaN. The movement supplies direction alone; its
        // length does not affect the speed.
        var dir = m == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(m);
        // Slows can stop a unit but not turn it around: speed 200 with a random 10 and a slow of
        // -250 gives -40, raised to 0.
        float speed = Math.Max(0f, m_DecayingBonusSpeed + CurrentStats.speed + BonusSpeed + (float)m_SpeedRandValue + FrozenSlowDownSpeed);
        return dir * speed;
    }

    /// <summary>
    /// Resistance 0 multiplies the stored vector by 100, 0.5 by 50, and 1 cancels the knockback.
    /// </summary>
    public Vector2 GetKnockBackValue() => m_KnockbackVector * (100 - 100 * Stats.knockback_resistance);

    public virtual void UpdateAnimation(Vector2 movement) { }

    // --- hits -------------------------------------------------------------------------------------

    /// <summary>
    /// Resolves one hit. Result: [0] damage dealt (after armor, with what the shield absorbed), [1] damage
    /// taken (health lost plus shield absorbed), [2] 1 when dodged. The array belongs to this unit and is
    /// overwritten by its next hit.
    /// </summary>
    public virtual int[] TakeDamage(int value, HitBox? hitbox, bool dodgeable, bool armor_applied, AudioClip? custom_sound,
        float base_effect_scale, bool bypass_invincibility)
    {
        var result = m_DamageResult;
        // Cleared before the death test, so a hit on a dead unit returns zeros and not the last
        // hit's numbers.
        result[0] = result[1] = result[2] = 0;
        if (IsDead) return result;

        // Burn ticks come without a hitbox, so they have no knockback, no critical chance and no
        // killer.
        bool hasHitbox = hitbox != null && hitbox.IsAlive;
        Vector2 direction = hasHitbox ? hitbox!.Knockback_direction : Vector2.Zero;
        float amount = hasHitbox ? hitbox!.Knockback_amount : 0f;
        float critChance = hasHitbox ? hitbox!.Crit_chance : 0f;
        float critDamage = hasHitbox ? hitbox!.Crit_damage : 0f;
        var run = CombatRun.Local;

        int a = GetDamageValue(value, armor_applied, false);
        bool dodged = false, isProtected = false, isCrit = false;
        UnitHitSoundType sound;
        // The run's cap limits the dodge chance: a dodge of 0.7 under a cap of 60 counts as 0.6.
        // This test precedes hit protection, so a dodge saves a protected hit for later.
        if (dodgeable && RandomSource.Value < Math.Min(CurrentStats.dodge, CombatRun.Int(run, "dodge_cap") * 0.01f))
        {
            dodged = true;
            a = 0;
            sound = UnitHitSoundType.DODGE;
        }
        else if (HitProtection > 0)
        {
            HitProtection--;
            a = 0;
            isProtected = true;
            sound = UnitHitSoundType.DODGE;
        }
        else
        {
            // Reached when the hit was neither dodged nor protected, so the unit flashes even if
            // the shield then takes the whole damage.
            m_FlashTime = FLASHTIME;
            if (a == 0) sound = UnitHitSoundType.DODGE;
            else if (RandomSource.Value < critChance)
            {
                isCrit = true;
                // The hitbox exists here: without one the critical chance is 0 and the roll above
                // cannot succeed.
                hitbox!.CriticallyHitSomething(this);
                // the multiplier applies to the incoming value, and armor always applies to a critical hit
                a = GetDamageValue(ExtensionsStatic.FloatToInt(critDamage * value), true, true);
                sound = UnitHitSoundType.CRIT;
            }
            else sound = UnitHitSoundType.HURT;
        }

        bool customLive = custom_sound != null;
        // A custom sound replaces the outcome's own sound, also for a dodged hit.
        CombatServices.Audio?.PlayUnitHitSound(customLive ? UnitHitSoundType.CUSTOM : sound, CachedTransform.Position, 0, 0.2f,
            always_play_hurt_sound, custom_sound, this is FirstPlayerController);

        int c;
        // The shield is spent before health. Damage 10 against a shield of 4 leaves 6 for health;
        // against 15 it leaves 0 and a shield of 5. When the shield breaks, its fraction is
        // dropped: 4.7 absorbs 4.
        float def = CurrentStats.def;
        if (def > 0 && def >= a) { CurrentStats.def = def - a; c = a; a = 0; }
        else if (def > 0) { c = (int)def; CurrentStats.def = 0; a -= c; }
        else c = 0;

        int health = CurrentStats.health;
        // Worked out before health is lowered, because it is limited by what was left: 8 damage at
        // 5 health counts as 5 taken, while the damage dealt stays 8.
        int taken = Math.Clamp(a, 0, Math.Max(0, health));
        CurrentStats.health = Math.Max(0, health - a);
        CurHp = CurrentStats.health;

        // Only the vertical part of the hit's knockback is kept, also for a dodged or absorbed hit.
        m_KnockbackVector = new Vector2(0, (direction * amount).Y);
        OnHealthUpdate?.Invoke(CurrentStats.health, MaxStats.health);

        var hitType = HitType.NORMAL;
        if (CurrentStats.health <= 0)
        {
            if (hasHitbox) hitbox!.KilledSomething(this);
            // Die stores its own knockback over the one set above. A strength of 3 is raised to
            // 15, but without a hitbox the direction is zero and so is the push.
            Die(hasHitbox ? hitbox!.From : null, direction * Math.Max(amount, MIN_DEATH_KNOCKBACK_AMOUNT), false);
            if (isCrit && run != null) hitType = GoldOnCritKill(run, hitbox!);
        }

        // Comes after Die, so listeners already meet a dead unit on a killing hit. The dodge flag
        // fills both the miss and the dodge argument.
        OnTookDamage?.Invoke(this, a + c, new Vector3(direction.X, direction.Y, 0), amount, isCrit, dodged, dodged, isProtected, base_effect_scale, hitType);
        result[0] = a + c;
        result[1] = taken + c;
        result[2] = dodged ? 1 : 0;
        return result;
    }

    private static HitType GoldOnCritKill(RunData run, HitBox hitbox)
    {
        var hitType = HitType.NORMAL;
        int n = 0;
        var list = CombatRun.List<StatEffect>(run, "gold_on_crit_kill");
        // Run effects and the hitbox's effects roll one by one, and each success adds one gold, so
        // three successes pay 3. A value of 25 is a 25 percent chance.
        if (list != null)
            for (int i = 0; i < list.Count; i++)
                if (RandomSource.Value <= list[i].value * 0.01f) n++;
        var effects = hitbox.Effects;
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].Key == "gold_on_crit_kill" && RandomSource.Value <= effects[i].value * 0.01f) n++;
        if (n >= 1)
        {
            run.AddGold(n);
            hitType = HitType.GOLD_ON_CRIT_KILL;
        }
        // One separate roll, independent of the gold; the stat raises the chance, while the amount
        // stays 1.
        int heal = CombatRun.Int(run, "heal_on_crit_kill");
        if (heal >= 1 && RandomSource.Value <= heal * 0.01f) EventHelper.DispatchOnHealingEffect(1);
        return hitType;
    }

    /// <summary>
    /// Armor leaves at least 1 damage: 10 against armor 3 gives 7, against 12 gives 1. Negative
    /// armor adds to the damage.
    /// </summary>
    public virtual int GetDamageValue(int damagevalue, bool armor_applied, bool is_crit)
        => armor_applied ? Math.Max(1, damagevalue - CurrentStats.armor) : damagevalue;

    /// <summary>A hitbox entered the hurt box.</summary>
    public virtual void OnHurtBoxAreaEntered(HitBox hit)
    {
        // A refused hit returns before HitSomething, so the hitbox is not told of it. A unit's own
        // hits pass it by unless a structure fired them.
        if (!hit.Active || hit.IgnoredObjects.Contains(this) || (hit.From == this && !hit.IsFromStructure)) return;
        if (hit.Deals_damage)
        {
            bool exploded = false;
            var effects = hit.Effects;
            var pos = Position2D;
            for (int i = 0; i < effects.Count; i++)
            {
                if (effects[i] is not ExplodingEffect ex) continue;
                // Exploding effects roll separately, so several may go off. One explosion is
                // enough to replace the direct hit and its burning roll.
                if (RandomSource.Value < ex.Chance)
                {
                    exploded = true;
                    WeaponService.Explode(hit.From, ex, pos, hit.Damage, hit.accuracy, hit.Crit_chance, hit.Crit_damage,
                        hit.Burning_data, hit.is_healing, null, hit.WeaponBase);
                }
            }
            if (!exploded)
            {
                TakeDamage(hit.Damage, hit, true, true, null, 1, false);
                var burning = hit.Burning_data;
                if (burning != null && !hit.is_healing && RandomSource.Value < burning.Chance) ApplyBurning(burning);
            }
            var onHit = hit.ProjectilesOnHit;
            if (onHit != null)
            {
                var owner = hit.From as PlayerController;
                for (int i = 0; i < onHit.Number; i++)
                {
                    // The weapon data does not change inside the loop, so later turns could launch
                    // nothing either.
                    if (onHit.WeaponData == null) break;
                    var p = WeaponService.ManageSpecialSpawnProjectile(owner, this, onHit.WeaponData, onHit.AutoTargetEnemy, EntitySpawnerRef, 0);
                    // The projectile gets a list of its own: it keeps the reference and clears the
                    // list when its flight ends.
                    IgnoreOnProjectile(p);
                }
            }
            OnHurt();
        }
        // Told last, because the reaction may end the projectile and switch off the hitbox that
        // was being read above.
        hit.HitSomething(this);
    }

    // A projectile launched from this unit by a hit must not hit this unit again.
    private void IgnoreOnProjectile(Projectile? projectile) => projectile?.SetIgnoredObjects(new List<Unit> { this });

    public virtual void OnHitBoxBodyEntered(Unit body) { }

    public Vector2 Position2D
    {
        get { var p = CachedTransform.Position; return new Vector2(p.X, p.Y); }
    }

    // --- flash ------------------------------------------------------------------------------------

    public virtual void Flash(float deltaTime)
    {
        if (m_FlashTime < 0) return;
        // The exact comparison holds on the first step after a hit set the timer, so the bright
        // value is written once; another hit during the flash starts it over.
        if (m_FlashTime == FLASHTIME) SetFlashValue(0.5f);
        m_FlashTime -= deltaTime;
        if (m_FlashTime < 0) SetFlashValue(0);
    }

    public void SetFlashValue(float value)
    {
        var arm = m_ArmatureComponent;
        if (arm == null) return;
        var slots = arm.Armature.Slots;
        for (int i = slots.Count - 1; i >= 0; i--) slots[i].Material?.SetFloat(Material.HINT_RANGE, value);
    }

    /// <summary>Gives every slot the material, keeping the slot's texture.</summary>
    public void SwitchMaterial(Material? material)
    {
        var arm = m_ArmatureComponent;
        if (arm == null || material == null) return;
        var slots = arm.Armature.Slots;
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            var slot = slots[i];
            var old = slot.Material;
            if (old != null && old.Name == material.Name) continue; // already switched at an earlier use
            // A copy per slot, because slots can have different textures.
            var next = new Material(material);
            // Taken from the old material, or from the sprite on display when there was none.
            next.MainTexture = old?.MainTexture ?? slot.CurrentDisplay?.Sprite;
            slot.Material = next;
        }
    }

    // --- death ------------------------------------------------------------------------------------

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        var anim = SkeletonAniamtion;
        if (anim != null)
        {
            anim.TimeScale = 1;
            if (anim.HasAnimation("Die")) anim.Play("Die", 1);
        }
        m_BurningParticles?.Particle?.Stop();
        m_FreezingParticle?.Stop();
        // Keeps the vertical part alone, like TakeDamage does for ordinary hits.
        m_KnockbackVector = new Vector2(0, knockback_vector.Y);
        // The body stops colliding and taking hits while its death animation plays; Init switches
        // both colliders on again.
        if (m_BodyCollider != null) m_BodyCollider.Enabled = false;
        m_HurtBox?.DisableCollider();
        // Ends movement input; the death knockback still moves the body.
        CanMove = false;
        m_BurningParticles?.DeactivateSpread();
    }

    /// <summary>Calls every death callback with (this unit, killer), from the last added to the first.</summary>
    protected void CallUnitDeadList(Unit? killer)
    {
        var list = m_UnitDeadList;
        // Going backwards lets a callback remove itself without another being skipped.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue; // a callback removed others
            list[i](this, killer);
        }
    }

    /// <summary>
    /// Duplicates are kept: a callback added twice runs twice, and a removal takes out one entry.
    /// </summary>
    public void AddUnitDead(Action<Unit, Unit?> callback) => m_UnitDeadList.Add(callback);
    public void RemoveUnitDead(Action<Unit, Unit?> callback) => m_UnitDeadList.Remove(callback);
    public void AddDeadAction(Action<Unit> callback) => m_OnDead += callback;
    /// <summary>
    /// Removing a callback that was not added does nothing, so a projectile can do it at the end of
    /// a flight without checking.
    /// </summary>
    public void RemoveDeadAction(Action<Unit> callback) => m_OnDead -= callback;

    public override void DeathAniamtionFinished()
    {
        // Callbacks run before the base class finishes the death.
        m_OnDead?.Invoke(this);
        base.DeathAniamtionFinished();
    }

    public virtual void AnimationListener(string type, ArmatureEvent stats)
    {
        if (stats.Name == DEATH_EVENT) DeathAniamtionFinished();
        else if (stats.Name == SPREAD_EVENT) DeactivateBurningSpread();
    }

    // --- burning and slows ------------------------------------------------------------------------

    public void ApplyBurning(BurningData burning_data)
    {
        var visual = m_BurningParticles;
        // Copies are stored here and below because the running burn is changed as it ticks, and
        // the hitbox's data must stay as it was.
        if (visual != null) visual.BurningData = burning_data.Clone();
        var running = BurningData;
        if (running != null)
        {
            // The stronger burn decides the type and colour, so this comparison has to come before
            // the damage is raised.
            if (running.Damage < burning_data.Damage)
            {
                running.BurningType = burning_data.BurningType;
                visual?.UpdateColor();
            }
            // Takes the best of each field: damage 3 for 5 ticks, hit by damage 5 for 2 ticks,
            // becomes 5 for 5. The clock is not restarted, so frequent hits cannot delay the next
            // tick.
            running.Chance = Math.Max(running.Chance, burning_data.Chance);
            running.Damage = Math.Max(running.Damage, burning_data.Damage);
            running.Duration = Math.Max(running.Duration, burning_data.Duration);
            running.Spread = Math.Max(running.Spread, burning_data.Spread);
        }
        else
        {
            CombatServices.Audio?.PlayUnitHitSound(UnitHitSoundType.BURN, CachedTransform.Position, 0, 0.2f, always_play_hurt_sound, null, false);
            visual?.StartEmitting();
            BurningData = burning_data.Clone();
            // The first tick comes one full interval after ignition.
            m_BurningTimer = m_BurningTimerRate;
        }
        if (BurningData!.Spread > 0) visual?.ActivateSpread();
    }

    public void OnBurningTimerTimeout()
    {
        var burning = BurningData;
        if (burning == null) return;
        var sounds = CombatServices.Audio?.burn_sounds;
        AudioClip? clip = sounds != null && sounds.Length > 0 ? sounds[RandomSource.Range(0, sounds.Length)] : null;
        // Burning ignores dodge and armor, but hit protection can still absorb a tick.
        TakeDamage(ExtensionsStatic.FloatToInt(burning.Damage), null, false, false, clip, 0.1f, false);
        // The duration counts ticks, not seconds: 4 at the usual half second burns for two
        // seconds.
        burning.Duration -= 1;
        if (burning.Duration <= 0)
        {
            m_BurningTimer = 0;
            BurningData = null;
            m_BurningParticles?.Particle?.Stop();
            m_BurningParticles?.DeactivateSpread();
        }
        else if (burning.Spread <= 0) m_BurningParticles?.DeactivateSpread();
    }

    /// <summary>
    /// Stops the visible fire and its spreading; BurningData stays, so the damage ticks go on.
    /// </summary>
    public override void DeactivateBurningSpread()
    {
        m_BurningParticles?.Particle?.Stop();
        m_BurningParticles?.DeactivateSpread();
    }

    /// <summary>Sets the decaying speed bonus; it replaces, never adds.</summary>
    public void AddDecayingSpeed(float value)
    {
        // For speed 300 and a value of -250, the first call sets -250. Another call while the
        // bonus is under -240 clears it to 0; between -240 and 0 it sets a twentieth, -12.5. From
        // zero upward the full value applies.
        if (m_DecayingBonusSpeed < -0.8f * CurrentStats.speed) m_DecayingBonusSpeed = 0;
        else if (m_DecayingBonusSpeed < 0) m_DecayingBonusSpeed = value * 0.05f;
        else m_DecayingBonusSpeed = value;
    }
}
