using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run scene's pool of projectiles and explosions: a first-in, first-out queue of idle
/// projectiles per template and one of idle explosions; new objects are made only when a queue is
/// empty and live in the wave's cache scene. Every projectile in flight is stepped here once per frame.
/// </summary>
public class ProjectilesPool : BehaviourBase
{
    public const string CACHE_SCENE = "ProjectilesScene";
    // how many shots ahead the step asks for their memory
    private const int PREFETCH_AHEAD = 8;

    public Projectile? DefaulPlayerProjectile;
    public PlayerExplosion? DefaultExploionTemplate;
    public readonly Dictionary<Projectile, Queue<Projectile>> m_AllProjectilesPool = new();
    public readonly Queue<PlayerExplosion> m_AllExplosionsPool = new();
    /// <summary>Projectiles in flight, in the order they were taken.</summary>
    public readonly List<Projectile> m_UsingProjectile = new();
    public Scene? m_ProjectilesScene;

    private static ProjectilesPool? s_Instance;

    /// <summary>The scene's pool, found on first use and kept until it is destroyed.</summary>
    public static ProjectilesPool? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<ProjectilesPool>(true);
            return s_Instance;
        }
        set => s_Instance = value;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_Instance == this) s_Instance = null;
    }

    /// <summary>An idle projectile of the template (the default one when none is named), taken into the live list but not yet launched.</summary>
    public Projectile DequeueProjectile(Projectile? template)
    {
        template ??= DefaulPlayerProjectile!;
        Projectile p;
        if (m_AllProjectilesPool.TryGetValue(template, out var queue))
            p = queue.Count > 0 ? queue.Dequeue() : MakeCopy(template);
        else
        {
            p = MakeCopy(template);
            m_AllProjectilesPool[template] = new Queue<Projectile>();
        }
        p.m_PoolSlot = m_UsingProjectile.Count;
        m_UsingProjectile.Add(p);
        return p;
    }

    private Projectile MakeCopy(Projectile template)
    {
        var copy = EngineObject.Instantiate(template.GameObject);
        if (m_ProjectilesScene != null && m_ProjectilesScene.IsLoaded) SceneManager.MoveGameObjectToScene(copy, m_ProjectilesScene);
        return copy.GetComponent<Projectile>()!;
    }

    /// <summary>Takes an ended projectile out of the live list and puts it at the back of its template's queue.</summary>
    public void EnqueueProjectile(Projectile p)
    {
        RemoveFromLive(p);
        if (p.Template == null) return;
        if (!m_AllProjectilesPool.TryGetValue(p.Template, out var queue))
        {
            queue = new Queue<Projectile>();
            m_AllProjectilesPool[p.Template] = queue;
        }
        queue.Enqueue(p);
    }

    // The slot remembered at the take is right unless earlier removals moved the projectile down,
    // so it is checked before a search from that slot downwards.
    private void RemoveFromLive(Projectile p)
    {
        var list = m_UsingProjectile;
        int i = p.m_PoolSlot;
        if (i >= list.Count) i = list.Count - 1;
        while (i >= 0 && list[i] != p) i--;
        p.m_PoolSlot = -1;
        if (i < 0) return;
        list.RemoveAt(i);
    }

    /// <summary>An explosion, active and timed from this moment; a new one when the queue is empty or its first object is gone.</summary>
    public PlayerExplosion DequeueExplosion()
    {
        if (m_AllExplosionsPool.Count == 0) return MakeExplosion();
        var e = m_AllExplosionsPool.Dequeue();
        if (!EngineObject.Alive(e)) return MakeExplosion();
        e.GameObject.SetActive(true);
        return e;
    }

    private PlayerExplosion MakeExplosion()
    {
        var copy = EngineObject.Instantiate(DefaultExploionTemplate!.GameObject);
        if (m_ProjectilesScene != null && m_ProjectilesScene.IsLoaded) SceneManager.MoveGameObjectToScene(copy, m_ProjectilesScene);
        return copy.GetComponent<PlayerExplosion>()!;
    }

    public void EnqueueExplosion(PlayerExplosion e) => m_AllExplosionsPool.Enqueue(e);

    public override void OnUpdate()
    {
        base.OnUpdate();
        StepProjectiles(Time.DeltaTime);
    }

    /// <summary>Steps every projectile in flight, from the last taken to the first; one that ends leaves the list without disturbing the walk.</summary>
    public void StepProjectiles(float deltaTime)
    {
        var list = m_UsingProjectile;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            // thousands of shots lie scattered over the heap: ask for the next ones' memory early
            if (i >= PREFETCH_AHEAD) MemoryHints.Prefetch(list[i - PREFETCH_AHEAD]);
            if (i >= PREFETCH_AHEAD / 2) MemoryHints.Prefetch(list[i - PREFETCH_AHEAD / 2].CachedTransform);
            var p = list[i];
            p.m_PoolSlot = i;
            p.OnUpdate(deltaTime);
        }
    }

    /// <summary>Makes the wave's cache scene; called when a wave is entered.</summary>
    public void CreateCache() => m_ProjectilesScene = GameManager.Instance?.CreateCacheScene(CACHE_SCENE) ?? SceneManager.CreateScene(CACHE_SCENE);

    /// <summary>Forgets every queue and the live list; the objects go with the cache scene.</summary>
    public void ClearCache()
    {
        m_AllExplosionsPool.Clear();
        m_AllProjectilesPool.Clear();
        m_UsingProjectile.Clear();
    }
}
