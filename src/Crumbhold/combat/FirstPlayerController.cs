/*
 * Drives the local player's actor through a wave: Init prepares weapons, stats and timers,
 * OnUpdate steps timers, movement and weapons each frame, and CleanUp ends the wave. Stick input
 * comes from PlayerInput as a unit vector, and UpdateAnimation turns it into a move state, an
 * animation and a body velocity. TakeDamage filters hits before the base class resolves them, then
 * adds dodge rewards and invincibility. Death goes through Die, which either finishes at once or
 * hands the final step to whoever offers a revive, and Rebirth restores the actor. The
 * m_CleaningUp flag refuses hits and stops the alien-eyes loop.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The local player's actor: joystick movement, walk, idle and attack animations, the heads-up health display,
/// hit intake with invincibility frames and dodge rewards, consumables held back at full health, life steal at
/// most every 0.1 seconds, alien-eyes volleys every 3 seconds, and death with the revive offer.
/// </summary>
public partial class FirstPlayerController : PlayerController
{
    public const float ALIEN_EYES_WAIT = 3f;
    public static readonly Vector3 REBIRTH_POSITION = new(0, -400, 0);

    protected DamageVignette? m_DamageVignette;
    protected Image? m_HealthSlider;
    protected Text? m_HealthLabel;
    protected Text? m_DefLabel;
    protected bool m_Attacking;
    /// <summary>
    /// Remembers that the shooting animation has been started, so that it is started once and not
    /// on every frame with a target.
    /// </summary>
    protected bool m_IsAttackStage;
    protected WaitForSeconds? m_AlienEyesTimer;
    private Action<int, bool>? m_HealingHandler;
    private Action<int>? m_LifeStealHandler;

    public bool Attacking => m_Attacking;
    public bool IsAttackStage => m_IsAttackStage;

    protected override void Awake()
    {
        base.Awake();
        OnHealthUpdate += UpdateHealthUI;
        // The handlers are kept in fields so that OnDestroy removes the very delegates added here;
        // EventHelper would otherwise go on holding this actor.
        m_HealingHandler = OnHealingEffect;
        m_LifeStealHandler = OnLifeStealEffect;
        EventHelper.onHealingEffect += m_HealingHandler;
        EventHelper.onLifeSteal += m_LifeStealHandler;
    }

    protected override void OnDestroy()
    {
        EventHelper.onHealingEffect -= m_HealingHandler;
        EventHelper.onLifeSteal -= m_LifeStealHandler;
    }

    /// <summary>
    /// Only stores the widgets and draws nothing; they show the player's values from the next
    /// UpdateHealthUI call on. Each may be null, and that method checks them one by one.
    /// </summary>
    public void SetPlayerBank(UIPlayerBank bank)
    {
        m_DamageVignette = bank.DamageVignette;
        m_HealthSlider = bank.HealthSlider;
        m_HealthLabel = bank.HealthValue;
        m_DefLabel = bank.DefValue;
    }

    // --- wave start -------------------------------------------------------------------------------

    public override void Init()
    {
        base.Init();
        // Must be cleared before AlienEyes starts below, because that coroutine ends at its first
        // check while the flag is set.
        m_CleaningUp = false;
        CanMove = true;
        m_LifeStealTimerIsStop = true;
        // Loot held back in an earlier wave must not be attracted in this one.
        m_ConsumablesInRange.Clear();
        EnableHurtBox();
        SetPickRange();
        var run = Run;
        HitProtection = CombatRun.Int(run, "hit_protection");
        if (CombatRun.NonEmpty<ItemExplodingEffect>(run, "explode_on_hit") != null) InitExplodingStats();
        if (CombatRun.NonEmpty<ProjectileEffect>(run, "alien_eyes") != null)
        {
            m_AlienEyesTimer ??= new WaitForSeconds(ALIEN_EYES_WAIT);
            StartCoroutine(AlienEyes());
        }
        ApplyItemEffect();
        if (run != null)
        {
            // Reset only after ApplyItemEffect has run, so a special starting value is still in
            // place while the stats are built and does not carry on to a later wave.
            if (CombatRun.Int(run, "hp_start_next_wave") != 100) run.Effects["hp_start_next_wave"] = 100;
            var next = CombatRun.List<Effect>(run, "stats_next_wave");
            if (next != null)
            {
                for (int i = 0; i < next.Count; i++) run.mTempStats.AddStat(next[i].Key, next[i].value);
                // Emptied once handed to the temporary stats, so each entry is applied for one
                // wave start and not again at the next.
                next.Clear();
            }
        }
        CheckHpRegen();
        UpdateHealthUI(CurrentStats.health, MaxStats.health);
    }

    /// <summary>Weapons from the backpack, the skin parts, the stats; full health on the first wave and after a resume.</summary>
    public void ApplyItemEffect()
    {
        // A coroutine can only be started on an active object, so an inactive player gets no
        // weapons here.
        if (GameObject.ActiveInHierarchy) StartCoroutine(GenerateAllWeapons());
        ClearAppeareance();
        var run = Run;
        if (run != null)
            for (int i = run.AppearanceData.Count - 1; i >= 0; i--) UpdatePlayerSkin(run.AppearanceData[i]);
        UpdatePlayerStats();
        bool fullHealth = RunData.GameWave == 0 || RunData.ResumedFromState;
        // Runs after UpdatePlayerStats, since it copies from MaxStats. On wave 0 or after a resume
        // the second argument is false, the same refill Rebirth uses; on other waves it is true
        // and health is not refilled.
        CurrentStats.Copy(MaxStats, !fullHealth);
        CurHp = CurrentStats.health;
    }

    // --- frame ------------------------------------------------------------------------------------

    public override void OnUpdate()
    {
        if (IsDead) return;
        float dt = Time.DeltaTime;
        base.OnUpdate();
        StepLifeStealTimer(dt);
        BurningTimer(dt);
        LifeBar?.FlashTime(dt);
        // Comes before UpdateAnimation, which reads m_Attacking to choose between shooting and
        // idling.
        UpdateAttack();
        // Stays zero when movement is locked or the match is waiting. UpdateAnimation still runs
        // with it, and so stops the body and ends the walk animation.
        Vector2 movement = Vector2.Zero;
        if (CanMove && GameManager.MatchState != MatchState.Wait)
        {
            var m = GetMovement();
            movement = new Vector2(m.X, m.Y);
        }
        UpdateAnimation(movement);
        // Walks backwards so that a weapon taken off the list during its own update does not make
        // the loop skip another.
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].OnUpdate();
    }

    public override void OnFixUpdate()
    {
        if (GameManager.MatchState != MatchState.Playing) return;
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].OnFixedUpdate();
    }

    public void UpdateAttack()
    {
        bool attacking = false;
        // One weapon with a monster in range is enough, so the search stops at the first; with no
        // weapons the result is false.
        for (int i = 0; i < CurrentWeapons.Count; i++) if (CurrentWeapons[i].MonsterInRange()) { attacking = true; break; }
        m_Attacking = attacking;
    }

    public override void UpdateAnimation(Vector2 movement)
    {
        bool playing = GameManager.MatchState == MatchState.Playing;
        if (playing)
        {
            CheckMovingStats(movement);
            CheckNotMovingStats(movement);
        }
        var anim = SkeletonAniamtion;
        bool moving = movement != Vector2.Zero;
        if (moving)
        {
            // Walk and idle animations start only when the move state changes; calling Play every
            // frame would keep starting them again. The winning cutscene counts as standing still
            // here.
            if (CurrentMoveState == MoveState.Idle || CurrentMoveState == MoveState.CutsceneWin)
            {
                RunSmoke?.Play(false);
                anim?.Play("Walk2");
            }
            CurrentMoveState = MoveState.Move;
            // Purely vertical movement keeps the last facing, as X gives no side to turn to.
            if (movement.X != 0) SwitchForward(movement.X > 0);
        }
        else
        {
            if (CurrentMoveState == MoveState.Move)
            {
                RunSmoke?.Stop(false);
                anim?.Play("Idle");
            }
            CurrentMoveState = MoveState.Idle;
            if (!m_IsAttackStage && m_Attacking) { m_IsAttackStage = true; anim?.Play("Shoot"); }
            else if (m_IsAttackStage && !m_Attacking) { m_IsAttackStage = false; anim?.Play("Idle"); }
        }
        // Timers are stepped after the move state is updated, and only during play, so standing
        // about before or after the fight earns no stat effects.
        if (playing)
        {
            if (moving) OnMovingTimerTimeout();
            else OnNotMovingTimerTimeout();
        }
        CurrentMovement = movement;
        if (PhysicsBody != null)
        {
            var area = ExtensionsStatic.SpawnArea;
            // The step is limited at the edge of the spawn area when there is one, while
            // CurrentMovement keeps the player's unlimited input.
            var step = area != null ? area.KeepInside(PhysicsBody.Position, movement) : movement;
            // A step of (0.6, 0.8) at speed 300 gives a velocity of (180, 240). Speed below zero
            // counts as zero, so heavy slowing stops the player rather than reversing the
            // controls.
            PhysicsBody.Velocity = step * Math.Max(0, CurrentStats.speed);
        }
    }

    // --- hits -------------------------------------------------------------------------------------

    public override int[] TakeDamage(int value, HitBox? hitbox, bool dodgeable, bool armor_applied, AudioClip? custom_sound,
        float base_effect_scale, bool bypass_invincibility)
    {
        if (m_CleaningUp) return Refused();
        bool liveHitbox = hitbox != null && hitbox.IsAlive;
        // Tested before invincibility, so a healing hit still heals during invincibility frames.
        // It returns zeros because no damage was taken.
        if (liveHitbox && hitbox!.is_healing)
        {
            OnHealingEffect(value, false);
            return Refused();
        }
        if (m_IsInvincible && !bypass_invincibility) return Refused();
        var r = base.TakeDamage(value, hitbox, dodgeable, armor_applied, custom_sound, base_effect_scale, bypass_invincibility);
        // In the result array, index 1 is the damage taken and index 2 is above zero when the hit
        // was dodged.
        int taken = r[1];
        var run = Run;
        if (r[2] > 0 && run != null)
        {
            var counter = CombatRun.NonEmpty<ChanceStatDamageEffect>(run, "dmg_on_dodge");
            var from = liveHitbox ? hitbox!.From : null;
            if (counter != null && from != null && from.IsAlive && !from.IsDead)
            {
                int sum = 0;
                // Each counter entry rolls its own chance and the successes add up to one blow.
                // For a hit of 40 and a stat of 50, an entry passes 40 * 0.01 * 50 = 20 to GetDmg;
                // the floor of 1 keeps small hits from giving nothing.
                for (int i = 0; i < counter.Count; i++)
                    if (RandomSource.Value < counter[i].Chance * 0.01f)
                        sum += run.GetDmg(Math.Max(1, value * 0.01f * run.GetAllStat(counter[i].Key)));
                from.TakeDamage(sum, null, true, true, null, 1, false);
            }
            // Needs no living attacker, unlike the counter blow above.
            HealOnDodge(run);
        }
        // AfterHit decides whether the on-hit stats and the regeneration check follow; when it
        // returns false the result goes back at once.
        if (!AfterHit(run, taken, dodgeable, GetIframes(taken))) return r;
        var onHit = CombatRun.List<StatEffect>(run, "temp_stats_on_hit");
        if (onHit != null && run != null)
            for (int i = 0; i < onHit.Count; i++) run.mTempStats.AddStat(onHit[i].Key, onHit[i].value);
        CheckHpRegen();
        return r;
    }

    /// <summary>
    /// One array serves all refused hits to avoid an allocation each time. A caller must read it at
    /// once, because the next refusal returns the same array.
    /// </summary>
    private readonly int[] m_Refused = new int[3];

    private int[] Refused()
    {
        m_Refused[0] = m_Refused[1] = m_Refused[2] = 0;
        return m_Refused;
    }

    /// <summary>Seconds of invincibility after a hit, shorter in the endless waves.</summary>
    public float GetIframes(float damage_taken) => IframesFor(damage_taken, Run?.GetEndLessFactor(-1) ?? 0);

    public override void UpdateHealthUI(float currentValue, float maxValue)
    {
        base.UpdateHealthUI(currentValue, maxValue);
        m_DamageVignette?.UpdateFromHp(currentValue, maxValue);
        // A maximum of zero would divide by zero, so the bar is shown empty instead. Health of 35
        // out of 50 fills 0.7 of it.
        if (m_HealthSlider != null) m_HealthSlider.FillAmount = maxValue > 0 ? Math.Max(0, currentValue / maxValue) : 0;
        if (m_HealthLabel != null) m_HealthLabel.Value = HealthText((int)Math.Max(0, currentValue));
        if (m_DefLabel != null)
        {
            var parent = m_DefLabel.Transform.Parent?.GameObject;
            bool shield = CurrentStats.def > 0;
            // The label's parent is switched, so the whole shield display disappears when defence
            // is zero or less.
            parent?.SetActive(shield);
            if (shield) m_DefLabel.Value = HealthText((int)CurrentStats.def);
        }
    }

    // Numbers shown often are formatted once each.
    private static readonly Dictionary<int, string> s_Numbers = new();

    private static string HealthText(int v)
    {
        if (!s_Numbers.TryGetValue(v, out var s))
        {
            s = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The cache is static and never emptied, so it stops growing at 4096 entries; further
            // numbers are formatted on each call.
            if (s_Numbers.Count < 4096) s_Numbers[v] = s;
        }
        return s;
    }

    public override void OnItemAttractAreaEntered(Collider2D collider)
    {
        var loot = collider.GetComponentInParent<PickupLoot>();
        if (loot == null) return;
        // At 49 of 50 health a consumable flies to the player at once; at 50 of 50 it is noted as
        // in range instead. Other loot is attracted whatever the health.
        if (!IsConsumable(loot.PickupType) || CurrentStats.health < MaxStats.health) loot.SetConsumablesAttractedBy(CachedTransform);
        else m_ConsumablesInRange.Add(loot);
    }

    // --- death and revive -------------------------------------------------------------------------

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        if (RunData.RebirthNumber > 0)
        {
            // With a revive left, the failure animation and the death listeners wait for the
            // callback. The listener runs it if the player stays dead; Rebirth is the other way
            // out.
            EventHelper.DispatchPlayerWillDie(() => FinishDeath(Killer));
            return;
        }
        FinishDeath(Killer);
    }

    private void FinishDeath(Unit? killer)
    {
        var anim = SkeletonAniamtion;
        // The time scale is put back to 1 so that the failure animation plays at normal speed even
        // if the skeleton was slowed or sped up.
        if (anim != null) { anim.TimeScale = 1; anim.Play("Failed"); }
        CallUnitDeadList(killer);
    }

    public void Rebirth()
    {
        LifeBar?.SetShowState(true);
        IsDead = false;
        if (m_BodyCollider != null) m_BodyCollider.Enabled = true;
        // A regeneration timer left from before death is cancelled and dropped, so it cannot go on
        // ticking on the revived player.
        m_HealthRegenTimer?.Cancel(); m_HealthRegenTimer = null;
        m_LifeStealTimerIsStop = true;
        CanMove = true;
        CurrentStats.Copy(MaxStats, false);
        // CurHp repeats CurrentStats.health, so it has to be set after the copy, as in
        // ApplyItemEffect.
        CurHp = CurrentStats.health;
        CurrentMovement = Vector2.Zero;
        CachedTransform.Position = REBIRTH_POSITION;
        SkeletonAniamtion?.Play("Idle");
        SetFlashValue(0);
        m_KnockbackVector = Vector2.Zero;
        UpdateHealthUI(CurrentStats.health, MaxStats.health);
        // Hits that land right after the revive are refused by TakeDamage while this runs, except
        // those that bypass invincibility.
        StartInvincibilityTimer(2);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        // Releases the stick, so a finger still held down at the end of a wave does not keep the
        // player walking.
        CombatServices.Main?.UIMoveJoystick?.OnPointerUp();
        if (GameObject.ActiveInHierarchy) StartCoroutine(DestroyAllWeapons());
    }

    // --- alien eyes -------------------------------------------------------------------------------

    private IEnumerator AlienEyes()
    {
        while (true)
        {
            if (m_CleaningUp) yield break;
            yield return m_AlienEyesTimer;
            // Checked again because the wave may have ended during the three-second wait.
            if (m_CleaningUp) yield break;
            var run = Run;
            var list = CombatRun.NonEmpty<ProjectileEffect>(run, "alien_eyes");
            // The list is read anew for each volley, so changed effects count from the next one.
            // Continuing leads back to the wait, so an empty list does not spin.
            if (run == null || list == null) continue;
            var shots = new List<ProjectileEffect>();
            // Each effect is repeated by its value: values of 2 and 3 make a volley of 5.
            for (int i = 0; i < list.Count; i++) for (int k = 0; k < list[i].value; k++) shots.Add(list[i]);
            if (shots.Count == 0 || shots[0].WeaponStats == null) continue;
            // The whole volley uses the stats of the first effect's weapon; only the auto-target
            // choice is taken from each shot's own effect.
            var stats = WeaponService.InitRangedStats(run, shots[0].WeaponStats, -1, -1, -1, null, null, false, null);
            if (AlienSounds.Length > 0) CombatServices.Audio?.Play2D(AlienSounds[RandomSource.Range(0, AlienSounds.Length)], 0, 0.1f, false);
            int n = shots.Count;
            // The shots are spread evenly around the full circle: with 5 shots they leave at 0,
            // 72, 144, 216 and 288 degrees, given in radians.
            for (int i = 0; i < n; i++)
                WeaponService.ManageSpecialSpawnProjectile(this, this, stats, shots[i].AutoTargetEnemy, EntitySpawnerRef, 2 * MathF.PI / n * i);
        }
    }
}

/// <summary>The local player's movement: the run service's joystick, normalised; none without a joystick.</summary>
public class PlayerInput : MovementBehavior
{
    public override Vector2 GetMovement()
    {
        var joystick = CombatServices.Main?.UIMoveJoystick;
        if (joystick == null) return Vector2.Zero;
        var m = joystick.MoveInput;
        // Only direction counts, not how far the stick is pushed: (0.3, 0.4) becomes (0.6, 0.8).
        // Zero is returned as it is, because normalising it would divide by a length of zero and
        // give NaN.
        return m == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(m);
    }
}

/// <summary>The root of the local player's template: what the run flow takes from it.</summary>
public class PlayerReferences : Behaviour
{
    public FirstPlayerController? FirstPlayer;
    public Transform? CameraFollow;
    public Rigidbody2D? PhysicsBody;
    public CircleCollider2D? PickupCollider;
}
