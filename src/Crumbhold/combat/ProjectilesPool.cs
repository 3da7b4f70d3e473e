using Crumbhold.Standins;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run scene's pool of projectiles and explosions (least form: taking and giving back; the frame
/// stepping and the cache scene come with the battlefield). A new object is made only when a queue is empty.
/// </summary>
public class ProjectilesPool
{
    public static ProjectilesPool? Instance;

    public Projectile? DefaulPlayerProjectile;
    public PlayerExplosion? DefaultExploionTemplate;
    private readonly Dictionary<Projectile, Queue<Projectile>> m_AllProjectilesPool = new();
    private readonly Queue<PlayerExplosion> m_AllExplosionsPool = new();
    private readonly List<Projectile> m_UsingProjectile = new();

    public IReadOnlyList<Projectile> UsingProjectiles => m_UsingProjectile;

    public Projectile DequeueProjectile(Projectile? template)
    {
        template ??= DefaulPlayerProjectile ?? throw new InvalidOperationException("the projectile pool has no default projectile");
        if (!m_AllProjectilesPool.TryGetValue(template, out var queue)) m_AllProjectilesPool[template] = queue = new Queue<Projectile>();
        var p = queue.Count > 0 ? queue.Dequeue() : EngineObject.Instantiate(template);
        m_UsingProjectile.Add(p);
        return p;
    }

    public void EnqueueProjectile(Projectile p)
    {
        m_UsingProjectile.Remove(p);
        if (p.Template != null && m_AllProjectilesPool.TryGetValue(p.Template, out var queue)) queue.Enqueue(p);
    }

    public PlayerExplosion DequeueExplosion()
    {
        var template = DefaultExploionTemplate ?? throw new InvalidOperationException("the projectile pool has no explosion template");
        while (m_AllExplosionsPool.Count > 0)
        {
            var e = m_AllExplosionsPool.Dequeue();
            if (!EngineObject.Alive(e)) continue;
            e.GameObject.SetActive(true);
            return e;
        }
        return EngineObject.Instantiate(template);
    }

    public void EnqueueExplosion(PlayerExplosion e) => m_AllExplosionsPool.Enqueue(e);
}

/// <summary>A pooled area hit set off by weapons and items (least form: what the spawning arms it with).</summary>
public class PlayerExplosion : Behaviour
{
    public float SoundDBMod = -0.1f;
    public Unit? From;
    public int Damage;
    public float Accuracy, CritChance, CritDamage;
    public BurningData? BurningData;
    public bool IsHealing;
    public List<Unit>? IgnoredObjects;
    public int SmokeAmount;

    public void SetDamage(Unit? unit, int p_value, float p_accuracy, float p_crit_chance, float p_crit_damage,
        BurningData? p_burning_data, bool is_healing, List<Unit>? ignoredObjects)
    {
        From = unit; Damage = p_value; Accuracy = p_accuracy; CritChance = p_crit_chance; CritDamage = p_crit_damage;
        BurningData = p_burning_data; IsHealing = is_healing; IgnoredObjects = ignoredObjects;
    }

    /// <summary>Scales the blast by the area and the run's explosion size, never below 0.1.</summary>
    public void SetArea(RunData runData, float area)
    {
        float s = MathF.Max(0.1f, area + area * runData.GetAllStat("explosion_size") * 0.01f);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, Transform.LocalScale.Z);
    }

    public void SetSmokeAmount(int value) => SmokeAmount = value;
}
