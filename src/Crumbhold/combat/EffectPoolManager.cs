/*
 * Plays short particle bursts and a popping hit star, reusing finished objects instead of building
 * new ones. Damage arrives through the static OnAnyUnitTookDamage, while heals, boosts and speed
 * removals arrive as EventHelper events; both routes end in Play, which takes an emitter from its
 * template's queue or clones the template. When an effect ends, OnGraphicalEffectDestroyed lowers
 * the running count and puts the emitter back in that queue. ClearCache forgets the pooled
 * emitters, and SetCleanUpState(false) makes the cache scene that later clones are moved into.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run scene's player of short particle effects: sparks and a hit animation for every unit that takes
/// damage, bursts when a monster is healed or boosted or a unit's speed is removed. Finished effects wait in a
/// queue per template and are reused; at most 101 run at once; 25 hit animators are made one per frame at start
/// and reused in a ring.
/// </summary>
public class EffectPoolManager : Behaviour
{
    public const int MAX_GRAPHICAL_EFFECTS = 100;
    public const int HIT_EFFECT_COUNT = 25;
    public const string CACHE_SCENE = "EffectScene";
    public const string HIT_TRIGGER = "Hit";

    private static EffectPoolManager? s_Instance;

    public ParticleEvent? HitPartycle;
    public ParticleEvent? SpeedRemoveParticles;
    public ParticleEvent? HealParticles;
    public ParticleEvent? StatsBoostParticles;
    public Animator? HitEffect;

    /// <summary>
    /// Keyed by template, not by clone. A queue holds only emitters waiting for reuse; a running
    /// one is in no queue until its end is reported.
    /// </summary>
    private Dictionary<ParticleEvent, Queue<ParticleEmitter>> m_ParticlePool = new();
    /// <summary>
    /// Slots stay null until FillHitEffects reaches them, so readers must check for null.
    /// </summary>
    private Animator?[] m_HitEffects = new Animator?[HIT_EFFECT_COUNT];
    private Scene? m_EffectScene;
    private int m_CurrentGraphicalEffects;
    /// <summary>
    /// The next slot to use. It may stand at 25, one past the end, between two hits, because the
    /// wrap to 0 happens just before the slot is read.
    /// </summary>
    private int m_HitEffectsIndex;
    private bool m_CleaningUp;
    private bool m_Activated;
    private Action<ParticleEvent>? m_OnDestroyed;
    private Action<MonsterController>? m_OnHealed, m_OnBoost;
    private Action<Unit>? m_OnSpeedRemoved;

    public int CurrentGraphicalEffects => m_CurrentGraphicalEffects;
    public int HitEffectsIndex => m_HitEffectsIndex;
    public IReadOnlyList<Animator?> HitEffects => m_HitEffects;
    /// <summary>
    /// Counts waiting emitters, not running ones, and may include emitters that have since been
    /// destroyed, since Play drops those only as it dequeues them.
    /// </summary>
    public int PooledCount(ParticleEvent template) => m_ParticlePool.TryGetValue(template, out var q) ? q.Count : 0;

    public static EffectPoolManager? Instance
    {
        get
        {
            // A destroyed instance counts as missing, so the search through the scene is repeated
            // until a living pool is found; the result may still be null.
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<EffectPoolManager>();
            return s_Instance;
        }
        set => s_Instance = value;
    }

    /// <summary>Every unit hears its hits through this; they go to the scene's pool when there is one.</summary>
    public static void OnAnyUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType)
    {
        if (value <= 0) return;
        // Reads the field rather than Instance, so a hit in a scene without a pool costs no search
        // for one.
        var pool = s_Instance;
        if (pool == null || !pool.IsAlive) return;
        pool.OnUnitTookDamage(unit, value, knockback_direction, knockback_amount, is_crit, is_miss, is_dodge, is_protected, effect_scale, hitType);
    }

    protected override void Awake()
    {
        // A living instance keeps its place: a second pool does not take over the static
        // reference.
        if (!EngineObject.Alive(s_Instance)) s_Instance = this;
        m_OnDestroyed = OnGraphicalEffectDestroyed;
    }

    protected override void OnEnable()
    {
        // Enabling can happen more than once, but the handlers stay subscribed until OnDestroy.
        // Without this flag a re-enabled pool would play each heal or boost twice and refill the
        // ring.
        if (m_Activated) return;
        m_Activated = true;
        m_OnBoost = OnEnemyStatsBoost;
        m_OnHealed = OnEnemyHealed;
        m_OnSpeedRemoved = OnEnemySpeedRemoved;
        EventHelper.onStatsBoosted += m_OnBoost;
        EventHelper.onHealed += m_OnHealed;
        EventHelper.onSpeedRemoved += m_OnSpeedRemoved;
        StartCoroutine(FillHitEffects());
    }

    protected override void OnDestroy()
    {
        EventHelper.onStatsBoosted -= m_OnBoost;
        EventHelper.onHealed -= m_OnHealed;
        EventHelper.onSpeedRemoved -= m_OnSpeedRemoved;
        // Cleared only by its holder, so destroying a second pool does not cut hits off from the
        // first.
        if (s_Instance == this) s_Instance = null;
    }

    private IEnumerator FillHitEffects()
    {
        for (int i = 0; i < HIT_EFFECT_COUNT; i++)
        {
            // The wait inside the loop spreads the 25 clones over as many frames, which avoids one
            // long frame at scene start.
            yield return new WaitForEndOfFrame();
            if (HitEffect != null) m_HitEffects[i] = EngineObject.Instantiate(HitEffect, Transform);
        }
    }

    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType)
    {
        if (value <= 0) return;
        // Knockback direction points from the target towards the weapon, so the sparks appear on
        // the side that was struck. For a unit at (100, 50) and a direction of (1, 0) they start
        // at (130, 50).
        var p = unit.Position2D + 30 * new Vector2(knockback_direction.X, knockback_direction.Y);
        PlayHitParticles(p, new Vector2(knockback_direction.X, knockback_direction.Y), is_miss ? effect_scale * 0.5f : effect_scale);
    }

    public void PlayHitParticles(Vector2 pos, Vector2 direction, float effect_scale)
    {
        Play(HitPartycle, pos, direction, effect_scale, true);
        // The scale doubles as the chance of showing the star: a scale of 0.5 must beat the random
        // draw, so a halved miss shows it less often than a full hit. The sparks above do not
        // depend on this draw.
        if (!(effect_scale > RandomSource.Value)) return;
        if (m_HitEffectsIndex >= m_HitEffects.Length) m_HitEffectsIndex = 0;
        var anim = m_HitEffects[m_HitEffectsIndex];
        // Advances even when the slot turns out empty, so the next hit tries the following one.
        m_HitEffectsIndex++;
        // A slot not made yet (the first 25 frames of the scene) has nothing to play.
        if (anim == null || !anim.IsAlive) return;
        anim.SetTrigger(HIT_TRIGGER);
        var t = anim.Transform;
        t.LocalPosition = new Vector3(pos, 0);
        int a = RandomSource.Range(-1, 1), b = RandomSource.Range(-1, 1);
        t.LocalRotationZ = UnsignedAngle(new Vector2(a, b));
    }

    public void PlayBoostParticles(Vector2 pos, ParticleEvent? particleEvent) => Play(particleEvent, pos, Vector2.Zero, 1, true);

    public void OnEnemyHealed(MonsterController unit) => PlayBoostParticles(unit.Position2D, HealParticles);
    public void OnEnemyStatsBoost(MonsterController unit) => PlayBoostParticles(unit.Position2D, StatsBoostParticles);
    public void OnEnemySpeedRemoved(Unit unit) => PlayBoostParticles(unit.Position2D, SpeedRemoveParticles);

    /// <summary>The angle in degrees between a vector and +x, without sign (0 for the zero vector).</summary>
    public static float UnsignedAngle(Vector2 v)
    {
        if (v == Vector2.Zero) return 0;
        // Atan2 gives -180 to 180 degrees and Abs folds the lower half onto the upper: (0, 1) and
        // (0, -1) both give 90, and (-1, 0) gives 180.
        return MathF.Abs(MathF.Atan2(v.Y, v.X)) * (180f / MathF.PI);
    }

    public void Play(ParticleEvent? particleEvent, Vector2 effect_pos, Vector2 direction, float effec_scale, bool is_graphical_only)
    {
        if (particleEvent == null || effec_scale <= 0) return;
        // The test comes before the count goes up, so an effect is still admitted at 100 and
        // brings the count to 101; the next request is dropped, not queued.
        if (is_graphical_only && m_CurrentGraphicalEffects > MAX_GRAPHICAL_EFFECTS) return;
        ParticleEmitter? system = null;
        if (m_ParticlePool.TryGetValue(particleEvent, out var queue))
        {
            // Emitters destroyed while they waited are thrown away here until a living one turns
            // up or the queue is empty.
            while (queue.Count > 0 && system == null)
            {
                var s = queue.Dequeue();
                if (s != null && s.IsAlive) system = s;
            }
        }
        else m_ParticlePool[particleEvent] = queue = new Queue<ParticleEmitter>();
        if (system == null)
        {
            var copy = EngineObject.Instantiate(particleEvent);
            if (m_EffectScene != null) SceneManager.MoveGameObjectToScene(copy.GameObject, m_EffectScene);
            copy.ParticleSystem ??= copy.GetComponent<ParticleEmitter>();
            system = copy.ParticleSystem;
            // The clone is told its template and whom to call at its end; that callback needs the
            // template to find the right queue.
            copy.Init(particleEvent, m_OnDestroyed ??= OnGraphicalEffectDestroyed);
            if (system == null) return;
        }
        if (is_graphical_only) m_CurrentGraphicalEffects++;
        var bursts = system.Bursts;
        var templateBursts = particleEvent.ParticleSystem?.Bursts;
        if (bursts.Count > 0)
        {
            // Scaled from the template's count, so that a small effect does not shrink the next use of the object.
            int min = templateBursts != null && templateBursts.Count > 0 ? templateBursts[0].MinCount : bursts[0].MinCount;
            // Truncated, but never below one particle: a template count of 8 gives 4 at scale 0.5,
            // and 1 at scale 0.1, where the product is 0.8.
            int n = (int)Math.Max(1, min * effec_scale);
            bursts[0].MinCount = bursts[0].MaxCount = n;
        }
        system.Play(false);
        var t = system.Transform;
        t.LocalPosition = new Vector3(effect_pos, 0);
        // The angle is turned by half a circle: direction (1, 0) gives -180, (0, 1) gives -90 and
        // (-1, 0) gives 0. The zero direction of heals and boosts gives -180 as well.
        t.LocalRotationZ = UnsignedAngle(direction) - 180;
    }

    public void OnGraphicalEffectDestroyed(ParticleEvent particle)
    {
        // Reports that come in during clean-up change neither count nor pool, so a count already
        // set to zero by ClearCache is not pushed below it.
        if (m_CleaningUp) return;
        m_CurrentGraphicalEffects--;
        var template = particle.Template;
        var system = particle.ParticleSystem;
        if (template == null || system == null) return;
        if (!m_ParticlePool.TryGetValue(template, out var queue)) m_ParticlePool[template] = queue = new Queue<ParticleEmitter>();
        queue.Enqueue(system);
    }

    public void SetCleanUpState(bool state)
    {
        m_CleaningUp = state;
        // Leaving the clean-up state is what makes a new scene for clones. The scene manager is
        // the fallback when there is no GameManager or it returns null.
        if (!state) m_EffectScene = GameManager.Instance?.CreateCacheScene(CACHE_SCENE) ?? SceneManager.CreateScene(CACHE_SCENE);
    }

    public void ClearCache()
    {
        // Count and queues are reset together, because emitters forgotten here must no longer
        // weigh on the cap. The emitters themselves are not destroyed, and the ring of hit stars
        // is kept.
        m_CurrentGraphicalEffects = 0;
        m_ParticlePool.Clear();
    }

    /// <summary>
    /// A pool with the built-in looks: white sparks on hits, green on heals, orange on boosts, pale blue when speed
    /// is removed, and a star that pops on a hit. For a scene without its own templates.
    /// </summary>
    public static EffectPoolManager Create()
    {
        var go = new GameObject("EffectPoolManager");
        // Held inactive while the templates are assigned, so the pool is enabled, subscribes and
        // starts filling its ring only once HitEffect and the particle templates are set.
        go.SetActive(false);
        var pool = go.AddComponent<EffectPoolManager>();
        pool.HitPartycle = CreateSparkTemplate("HitSparks", new Color(1f, 0.95f, 0.8f, 1f), 8);
        pool.HealParticles = CreateSparkTemplate("HealSparks", new Color(0.4f, 1f, 0.45f, 1f), 10);
        pool.StatsBoostParticles = CreateSparkTemplate("BoostSparks", new Color(1f, 0.6f, 0.2f, 1f), 10);
        pool.SpeedRemoveParticles = CreateSparkTemplate("SlowSparks", new Color(0.6f, 0.85f, 1f, 1f), 10);
        pool.HitEffect = CreateHitAnimatorTemplate();
        go.SetActive(true);
        return pool;
    }

    /// <summary>The hit animation: a star hidden at rest that pops and fades on the trigger "Hit".</summary>
    public static Animator CreateHitAnimatorTemplate()
    {
        var go = GameObject.CreateTemplate("HitEffect");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create("HitStar", SpriteShape.Star, 36, 36, new Color(1f, 1f, 0.85f, 1f));
        sprite.SortingLayerName = "Player";
        sprite.SortingOrder = 20;
        var controller = new AnimatorController { Name = "HitEffect", DefaultState = "Idle" };
        var idle = controller.AddState("Idle", 1f, loop: true);
        // Zero alpha hides the star at rest, so the 25 clones can stay in the scene without being
        // seen.
        idle.AlphaFrom = idle.AlphaTo = 0;
        var hit = controller.AddState("Hit", 0.15f);
        hit.ScaleFrom = 0.6f; hit.ScaleTo = 1.4f; hit.AlphaFrom = 1; hit.AlphaTo = 0;
        controller.AddParameter(HIT_TRIGGER, AnimatorParameterType.Trigger);
        // Leaves from any state, so the trigger does not depend on the star being in Idle. The
        // exit-time transition below returns it to Idle without a second trigger.
        controller.AddTransition(AnimatorTransition.ANY, "Hit").When(HIT_TRIGGER, AnimatorConditionMode.If);
        controller.AddTransition("Hit", "Idle", hasExitTime: true);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A spark template: a short burst of small bright particles, stopped when the last one dies.</summary>
    public static ParticleEvent CreateSparkTemplate(string name, Color color, int burst)
    {
        var go = GameObject.CreateTemplate(name);
        var e = go.AddComponent<ParticleEmitter>();
        // Play starts the emitter itself, after it has set the burst count; starting on enable
        // would come before that count is known.
        e.PlayOnEnable = false;
        e.Looping = false;
        e.Duration = 0.2f;
        e.StartLifetimeMin = 0.15f; e.StartLifetimeMax = 0.3f;
        e.StartSpeedMin = 120; e.StartSpeedMax = 260;
        e.StartSizeMin = 3; e.StartSizeMax = 6;
        e.StartColor = color;
        e.Arc = 90;
        // The whole burst leaves at time 0, so with lifetimes of at most 0.3 seconds the last
        // spark is gone by then.
        e.Bursts.Add(new ParticleBurst(0, burst));
        e.SortingLayerName = "Player";
        var pe = go.AddComponent<ParticleEvent>();
        // Play reads the unscaled burst count through this reference on the template.
        pe.ParticleSystem = e;
        return pe;
    }
}
