using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A pooled blast: a hitbox sized by the run's explosion size, a smoke burst and a sound. It goes live
/// when taken from the pool and hands itself back after <see cref="LIFE_TIME"/> seconds of game time;
/// the template's animation calls <see cref="ShowParticle"/> to show the smoke and end the hit.
/// </summary>
public class PlayerExplosion : Behaviour
{
    public const float LIFE_TIME = 3f;
    public const float MIN_SCALE = 0.1f;

    public AudioClip[] ExplosionSounds = Array.Empty<AudioClip>();
    public float SoundDBMod = -0.1f;
    public int m_Layer;
    public Unit? From;
    public HitBox? m_HitBox;
    public ParticleEmitter? m_ExplosionSmoke;
    public Transform? CachedTransform;
    private Timer? m_LifeTimer;
    private Action? m_TimerOut;

    protected override void Awake()
    {
        CachedTransform = Transform;
        m_Layer = GameObject.Layer;
        m_HitBox = GetComponentInChildren<HitBox>(true);
        m_ExplosionSmoke = GetComponentInChildren<ParticleEmitter>(true);
        var difficulty = RunData.Difficulty;
        if (m_ExplosionSmoke != null && difficulty != null)
        {
            m_ExplosionSmoke.StartColor = difficulty.DifficultyMapInfor.MapColor;
        }
    }

    protected override void OnEnable()
    {
        if (ExplosionSounds.Length > 0)
        {
            var p = Transform.Position;
            AudioManager.Instance?.Play(ExtensionsStatic.GetRandomElementArray(ExplosionSounds), p, SoundDBMod, 0.2f, false);
        }
        m_HitBox?.EnableCollider();
        m_LifeTimer?.Cancel();
        m_LifeTimer = Timer.Register(LIFE_TIME, m_TimerOut ??= TimerOut, owner: this);
    }

    protected override void OnDestroy() => m_LifeTimer?.Cancel();

    protected override void OnCloned(Component source) { m_LifeTimer = null; m_TimerOut = null; }

    /// <summary>Smoke on, hit off; called by name from the template's animation.</summary>
    public void ShowParticle()
    {
        m_ExplosionSmoke?.Play();
        m_HitBox?.DisableCollider();
    }

    public void TimerOut()
    {
        m_LifeTimer = null;
        GameObject.SetActive(false);
        m_HitBox?.IgnoredObjects.Clear();
        ProjectilesPool.Instance?.EnqueueExplosion(this);
    }

    /// <summary>Arms the blast; the hitbox's own source is left as it is.</summary>
    public void SetDamage(Unit? unit, int p_value, float p_accuracy, float p_crit_chance, float p_crit_damage,
        BurningData? p_burning_data, bool is_healing, List<Unit>? ignoredObjects)
    {
        if (m_HitBox == null) return;
        From = unit;
        m_HitBox.SetDamage(p_value, p_accuracy, p_crit_chance, p_crit_damage, p_burning_data, is_healing);
        if (ignoredObjects != null) m_HitBox.IgnoredObjects = ignoredObjects;
        else m_HitBox.IgnoredObjects.Clear();
        m_HitBox.GameObject.Layer = From is AIPlayerController && ServerGameConfig.ins.mOpenFriendHurt
            ? HitLayers.NEUTRAL_PROJECTILES
            : m_Layer;
    }

    /// <summary>Scales the blast by the area and the run's explosion size, at least <see cref="MIN_SCALE"/>.</summary>
    public void SetArea(RunData runData, float area)
    {
        float s = MathF.Max(MIN_SCALE, area + area * runData.GetAllStat("explosion_size") * 0.01f);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    public void SetSmokeAmount(int value)
    {
        if (m_ExplosionSmoke == null || m_ExplosionSmoke.Bursts.Count == 0) return;
        var b = m_ExplosionSmoke.Bursts[0];
        b.MinCount = b.MaxCount = value;
    }
}
