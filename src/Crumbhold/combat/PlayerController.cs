/*
 * Holds the battlefield state of one match participant and ties it to that participant's run,
 * which is reached through Info. Stats flow one way: UpdatePlayerStats reads the run into
 * MaxStats, copies them to CurrentStats, then refreshes the health bar and the regeneration check.
 * Init prepares a wave and CleanUp ends it by stopping timers and coroutines. Heals pass through
 * OnHealingEffect, and AfterHit handles what follows a hit. The regeneration, lose-health and
 * invincibility clocks are timers owned by this object, and their callbacks are stored in Awake,
 * which therefore has to come before Init.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public enum MoveState { Idle = 0, Move = 1, CutsceneStart = 2, CutsceneEnd = 3, CutsceneWin = 4 }

/// <summary>
/// The actor of a match participant on the battlefield, shared by the local and the computer-controlled
/// players: stats from the participant's run state, regeneration and the lose-health clock on timers,
/// invincibility after hits, moving and standing bonuses, stat damages, the move-area hurting, the loot areas,
/// the skin parts and one weapon per backpack shape.
/// </summary>
public partial class PlayerController : Unit
{
    public const float MIN_IFRAMES = 0.2f;
    public const float MAX_IFRAMES = 0.4f;
    /// <summary>Life steal heals at most once in this many seconds of game time.</summary>
    public const float LIFE_STEAL_INTERVAL = 0.1f;
    public const int BASE_RADIUS = 150;
    public const string WINHAND = "Win_02_Hand";
    public static readonly string[] STARTHAND = { "Start_02_Hand" };
    public static readonly string[] ENDHAND = { "End_Hand", "End_02_Hand" };
    private const string GOLD_ENTRY = "percent_materials";

    public UserInfo? Info;
    protected float m_LifeStealTimer;
    /// <summary>
    /// True means that life steal is ready; it turns false for the length of the wait after a heal.
    /// </summary>
    protected bool m_LifeStealTimerIsStop = true;
    public WeaponBase? MeleeWeapon;
    public WeaponBase? RangedWeapon;
    public Transform? WeaponContainer;
    public SpriteRenderer? AppeareanceTemplate;
    public AudioClip[] HpRegenSounds = Array.Empty<AudioClip>();
    public AudioClip[] StepSounds = Array.Empty<AudioClip>();
    public AudioClip[] AlienSounds = Array.Empty<AudioClip>();
    public OnContactEvent? ItemAttractArea;
    public OnContactEvent? ItemPickupArea;
    public UIProgressBar? LifeBar;

    public MoveState CurrentMoveState { get; set; }
    public ParticleEmitter? RunSmoke { get; private set; }
    public List<WeaponBase> CurrentWeapons { get; private set; } = new();
    public bool FaceRight = true;
    public float MovingTimer, NotMovingTimer;
    public float OutInMoveAreaTime;

    protected WeaponStats? m_ExplodeOnHitStats;
    protected Transform? m_Body;
    protected Dictionary<string, SpriteRenderer> m_AppeareanceSprites = new();
    protected List<PickupLoot> m_ConsumablesInRange = new();
    protected bool m_CleaningUp;
    protected bool m_IsInMoveArea = true;
    protected float m_HealthRegenDuration;
    protected int m_HpRegenVal = 1;
    protected bool m_NotMovingBonusesApplied, m_MovingBonusesApplied;
    protected bool m_IsInvincible;
    protected Timer? m_HealthRegenTimer, m_LostHpTimer, m_InvincibilityTimer;
    /// <summary>
    /// Limits the set-up in OnEnable to the first activation.
    /// </summary>
    private bool m_FirstActivated;
    private Action? m_OnRegenTick, m_OnLoseHpTick, m_OnInvincibilityEnd;

    public bool IsInvincible => m_IsInvincible;
    public bool IsCleaningUp => m_CleaningUp;
    public float HealthRegenDuration => m_HealthRegenDuration;
    public int HpRegenVal => m_HpRegenVal;
    public bool RegenRunning => m_HealthRegenTimer != null && !m_HealthRegenTimer.IsDone;
    public WeaponStats? ExplodeOnHitStats => m_ExplodeOnHitStats;
    public IReadOnlyList<PickupLoot> ConsumablesInRange => m_ConsumablesInRange;

    /// <summary>The participant's run state.</summary>
    public RunData? Run => Info?.RunData;

    public bool isInMoveArea
    {
        get => m_IsInMoveArea;
        set
        {
            m_IsInMoveArea = value;
            // Leaving the area starts the clock from zero, so the first damage comes after a full
            // second outside.
            if (!value) OutInMoveAreaTime = 0;
        }
    }

    // --- creation ---------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        m_OnRegenTick = OnHealthRegenTimerTimeout;
        m_OnLoseHpTick = OnLoseHpTick;
        m_OnInvincibilityEnd = OnInvincibilityEnd;
        // The skin parts hang under the template's parent. Without a template the skeleton's
        // transform is used, and without a skeleton the actor's own.
        m_Body = AppeareanceTemplate != null ? AppeareanceTemplate.Transform.Parent : m_ArmatureComponent?.Transform ?? CachedTransform;
        // Needs m_Body from the line above, because it mirrors the skin parts through that
        // transform's scale.
        SwitchForward(true);
        m_CurrentMoveMentBehavior?.Init(this);
        RunSmoke = CombatParticles.CreateRunSmoke(CachedTransform);
        RunSmoke.Transform.LocalPosition = new Vector3(0, -35, 0);
    }

    protected override void OnEnable()
    {
        // Later activations skip the set-up; a clone has the flag cleared and so connects the loot
        // areas to its own handlers.
        if (m_FirstActivated) return;
        m_FirstActivated = true;
        m_HpRegenVal = 1;
        ShowCharacterBody();
        if (ItemAttractArea != null)
        {
            ItemAttractArea.OnEnter = OnItemAttractAreaEntered;
            ItemAttractArea.OnExit = OnItemAttractAreaExited;
        }
        if (ItemPickupArea != null) ItemPickupArea.OnEnter = OnItemPickupAreaEntered;
    }

    /// <summary>The skeleton's body shows the display of the character's card id.</summary>
    protected void ShowCharacterBody()
    {
        var body = m_ArmatureComponent?.Armature.GetSlot("body");
        var card = Info?.Card;
        // A card id outside the range of displays leaves the body as it is.
        if (body != null && card != null && card.ID >= 0 && card.ID < body.Displays.Count) body.DisplayIndex = card.ID;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A clone needs collections of its own, or its weapons, skin parts and pickups would be
        // entered in the source's lists.
        CurrentWeapons = new List<WeaponBase>();
        m_AppeareanceSprites = new Dictionary<string, SpriteRenderer>();
        m_ConsumablesInRange = new List<PickupLoot>();
        m_FirstActivated = false;
        // Timers copied from the source would still be owned by it, so the clone starts without
        // one and registers its own when needed.
        m_HealthRegenTimer = m_LostHpTimer = m_InvincibilityTimer = null;
    }

    public void SwitchForward(bool right)
    {
        FaceRight = right;
        // The skeleton is mirrored by its own flip flag, while the skin parts follow the scale of
        // their parent; both have to change together.
        if (m_ArmatureComponent != null) m_ArmatureComponent.Armature.FlipX = !right;
        if (AppeareanceTemplate != null && m_Body != null) m_Body.LocalScale = new Vector3(right ? 1 : -1, 1, 1);
    }

    // --- wave start -------------------------------------------------------------------------------

    public override void Init()
    {
        base.Init();
        // the run scene names the participant after the actor is made, so the body is shown here as well
        ShowCharacterBody();
        NotMovingTimer = MovingTimer = 0;
        m_NotMovingBonusesApplied = m_MovingBonusesApplied = false;
        m_IsInvincible = false;
        LifeBar?.SetShowState(true);
        // Sets the interval only; CheckHpRegen is what starts the regeneration timer.
        SetRegenInterval();
        // The old loop is stopped before a new one is registered, so that two loops cannot take
        // health in the same second.
        m_LostHpTimer?.Cancel();
        m_LostHpTimer = null;
        if (CombatRun.Int(Run, "lose_hp_per_second") > 0)
            m_LostHpTimer = Timer.Register(1f, m_OnLoseHpTick, null, isLooped: true, owner: this);
    }

    private void SetRegenInterval()
    {
        var run = Run;
        if (run == null) return;
        m_HealthRegenDuration = RunData.GetHpRegenerationTime((int)run.GetAllStat("stat_hp_regeneration"));
        // Applied after the stat's interval, so torture of 2 or more sets one tick a second
        // whatever the regeneration stat gives.
        if (CombatRun.Int(run, "torture") >= 2) m_HealthRegenDuration = 1;
        if (CombatRun.Int(run, "double_hp_regen") > 0) m_HpRegenVal = 2;
    }

    private void OnLoseHpTick()
    {
        // Read again at each tick, so a change of the value during the wave counts from the next
        // second.
        int v = CombatRun.Int(Run, "lose_hp_per_second");
        TakeDamage(v, null, false, false, null, 1, true);
    }

    public void ResumedGameSetStats()
    {
        UpdatePlayerStats();
        CurrentStats.Copy(MaxStats, false);
        // CurHp mirrors CurrentStats.health and is set last, once the copy has settled the health.
        CurHp = CurrentStats.health;
    }

    public virtual void UpdatePlayerStats()
    {
        var run = Run;
        if (run == null) return;
        // Kept so that the health bar is redrawn only if the maximum changed.
        int oldMax = MaxStats.health;
        int cap = CombatRun.Int(run, "hp_cap");
        // The upper bound is raised to at least 1, because Math.Clamp throws when it lies below
        // the lower one. A stat of 120 under a cap of 100 gives 100, and a stat of -5 gives 1.
        MaxStats.health = (int)Math.Clamp(run.GetAllStat("stat_max_hp"), 1, Math.Max(1, cap));
        MaxHp = MaxStats.health;
        // The speed stat is a percentage on top of the base speed: a stat of 50 on a base of 400
        // gives 600.
        MaxStats.speed = (int)((run.GetAllStat("stat_speed") * 0.01f + 1) * Stats.Speed);
        MaxStats.armor = (int)run.GetAllStat("stat_armor");
        // Percentages become fractions, and the cap wins: a dodge of 75 under a cap of 60 gives
        // 0.6.
        MaxStats.dodge = Math.Min(CombatRun.Int(run, "dodge_cap") * 0.01f, run.GetAllStat("stat_dodge") * 0.01f);
        if (CombatRun.NonEmpty<ItemExplodingEffect>(run, "explode_on_hit") != null) InitExplodingStats();
        CurrentStats.Copy(MaxStats, true);
        if (MaxStats.health != oldMax) UpdateHealthUI(CurrentStats.health, MaxStats.health);
        // Comes last, because it compares the current health with the new maximum and uses the new
        // regeneration stat.
        CheckHpRegen();
    }

    public void InitExplodingStats()
    {
        var run = Run;
        var list = CombatRun.NonEmpty<ItemExplodingEffect>(run, "explode_on_hit");
        // Only the first effect of the list supplies the explosion's stats, and AfterHit likewise
        // explodes with the first.
        if (run == null || list == null || list[0].WeaponStats == null) return;
        m_ExplodeOnHitStats = WeaponService.InitBaseStats(run, list[0].WeaponStats, -1, -1, -1, null, new List<Effect> { new ExplodingEffect() }, false, null);
    }

    // --- regeneration and healing -----------------------------------------------------------------

    public virtual void CheckHpRegen()
    {
        var run = Run;
        if (run == null) return;
        SetRegenInterval();
        // Torture keeps regeneration going even when the stat is zero or negative.
        bool wanted = CombatRun.Int(run, "torture") > 0 || run.GetAllStat("stat_hp_regeneration") > 0;
        bool running = m_HealthRegenTimer != null && !m_HealthRegenTimer.IsDone;
        // A running timer is left alone, since restarting it at each call would put off the next
        // tick again and again. At full health nothing starts, so this has to be called after the
        // health has dropped.
        if (!wanted || running || CurrentStats.health >= MaxStats.health || m_CleaningUp) return;
        // the one timer runs again each time the health falls from full, rather than a new one each time
        if (m_HealthRegenTimer == null || m_HealthRegenTimer.IsOwnerDestroyed)
            m_HealthRegenTimer = Timer.Register(m_HealthRegenDuration, m_OnRegenTick, null, isLooped: true, owner: this);
        else m_HealthRegenTimer.Restart(m_HealthRegenDuration, m_OnRegenTick);
    }

    public virtual void OnHealthRegenTimerTimeout()
    {
        int amount = m_HpRegenVal;
        // Half is a whole-number division: with a maximum of 101 the bonus applies below 50. At 30
        // of 100 health a value of 2 becomes 4.
        if (CombatRun.Int(Run, "double_hp_regen_below_half_health") > 0 && CurrentStats.health < MaxStats.health / 2) amount *= 2;
        int t = CombatRun.Int(Run, "torture");
        // Torture replaces the amount instead of adding to it, so the doublings above do not count
        // then.
        if (t > 0) amount = t;
        // Never heals past the maximum: at 99 of 100 health an amount of 4 becomes 1.
        amount = Math.Max(0, Math.Min(amount, MaxStats.health - CurrentStats.health));
        OnHealingEffect(amount, t > 0);
        // Stops at full health but keeps the timer object, which CheckHpRegen restarts after the
        // next loss.
        if (CurrentStats.health >= MaxStats.health) m_HealthRegenTimer?.Cancel();
    }

    /// <summary>The one entry for every heal of a player.</summary>
    public virtual void OnHealingEffect(int value, bool from_torture)
    {
        // The limit is applied here because Heal itself adds what it is given.
        value = Math.Min(value, MaxStats.health - CurrentStats.health);
        // A dead player, a heal blocked by torture or an amount of zero ends here, with no sound,
        // tip or stat damage.
        if (Heal(value, from_torture) <= 0) return;
        var clips = HpRegenSounds;
        if (clips.Length > 0) CombatServices.Audio?.Play2D(clips[RandomSource.Range(0, clips.Length)], GetHealDB(), 0.1f, false);
        UpdateHealthUI(CurrentStats.health, MaxStats.health);
        if (value != 0) CombatServices.Tips?.ShowTip(TipType.Health, value, Position2D, this);
        HandleStatDamages("dmg_when_heal");
    }

    /// <summary>
    /// Faster regeneration plays its sounds quieter: -0.2 below one second, -0.1 below 2.5 seconds,
    /// otherwise 0.
    /// </summary>
    public float GetHealDB() => m_HealthRegenDuration < 1 ? -0.2f : m_HealthRegenDuration < 2.5f ? -0.1f : 0f;

    public virtual int Heal(int value, bool is_from_torture)
    {
        if (IsDead) return 0;
        // Under torture only its own ticks heal; life steal, dodge heals and the rest return 0.
        if (CombatRun.Int(Run, "torture") > 0 && !is_from_torture) return 0;
        CurrentStats.health += value;
        CurHp = CurrentStats.health;
        return value;
    }

    public virtual void UpdateHealthUI(float currentValue, float maxValue) => LifeBar?.UpdateValue(currentValue, maxValue);

    // --- stat damage ------------------------------------------------------------------------------

    public void HandleStatDamages(string Key)
    {
        var run = Run;
        var list = CombatRun.NonEmpty<ChanceStatDamageEffect>(run, Key);
        var spawner = EntitySpawnerRef;
        if (run == null || list == null || spawner == null || spawner.GetllAllEnemies().Count == 0) return;
        int sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Each effect rolls for itself. With value 50 and a stat of 40 the share is 20, and a
            // share below 1 is raised to 1 before GetDmg turns it into damage.
            if (RandomSource.Value < e.Chance * 0.01f) sum += run.GetDmg(Math.Max(1, e.value * 0.01f * run.GetAllStat(e.Key)));
        }
        var target = spawner.GetRandEnemy(this);
        // The successful rolls are added up and strike one random enemy as a single hit.
        if (sum > 0 && target != null) target.TakeDamage(sum, null, true, true, null, 1, false);
    }

    // --- frame step -------------------------------------------------------------------------------

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Flash(dt);
        if (!m_IsInMoveArea)
        {
            OutInMoveAreaTime += dt;
            if (OutInMoveAreaTime >= 1)
            {
                OutInMoveAreaTime = 0;
                // The damage grows with the wave: in wave 4 each full second outside the area
                // costs a hit of 5.
                TakeDamage(RunData.GameWave + 1, null, false, false, null, 1, true);
            }
        }
    }

    // --- hits taken and life steal ---------------------------------------------------------------

    /// <summary>
    /// Seconds of invincibility after a hit: its share of the maximum health, between the player bounds, all
    /// divided by <paramref name="endlessFactor"/> (at least 1).
    /// </summary>
    protected float IframesFor(float damage_taken, float endlessFactor)
    {
        float e = Math.Max(1, endlessFactor);
        // Keeps the division valid when the maximum health is zero.
        float max = Math.Max(1, MaxStats.health);
        // With a factor of 1, losing 10 of 100 health gives 0.1 * 0.4 * 6.7 = 0.268 seconds.
        // Losing 2 gives about 0.05, raised to 0.2, and losing 20 gives about 0.54, cut to 0.4. A
        // factor of 2 halves both bounds.
        float t = damage_taken / max * (MAX_IFRAMES / e) * 6.7f;
        return Math.Clamp(t, MIN_IFRAMES / e, MAX_IFRAMES / e);
    }

    public override int GetDamageValue(int damagevalue, bool armor_applied, bool is_crit)
    {
        if (!armor_applied) return damagevalue;
        // Armor can shrink a hit but not cancel it: damage 1 with a coefficient of 0.5 is raised
        // back to 1.
        return ExtensionsStatic.FloatToInt(Math.Max(1, RunData.GetArmorCoef(CurrentStats.armor) * damagevalue));
    }

    /// <summary>A life-steal success of one of its weapons: heals at most once every <see cref="LIFE_STEAL_INTERVAL"/>.</summary>
    public void OnLifeStealEffect(int value)
    {
        // A success during the wait is dropped, not saved for later.
        if (!m_LifeStealTimerIsStop) return;
        m_LifeStealTimerIsStop = false;
        // The wait begins before the heal and whatever it yields, so a steal at full health uses
        // up the interval too.
        m_LifeStealTimer = LIFE_STEAL_INTERVAL;
        OnHealingEffect(value, false);
    }

    /// <summary>The life-steal wait's frame step: ready again once it has run out.</summary>
    protected void StepLifeStealTimer(float dt)
    {
        // Has to be stepped with the frame time, as this is where the ready flag comes back after
        // a steal.
        if (m_LifeStealTimer > 0) m_LifeStealTimer -= dt;
        if (m_LifeStealTimer <= 0) m_LifeStealTimerIsStop = true;
    }

    // --- moving and standing ----------------------------------------------------------------------

    public void CheckMovingStats(Vector2 movement)
        => CheckBonus("temp_stats_while_moving", ref m_MovingBonusesApplied, movement != Vector2.Zero);

    public void CheckNotMovingStats(Vector2 movement)
        => CheckBonus("temp_stats_while_not_moving", ref m_NotMovingBonusesApplied, movement == Vector2.Zero);

    /// <summary>
    /// The applied flag pairs one addition with one removal while movement changes from frame to
    /// frame. The removal walks the list as it is at that moment, so the entries have to match
    /// those that were added.
    /// </summary>
    private void CheckBonus(string key, ref bool applied, bool wanted)
    {
        var run = Run;
        if (run == null) return;
        var list = CombatRun.List<StatEffect>(run, key);
        if (!applied && wanted && list != null && list.Count > 0)
        {
            applied = true;
            // The gold entry is no stat; HandleGoldStat pays it out once a second instead.
            for (int i = 0; i < list.Count; i++) if (list[i].Key != GOLD_ENTRY) run.mTempStats.AddStat(list[i].Key, list[i].value);
            ResetWeaponCD();
        }
        else if (applied && !wanted)
        {
            if (list != null)
                for (int i = 0; i < list.Count; i++) if (list[i].Key != GOLD_ENTRY) run.mTempStats.RemoveStat(list[i].Key, list[i].value);
            // Cleared even when the list is gone, so that the bonus can be applied again later.
            applied = false;
            ResetWeaponCD();
        }
    }

    public void ResetWeaponCD()
    {
        for (int i = 0; i < CurrentWeapons.Count; i++)
        {
            var w = CurrentWeapons[i];
            float baseCd = w.WeaponStats?.Stats?.coolDown ?? w.CurrentCooldown;
            // A cooldown can only become shorter here: with a base of 20, a current 30 drops to 20
            // and a current 5 stays at 5. Without base stats the current value is kept.
            float cd = Math.Min(w.CurrentCooldown, baseCd);
            w.CurrentCooldown = w.MaxCooldown = cd;
        }
    }

    public virtual void OnMovingTimerTimeout()
    {
        MovingTimer += Time.DeltaTime;
        // Adds up frame time only while it is called, so pauses between moves stretch the second
        // rather than restart it.
        if (MovingTimer >= 1) { MovingTimer = 0; HandleGoldStat("temp_stats_while_moving"); }
    }

    public virtual void OnNotMovingTimerTimeout()
    {
        NotMovingTimer += Time.DeltaTime;
        if (NotMovingTimer >= 1) { NotMovingTimer = 0; HandleGoldStat("temp_stats_while_not_moving"); }
    }

    public virtual void HandleGoldStat(string EffectKey)
    {
        var run = Run;
        var list = CombatRun.List<StatEffect>(run, EffectKey);
        if (run == null || list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Key != GOLD_ENTRY) continue;
            float a = e.value * 0.01f * run.Gold;
            // At least 1 gold moves each time. Value 50 with 30 gold gives 15, and value 1 with 30
            // gold gives 0.3, raised to 1.
            float b = Math.Max(1, Math.Abs(a));
            // The limit holds for gains and losses alike, as it is applied to the amount without
            // its sign: 15 under a MaxValue of 10 becomes 10.
            if (e is StatWithMaxEffect max) b = Math.Min(b, max.MaxValue);
            int n = (int)b;
            if (a < 0) run.RemoveGold(n);
            else
            {
                run.AddGold(n);
                // Only the participant with control gets a tip, and only for a gain.
                if (Info != null && Info.HasControl) EventHelper.DispatchOnStatAddTips(run, "stat_materials", n);
            }
        }
    }

    // --- invincibility ----------------------------------------------------------------------------

    public void StartInvincibilityTimer(float duration)
    {
        // Marks the state only; the caller switches the hurt box off. A further call during the
        // wait starts it over with the new duration.
        m_IsInvincible = true;
        // every hit taken starts it, so the one timer runs again rather than a new one each time
        if (m_InvincibilityTimer == null || m_InvincibilityTimer.IsOwnerDestroyed)
            m_InvincibilityTimer = Timer.Register(duration, m_OnInvincibilityEnd ??= OnInvincibilityEnd, null, owner: this);
        else m_InvincibilityTimer.Restart(duration, m_OnInvincibilityEnd ??= OnInvincibilityEnd);
    }

    private void OnInvincibilityEnd()
    {
        // Once the wave is being cleaned up the hurt box stays off and the flag stays set; Init
        // clears the flag.
        if (m_CleaningUp) return;
        EnableHurtBox();
        m_IsInvincible = false;
    }

    public void DisableHurtBox() => m_HurtBox?.DisableCollider();

    /// <summary>Heals by the "heal_on_dodge" rolls that succeed.</summary>
    protected void HealOnDodge(RunData run)
    {
        var heal = CombatRun.NonEmpty<ChanceStatDamageEffect>(run, "heal_on_dodge");
        if (heal == null) return;
        int sum = 0;
        for (int i = 0; i < heal.Count; i++) if (RandomSource.Value < heal[i].Chance * 0.01f) sum += heal[i].value;
        // If every roll fails the sum is 0, and OnHealingEffect returns without effect.
        OnHealingEffect(sum, false);
    }

    /// <summary>
    /// What follows a hit on a player: pickups kept in range fly in once damage was taken, a dodgeable hit
    /// starts <paramref name="iframes"/> seconds of invincibility, and a hit that hurt sets off
    /// "explode_on_hit". False when nothing was taken.
    /// </summary>
    protected bool AfterHit(RunData? run, int taken, bool dodgeable, float iframes)
    {
        // Walks backwards, so that a pickup which leaves the list during its call would not make
        // the loop skip another.
        if (taken > 0)
            for (int i = m_ConsumablesInRange.Count - 1; i >= 0; i--) m_ConsumablesInRange[i].SetConsumablesAttractedBy(CachedTransform);
        // Placed before the check on the damage, so a dodgeable hit that took nothing still gives
        // invincibility.
        if (dodgeable)
        {
            DisableHurtBox();
            StartInvincibilityTimer(iframes);
        }
        if (taken <= 0) return false;
        var explode = CombatRun.NonEmpty<ItemExplodingEffect>(run, "explode_on_hit");
        var st = m_ExplodeOnHitStats;
        // Needs both the effect and the stats built by InitExplodingStats; without either there is
        // no explosion, but the hit still counts as taken.
        if (explode != null && st != null)
            WeaponService.Explode(this, explode[0], Position2D, st.damage, st.accuracy, st.critChance, st.critDamage, st.BurningData, false, null, null);
        return true;
    }
    public void EnableHurtBox() => m_HurtBox?.EnableCollider();

    // --- weapons ----------------------------------------------------------------------------------

    /// <summary>Makes one weapon per backpack shape, one per frame, then places them.</summary>
    public IEnumerator GenerateAllWeapons()
    {
        var shapes = Run?.DragWeapons;
        if (shapes != null)
            for (int i = 0; i < shapes.Count; i++)
            {
                // Waits a frame before each weapon to spread the cost. The loop reads the shape
                // count again after each wait.
                yield return new WaitForEndOfFrame();
                var shape = shapes[i];
                var card = shape.WeaponCard;
                if (card == null) continue;
                // Only SHOOT cards use the ranged template; any other attack type gets the melee
                // one.
                var template = card.AttackType == AttackType.SHOOT ? RangedWeapon : MeleeWeapon;
                if (template == null) continue;
                var weapon = EngineObject.Instantiate(template, WeaponContainer ?? CachedTransform);
                // Set before WeaponEnable, so the weapon already knows its backpack shape while it
                // is set up.
                weapon.DragItem = shape;
                weapon.WeaponEnable(this, card);
                CurrentWeapons.Add(weapon);
            }
        // Runs after the loop, because the placement is given the full list of weapons.
        WeaponService.SetWeaponsPos(CurrentWeapons);
        MenuGame.Instance?.InitWeapon();
    }

    /// <summary>Removes the weapons, the last first, one per frame.</summary>
    public IEnumerator DestroyAllWeapons()
    {
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--)
        {
            yield return new WaitForEndOfFrame();
            // The list may have shrunk during the frame's wait, so the index is checked again
            // before use.
            if (i >= CurrentWeapons.Count) continue;
            var w = CurrentWeapons[i];
            CurrentWeapons.RemoveAt(i);
            if (w != null) EngineObject.Destroy(w.GameObject);
        }
    }

    // --- skin parts and cutscenes -----------------------------------------------------------------

    public void UpdatePlayerSkin(AppearanceData data)
    {
        // One renderer serves each skin position; a missing or destroyed one is made anew from the
        // template, under the body that SwitchForward mirrors.
        if (!m_AppeareanceSprites.TryGetValue(data.Position, out var renderer) || !renderer.IsAlive)
        {
            if (AppeareanceTemplate == null) return;
            renderer = EngineObject.Instantiate(AppeareanceTemplate, m_Body ?? CachedTransform);
            m_AppeareanceSprites[data.Position] = renderer;
        }
        renderer.Sprite = data.Sprite;
        renderer.SortingOrder = data.Depth;
    }

    public void ClearAppeareance()
    {
        // Only the sprites are emptied. The renderers stay in the dictionary, and UpdatePlayerSkin
        // fills them again.
        foreach (var r in m_AppeareanceSprites.Values) if (r.IsAlive) r.Sprite = null;
    }

    public float PlayCutscene(MoveState state, int playerTimes)
    {
        string name = state switch
        {
            MoveState.CutsceneWin => WINHAND,
            MoveState.CutsceneEnd => ExtensionsStatic.GetRandomElementArray(ENDHAND),
            MoveState.CutsceneStart => ExtensionsStatic.GetRandomElementArray(STARTHAND),
            _ => "",
        };
        var anim = SkeletonAniamtion;
        // Returns the length of one play of the clip, whatever playerTimes is. If the skeleton
        // lacks the clip it falls back to Idle, leaves CurrentMoveState alone and returns 0.6.
        if (anim != null && name.Length > 0 && anim.HasAnimation(name))
        {
            anim.Play(name, playerTimes);
            CurrentMoveState = state;
            return m_ArmatureComponent!.Data!.FindAnimation(name)!.Duration;
        }
        if (anim != null && anim.HasAnimation("Idle")) anim.Play("Idle");
        return 0.6f;
    }

    // --- loot areas -------------------------------------------------------------------------------

    public void SetPickRange()
    {
        var circle = ItemAttractArea?.GetComponent<CircleCollider2D>();
        // A pickup_range of 50 gives 1.5 * 150 = 225, and -90 gives 15, raised to the minimum of
        // 30.
        if (circle != null) circle.Radius = Math.Max(30, (1 + CombatRun.Int(Run, "pickup_range") * 0.01f) * BASE_RADIUS);
    }

    public virtual void OnItemAttractAreaEntered(Collider2D collider) { }

    public virtual void OnItemPickupAreaEntered(Collider2D collider)
    {
        var loot = collider.GetComponentInParent<PickupLoot>();
        if (loot == null) return;
        loot.Pickup();
        // Removing a pickup that was not on the list does nothing, so the kind needs no check
        // here.
        m_ConsumablesInRange.Remove(loot);
    }

    public virtual void OnItemAttractAreaExited(Collider2D collider)
    {
        var loot = collider.GetComponentInParent<PickupLoot>();
        // A consumable left behind is forgotten, so the next hit does not pull it in from afar.
        if (loot != null && IsConsumable(loot.PickupType)) m_ConsumablesInRange.Remove(loot);
    }

    protected static bool IsConsumable(PickupType t) => t == PickupType.Food || t == PickupType.Box || t == PickupType.LegendaryBox;

    public override void AnimationListener(string type, ArmatureEvent stats)
    {
        base.AnimationListener(type, stats);
        if (stats.Name == "PlayStepSound" && StepSounds.Length > 0)
            CombatServices.Audio?.Play2D(StepSounds[RandomSource.Range(0, StepSounds.Length)], -0.6f, 0.1f, false);
    }

    // --- end of a wave ----------------------------------------------------------------------------

    public virtual void CleanUp()
    {
        LifeBar?.SetShowState(false);
        // Set before the timers stop, so that neither CheckHpRegen nor the end of invincibility
        // acts on a player whose wave is over.
        m_CleaningUp = true;
        m_HealthRegenTimer?.Cancel(); m_HealthRegenTimer = null;
        m_LostHpTimer?.Cancel(); m_LostHpTimer = null;
        RunSmoke?.Stop(false);
        CanMove = false;
        // Given zero movement before the closing animation is chosen, so that the walk or idle
        // switch does not replace it.
        UpdateAnimation(Vector2.Zero);
        CurrentMovement = Vector2.Zero;
        // This also ends a weapon creation or removal that is still spread over frames, if it runs
        // on this object.
        StopAllCoroutines();
        SetFlashValue(0);
        // A dead player plays the failure animation; a living one plays the win cutscene.
        if (IsDead) SkeletonAniamtion?.Play("Failed_Hand");
        else PlayCutscene(MoveState.CutsceneWin, 0);
    }

    public virtual void GameRoundOver() { }
}
