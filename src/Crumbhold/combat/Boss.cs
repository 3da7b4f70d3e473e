using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One phase of a boss: when it may start, and the behaviours it brings.</summary>
public class BossState : Behaviour
{
    public float HpStart = 0.5f;
    public float TimerStart = 45;
    public MovementBehavior? MovementBehavior;
    public AttackBehavior? AttackBehavior;
}

/// <summary>
/// A monster with a health bar and phases. Once per counted second it looks for the first later
/// phase whose health share or fight time has been reached, and takes that phase's behaviours.
/// </summary>
public class Boss : MonsterController
{
    public const float LAST_WAVE_DOUBLE_BOSS_FACTOR = 0.75f;
    public const float EARLY_WAVE_FACTOR = 0.85f;
    public const int LAST_EARLY_WAVE = 11;

    public AudioClip? ChangeStateSound;
    public UIProgressBar? LifeBar;
    public BossState[] m_BossStates = Array.Empty<BossState>();
    public float m_ElapsedTime;
    public int m_CurrentState = -1;
    public float m_Time;

    protected override void Start()
    {
        base.Start();
        OnHealthUpdate += OnHealthUpdated;
    }

    public override void Init()
    {
        base.Init();
        m_CurrentState = -1;
        m_Time = (float)Time.GameTime;
        m_ElapsedTime = 0;

        float factor = HealthFactor();
        if (factor > 0)
        {
            MaxStats.health = ExtensionsStatic.FloatToInt(MaxStats.health * factor);
            CurrentStats.health = MaxStats.health;
            MaxHp = CurHp = MaxStats.health;
        }

        m_BossStates = GetComponentsInChildren<BossState>(true);
        for (int i = 0; i < m_BossStates.Length; i++)
        {
            m_BossStates[i].MovementBehavior?.Init(this);
            m_BossStates[i].AttackBehavior?.Init(this);
        }
    }

    /// <summary>0.75 for a doubled last-wave boss, 0.85 up to wave index 11, else none (0).</summary>
    public static float HealthFactor()
    {
        int doubleBoss = CombatRun.Int(CombatRun.Local, "double_boss");
        int lastWave = (RunData.Difficulty?.LevelTime.Length ?? 0) - 1;
        if (doubleBoss > 0 && RunData.GameWave >= lastWave) return LAST_WAVE_DOUBLE_BOSS_FACTOR;
        if (RunData.GameWave <= LAST_EARLY_WAVE) return EARLY_WAVE_FACTOR;
        return 0;
    }

    /// <summary>A tenth of a monster's giant critical factor.</summary>
    public override float GetGiantFactor() => CombatRun.Int(CombatRun.Local, "giant_crit_damage") * 0.001f;

    public override int[] TakeDamage(int value, HitBox? hitbox, bool dodgeable, bool armor_applied, AudioClip? custom_sound, float base_effect_scale, bool bypass_invincibility)
    {
        int bonus = CombatRun.Int(CombatRun.Local, "damage_against_bosses");
        if (bonus > 0) value = (int)((1 + 0.01f * bonus) * value);
        return base.TakeDamage(value, hitbox, dodgeable, armor_applied, custom_sound, base_effect_scale, bypass_invincibility);
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        LifeBar?.SetShowState(false);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        LifeBar?.FlashTime(Time.DeltaTime);
        if (!IsDead) CheckPhase();
    }

    /// <summary>At most one phase change per counted second; the count runs behind the clock when frames are longer than a second.</summary>
    public void CheckPhase()
    {
        float now = (float)Time.GameTime;
        if (now - m_Time < 1) return;
        m_Time = now;
        m_ElapsedTime += 1;
        for (int i = m_CurrentState + 1; i < m_BossStates.Length; i++)
        {
            var state = m_BossStates[i];
            if (state.HpStart * MaxStats.health < CurrentStats.health && m_ElapsedTime < state.TimerStart) continue;
            OnStateChange(i);
            AudioManager.Instance?.Play2D(ChangeStateSound, 0, 0, true);
            m_CurrentState = i;
            m_CurrentMoveMentBehavior = state.MovementBehavior;
            m_CurrentAttackBehavior = state.AttackBehavior;
            return;
        }
    }

    /// <summary>The unit may move again, undoing a wind-up that stopped it; kinds add their turn.</summary>
    public virtual void OnStateChange(int newState) => CanMove = true;

    public void OnHealthUpdated(float curretn_value, float max_value)
    {
        if (LifeBar == null) return;
        if (LifeBar.Alpha == 0) LifeBar.SetShowState(true);
        LifeBar.UpdateValue(curretn_value, max_value);
    }
}

/// <summary>A boss with a turning ring that speeds up at its first phase.</summary>
public class Predator : Boss
{
    public const float RING_SPEED_UP = 1.25f;
    public Pivot? Pivot;

    public override void Init()
    {
        base.Init();
        Pivot?.GameObject.SetActive(true);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        Pivot?.OnUpdate(Time.DeltaTime);
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        Pivot?.GameObject.SetActive(false);
    }

    public override void OnStateChange(int newState)
    {
        base.OnStateChange(newState);
        // kept on the object: a reused predator raises it again
        if (newState == 0 && Pivot != null) Pivot.RotationSpeed *= RING_SPEED_UP;
    }
}

/// <summary>A charging boss that fires projectiles every few frames while a charge runs.</summary>
public class RhinoBoss : Boss
{
    public const float CHARGING_PROJECTILES_COOLDOWN = 15.0f;

    public AttackBehavior? CharginShootProjectilesBehavior;
    public AttackBehavior? CharginShootProjectilesBehavior_2;
    /// <summary>Frames left, counted per frame; not reset by <see cref="Init"/>.</summary>
    public float m_CurrentProjectilesCooldown;
    public AttackBehavior? m_CurrentCharginProjectileBehavior;

    public override void Init()
    {
        base.Init();
        CharginShootProjectilesBehavior?.Init(this);
        CharginShootProjectilesBehavior_2?.Init(this);
        m_CurrentCharginProjectileBehavior = CharginShootProjectilesBehavior;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (IsDead) return;
        m_CurrentProjectilesCooldown = MathF.Max(0, m_CurrentProjectilesCooldown - AttackBehavior.FRAMES_PER_SECOND * Time.DeltaTime);
        if (m_CurrentProjectilesCooldown == 0 && MoveLocked)
        {
            m_CurrentProjectilesCooldown = CHARGING_PROJECTILES_COOLDOWN;
            m_CurrentCharginProjectileBehavior?.Shoot();
        }
    }

    public override void OnStateChange(int newState)
    {
        base.OnStateChange(newState);
        if (newState == 0) m_CurrentCharginProjectileBehavior = CharginShootProjectilesBehavior_2;
    }
}

/// <summary>Runs at 2.5 times its base speed in its second phase.</summary>
public class InvokeBoss : Boss
{
    public override void OnStateChange(int newState)
    {
        base.OnStateChange(newState);
        if (newState == 1) ResetStats(0, 1.5f, 0);
    }
}

/// <summary>Half speed in its first and third phases, one and a half in its second.</summary>
public class MonkBoss : Boss
{
    public override void OnStateChange(int newState)
    {
        base.OnStateChange(newState);
        if (newState == 0 || newState == 2) ResetStats(0, -0.5f, 0);
        else if (newState == 1) ResetStats(0, 0.5f, 0);
    }
}
