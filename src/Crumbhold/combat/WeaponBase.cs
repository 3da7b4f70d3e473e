/*
 * Steps one weapon through aiming, cooldown, attack and the results of its hits. WeaponEnable ties
 * it to an owner and a card, then InitWeaponStats works out CurrentStats, fills the hitbox and
 * caches the bonuses that attacks and hits read. The range trigger callbacks keep m_TargetInRange
 * up to date; OnFixedUpdate picks the nearest unit from it, leaves the distance in m_DistanceCache
 * and calls Shoot once the cooldown is exactly zero. While m_IsShooting is set, no new target is
 * picked and the cooldown stands still. Hits and kills come back through the hitbox's events,
 * which trigger life steal, explosions and stat gains.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// One weapon of a fighter. Each fixed step it aims at the nearest enemy inside its detection circle, counts
/// its cooldown down in frames (60 per second) and, when ready with a target in range, attacks through its
/// shooting behaviour. Its owner steps it; it takes no frame callbacks of its own.
/// </summary>
public partial class WeaponBase : Behaviour
{
    /// <summary>
    /// Added to maxRange for the trigger circle, while GetMaxRange adds only 50, so the weapon
    /// turns towards units before it may fire. With maxRange 300 it notices bodies within a radius
    /// of 500 and fires up to 350.
    /// </summary>
    public const int DETECTION_RANGE = 200;
    public const float FRAMES_PER_SECOND = 60f;
    private const float RAD_TO_DEG = 57.29578f;

    public SpriteRenderer? weaponSprite;
    public Transform? Muzzle;
    public CircleCollider2D? RangeCollider;
    public OnContactEvent? OnRangeTrigger;
    public HitBox? Hitbox;
    public WeaponShootingBehavior? ShootingBehavior;
    public BoxCollider2D? BoxCollider;
    public Transform? Attach;
    /// <summary>The drawn shape of the weapon, on the sprite's object so it follows every movement.</summary>
    public SpriteRenderer? Look;

    public WeaponCard? WeaponStats { get; protected set; }
    public WeaponStats? CurrentStats { get; protected set; }
    public UIDragItem? DragItem;
    public int NumberEnmiesKilledThisWave { get; set; }
    public int AttackSameTargetTimes { get; set; }
    public int AttackTimes { get; set; }
    public float CurrentCooldown { get; set; }
    public float MaxCooldown { get; set; }

    protected PlayerController? m_Player;
    /// <summary>
    /// Kept so that OnFixedUpdate can put it back after a shot has swapped in the cooldown sprite.
    /// </summary>
    protected Sprite? m_OriginalSprite;
    // room for a crowd as large as the live-enemy cap allows, so the list does not grow in play
    private const int TARGETS_CAPACITY = 256;
    /// <summary>
    /// OnRangeBodyEntered adds a unit together with a death hook, so a unit that dies inside the
    /// circle leaves the list without an exit event.
    /// </summary>
    protected List<Unit> m_TargetInRange = new(TARGETS_CAPACITY);
    /// <summary>
    /// Indexed by the slot that WeaponService.WeaponParticle gives for the card's item name, so
    /// only slots 0 and 1 fit.
    /// </summary>
    protected ParticleEmitter?[] m_ParticleSystemDatas = new ParticleEmitter?[2];
    protected Unit? m_CurrentTarget;
    protected Unit? m_PreTarget;
    protected float m_IdleAngle;
    protected float m_CurrentIdleAngle;
    protected float m_CurrentShootSpread;
    /// <summary>
    /// Written only by GetNearsetMonster, so during an attack it still holds the distance from the
    /// last pick.
    /// </summary>
    protected float m_DistanceCache;
    protected bool m_IsShooting;
    /// <summary>
    /// Not reset by InitWeaponStats, so the rhythm of "every X shots" runs on from one wave into
    /// the next.
    /// </summary>
    protected int m_NbShotsTaken;
    protected RunData? runData;
    protected bool m_FacingRight = true;
    private Transform? m_CachedTransform;

    // The weapon's own stat reads used on every attack or hit, taken when its stats are set: the backpack and the
    // level-up picks change only between waves, and every stat change of the run sets the stats again.
    private float m_DefBonus, m_HealBonus;
    private int m_SlowStat, m_FrozenStat;
    private TwoParamLevelUpEffect? m_FrozenEffect;

    // delegates made once, so that hooking targets allocates nothing
    private Action<Unit, Unit?>? m_OnTargetDied;
    private Action<Unit>? m_OnKilledSomething;

    public Transform CachedTransform => m_CachedTransform ??= Transform;
    public PlayerController? Player => m_Player;
    public RunData? RunData => runData;
    public Unit? CurrentTarget => m_CurrentTarget;
    public IReadOnlyList<Unit> TargetsInRange => m_TargetInRange;
    public float DistanceCache => m_DistanceCache;
    public bool IsShooting => m_IsShooting;
    public float CurrentShootSpread => m_CurrentShootSpread;
    public float CurrentIdleAngle => m_CurrentIdleAngle;
    public bool FacingRight => m_FacingRight;
    public Action<Unit> KilledSomethingHandler => m_OnKilledSomething ??= OnKilledSomething;

    // --- creation ---------------------------------------------------------------------------------

    protected override void Awake()
    {
        HitLayers.Setup();
        m_CachedTransform = Transform;
        m_Player = GetComponentInParent<PlayerController>();
        m_OnTargetDied = OnTargetDied;
        m_OnKilledSomething = OnKilledSomething;
        ShootingBehavior?.Init(this);
        if (OnRangeTrigger != null)
        {
            // Plain assignment makes this weapon the trigger's sole listener, whereas the hitbox
            // events below are added to and may have others.
            OnRangeTrigger.OnEnter = OnRangeBodyEntered;
            OnRangeTrigger.OnExit = OnRangeBodyExited;
        }
        if (Hitbox != null)
        {
            Hitbox.OnKilledThins += m_OnKilledSomething;
            Hitbox.OnHitSomeThins += OnHitboxHitSomething;
        }
    }

    // a destroyed weapon leaves no death hook behind on the units it had in range
    protected override void OnDestroy() => ReleaseTargets();

    protected override void OnCloned(Component source)
    {
        // A clone needs its own list, emitter slots and delegates. A delegate bound to the source
        // would remove dead units from the source's list and leave them in the clone's; the null
        // ones are made again on first use.
        m_CachedTransform = null;
        m_TargetInRange = new List<Unit>(TARGETS_CAPACITY);
        m_ParticleSystemDatas = new ParticleEmitter?[2];
        m_OnTargetDied = null; m_OnKilledSomething = null;
        m_CurrentTarget = m_PreTarget = null;
    }

    // --- enabling and stats -----------------------------------------------------------------------

    public virtual void WeaponEnable(PlayerController? unit, WeaponCard property)
    {
        SetOwner(unit);
        GameObject.SetActive(true);
        // With friendly fire on, a computer player's weapon moves both its hitbox and its range
        // circle to neutral layers. Otherwise only the hitbox layer is chosen here, by the kind of
        // owner.
        if (unit is AIPlayerController && ServerGameConfig.ins.mOpenFriendHurt)
        {
            if (Hitbox != null) Hitbox.GameObject.Layer = HitLayers.NEUTRAL_PROJECTILES;
            if (RangeCollider != null) RangeCollider.GameObject.Layer = HitLayers.NEUTRAL_WEAPON;
        }
        else if (Hitbox != null) Hitbox.GameObject.Layer = unit is AIPlayerController ? HitLayers.AI_HITBOX : HitLayers.PLAYER_HITBOX;
        // Must be set before GenerateParticle and InitWeaponStats below, since both return early
        // without a card.
        WeaponStats = property;
        // An empty path skips the card's own sprite; that case and a sprite that comes back null
        // both fall back to the one from WeaponLooks.
        var sprite = (string.IsNullOrEmpty(property.InGameSpritePath) ? null : property.InGameSprite) ?? WeaponLooks.SpriteFor(property);
        m_OriginalSprite = sprite;
        if (weaponSprite != null)
        {
            weaponSprite.Sprite = sprite;
            // Levels below 2 get a black outline. Higher ones look up their colour by level minus
            // one, so level 3 asks for index 2, and white stands in when there is no game data.
            var outline = property.Level < 2 ? Color.Black : GameData.Instance?.GetLevelTextColor(property.Level - 1, 1) ?? Color.White;
            weaponSprite.Material.SetColor(Material.LINE_COLOR, outline);
            // The renderer is switched off but its Sprite stays meaningful: OnFixedUpdate compares
            // it to learn whether the cooldown sprite is showing.
            weaponSprite.Enabled = false;
        }
        WeaponLooks.Show(this, sprite);
        GenerateParticle();
        DisableHitbox();
        InitWeaponStats(unit, true);
        SetMuzzlePos(sprite);
    }

    private void SetOwner(PlayerController? unit)
    {
        m_Player = unit;
        // An owner without run data, or no owner at all, falls back to the local run.
        runData = unit?.Info?.RunData ?? CombatRun.Local;
    }

    public virtual void DisableWeapon()
    {
        GameObject.SetActive(false);
        DisableParticle();
    }

    /// <summary>
    /// Can be called again in mid-wave with at_wave_begin false, which refreshes the stats but
    /// keeps the kill count and the running cooldown. Without a card or a run it returns early and
    /// leaves the earlier stats in place.
    /// </summary>
    public virtual void InitWeaponStats(PlayerController? unit, bool at_wave_begin)
    {
        SetOwner(unit);
        var card = WeaponStats;
        var run = runData;
        if (card == null || run == null) return;
        // a reload writes over the weapon's own stats rather than making new ones
        if (card.Stats is RangedWeaponStats ranged)
            CurrentStats = WeaponService.InitRangedStats(run, ranged, card.CardNumber, -1, -1, card.CardTypes, card.Effects, false, this, CurrentStats);
        else
            CurrentStats = WeaponService.InitMeleeStats(run, card.Stats as MeleeWeaponStats, card.CardNumber, -1, -1, card.CardTypes, card.Effects, false, this, CurrentStats);
        var stats = CurrentStats;
        stats.BurningData.From = this;
        if (Hitbox != null)
        {
            // Cleared first, because the loop sets it only if the card has such an effect; an
            // effect dropped from the card would otherwise live on. With several of them the last
            // one wins, as each call replaces the one before.
            Hitbox.ProjectilesOnHit = null;
            var effects = card.Effects;
            for (int i = 0; i < effects.Count; i++)
            {
                if (effects[i] is not ProjectilesOnHitEffect onHit) continue;
                var st = WeaponService.InitRangedStats(run, onHit.weaponStats, -1, -1, -1, null, null, false, null);
                SetProjectileOnHit(onHit.value, st, onHit.AutoTargetEnemy);
            }
            Hitbox.Effect_scale = stats.effectScale;
            Hitbox.SetDamage(stats.damage, stats.accuracy, stats.critChance, stats.critDamage, stats.BurningData, stats.IsHealing);
            Hitbox.Effects = card.Effects;
            Hitbox.From = m_Player;
        }
        if (at_wave_begin)
        {
            NumberEnmiesKilledThisWave = 0;
            // A wave starts on a full cooldown, so the first shot has to wait for it.
            CurrentCooldown = MaxCooldown = stats.coolDown;
        }
        if (RangeCollider != null) RangeCollider.Radius = stats.maxRange + DETECTION_RANGE;
        m_DefBonus = GetAllStat("stat_def");
        m_HealBonus = GetAllStat("stat_heal");
        m_SlowStat = GetLevelUpEffectStat("enemy_speed");
        m_FrozenStat = GetLevelUpEffectStat("frozen");
        m_FrozenEffect = GetLevelUpEffectMaxStat("frozen") as TwoParamLevelUpEffect;
    }

    /// <summary>
    /// The 50 units of slack apply to firing only; without stats the result is 50.
    /// </summary>
    public virtual int GetMaxRange() => (CurrentStats?.maxRange ?? 0) + 50;

    public void SetProjectileOnHit(int nb, RangedWeaponStats weapon_stats, bool auto_target_enemy)
    {
        if (Hitbox != null) Hitbox.ProjectilesOnHit = new ProjectilesOnHit(nb, weapon_stats, auto_target_enemy);
    }

    // --- stepping ---------------------------------------------------------------------------------

    public virtual void OnFixedUpdate()
    {
        // During an attack the weapon only follows the target it already has; a new one is picked
        // between attacks.
        float angle = m_IsShooting ? GetDirection() : GetDirectionAndCalculateTarget();
        CachedTransform.LocalRotationZ = angle;
        // Clamping to exactly 0 matters, because the readiness checks compare with == 0. With 1
        // frame left, a step of 0.02 s takes off 1.2 and the result is 0, not -0.2.
        if (!m_IsShooting) CurrentCooldown = Math.Max(CurrentCooldown - Time.FixedDeltaTime * FRAMES_PER_SECOND, 0);
        var custom = CurrentStats?.CustomOnCooldownSprite;
        // The normal sprite returns ten frames before the weapon is ready. Comparing with the
        // custom sprite makes the swap happen once rather than on each remaining step.
        if (CurrentCooldown <= 10 && custom != null && weaponSprite != null && weaponSprite.Sprite == custom)
        {
            weaponSprite.Sprite = m_OriginalSprite;
            WeaponLooks.Show(this, m_OriginalSprite);
        }
        if (CanShouldShoot() || ShouldShoot()) Shoot();
    }

    public virtual void OnUpdate()
    {
        // The engine reports the angle in [0, 360), so "facing right" is an angle below 90 degrees.
        bool right = ExtensionsStatic.IsFacingRight(NormalizedAngle(CachedTransform.LocalRotationZ));
        // OnFlipChanged runs only when the side changes, after m_FacingRight has its new value, so
        // overrides can read SpriteFlipped.
        if (right != m_FacingRight)
        {
            m_FacingRight = right;
            OnFlipChanged();
        }
        if (weaponSprite != null) weaponSprite.FlipY = !right;
        WeaponLooks.Flip(this, !right);
        // The resting angle is mirrored when the owner faces left: 30 degrees becomes 150.
        m_CurrentIdleAngle = m_Player == null || m_Player.FaceRight ? m_IdleAngle : 180 - m_IdleAngle;
        ShootingBehavior?.StepMotions(Time.DeltaTime);
    }

    protected virtual void OnFlipChanged() { }

    /// <summary>
    /// The % operator keeps the sign of its left operand, hence the correction: -30 becomes 330,
    /// and 370 becomes 10.
    /// </summary>
    public static float NormalizedAngle(float degrees)
    {
        float a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Whether the sprite shows mirrored (the weapon aims to the left).</summary>
    public bool SpriteFlipped => !m_FacingRight;

    // --- aiming -----------------------------------------------------------------------------------

    public float GetDirectionAndCalculateTarget()
    {
        // Targets are picked only while the match is being played; at other times the weapon goes
        // to its idle angle, or holds its rotation during an attack.
        if (m_TargetInRange.Count > 0 && GameManager.MatchState == MatchState.Playing)
        {
            m_CurrentTarget = GetNearsetMonster();
            if (m_CurrentTarget != null) return AngleTo(m_CurrentTarget);
        }
        return m_IsShooting ? CachedTransform.LocalRotationZ : m_CurrentIdleAngle;
    }

    /// <summary>
    /// If the target dies or vanishes in mid-attack, the weapon holds its last angle instead of
    /// swinging back to idle.
    /// </summary>
    public float GetDirection()
    {
        var t = m_CurrentTarget;
        if (t != null && t.IsAlive && !t.IsDead) return AngleTo(t);
        return CachedTransform.LocalRotationZ;
    }

    private float AngleTo(Unit target)
    {
        var from = CachedTransform.Position;
        var to = target.CachedTransform.Position;
        // Atan2 copes with a target straight above or below, where dividing y by x would fail, and
        // gives degrees from -180 to 180 after the conversion.
        return MathF.Atan2(to.Y - from.Y, to.X - from.X) * RAD_TO_DEG;
    }

    /// <summary>The nearest unit of the circle; on a tie the one that entered last wins.</summary>
    public Unit? GetNearsetMonster()
    {
        Unit? best = null;
        float bestSq = float.MaxValue;
        var p = CachedTransform.Position;
        // Walking from the end with a strict "less than" is what lets the latest arrival win a
        // tie. Comparing squares leaves a single root for the end: offsets 3 and 4 give 25, then a
        // distance of 5.
        for (int i = m_TargetInRange.Count - 1; i >= 0; i--)
        {
            var u = m_TargetInRange[i];
            var q = u.CachedTransform.Position;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            float sq = dx * dx + dy * dy;
            if (sq < bestSq) { bestSq = sq; best = u; }
        }
        m_DistanceCache = best == null ? 0 : MathF.Sqrt(bestSq);
        return best;
    }

    /// <summary>
    /// The target is checked again because it may have died since it was picked. Both limits are
    /// inclusive: with minRange 0 and maxRange 200, a distance of 250 passes.
    /// </summary>
    public bool MonsterInRange()
    {
        var t = m_CurrentTarget;
        if (t == null || !t.IsAlive || t.IsDead || CurrentStats == null) return false;
        return m_DistanceCache >= CurrentStats.minRange && m_DistanceCache <= GetMaxRange();
    }

    /// <summary>
    /// Defense cards go off as soon as the cooldown ends, with no target needed and even while the
    /// owner moves.
    /// </summary>
    public bool CanShouldShoot() => CurrentCooldown == 0 && WeaponStats != null && WeaponStats.CardTypes.Contains(CardType.Defense);

    public bool ShouldShoot()
    {
        if (CurrentCooldown != 0) return false;
        // An owner who is not idle blocks the attack unless the run's stat is above zero; a weapon
        // without an owner skips this check.
        if (m_Player != null && CombatRun.Int(runData, "can_attack_while_moving") <= 0 && m_Player.CurrentMoveState != MoveState.Idle) return false;
        return MonsterInRange();
    }

    // --- attacking --------------------------------------------------------------------------------

    public virtual void Shoot()
    {
        var stats = CurrentStats;
        if (stats == null) return;
        var owner = m_Player;
        float d = m_DefBonus;
        if (d > 0 && owner != null)
        {
            owner.CurrentStats.def += d;
            // Health itself has not changed; the call tells listeners that the shield has grown.
            owner.OnHealthUpdate?.Invoke(owner.CurrentStats.health, owner.MaxStats.health);
        }
        float h = m_HealBonus;
        // The cast drops the fraction, so a bonus of 2.9 heals 2 and one of 0.5 passes 0.
        if (h > 0 && owner != null) owner.OnHealingEffect((int)h, false);
        AttackTimes++;
        m_NbShotsTaken++;

        float spread = 1 - stats.accuracy;
        // The spread is in radians: accuracy 0.9 gives up to 0.1 either way, about 5.7 degrees.
        float s = spread == 0 ? 0 : RandomSource.Range(-spread, spread);
        m_CurrentShootSpread = s;
        var t = CachedTransform;
        // The rotation must be turned before the knockback and the shooting behaviour below, so
        // that both work with the scattered aim. The next fixed step aims afresh.
        t.LocalRotationZ += s * RAD_TO_DEG;
        float theta = t.LocalRotationZ / RAD_TO_DEG;
        // The minus sign makes the vector point from the target side back towards the weapon.
        Hitbox?.SetKnockBack(-new Vector2(MathF.Cos(theta), MathF.Sin(theta)), stats.knockback);

        ShootingBehavior?.Shoot(m_DistanceCache);

        int cd = stats.coolDown;
        int x = stats.AdditionalCooldownEveryXShots;
        // The counter has already gone up, so with x = 3 the long cooldown follows shots 3, 6 and
        // 9. Zero or a negative x never gives one, and the x > 0 test also prevents a modulo by
        // zero.
        bool extra = x > 0 && m_NbShotsTaken % x == 0;
        float next;
        if (!extra)
        {
            int n = owner != null ? Math.Max(1, owner.CurrentWeapons.Count) : 1;
            // The jitter grows with the number of weapons, so that a full set does not fire in
            // step. For a cooldown of 50, one weapon gets min(10, 5) = 5 and waits 45 to 55
            // frames; six get min(60, 30) = 30 and wait 20 to 80. The lower bound is held at 1
            // frame.
            float j = Math.Min(n * cd * 0.2f, n * 5f);
            next = RandomSource.Range(Math.Max(1, cd - j), cd + j);
        }
        else next = stats.AdditionalCooldownMultiplier * cd;
        CurrentCooldown = MaxCooldown = next;
        // A value of -1 shows the cooldown sprite after every shot, without lengthening the
        // cooldown.
        if (x == -1 || extra)
        {
            var custom = stats.CustomOnCooldownSprite;
            if (custom != null && weaponSprite != null)
            {
                weaponSprite.Sprite = custom;
                WeaponLooks.Show(this, custom);
            }
        }
    }

    /// <summary>
    /// While true, OnFixedUpdate neither counts the cooldown down nor looks for a new target, so
    /// whoever sets it must also clear it.
    /// </summary>
    public void SetShooting(bool value) => m_IsShooting = value;

    public void EnableHitbox() => Hitbox?.EnableCollider();

    public void DisableHitbox()
    {
        if (Hitbox == null) return;
        Hitbox.DisableCollider();
        // OnHitboxHitSomething adds each unit it hits to this list; emptying it here gives the
        // next attack a fresh start.
        Hitbox.IgnoredObjects.Clear();
    }

    public void AttachWeapon(Vector3 attach_to, float attach_idle_angle)
    {
        var offset = Attach != null ? Attach.LocalPosition : Vector3.Zero;
        // Shifts the weapon so that its Attach point, not its origin, lands on the given place:
        // for a target x of 10 and an Attach x of 4, the weapon goes to 6.
        CachedTransform.LocalPosition = attach_to - offset;
        m_IdleAngle = attach_idle_angle;
        m_CurrentIdleAngle = attach_idle_angle;
    }

    /// <summary>
    /// Empties the list only; the death hooks and the current target stay, unlike in
    /// ReleaseTargets.
    /// </summary>
    public void CleanUp() => m_TargetInRange.Clear();

    /// <summary>Forgets every target and takes the weapon's death hooks off them: for a weapon about to be destroyed.</summary>
    public void ReleaseTargets()
    {
        // Removal needs a delegate equal to the one that was added; the same method on the same
        // weapon is equal even if it is created only now.
        var hook = m_OnTargetDied ??= OnTargetDied;
        for (int i = m_TargetInRange.Count - 1; i >= 0; i--) m_TargetInRange[i]?.RemoveUnitDead(hook);
        m_TargetInRange.Clear();
        m_CurrentTarget = null;
    }

    // --- targets ----------------------------------------------------------------------------------

    public void OnRangeBodyEntered(Collider2D body)
    {
        var unit = body.GetComponentInParent<Unit>();
        // under friendly fire a computer player's weapons notice every player body, their owner's among them
        if (unit == null || unit == m_Player) return;
        m_TargetInRange.Add(unit);
        unit.AddUnitDead(m_OnTargetDied ??= OnTargetDied);
    }

    public void OnRangeBodyExited(Collider2D body)
    {
        var unit = body.GetComponentInParent<Unit>();
        if (unit == null || unit == m_Player) return;
        m_TargetInRange.Remove(unit);
        // Dropping the target at once makes MonsterInRange false until the next pick.
        if (m_CurrentTarget == unit) m_CurrentTarget = null;
        unit.RemoveUnitDead(m_OnTargetDied ??= OnTargetDied);
    }

    private void OnTargetDied(Unit unit, Unit? killer)
    {
        m_TargetInRange.Remove(unit);
        if (m_CurrentTarget == unit) m_CurrentTarget = null;
    }

    // --- what the hits did ------------------------------------------------------------------------

    protected virtual void OnHitboxHitSomething(Unit thing_hit)
    {
        var stats = CurrentStats;
        if (stats != null) runData?.ManageLifeSteal(stats);
        // Done before the early return below, so the unit is recorded even when there is no card.
        Hitbox?.IgnoredObjects.Add(thing_hit);
        var card = WeaponStats;
        if (card == null || Hitbox == null) return;
        var effects = card.Effects;
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            if (effects[i] is not ExplodingEffect ex) continue;
            // Chance is a fraction, and each exploding effect on the card rolls for itself, so one
            // hit can set off several explosions.
            if (RandomSource.Value < ex.Chance)
                WeaponService.Explode(m_Player, ex, thing_hit.Position2D, Hitbox.Damage, Hitbox.accuracy, Hitbox.Crit_chance, Hitbox.Crit_damage,
                    Hitbox.Burning_data, Hitbox.is_healing, new List<Unit> { thing_hit }, this);
        }
    }

    public void SetHitboxHitSomething(Unit thing_hit)
    {
        if (thing_hit.IsDead) return;
        // Counts hits in a row on one unit: hitting A, A, B gives 1, 2, 1.
        if (thing_hit == m_PreTarget) AttackSameTargetTimes++;
        else { m_PreTarget = thing_hit; AttackSameTargetTimes = 1; }
        // The stat is a percentage of the unit's current speed, cut to a whole number: 25 at speed
        // 450 gives 112. Each hit overwrites the value, also with 0 when this weapon has no slow.
        thing_hit.FrozenSlowDownSpeed = (int)(m_SlowStat * thing_hit.CurrentStats.speed * 0.01f);
        int frozen = m_FrozenStat;
        // The stat is a percentage, so 30 freezes about three hits in ten; the length of the
        // freeze comes from the effect cached with it, and without that effect nothing freezes.
        if (frozen > 0 && RandomSource.Value < frozen / 100f && m_FrozenEffect is { } freeze)
        {
            thing_hit.FrozenTime = freeze.TwoParams;
            thing_hit.m_FreezingParticle?.Play(false);
        }
    }

    public void OnKilledSomething(Unit thingKilled)
    {
        NumberEnmiesKilledThisWave++;
        var card = WeaponStats;
        if (card == null) return;
        var effects = card.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            // Skipping a value of 0 also keeps the modulo below from dividing by zero. A value of
            // 10 pays out on kills 10, 20 and so on, counted from the start of the wave.
            if (effects[i] is not GainStatEveryKilledEnemiesEffect gain || gain.value == 0) continue;
            if (NumberEnmiesKilledThisWave % gain.value == 0) runData?.AddState(gain.Stat, gain.StatNumber);
        }
    }

    // --- stat reads -------------------------------------------------------------------------------

    private static readonly Dictionary<string, string> s_GainKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds each prefixed key once and keeps it for all weapons, so repeated stat reads create no
    /// new strings.
    /// </summary>
    private static string GainKey(string key)
    {
        if (!s_GainKeys.TryGetValue(key, out var g)) s_GainKeys[key] = g = "gain_" + key;
        return g;
    }

    /// <summary>
    /// Level-up effects belong to the dragged backpack item, so a weapon without one reads 0. The
    /// lookup uses the local run, not runData.
    /// </summary>
    public int GetLevelUpEffectStat(string key) => DragItem == null ? 0 : CombatRun.Local?.GetLevelUpEffectStat(DragItem, key) ?? 0;

    public LevelUpEffect? GetLevelUpEffectMaxStat(string key) => DragItem == null ? null : CombatRun.Local?.GetLevelUpEffectMaxStat(DragItem, key);

    public float GetAllStat(string key)
    {
        int own = WeaponStats?.GetStat(key) ?? 0;
        // Flat amounts are summed first and the "gain_" percentage then scales the sum: 4 on the
        // card, 6 from level-ups and a gain of 50 give 10 * 1.5 = 15.
        return (own + GetLevelUpEffectStat(key)) * (1 + GetLevelUpEffectStat(GainKey(key)) / 100f);
    }

    // --- particles and muzzle ---------------------------------------------------------------------

    protected void GenerateParticle()
    {
        var card = WeaponStats;
        // The cast to uint turns a negative slot into a huge number, so one comparison rejects
        // everything but 0 and 1.
        if (card == null || !WeaponService.WeaponParticle.TryGetValue(card.ItemName, out int slot) || (uint)slot > 1) return;
        var existing = m_ParticleSystemDatas[slot];
        // An emitter made earlier is woken and replayed, since DisableParticle only deactivates
        // it; enabling the weapon again does not pile up new ones.
        if (existing != null)
        {
            existing.GameObject.SetActive(true);
            existing.Play(false);
            return;
        }
        var made = WeaponLooks.CreateWeaponParticle(slot, Muzzle ?? CachedTransform);
        made.Play(false);
        m_ParticleSystemDatas[slot] = made;
    }

    public void DisableParticle()
    {
        for (int i = 0; i < m_ParticleSystemDatas.Length; i++) m_ParticleSystemDatas[i]?.GameObject.SetActive(false);
    }

    /// <summary>Places the muzzle from the sprite's geometry (0.25 world units per texture pixel).</summary>
    protected virtual void SetMuzzlePos(Sprite? sprite) { }

    /// <summary>
    /// Gives half extents in world units, hence 0.125, half of 0.25 per pixel: a sprite 64 pixels
    /// wide gives hx = 8. The centre and pivot are handed over unscaled.
    /// </summary>
    protected static void SpriteGeometry(Sprite sprite, out float hx, out float hy, out Vector2 c, out Vector2 p)
    {
        var rect = sprite.Rect;
        hx = rect.Width * 0.125f;
        hy = rect.Height * 0.125f;
        c = rect.Center;
        p = sprite.Pivot;
    }
}
