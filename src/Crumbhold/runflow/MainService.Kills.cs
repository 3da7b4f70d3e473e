/*
 * Turns unit deaths into rewards, on-death effects and, in some cases, the end of the run.
 * OnEntitySpawn and AddAIPlayerDead attach the handlers; a death then reaches OnEnemyDied or
 * OnNeutralDied, which pass rewarded kills to SpawnLoot and on to SpawnGold. No pickup object is
 * created on this path: the reward goes straight to RunData as experience. While m_Cleaningup is
 * set, or when the unit's CanDropLoot is false, the reward steps are skipped.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// Kills and experience: every unit the spawner makes is hooked once; a kill gives the local player
// experience equal to the unit's coins, counts, fires the on-death effects, and may end the wave.
public partial class MainService
{
    public void OnEntitySpawn(Unit unit, EntityType type)
    {
        if (type == EntityType.ENEMY || type == EntityType.BOSS)
        {
            // Bosses share the enemy handler, so OnEnemyDied has to tell them apart by the Boss
            // type.
            unit.AddUnitDead(m_OnEnemyDied);
            ResetAllLinkedStats();
        }
        else if (type == EntityType.NEUTRAL) unit.AddUnitDead(m_OnNeutralDied);
    }

    /// <summary>
    /// Gives uncontrolled players in Live mode the same death handler as enemies, which lets the
    /// last of their deaths win the run. A player whose PlayerController is still null is skipped,
    /// so the controllers must exist before this call.
    /// </summary>
    public void AddAIPlayerDead()
    {
        if (ServerGameConfig.ins.mGameMode != GameMode.Live) return;
        var players = PlayerManager.ins.players;
        for (int i = 0; i < players.Count; i++)
            if (!players[i].HasControl) players[i].PlayerController?.AddUnitDead(m_OnEnemyDied);
    }

    /// <summary>
    /// Runs on enemy spawn and on enemy death, so linked stats are reset for all players whenever
    /// an enemy joins or leaves. Neutral units do not trigger it.
    /// </summary>
    private static void ResetAllLinkedStats()
    {
        var players = PlayerManager.ins.players;
        for (int i = 0; i < players.Count; i++) players[i].RunData.mLinkedStats.Reset();
    }

    public void OnNeutralDied(Unit neutral, Unit? Killer)
    {
        if (!m_Cleaningup && neutral.CanDropLoot) SpawnLoot(neutral, EntityType.NEUTRAL, Killer);
    }

    public void OnEnemyDied(Unit _enemy, Unit? Killer)
    {
        ResetAllLinkedStats();
        var run = RunData.ins;
        // the live-enemy cap's removals (no loot) give nothing and count as no kill, like the clean-up's
        if (!m_Cleaningup && _enemy.CanDropLoot)
        {
            if (_enemy is Boss)
            {
                bool counts;
                // With double_boss active the first boss death only raises the counter to 1; the
                // second makes it 2 and counts. Without it, each boss death counts and the counter
                // stays untouched.
                if (RunEffects.Int(run, "double_boss") <= 0) counts = true;
                else counts = ++m_NbBossesKilledThisWave >= 2;
                // GameWave is compared from zero: with 20 waves, only a boss killed at GameWave 19
                // passes.
                if (counts && RunData.GameWave + 1 == RunData.NumberofWaves)
                {
                    var clock = UIMatchInfor.Instance;
                    if (RunData.IsEndLessRun)
                    {
                        var groups = GameData.Instance?.GetAdditionalGroups((int)((RunData.GameWave + 1) / 10f * 3), 60) ?? new List<WaveGroupData>();
                        int now = clock?.GetCurrentTime() ?? 0;
                        // Spreads the extra groups one time unit apart from the present: at clock
                        // time 42, three groups get 42, 43 and 44.
                        for (int i = 0; i < groups.Count; i++) groups[i].spawn_timing = i + now;
                        clock?.AddGroups(groups);
                    }
                    else clock?.SetGameTimeDownToOver();
                }
            }
            Player?.HandleStatDamages("dmg_when_death_from_luck");
            ProjectilesOnDeath(run, _enemy);
            ExplodeOnDeath(run, _enemy);
            SpawnLoot(_enemy, EntityType.ENEMY, Killer);
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.击杀怪物, 1, 0, 0);
        }
        // Stands outside the loot condition, so an AI player's death can win the run even when it
        // gives no reward. The two flags block a second win once the run is decided.
        if (_enemy is AIPlayerController && !m_IsRunLost && !m_IsRunWon && CheckAllAIPlayerDead() && IsLastWave())
        {
            m_IsRunLost = false;
            m_IsRunWon = true;
            CleanUpRoom(false, false, true);
        }
    }

    private void ProjectilesOnDeath(RunData run, Unit dead)
    {
        var list = RunEffects.List<ProjectileEffect>(run, "projectiles_on_death");
        if (list == null || Player == null) return;
        for (int e = 0; e < list.Count; e++)
        {
            var effect = list[e];
            for (int k = 0; k < effect.value; k++)
            {
                // Stats are built the first time index k is needed and reused by later deaths, so
                // a changed stat reaches these projectiles only after the cache entry is gone.
                if (!m_ProjOnDeathStatCache.TryGetValue(k, out var stats))
                {
                    stats = WeaponService.InitRangedStats(run, effect.WeaponStats, -1, -1, -1, null, null, false, null);
                    m_ProjOnDeathStatCache[k] = stats;
                }
                WeaponService.ManageSpecialSpawnProjectile(Player, dead, stats, effect.AutoTargetEnemy, SpawnerManager, 0);
            }
        }
    }

    private void ExplodeOnDeath(RunData run, Unit dead) => run.HandleExplosion("explode_on_death", new Vector2(dead.Transform.Position.X, dead.Transform.Position.Y));

    /// <summary>Counts the kill and gives its experience.</summary>
    public void SpawnLoot(Unit unit, EntityType entityType, Unit? Killer)
    {
        RunData.ins.KillEnemy += 1;
        SpawnGold(unit, entityType);
    }

    /// <summary>Experience of a kill: the unit's coins, raised by the gold-drop stats; three times in Live mode.</summary>
    public void SpawnGold(Unit unit, EntityType entityType)
    {
        var run = RunData.ins;
        // A unit without Stats is worth 0 coins. Bosses arrive here as ENEMY, because OnEnemyDied
        // passes that type for them too.
        int coins = KillCoins(unit.Stats?.CoinsDropped ?? 0, entityType, RunEffects.Int(run, "enemy_gold_drops"), RunEffects.Int(run, "neutral_gold_drops"));
        run.AddXP(ServerGameConfig.ins.mGameMode == GameMode.Live ? coins * 3 : coins);
    }

    public static int KillCoins(int coins, EntityType type, int enemyGoldDrops, int neutralGoldDrops)
    {
        if (type == EntityType.ENEMY && enemyGoldDrops >= 2) return coins + coins * ExtensionsStatic.FloatToInt(enemyGoldDrops * 0.01f);
        if (type == EntityType.NEUTRAL) return coins + coins * ExtensionsStatic.FloatToInt(neutralGoldDrops * 0.01f);
        return coins;
    }

    /// <summary>
    /// True in Live mode when no uncontrolled player has a living controller; a null controller
    /// counts as dead, and so does an empty list. Other modes return false, so this path cannot win
    /// there.
    /// </summary>
    public bool CheckAllAIPlayerDead()
    {
        if (ServerGameConfig.ins.mGameMode != GameMode.Live) return false;
        var players = PlayerManager.ins.players;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].HasControl) continue;
            var actor = players[i].PlayerController;
            if (actor != null && !actor.IsDead) return false;
        }
        return true;
    }
}
