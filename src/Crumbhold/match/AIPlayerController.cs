using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The battlefield actor of a computer player. It walks, fires, takes hits, heals, dodges and dies like a player,
/// from its own run state, and differs from the local player's actor in this: its stats grow by fixed steps when
/// it is made, at every wave start and every 30 seconds of a Live wave; its weapons are rebuilt from its run state
/// at every wave start; it is hurt only while the match is playing; it keeps pickups only at full health, and
/// they fly to it at its next damaging hit; and its death goes straight to the death handlers. The spawner steps
/// it; it takes no frame callbacks of its own and steps its weapons, the last first.
/// </summary>
public class AIPlayerController : PlayerController
{
    public const float ALIEN_EYES_WAIT = 3f;
    /// <summary>Growth steps of one past wave that a Live computer player made later catches up on.</summary>
    public const int CATCH_UP_STEPS = 6;

    protected WaitForSeconds? m_AlienEyesTimer;

    private int[] m_Refused = new int[3];
    private List<ProjectileEffect> m_AlienShots = new();
    private readonly List<Renderer> m_Renderers = new();
    private readonly List<Collider2D> m_Colliders = new();

    public float LifeStealTimer => m_LifeStealTimer;
    /// <summary>True when a life-steal heal may happen now.</summary>
    public bool LifeStealReady => m_LifeStealTimerIsStop;

    // --- creation ---------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        OnHealthUpdate += UpdateHealthUI;
        if (ServerGameConfig.ins.OpenFriendHurt)
        {
            GameObject.Layer = HitLayers.AIPLAYER;
            if (m_HurtBox != null) m_HurtBox.GameObject.Layer = HitLayers.NEUTRAL_PROJECTILES;
        }
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Refused = new int[3];
        m_AlienShots = new List<ProjectileEffect>();
        m_AlienEyesTimer = null;
        m_LifeStealTimer = 0;
        m_LifeStealTimerIsStop = true;
    }

    // --- growth -----------------------------------------------------------------------------------

    private static bool IsLive => ServerGameConfig.ins.mGameMode == GameMode.Live;

    // Every growth step reads the current integer and writes the sum straight back.
    private static void AddStat(RunData run, string key, int amount)
        => run.Effects[key] = ExtensionsStatic.GetEffect<int>(run.Effects, key) + amount;

    /// <summary>
    /// The starting bonuses of a new computer player, once, just after its actor is made: outside Live armor and
    /// dodge; in Live less damage and more armor, then six growth steps for every wave already played.
    /// </summary>
    public void InitAIData()
    {
        var run = Run;
        if (run == null) return;
        if (!IsLive)
        {
            AddStat(run, "stat_armor", 20);
            AddStat(run, "stat_dodge", 30);
            return;
        }
        AddStat(run, "stat_percent_damage", -80);
        AddStat(run, "stat_armor", 20);
        for (int w = 0; w < RunData.GameWave; w++)
            for (int k = 0; k < CATCH_UP_STEPS; k++) AddAIDataEffects(w);
    }

    /// <summary>One growth step for a wave (-1: the current one): health, armor and dodge; the stats and weapons follow.</summary>
    public void AddAIDataEffects(int Wave)
    {
        var run = Run;
        if (run == null) return;
        if (Wave == -1) Wave = RunData.GameWave;
        AddStat(run, "stat_max_hp", 5 * Wave + 5);
        AddStat(run, "stat_armor", Wave + 1);
        AddStat(run, "stat_dodge", Wave + 1);
        UpdatePlayerStats();
        run.mLinkedStats.Reset();
        for (int i = 0; i < CurrentWeapons.Count; i++) CurrentWeapons[i].InitWeaponStats(this, false);
    }

    /// <summary>The growth of a wave start: nothing at wave 0; stats by the wave in Live, else one step and a weapon step.</summary>
    public void AddAIData()
    {
        var run = Run;
        int wave = RunData.GameWave;
        if (run == null || wave == 0) return;
        bool live = IsLive;
        int a = live ? wave + 1 : 1;
        AddStat(run, "stat_max_hp", 3 * a);
        AddStat(run, "stat_percent_damage", 5 * a);
        AddStat(run, "stat_attack_speed", 5 * a);
        AddStat(run, "stat_hp_regeneration", a);
        AddStat(run, "stat_lifesteal", a);
        AddStat(run, "stat_melee_damage", 2 * a);
        AddStat(run, "stat_ranged_damage", a);
        AddStat(run, "stat_elemental_damage", a);
        AddStat(run, "stat_engineering", a);
        if (live) return;
        AddWeaponStep(run);
    }

    /// <summary>A free slot takes a random starting weapon of the character; else the lowest-tier weapon that has a next tier is raised.</summary>
    private void AddWeaponStep(RunData run)
    {
        if (run.Weapons.Count < ExtensionsStatic.GetEffect<int>(run.Effects, "weapon_slot"))
        {
            var first = Info?.Card?.FirstWeapons;
            if (first != null && first.Length > 0) run.AddWeapon(first[RandomSource.Range(0, first.Length)], false);
            return;
        }
        WeaponCard? lowest = null;
        for (int i = 0; i < run.Weapons.Count; i++)
        {
            var w = run.Weapons[i];
            if (w?.HigherLevelCard == null) continue;
            if (lowest == null || w.Level < lowest.Level) lowest = w;
        }
        if (lowest == null) return;
        var next = lowest.HigherLevelCard!;
        run.RemoveWeapon(lowest);
        run.AddWeapon(next, false);
    }

    // --- wave start -------------------------------------------------------------------------------

    public override void Init()
    {
        SetShown(true);
        base.Init();
        // the base played "Idle": a win pose of the last wave's end must not keep the walk from starting
        CurrentMoveState = MoveState.Idle;
        m_ConsumablesInRange.Clear();
        m_CleaningUp = false;
        CanMove = true;
        m_LifeStealTimerIsStop = true;
        SetPickRange();
        AddAIData();
        var run = Run;
        if (CombatRun.NonEmpty<ItemExplodingEffect>(run, "explode_on_hit") != null) InitExplodingStats();
        if (CombatRun.NonEmpty<ProjectileEffect>(run, "alien_eyes") != null)
        {
            m_AlienEyesTimer ??= new WaitForSeconds(ALIEN_EYES_WAIT);
            if (GameObject.ActiveInHierarchy) StartCoroutine(OnAlienEyesTimeout());
        }
        ApplyItemEffect();
        if (run != null)
        {
            int max = MaxStats.health;
            CurrentStats.health = Math.Max(1, (int)(ExtensionsStatic.GetEffect<int>(run.Effects, "hp_start_wave") * 0.01f * max));
            int next = ExtensionsStatic.GetEffect<int>(run.Effects, "hp_start_next_wave");
            if (next != 100)
            {
                CurrentStats.health = Math.Max(1, (int)(next * 0.01f * max));
                run.Effects["hp_start_next_wave"] = 100;
            }
            CurHp = CurrentStats.health;
        }
        CheckHpRegen();
        LifeBar?.Init();
        UpdateHealthUI(CurrentStats.health, MaxStats.health);
    }

    /// <summary>Weapons rebuilt from the run state, the skin parts, and the stats with full health.</summary>
    public void ApplyItemEffect()
    {
        RemoveWeapons();
        var run = Run;
        if (run != null)
            for (int i = 0; i < run.Weapons.Count; i++) AddWeapon(run.Weapons[i]);
        WeaponService.SetWeaponsPos(CurrentWeapons);
        ClearAppeareance();
        if (run != null)
            for (int i = 0; i < run.AppearanceData.Count; i++) UpdatePlayerSkin(run.AppearanceData[i]);
        UpdatePlayerStats();
        CurrentStats.Copy(MaxStats, false);
        CurHp = CurrentStats.health;
    }

    /// <summary>Makes one weapon of the card's kind under the weapon container.</summary>
    public void AddWeapon(WeaponCard data)
    {
        if (data == null) return;
        var template = data.AttackType == AttackType.SHOOT ? RangedWeapon : MeleeWeapon;
        if (template == null) return;
        var weapon = EngineObject.Instantiate(template, WeaponContainer ?? CachedTransform);
        weapon.WeaponEnable(this, data);
        CurrentWeapons.Add(weapon);
    }

    private void RemoveWeapons()
    {
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--)
        {
            var w = CurrentWeapons[i];
            if (w == null || !w.IsAlive) continue;
            w.ReleaseTargets();
            // off at once: the object goes at the end of the frame, and its hitbox must not hit before that
            w.GameObject.SetActive(false);
            EngineObject.Destroy(w.GameObject);
        }
        CurrentWeapons.Clear();
    }

    /// <summary>Every renderer and 2D collider on the actor and below it, and the life bar.</summary>
    private void SetShown(bool shown)
    {
        GameObject.GetComponentsInChildren(m_Renderers, true);
        for (int i = 0; i < m_Renderers.Count; i++) m_Renderers[i].Enabled = shown;
        GameObject.GetComponentsInChildren(m_Colliders, true);
        for (int i = 0; i < m_Colliders.Count; i++) m_Colliders[i].Enabled = shown;
        if (LifeBar != null) LifeBar.GameObject.SetActive(shown);
    }

    // --- frame ------------------------------------------------------------------------------------

    public override void OnUpdate()
    {
        if (IsDead) return;
        base.OnUpdate();
        float dt = Time.DeltaTime;
        LifeBar?.FlashTime(dt);
        StepLifeStealTimer(dt);
        Vector2 movement = Vector2.Zero;
        if (CanMove)
        {
            var m = GetMovement();
            CurrentMovement = new Vector2(m.X, m.Y);
            if (CombatRun.Int(Run, "can_attack_while_moving") <= 0) CurrentMovement = Vector2.Zero;
            movement = GetMoveInput();
        }
        UpdateAnimation(movement);
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].OnUpdate();
    }

    public override void OnFixUpdate()
    {
        if (IsDead) return;
        base.OnFixUpdate();
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].OnFixedUpdate();
    }

    public override void UpdateAnimation(Vector2 movement)
    {
        if (GameManager.MatchState == MatchState.Playing)
        {
            CheckMovingStats(movement);
            CheckNotMovingStats(movement);
        }
        var anim = SkeletonAniamtion;
        if (movement != Vector2.Zero)
        {
            if (CurrentMoveState == MoveState.Idle)
            {
                RunSmoke?.Play(false);
                if (anim != null && anim.HasAnimation("Walk2")) anim.Play("Walk2");
            }
            CurrentMoveState = MoveState.Move;
            if (movement.X != 0) SwitchForward(movement.X > 0);
            OnMovingTimerTimeout();
        }
        else
        {
            if (CurrentMoveState == MoveState.Move)
            {
                RunSmoke?.Stop(false);
                if (anim != null && anim.HasAnimation("Idle")) anim.Play("Idle");
            }
            CurrentMoveState = MoveState.Idle;
            OnNotMovingTimerTimeout();
        }
        if (PhysicsBody != null) PhysicsBody.Velocity = movement;
    }

    /// <summary>The wave's fight is over: it stands still and idle.</summary>
    public override void GameRoundOver() => UpdateAnimation(Vector2.Zero);

    // --- hits -------------------------------------------------------------------------------------

    public override int[] TakeDamage(int value, HitBox? hitbox, bool dodgeable, bool armor_applied, AudioClip? custom_sound,
        float base_effect_scale, bool bypass_invincibility)
    {
        var none = m_Refused;
        none[0] = none[1] = none[2] = 0;
        if (GameManager.MatchState != MatchState.Playing) return none;
        bool liveHitbox = hitbox != null && hitbox.IsAlive;
        if (liveHitbox && hitbox!.is_healing)
        {
            OnHealingEffect(value, false);
            return none;
        }
        if (m_IsInvincible && !bypass_invincibility) return none;
        var r = base.TakeDamage(value, hitbox, dodgeable, armor_applied, custom_sound, base_effect_scale, false);
        var run = Run;
        if (r[2] > 0 && run != null) AnswerDodge(run, liveHitbox ? hitbox!.From : null);
        int taken = r[1];
        if (!AfterHit(run, taken, dodgeable, GetIframes(taken))) return r;
        // "temp_stats_on_hit" is deliberately not applied: a computer player gains no temporary stats from hits
        CheckHpRegen();
        return r;
    }

    // A dodge hurts the attacker by the rolls that succeed (the attacker is hit even for 0) and heals by others.
    private void AnswerDodge(RunData run, Unit? from)
    {
        var counter = CombatRun.NonEmpty<ChanceStatDamageEffect>(run, "dmg_on_dodge");
        if (counter != null && from != null && from.IsAlive && !from.IsDead)
        {
            int sum = 0;
            for (int i = 0; i < counter.Count; i++)
                if (RandomSource.Value < counter[i].Chance / 100f)
                    sum += run.GetDmg(Math.Max(1, counter[i].value * 0.01f * run.GetAllStat(counter[i].Key)));
            from.TakeDamage(sum, null, true, true, null, 1, false);
        }
        HealOnDodge(run);
    }

    /// <summary>Seconds of invincibility after a hit: its share of the maximum health, between the player bounds.</summary>
    /// <summary>Seconds of invincibility after a hit, without the endless factor.</summary>
    public float GetIframes(float damage_taken) => IframesFor(damage_taken, 1);

    public override void UpdateHealthUI(float currentValue, float maxValue)
    {
        base.UpdateHealthUI(currentValue, maxValue);
        CurHp = (int)currentValue;
        MaxHp = (int)maxValue;
    }

    /// <summary>Keeps a pickup other than gold for later, only at full health; it never pulls one in here.</summary>
    public override void OnItemAttractAreaEntered(Collider2D collider)
    {
        var loot = collider.GetComponentInParent<PickupLoot>();
        if (loot == null || loot.PickupType == PickupType.Gold) return;
        if (CurrentStats.health >= MaxStats.health) m_ConsumablesInRange.Add(loot);
    }

    // --- death ------------------------------------------------------------------------------------

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        Log.Info("computer player " + (Info?.AccountID ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " is out");
        CallUnitDeadList(Killer);
        RemoveWeapons();
        ClearAppeareance();
        SetShown(false);
    }

    // --- alien eyes -------------------------------------------------------------------------------

    /// <summary>Every 3 seconds of game time a volley of the "alien_eyes" projectiles, spread evenly round the actor.</summary>
    public IEnumerator OnAlienEyesTimeout()
    {
        if (m_CleaningUp) yield break;
        yield return m_AlienEyesTimer;
        while (true)
        {
            // a dead actor is hidden and fires no more, though its routines run until the clean-up
            if (!IsDead) FireAlienEyes();
            if (m_CleaningUp) yield break;
            yield return m_AlienEyesTimer;
        }
    }

    private void FireAlienEyes()
    {
        var run = Run;
        var list = CombatRun.NonEmpty<ProjectileEffect>(run, "alien_eyes");
        if (run == null || list == null) return;
        var shots = m_AlienShots;
        shots.Clear();
        for (int i = 0; i < list.Count; i++) for (int k = 0; k < list[i].value; k++) shots.Add(list[i]);
        if (shots.Count == 0 || shots[0].WeaponStats == null) return;
        var stats = WeaponService.InitRangedStats(run, shots[0].WeaponStats, -1, -1, -1, null, null, false, null);
        if (AlienSounds.Length > 0) CombatServices.Audio?.Play2D(AlienSounds[RandomSource.Range(0, AlienSounds.Length)], 0, 0.1f, false);
        int n = shots.Count;
        for (int i = 0; i < n; i++)
            WeaponService.ManageSpecialSpawnProjectile(this, this, stats, shots[i].AutoTargetEnemy, EntitySpawnerRef, 2 * MathF.PI / n * i);
    }
}
