/*
 * Turns wave groups, structure effects and enemy requests into pooled actors, and drives those
 * actors. Groups and the one-second structure timer only queue records; OnFixedUpdate takes one
 * out every third step and places a marker, whose timeout leads through OnEntityBirthTimeout to
 * SpawnEntity. Enemy requests skip the queue and get their marker at once. Death handlers take
 * actors off the live lists and return them to the pools. EnterWave must come before
 * StartStructureTimer, CleanUpRoom empties the field after the fight, and ClearCache must run when
 * the cache scenes are unloaded, since the pooled objects live in them.
 */
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One spawn record: what to spawn, where, with which stats or structure effect. Records are recycled.</summary>
public class SpawnData
{
    public EntityType UnitType;
    public Vector2 SpawnPos;
    public object? Stats;

    public void InitData(EntityType type, Vector2 pos, object? data)
    {
        UnitType = type;
        SpawnPos = pos;
        Stats = data;
    }

    /// <summary>
    /// Units need a UnitStats here and structures a StructureEffect; a null or an object of another
    /// type throws instead of spawning something half set up.
    /// </summary>
    public T GetData<T>() where T : class
        => Stats as T ?? throw new InvalidOperationException("spawn record of " + UnitType + " holds no " + typeof(T).Name);
}

/// <summary>
/// Brings every enemy, boss, neutral tree and structure of a wave onto the battlefield after a one-second
/// marker, keeps them in pools by template, caps live enemies and structures, and steps every actor of the
/// battlefield each frame and fixed step (actors take no engine callbacks of their own).
/// </summary>
public class EntitySpawnerManager : BehaviourBase
{
    public const int EDGE_MAP_DIST = 64;
    /// <summary>
    /// Checked only when a structure's marker is placed, and against standing structures alone, so
    /// pending markers can carry the count past 50.
    /// </summary>
    public const int MAX_STRUCTURES = 50;
    /// <summary>
    /// Counted in fixed steps: 30 queued records need 90 steps to get their markers, which spreads
    /// a large group over time.
    /// </summary>
    public const int SPAWN_DELAY = 3;
    /// <summary>Draws of a unit's point before one outside the camera's horizontal view is taken all the same.</summary>
    public const int MAX_VIEWPORT_DRAWS = 32;

    public static readonly Color m_Cornflower = new(0.392157f, 0.584314f, 0.929412f, 1f);

    public EntityBirth? EntityBirthTemplate;
    /// <summary>Raised when a unit object is made (not when a pooled one is reused).</summary>
    public event Action<Unit, EntityType>? OnEntitySpawn;
    public int EnemiesRemovedForPerf;
    public readonly List<Structure> StructuresList = new();

    private readonly List<Unit> m_Enemies = new();
    private readonly List<Unit> m_Bosses = new();
    private readonly List<Unit> m_NeutralsList = new();
    /// <summary>
    /// Keyed by template, so a unit is reused only for records that name the same template.
    /// </summary>
    private readonly Dictionary<Unit, Queue<Unit>> m_EnemiesPool = new();
    private readonly Dictionary<Unit, Queue<Unit>> m_BossesPool = new();
    /// <summary>
    /// One queue serves every neutral, whatever its template.
    /// </summary>
    private readonly Queue<Unit> m_NeutralsPool = new();
    private readonly Dictionary<GameObject, Queue<Structure>> m_StructuresPool = new();
    private readonly List<EntityBirth> m_EntityBirth = new();
    private readonly Queue<EntityBirth> m_EntityBirthPool = new();
    private readonly Queue<SpawnData> m_QueueToSpawn = new();
    /// <summary>
    /// Finished records wait here for reuse; they still hold their last values.
    /// </summary>
    private readonly Queue<SpawnData> m_SpawnDatasCache = new();
    /// <summary>
    /// One buffer refilled by each GetllAllEnemies call, so a caller must not keep it past the next
    /// call.
    /// </summary>
    private readonly List<Entity> m_AllEnemies = new();
    private Scene? m_BirthesScene, m_UnitsScene, m_EntitiesScene;
    private Timer? m_StructureTimer;
    private Transform? m_LocalPlayer;
    private bool m_BaseStructuresSpawned;
    private int m_CurSpawnDelay;
    private WaveData? m_WaveData;

    /// <summary>
    /// These delegates are made once in the constructor and handed out again and again, so a new
    /// marker or unit needs no new delegate.
    /// </summary>
    private readonly Action<Unit> m_OnEnemyDied, m_OnBossDied, m_OnNeutralDied;
    private readonly Action<EntityBirth, SpawnData> m_OnEntityBirthTimeout;
    private readonly Action m_OnStructureTimerTimeOut;
    private readonly Action<UnitStats, Vector2> m_OnEnemyWantsEnemy;

    public EntitySpawnerManager()
    {
        m_OnEnemyDied = OnEnemyDied;
        m_OnBossDied = OnBossDied;
        m_OnNeutralDied = OnNeutralDied;
        m_OnEntityBirthTimeout = OnEntityBirthTimeout;
        m_OnStructureTimerTimeOut = OnStructureTimerTimeOut;
        m_OnEnemyWantsEnemy = OnEnemyWatedToSpawnAnEnemy;
    }

    /// <summary>The enemies on the battlefield (the list itself: tests and tools place units directly).</summary>
    public List<Unit> Enemies => m_Enemies;
    public IReadOnlyList<Unit> Bosses => m_Bosses;
    public IReadOnlyList<Unit> Neutrals => m_NeutralsList;
    public int QueuedCount => m_QueueToSpawn.Count;
    public int MarkerCount => m_EntityBirth.Count;
    public WaveData? CurrentWave => m_WaveData;

    protected override void Start()
    {
        m_LocalPlayer = GameManager.Instance?.LocalPlayerReferences?.Transform;
        EventHelper.onWantedToSpawnAnEnemy += m_OnEnemyWantsEnemy;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The event would otherwise keep this destroyed manager referenced and go on calling it.
        EventHelper.onWantedToSpawnAnEnemy -= m_OnEnemyWantsEnemy;
        Timer.Cancel(m_StructureTimer);
    }

    public void EnterWave(WaveData waveData)
    {
        var gm = GameManager.Instance;
        if (gm != null)
        {
            // Each wave gets new scenes for its new objects. Without a game manager the fields
            // stay as they are, and with no loaded scene the objects simply stay where Instantiate
            // puts them.
            m_BirthesScene = gm.CreateCacheScene("BirthesScene");
            m_UnitsScene = gm.CreateCacheScene("UnitsScene");
            m_EntitiesScene = gm.CreateCacheScene("EntitiesScene");
        }
        m_WaveData = waveData;
        // Makes the first structure tick of the wave bring up every structure effect, whatever its
        // cooldown.
        m_BaseStructuresSpawned = false;
    }

    public void StartStructureTimer()
    {
        // A second call replaces the running loop; two loops would place each due structure twice.
        Timer.Cancel(m_StructureTimer);
        m_StructureTimer = Timer.Register(1f, m_OnStructureTimerTimeOut, isLooped: true, owner: this);
    }

    public override void OnUpdate()
    {
        // Runs backwards because a marker whose time is up removes itself from this list through
        // its callback. Markers go first, so a unit that comes up now is already stepped in this
        // same frame.
        for (int i = m_EntityBirth.Count - 1; i >= 0; i--)
            if (i < m_EntityBirth.Count) m_EntityBirth[i].FlickerUpdate();
        StepFrame(m_Enemies);
        StepFrame(m_Bosses);
        int n = StructuresList.Count;
        for (int i = 0; i < n && i < StructuresList.Count; i++) StructuresList[i].OnUpdate();
        StepFrame(m_NeutralsList);
        var players = PlayerManager.ins.players;
        n = players.Count;
        for (int i = 0; i < n && i < players.Count; i++) players[i].PlayerController?.OnUpdate();
    }

    private static void StepFrame(List<Unit> list)
    {
        // The count is taken once, so a unit added during the pass waits for the next frame, and
        // the second test stops the loop if deaths shorten the list.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++) list[i].OnUpdate();
    }

    private static void StepFixed(List<Unit> list)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++) list[i].OnFixUpdate();
    }

    public override void OnFixedUpdate()
    {
        // The counter restarts even when the queue is empty, so a record queued later waits
        // between one and three steps. Neutrals get no fixed step below, only the frame step.
        if (++m_CurSpawnDelay >= SPAWN_DELAY)
        {
            if (m_QueueToSpawn.Count > 0) SpawnEntityBirth(m_QueueToSpawn.Dequeue());
            m_CurSpawnDelay = 0;
        }
        StepFixed(m_Enemies);
        StepFixed(m_Bosses);
        int n = StructuresList.Count;
        for (int i = 0; i < n && i < StructuresList.Count; i++) StructuresList[i].OnFixUpdate();
        var players = PlayerManager.ins.players;
        n = players.Count;
        for (int i = 0; i < n && i < players.Count; i++) players[i].PlayerController?.OnFixUpdate();
    }

    // ---- spawning ----

    /// <summary>False in the rest phase, after the fight's clean-up: nothing comes up on the battlefield then.</summary>
    private static bool Fighting => GameManager.MatchState != MatchState.Shoping;

    public void OnGroupSpawnTimingReached(WaveGroupData data)
    {
        var run = RunData.ins;
        int cap = RunData.Difficulty?.CurMaxEnemies ?? int.MaxValue;
        int count = m_Enemies.Count;
        // With 105 enemies and a cap of 100, five random ones go. Without a difficulty the cap is
        // int.MaxValue, the difference is negative and nothing is removed. Bosses are not counted,
        // and the new group comes on top of what is left.
        for (int k = count - cap; k > 0; k--)
        {
            var victim = m_Enemies[RandomSource.Range(0, m_Enemies.Count)];
            victim.CanDropLoot = false;
            victim.Die(null, Vector2.Zero, true);
            EnemiesRemovedForPerf++;
        }
        GetGroupData(data);

        var units = data.wave_units_data;
        int first = 0, last = units.Count;
        // GameWave counts from zero, so with 20 waves this holds at GameWave 19. A boss group of
        // that last wave then yields one randomly chosen entry, unless double_boss is at least 1,
        // which lets all its entries through.
        if (data.is_boss && RunEffects.Int(run, "double_boss") <= 0 && RunData.NumberofWaves == RunData.GameWave + 1 && units.Count > 0)
        {
            first = RandomSource.Range(0, units.Count);
            last = first + 1;
        }
        bool live = ServerGameConfig.ins.mGameMode == GameMode.Live;
        for (int ui = first; ui < last; ui++)
        {
            var u = units[ui];
            // The enemy bonus is stored in percent: 15 becomes 0.15.
            int n = UnitCount(u, RunEffects.Int(run, "number_of_enemies") * 0.01f, RunEffects.Int(run, "trees"), live);
            for (int i = 0; i < n; i++)
            {
                // Each unit rolls on its own, so an entry of 10 with a chance of 0.5 gives about
                // 5, not all or nothing.
                if (RandomSource.Value > u.spawn_chance) continue;
                var stats = u.UnitData?.Settings;
                if (stats == null) continue;
                // The point is fixed now, although the marker may appear many steps later, when
                // the view has moved.
                AddEntityToSpawn(u.UnitType, DrawPointInView(), stats);
            }
        }
    }

    /// <summary>How many units a unit entry yields per firing, before each unit's own chance.</summary>
    public static int UnitCount(WaveUnitData u, float enemiesPercent, int trees, bool live)
    {
        float b = 0, t = 0;
        // The percentage touches enemies only and the tree count neutrals only; other types keep
        // min_number. In Live mode 2 trees count as 5 and give 15 on top of min_number.
        if (u.UnitType == EntityType.ENEMY) b = enemiesPercent;
        else if (u.UnitType == EntityType.NEUTRAL) t = live ? Math.Max(5, trees) * 3 : trees;
        int count = ExtensionsStatic.FloatToInt(t + u.min_number);
        // A penalty drops each unit by its own roll: at -0.2, 10 units become about 8. At least
        // one stays, and a count of 1 is never reduced.
        if (b < 0 && count >= 2)
        {
            int below = 0;
            for (int i = 0; i < count; i++) if (RandomSource.Value < -b) below++;
            return Math.Max(1, count - below);
        }
        if (b > 0)
        {
            // Up to 100 % there is one roll per unit: 10 units at 0.5 make 10 rolls and about 5
            // extras. Above that each roll succeeds, so the number of rolls grows instead: at 1.5
            // it is 5 + 10 = 15 rolls, 15 extras and 25 units in all.
            float m = Math.Max(0, (b - 1) * count) + count;
            // The loop below rolls at least once, so a count of zero has to leave here or it could
            // still gain a unit.
            if (m <= 0) return count;
            int extra = 0;
            for (int k = 1; ; k++)
            {
                if (RandomSource.Value < b) extra++;
                if (k >= m) break;
            }
            return count + extra;
        }
        return count;
    }

    private Vector2 DrawPointInView()
    {
        var zone = SpawnZone.Instance;
        if (zone == null) return Vector2.Zero;
        Vector2 p = zone.GetRandomPointDistanceEdge(0);
        // The first draw counts towards the limit, so at most 31 more follow, and the last point
        // is used even if it is out of view.
        for (int i = 1; i < MAX_VIEWPORT_DRAWS && !IsInViewport(p); i++) p = zone.GetRandomPointDistanceEdge(0);
        return p;
    }

    public Vector2 GetGroupData(WaveGroupData groupData)
    {
        var zone = SpawnZone.Instance;
        if (zone == null) return Vector2.Zero;
        // An area of -1 means anywhere in the zone; otherwise the two distances add up, so 100 and
        // 50 keep the point 150 from the edge.
        return groupData.area == -1 ? zone.GetRandomPoint() : zone.GetRandomPointDistanceEdge(groupData.area + groupData.spawn_dist_away_from_edges);
    }

    public Vector2 GetSpawnPosInArea(Vector2 pos, int area, int dist_from_edge, bool edge_of_map)
    {
        var zone = SpawnZone.Instance;
        if (zone == null) return pos;
        // The map edge wins over everything else, then an area of -1, which is the only case that
        // uses dist_from_edge. Otherwise area is a diameter: 400 gives a circle of radius 200
        // around pos.
        if (edge_of_map) return zone.GetRandPosAtEdge(EDGE_MAP_DIST);
        if (area == -1) return zone.GetRandomPointDistanceEdge(dist_from_edge);
        return zone.GetRandomPointInsideCircle(pos, area * 0.5f, EDGE_MAP_DIST);
    }

    /// <summary>Whether a point lies in the main camera's horizontal view and in front of it.</summary>
    public static bool IsInViewport(Vector2 worldPosition)
    {
        var camera = Camera.Main;
        // Without a camera every point passes, so DrawPointInView keeps its first draw.
        if (camera == null) return true;
        var v = camera.WorldToViewportPoint(new Vector3(worldPosition, 0));
        return v.X >= 0 && v.X <= 1 && v.Z > 0;
    }

    public void AddEntityToSpawn(EntityType type, Vector2 pos, object unit)
    {
        var record = GetSpawnData();
        record.InitData(type, pos, unit);
        m_QueueToSpawn.Enqueue(record);
    }

    /// <summary>
    /// A recycled record carries its old type, position and stats until InitData is called, so call
    /// that before queueing it.
    /// </summary>
    public SpawnData GetSpawnData() => m_SpawnDatasCache.Count > 0 ? m_SpawnDatasCache.Dequeue() : new SpawnData();

    public void SpawnEntityBirth(SpawnData spawn)
    {
        EntityBirth? birth = m_EntityBirthPool.Count > 0 ? m_EntityBirthPool.Dequeue() : null;
        if (birth == null)
        {
            if (EntityBirthTemplate == null) return;
            birth = EngineObject.Instantiate(EntityBirthTemplate, null);
            // Only a new marker needs the move; a pooled one was moved when it was made.
            if (m_BirthesScene != null && m_BirthesScene.IsLoaded) SceneManager.MoveGameObjectToScene(birth.GameObject, m_BirthesScene);
        }
        m_EntityBirth.Add(birth);
        // The colour and, further down, the position must be set before SetEntity, because that
        // call copies the colour to the sprite and plays the sound at the marker's position.
        switch (spawn.UnitType)
        {
            case EntityType.ENEMY:
            case EntityType.BOSS: birth.Color = new Color(1, 0, 0, 1); break;
            case EntityType.NEUTRAL: birth.Color = new Color(0, 1, 0, 1); break;
            case EntityType.STRUCTURE: birth.Color = m_Cornflower; break;
        }
        if (spawn.UnitType == EntityType.STRUCTURE && StructuresList.Count > MAX_STRUCTURES)
        {
            // Makes room down to 50 by removing random structures; with 53 standing, three go. The
            // new one then comes on top.
            for (int k = StructuresList.Count - MAX_STRUCTURES; k > 0; k--)
                StructuresList[RandomSource.Range(0, StructuresList.Count)].Die(null, Vector2.Zero, true);
        }
        birth.CachedTransform.Position = new Vector3(spawn.SpawnPos, 0);
        birth.SetEntity(spawn);
        birth.SetBirthTimeoutCall(m_OnEntityBirthTimeout);
    }

    public void OnEntityBirthTimeout(EntityBirth birth, SpawnData data)
    {
        m_EntityBirthPool.Enqueue(birth);
        m_EntityBirth.Remove(birth);
        if (Fighting) SpawnEntity(data);
        // The record goes back only after SpawnEntity has read it. In the rest phase the spawn is
        // dropped, but marker and record are still recycled.
        m_SpawnDatasCache.Enqueue(data);
    }

    public Entity? SpawnEntity(SpawnData data)
    {
        Entity? entity = null;
        switch (data.UnitType)
        {
            case EntityType.STRUCTURE:
            {
                var effect = data.GetData<StructureEffect>();
                var template = effect.Template;
                // The template is checked before a pool is made or an object taken, so a record
                // that cannot be built leaves no trace.
                if (template == null || template.GetComponent<Structure>() == null) return null;
                if (!m_StructuresPool.TryGetValue(template, out var spool)) m_StructuresPool[template] = spool = new Queue<Structure>();
                var structure = GetPoolDateEntity(EntityType.STRUCTURE, template, spool, StructuresList);
                structure.Init();
                structure.SetData(effect);
                entity = structure;
                break;
            }
            case EntityType.BOSS:
            case EntityType.NEUTRAL:
            case EntityType.ENEMY:
            {
                var stats = data.GetData<UnitStats>();
                var template = stats.Template;
                if (template == null) return null;
                Unit unit = data.UnitType switch
                {
                    EntityType.BOSS => GetPoolDateUnit(EntityType.BOSS, template, GetPool(m_BossesPool, template), m_Bosses),
                    EntityType.NEUTRAL => GetPoolDateUnit(EntityType.NEUTRAL, template, m_NeutralsPool, m_NeutralsList),
                    _ => GetPoolDateUnit(EntityType.ENEMY, template, GetPool(m_EnemiesPool, template), m_Enemies),
                };
                // Set before Init, so that Init runs with this record's stats and not with those
                // of a pooled unit's last life.
                unit.Stats = stats;
                unit.Init();
                entity = unit;
                break;
            }
            default:
                Log.Error("spawn record of unknown type " + data.UnitType);
                return null;
        }
        // Placed from the record, which also carries the new point of a marker that moved away
        // from the player.
        entity.CachedTransform.Position = new Vector3(data.SpawnPos, 0);
        return entity;
    }

    public static Queue<T> GetPool<T>(Dictionary<T, Queue<T>> pools, T template) where T : class
    {
        if (!pools.TryGetValue(template, out var queue))
        {
            queue = new Queue<T>();
            pools[template] = queue;
        }
        return queue;
    }

    public Unit GetPoolDateUnit(EntityType type, Unit template, Queue<Unit> pool, List<Unit> list)
    {
        Unit unit;
        if (pool.Count > 0) unit = pool.Dequeue();
        else
        {
            unit = EngineObject.Instantiate(template, null);
            if (m_UnitsScene != null && m_UnitsScene.IsLoaded) SceneManager.MoveGameObjectToScene(unit.GameObject, m_UnitsScene);
            // Registered only when the unit is made, because the hook stays with it through the
            // pool. Adding it on reuse as well would pool the same unit twice, and two records
            // could then share one object.
            unit.AddDeadAction(type switch
            {
                EntityType.BOSS => m_OnBossDied,
                EntityType.NEUTRAL => m_OnNeutralDied,
                _ => m_OnEnemyDied,
            });
            // Listeners are called before SpawnEntity sets this record's stats, runs Init or
            // places the unit, so they must not rely on any of these.
            OnEntitySpawn?.Invoke(unit, type);
        }
        list.Add(unit);
        return unit;
    }

    public Structure GetPoolDateEntity(EntityType type, GameObject template, Queue<Structure> pool, List<Structure> list)
    {
        Structure s;
        if (pool.Count > 0) s = pool.Dequeue();
        else
        {
            s = EngineObject.Instantiate(template, null).GetComponent<Structure>()!;
            // OnStructureDied uses Owner as the key to find the pool this structure returns to.
            s.Owner ??= template;
            if (m_EntitiesScene != null && m_EntitiesScene.IsLoaded) SceneManager.MoveGameObjectToScene(s.GameObject, m_EntitiesScene);
        }
        list.Add(s);
        return s;
    }

    // ---- death hooks ----

    private static Unit? TemplateOf(Unit unit) => unit.Stats?.Template;

    public void OnEnemyDied(Unit enemy)
    {
        m_Enemies.Remove(enemy);
        // The pool is looked up through the stats held at death, so a living unit's Stats must not
        // be changed to ones with another template. If ClearCache has dropped that pool, the unit
        // is not pooled at all.
        var t = TemplateOf(enemy);
        if (t != null && m_EnemiesPool.TryGetValue(t, out var q)) q.Enqueue(enemy);
    }

    public void OnBossDied(Unit boss)
    {
        m_Bosses.Remove(boss);
        var t = TemplateOf(boss);
        if (t != null && m_BossesPool.TryGetValue(t, out var q)) q.Enqueue(boss);
    }

    public void OnNeutralDied(Unit neutral)
    {
        m_NeutralsList.Remove(neutral);
        m_NeutralsPool.Enqueue(neutral);
    }

    public void OnStructureDied(Structure structure)
    {
        // GetPoolDateEntity registers no death action for structures, so this must be called from
        // outside when one dies.
        StructuresList.Remove(structure);
        if (structure.Owner != null && m_StructuresPool.TryGetValue(structure.Owner, out var q)) q.Enqueue(structure);
    }

    public void OnEnemyWatedToSpawnAnEnemy(UnitStats unit, Vector2 at_position)
    {
        // a spawn asked for by a monster's last attack after the fight's clean-up would come up in the rest phase,
        // in a cache scene unloaded before the next wave, and be counted there for ever
        if (!Fighting) return;
        var record = GetSpawnData();
        record.InitData(EntityType.ENEMY, at_position, unit);
        // Goes past the queue, so the marker appears at once instead of waiting behind a large
        // group.
        SpawnEntityBirth(record);
    }

    // ---- structures ----

    public void OnStructureTimerTimeOut()
    {
        var run = RunData.ins;
        var effects = RunEffects.List<StructureEffect>(run, "structures");
        if (effects == null || effects.Count == 0) return;
        int t = UIMatchInfor.Instance?.GetCurrentTime() ?? 0;
        // The shared area grows with the number of effects: 3 give 430, and from 20 on it stays at
        // 600.
        int area = Math.Min(600, effects.Count * 10 + 400);
        // Drawn once per tick, so all grouped structures of this tick gather around the same
        // point.
        Vector2 p = ExtensionsStatic.GetRandPos(664);
        bool first = !m_BaseStructuresSpawned;
        m_BaseStructuresSpawned = true;
        var reductions = RunEffects.List<Effect>(run, "structures_cooldown_reduction");
        bool grouped = RunEffects.Int(run, "group_structures") >= 1;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            int c = e.SpawnCooldown;
            // A cooldown of -1 marks a structure that comes only on the wave's first tick; it must
            // not be reduced, or it could turn into a real interval.
            if (reductions != null && reductions.Count > 0 && c != -1) c = (int)(MainService.Instance?.ApplyCooldownReduction(c, reductions) ?? RunWorld.ApplyCooldownReduction(run, c, reductions));
            // With a cooldown of 12 an effect is due at 24 but not at 25. The test c > 0 also
            // keeps a cooldown reduced to 0 from dividing by zero.
            bool due = first || (c != -1 && c > 0 && t % c == 0);
            if (!due) continue;
            for (int k = 0; k < e.value; k++)
            {
                Vector2 pos = grouped && e.CanBeGrouped ? GetSpawnPosInArea(p, area, 0, false) : ExtensionsStatic.GetRandPos(EDGE_MAP_DIST);
                // A structure tied to the player ignores the point chosen above, grouped or not.
                // Its value is the diameter of the circle around the player.
                if (e.SpawnAroundPlayer != -1 && m_LocalPlayer != null)
                    pos = GetSpawnPosInArea(new Vector2(m_LocalPlayer.Position.X, m_LocalPlayer.Position.Y), e.SpawnAroundPlayer, 0, false);
                AddEntityToSpawn(EntityType.STRUCTURE, pos, e);
            }
        }
    }

    // ---- queries ----

    public List<Entity> GetllAllEnemies()
    {
        // The copy lets a caller kill units while walking it, although each death may shorten the
        // live lists. Dead units still listed are included, so callers check IsDead.
        m_AllEnemies.Clear();
        for (int i = 0; i < m_Enemies.Count; i++) m_AllEnemies.Add(m_Enemies[i]);
        for (int i = 0; i < m_Bosses.Count; i++) m_AllEnemies.Add(m_Bosses[i]);
        return m_AllEnemies;
    }

    public bool CheckHaveEnemyLive()
    {
        for (int i = 0; i < m_Enemies.Count; i++) if (OnField(m_Enemies[i])) return true;
        for (int i = 0; i < m_Bosses.Count; i++) if (OnField(m_Bosses[i])) return true;
        return false;
    }

    /// <summary>Live enemies and bosses.</summary>
    public int LivingEnemyCount()
    {
        int n = 0;
        for (int i = 0; i < m_Enemies.Count; i++) if (OnField(m_Enemies[i])) n++;
        for (int i = 0; i < m_Bosses.Count; i++) if (OnField(m_Bosses[i])) n++;
        return n;
    }

    // A unit whose object is gone or switched off (its cache scene unloaded under it) is on no ground the player
    // can reach: the wave does not wait for it.
    private static bool OnField(Unit u) => !u.IsDead && EngineObject.Alive(u) && u.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Once the wave's clock is out: every plain enemy farther than <paramref name="reach"/> from every player
    /// (the computer players included) dies a clean-up death (no loot). A follower that far walks straight down,
    /// away from them all, and never comes back. Bosses and elites stay. Returns how many went.
    /// </summary>
    public int RemoveBeyondEveryPlayer(float reach)
    {
        var players = PlayerManager.ins.players;
        float reachSq = reach * reach;
        int n = 0;
        for (int i = m_Enemies.Count - 1; i >= 0; i--)
        {
            // One death may take others off the list too, so the index can lie past the end by
            // now.
            if (i >= m_Enemies.Count) continue;
            var u = m_Enemies[i];
            // An entry whose object is gone is only struck off; it does not count as removed by
            // distance.
            if (!EngineObject.Alive(u)) { m_Enemies.RemoveAt(i); continue; }
            if (u.IsDead || !BeyondEvery(players, u.Position2D, reachSq)) continue;
            u.Die(null, Vector2.Zero, true);
            n++;
        }
        return n;
    }

    // No player standing to measure from keeps everything.
    private static bool BeyondEvery(List<UserInfo> players, Vector2 at, float reachSq)
    {
        bool measured = false;
        for (int i = 0; i < players.Count; i++)
        {
            var a = players[i].PlayerController;
            if (a == null || !EngineObject.Alive(a) || a.IsDead || !a.GameObject.ActiveInHierarchy) continue;
            measured = true;
            // Squared distances avoid a root. A unit exactly at the reach still counts as near,
            // and one near player is enough to keep it.
            if (Vector2.DistanceSquared(a.Position2D, at) <= reachSq) return false;
        }
        return measured;
    }

    /// <summary>The live enemies and bosses by name, for the log line of a wave ended by its safety net.</summary>
    public string DescribeLiving()
    {
        // Ordinal sorting gives the same order on every machine, as in "3 enemies and 1 bosses or
        // elites (Bat x3, Ogre x1)".
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int enemies = Count(m_Enemies, counts), bosses = Count(m_Bosses, counts);
        var parts = new List<string>();
        foreach (var kv in counts) parts.Add(kv.Key + " x" + kv.Value.ToString(CultureInfo.InvariantCulture));
        return enemies.ToString(CultureInfo.InvariantCulture) + " enemies and " + bosses.ToString(CultureInfo.InvariantCulture)
            + " bosses or elites (" + string.Join(", ", parts) + ")";
    }

    private static int Count(List<Unit> list, SortedDictionary<string, int> counts)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (!OnField(u)) continue;
            n++;
            // Units without a data name are counted under their object's name.
            string name = u.DataName.Length > 0 ? u.DataName : u.GameObject.Name;
            counts[name] = counts.TryGetValue(name, out int c) ? c + 1 : 1;
        }
        return n;
    }

    /// <summary>Every live enemy and boss dies a clean-up death (no loot): the wave's safety net.</summary>
    public void RemoveLiving()
    {
        // Queued records and open markers are left alone, so units still on their way can come up
        // afterwards.
        KillAll(m_Enemies);
        KillAll(m_Bosses);
    }

    /// <summary>A random enemy (bosses excluded), drawn again while it is <paramref name="ignore"/>; none when there is none to draw.</summary>
    public Unit? GetRandEnemy(Unit? ignore)
    {
        // With a single enemy that is to be ignored, the redraw below would never end, so this
        // case leaves first.
        if (m_Enemies.Count == 0 || (m_Enemies.Count == 1 && ignore != null)) return null;
        var u = m_Enemies[RandomSource.Range(0, m_Enemies.Count)];
        while (ignore != null && ReferenceEquals(u, ignore)) u = m_Enemies[RandomSource.Range(0, m_Enemies.Count)];
        return u;
    }

    // ---- end of a wave ----

    public void CleanUpRoom()
    {
        // The sources stop first, timer and then queue, so nothing new is placed while the field
        // is emptied. The timer stays off until StartStructureTimer is called again.
        Timer.Cancel(m_StructureTimer);
        m_QueueToSpawn.Clear();
        EnemiesRemovedForPerf = 0;
        for (int i = m_EntityBirth.Count - 1; i >= 0; i--)
        {
            var b = m_EntityBirth[i];
            // QueueFree drops the callback, so no unit comes up and this list does not change
            // during the loop.
            b.QueueFree();
            m_EntityBirthPool.Enqueue(b);
        }
        m_EntityBirth.Clear();
        KillAll(m_Enemies);
        KillAll(m_Bosses);
        KillAll(m_NeutralsList);
        for (int i = StructuresList.Count - 1; i >= 0; i--)
            if (i < StructuresList.Count) StructuresList[i].Die(null, Vector2.Zero, true);
        StructuresList.Clear();
    }

    private static void KillAll(List<Unit> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && !list[i].IsDead) list[i].Die(null, Vector2.Zero, true);
        // Also drops units that were already dead and skipped above. A death handler that runs
        // later finds nothing to remove here, which does no harm.
        list.Clear();
    }

    public void ClearCache()
    {
        // Pooled objects would be gone with their scenes, and a pool kept over the unload would
        // hand them out again. The record cache can stay, as its records are plain data that
        // belong to no scene.
        m_EnemiesPool.Clear();
        m_StructuresPool.Clear();
        m_NeutralsPool.Clear();
        m_BossesPool.Clear();
        m_EntityBirthPool.Clear();
    }
}
