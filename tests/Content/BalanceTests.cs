/*
 * Simulates whole runs in fixed time steps and asserts on how many waves they clear. Play seeds
 * the random source, prepares a run and then alternates Rest, which spends level-ups and gold and
 * rebuilds the guns, with Wave, which spawns foes and steps Kite and then Fight until time or
 * health runs out. The run state in m_Run lasts from wave to wave, while foes, position and health
 * start anew. Draws come from the shared RandomSource, so adding, dropping or reordering one
 * shifts the later results of a seed. BalanceTests prepares the content, plays a range of seeds
 * per difficulty and compares the counts.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit.Abstractions;

namespace Crumbhold.Tests.Content;

/// <summary>
/// A headless arena that plays the shipped content with the real run rules: the run state and its stats,
/// the item service's offers, prices and upgrades, the effective weapon stats, the wave tables, the elite
/// schedule and the difficulty scaling of units. Movement and hits are modelled plainly: enemies walk
/// straight at the player and hurt it by touch (some also shoot), weapons hit the nearest enemy in range.
/// The scripted player walks away from the nearest enemies while keeping off the edges, takes the first
/// weapon it is offered, buys the shop's offers in order while it can pay and has room, and spends every
/// level-up on the first upgrade offered.
/// </summary>
public sealed class ArenaRun
{
    /// <summary>
    /// Seconds per step. Speeds are in units per second, so the player's base speed of 450 moves it
    /// 22.5 units a step.
    /// </summary>
    public const float DT = 0.05f;
    /// <summary>
    /// The two radii add up to the touch distance of 46 units. IFRAMES is in seconds and is shared
    /// by touches and shots, so one hit shields the player from both for about 0.4 s.
    /// </summary>
    private const float PLAYER_RADIUS = 24, ENEMY_RADIUS = 22, IFRAMES = 0.4f, SHOT_HIT_CHANCE = 0.3f;
    /// <summary>
    /// Half the arena's size: it spans 1400 by 2000 units around the origin, where the player
    /// starts a wave.
    /// </summary>
    private static readonly Vector2 HALF = new(700, 1000);
    /// <summary>
    /// Matched against the monster row's Name. A row renamed in the content drops out of this set
    /// and then hurts by touch alone.
    /// </summary>
    private static readonly HashSet<string> Shooters = new() { "Fly", "Lamprey", "Corrupted", "Predator", "Rhino", "Monk", "EliteRhino", "EliteWarden", "EliteAbbot" };

    private sealed class Foe
    {
        public MonsterSettings Row = null!;
        public Vector2 At;
        /// <summary>
        /// Hp can fall to zero or below while the foe is still listed; Nearest skips such bodies,
        /// and the end of Fight removes them.
        /// </summary>
        public int Hp, Damage, Armor;
        /// <summary>
        /// ShotClock counts down to the next shot and runs just for the names in Shooters. Age
        /// counts up and decides when an egg hatches.
        /// </summary>
        public float Speed, ShotClock, Age;
        public bool Boss;
    }

    private sealed class Gun
    {
        public WeaponCard Card = null!;
        public WeaponStats Stats = null!;
        /// <summary>
        /// Seconds until the next attack. It starts at zero, so a fresh gun fires on the first step
        /// with a foe in reach.
        /// </summary>
        public float Clock;
    }

    /// <summary>
    /// Kept in order of arrival, which the enemy cap relies on when it drops foes from the front.
    /// </summary>
    private readonly List<Foe> m_Foes = new();
    private readonly List<Gun> m_Guns = new();
    private readonly int m_Seed;
    private RunData m_Run = null!;
    private Vector2 m_At;
    /// <summary>
    /// Wave refills m_Hp, but the other two timers run on from one wave into the next.
    /// </summary>
    private float m_Hp, m_Iframes, m_RegenClock;
    /// <summary>
    /// Level-ups already spent. Rest raises it until it meets the run's CurrentLevel.
    /// </summary>
    private int m_Levels;

    public int WavesCleared { get; private set; }
    public readonly List<string> Log = new();
    /// <summary>
    /// Counts over the whole run, not per wave, and leaves out the Blobs that come from eggs and
    /// spawners.
    /// </summary>
    private int m_Spawned;
    public bool Won => WavesCleared >= 20;

    public ArenaRun(int seed) => m_Seed = seed;

    /// <summary>
    /// Plays one run from start to end. WavesCleared, m_Levels and Log are not reset here, so use a
    /// new ArenaRun for each run.
    /// </summary>
    public ArenaRun Play(int difficulty)
    {
        // Seeded before the run is prepared, so that draws made during preparation repeat too.
        RandomSource.InitState(m_Seed);
        var db = GameData.Instance!;
        var character = db.AllCharacter[0];
        // The equip flags sit on cards shared through GameData, so they are set again for each run
        // and do not depend on what ran before.
        foreach (var w in db.GetWeaponCards(1, false)) w.IsEquiped = w.WeaponDefaultLock;
        var d = db.AllDifficulty[difficulty];
        m_Run = RunStart.PrepareLocalRun(d, character, character.GetFirstWeapons(out _)[0]);
        for (int wave = 0; wave < d.MaxWave; wave++)
        {
            RunData.GameWave = wave;
            Rest(wave);
            bool alive = Wave(d, wave);
            // Written before the early return, so the wave that ended the run is logged as well.
            Log.Add($"wave {wave + 1}: {(alive ? "cleared" : "died")} hp {m_Hp:0}/{MaxHp():0} armor {S("stat_armor")} weapons {string.Join("/", m_Guns.Select(g => g.Card.CardNumber + ":" + g.Stats.damage + "@" + g.Stats.coolDown))} items {m_Run.Items.Count} level {m_Run.CurrentLevel} gold {m_Run.Gold} foes left {m_Foes.Count} spawned {m_Spawned}");
            if (!alive) return this;
            WavesCleared = wave + 1;
        }
        return this;
    }

    private int E(string key) => ExtensionsStatic.GetEffect<int>(m_Run.Effects, key);
    private float S(string key) => m_Run.GetAllStat(key);

    // ---- the rest between waves ----

    private void Rest(int wave)
    {
        var items = ItemService.Instance!;
        LevelUpCard?[] previous = Array.Empty<LevelUpCard>();
        // Hands out one offer per level gained: going from level 3 to 5 asks for the offers of 4
        // and 5. A null first card uses up the level without an upgrade.
        while (m_Levels < m_Run.CurrentLevel)
        {
            m_Levels++;
            var offer = items.GetUpgrades(m_Levels, previous);
            if (offer[0] != null) m_Run.AddLevelUpItem(offer[0]!);
            previous = offer;
        }
        // The shop row and the item offers of the pick menu.
        Shop(items, wave);
        // Must come after the upgrades and the shopping, because the gun stats are worked out from
        // the run as it stands now.
        Build();
    }

    private void Shop(ItemService items, int wave)
    {
        var offers = items.GetShopItems(wave, 4, new List<ShopItem>(), new List<ShopItem>(), wave == 0);
        offers.AddRange(items.GetSelectShopItems(wave, 2));
        foreach (var offer in offers)
        {
            if (offer.Card == null) continue;
            int price = items.GetValue(wave, offer.Card.CardPrice, true, offer.Card is WeaponCard);
            // Gold is read again for each offer, so a dear one does not end the shopping: with 50
            // gold, prices of 40, 30 and 10 buy the first and the third.
            if (price > m_Run.Gold) continue;
            if (offer.Card is WeaponCard w)
            {
                if (m_Run.Weapons.Count < E("weapon_slot")) m_Run.AddWeapon(w, false);
                else if (w.HigherLevelCard != null && m_Run.Weapons.Contains(w))
                {
                    // Two of the same weapon make one of the next tier.
                    m_Run.RemoveWeapon(w);
                    // The bought weapon is used up in the merge: one leaves, one comes, and the
                    // number of weapons held stays the same.
                    m_Run.AddWeapon(w.HigherLevelCard, false);
                }
                else
                {
                    // A better weapon replaces the weakest one.
                    var weakest = m_Run.Weapons.OrderBy(x => x.Level).FirstOrDefault();
                    // Equal tiers are not swapped, and weakest is null when no weapon is held. The
                    // continue also skips the payment below.
                    if (weakest == null || weakest.Level >= w.Level) continue;
                    m_Run.RemoveWeapon(weakest);
                    m_Run.AddGold(items.GetRecyclingValue(wave, weakest.CardPrice, true, true));
                    m_Run.AddWeapon(w, false);
                }
            }
            else m_Run.AddItem(offer.Card);
            // Reached by the branches that took the card. A replaced weapon's recycling gold has
            // come in by now, but the price check above did not count on it.
            m_Run.RemoveGold(price);
        }
    }

    private void Build()
    {
        m_Guns.Clear();
        foreach (var w in m_Run.Weapons)
        {
            // Stats that are not ranged are cast to melee, so a third kind of weapon stats would
            // throw here.
            WeaponStats stats = w.Stats is RangedWeaponStats r
                ? WeaponService.InitRangedStats(m_Run, r, w.CardNumber, -1, -1, w.CardTypes, w.Effects, false, null)
                : WeaponService.InitMeleeStats(m_Run, (MeleeWeaponStats)w.Stats!, w.CardNumber, -1, -1, w.CardTypes, w.Effects, false, null);
            m_Guns.Add(new Gun { Card = w, Stats = stats });
        }
    }

    // ---- one wave ----

    private sealed class Firing
    {
        public WaveGroupData Group = null!;
        /// <summary>
        /// Seconds into the wave at which the group fires next. Kept here with Left and Interval,
        /// so the shared group data is not changed by the countdown.
        /// </summary>
        public float Next;
        public int Left, Interval;
    }

    private bool Wave(DifficultyCard d, int wave)
    {
        var db = GameData.Instance!;
        m_Foes.Clear();
        m_At = Vector2.Zero;
        m_Hp = MaxHp();
        // Copied into a new list, since horde and elite groups are added to it below. The index
        // wraps round when there are more waves than rows.
        var groups = new List<WaveGroupData>(db.AllWaveData[wave % db.AllWaveData.Length].GroupsData);
        foreach (var e in m_Run.ElitesSpawn)
        {
            if (e.Wave != wave) continue;
            if (e.Type == EliteType.HORDE)
                foreach (var h in db.HordeGroups) if (wave + 1 >= h.min_wave && wave + 1 <= h.max_wave) groups.Add(h);
            if (e.Type == EliteType.ELITE && db.EliteGroup != null)
            {
                // Elite rows are added as BOSS units, which gives them the boss health scaling and
                // exempts them from the "number_of_enemies" bonus.
                var g = db.EliteGroup.Clone();
                foreach (var row in ItemService.Instance!.Elites)
                    if (row.Settings == e.UnitStats) g.wave_units_data.Add(new WaveUnitData { UnitType = EntityType.BOSS, UnitData = row });
                groups.Add(g);
            }
        }
        var firings = new List<Firing>();
        foreach (var g in groups)
        {
            if (d.DifficultyLevel < g.min_difficulty || g.is_neutral) continue;
            // Drawn once per group and wave: a group that fails here stays away for the whole
            // wave.
            if (RandomSource.Value > g.spawn_chance) continue;
            // The first firing is not a repeat, hence the 1: repeating 3 means four firings. Boss
            // groups ignore their spawn timing and come at once.
            firings.Add(new Firing { Group = g, Next = g.is_boss ? 0 : g.spawn_timing, Left = g.repeating + 1, Interval = g.repeating_interval });
        }
        // With more than ten wave rows the factor on MaxEnemies is 1.35 at wave index 0, climbs to
        // 1.44 at 9 and drops back to 1.35 at 10. Foes above the cap vanish oldest first and pay
        // neither gold nor XP.
        int cap = (int)(((wave % db.AllWaveData.Length > 9 ? wave : wave + 10) * 0.01f + 1.25f) * d.MaxEnemies);
        float length = d.LevelTime[wave];
        for (float t = 0; t < length; t += DT)
        {
            foreach (var f in firings)
            {
                if (f.Left <= 0 || t < f.Next) continue;
                Spawn(f.Group, wave, d);
                f.Left--;
                f.Next += f.Interval;
                // Shortened after it has been used. Starting at 2 s with interval 10, reduction 2
                // and minimum 5, a group fires at 2, 12, 20, 26 and 31 s.
                f.Interval = Math.Max(f.Group.min_repeating_interval, f.Interval - f.Group.reduce_repeating_interval);
            }
            while (m_Foes.Count > cap) m_Foes.RemoveAt(0);
            Kite();
            Fight(wave);
            // Checked after the full step, so regeneration and life steal in the same step count
            // before the run is given up.
            if (m_Hp <= 0) return false;
        }
        // The end of the wave: materials fly in, harvesting pays out.
        if (S("stat_harvesting") > 0) m_Run.AddGold((int)S("stat_harvesting"));
        return true;
    }

    private float MaxHp() => Math.Max(1, S("stat_max_hp"));

    private void Spawn(WaveGroupData g, int wave, DifficultyCard d)
    {
        float more = 1 + E("number_of_enemies") * 0.01f;
        var units = g.wave_units_data;
        // On the last wave a boss group sends one of its bosses (two with "double_boss").
        if (g.is_boss && wave == d.LevelTime.Length - 1 && units.Count > 1 && E("double_boss") <= 0)
            units = new List<WaveUnitData> { units[RandomSource.Range(0, units.Count)] };
        foreach (var u in units)
        {
            var row = u.UnitData;
            if (row?.Settings == null) continue;
            // Rounded, then raised to at least one: 3 units with a 20 percent bonus give 3.6, so 4
            // come. Bosses get no bonus.
            int n = Math.Max(1, (int)MathF.Round(u.min_number * (u.UnitType == EntityType.BOSS ? 1 : more)));
            for (int i = 0; i < n; i++)
            {
                // Drawn for each unit on its own, and before the Tree check, so trees use up draws
                // although none enters the arena.
                if (RandomSource.Value > u.spawn_chance) continue;
                if (row.Name == "Tree") continue;
                m_Foes.Add(Make(row, wave, d, u.UnitType == EntityType.BOSS));
                m_Spawned++;
            }
        }
    }

    private Foe Make(MonsterSettings row, int wave, DifficultyCard d, bool boss)
    {
        var s = row.Settings!;
        int inc = boss ? d.BossHPIncrease : d.EnemyHPIncrease, each = boss ? d.BossHPEachWaveIncrease : d.EnemyHPEachWaveIncrease;
        // With health 10, growth 2, both difficulty factors 1 and wave index 5 this gives 2 * 5 +
        // 10 = 20; an "enemy_health" of 50 makes it 30.
        float hp = (s.HealthIncreaseEachWave * each * wave + s.Health * inc) * (S("enemy_health") * 0.01f + 1);
        if (boss && wave <= 11) hp *= 0.85f;
        Vector2 at;
        // Draws places until one lies at least 320 units from the player. The number of draws
        // depends on where the player stands, so a change to its movement also shifts later random
        // results.
        do at = new Vector2(RandomSource.Range(-HALF.X, HALF.X), RandomSource.Range(-HALF.Y, HALF.Y));
        while (Vector2.Distance(at, m_At) < 320);
        return new Foe
        {
            Row = row, At = at, Boss = boss,
            Hp = Math.Max(1, (int)MathF.Round(hp)),
            Damage = Math.Max(1, (int)MathF.Round((s.DamageIncreaseEachWave * wave + s.Damage) * (S("enemy_damage") * 0.01f + 1))),
            Armor = (int)MathF.Round(s.ArmorIncreaseEachWave * wave + s.Armor),
            Speed = (s.Speed + RandomSource.Range(-s.SpeedRandomization, s.SpeedRandomization + 1)) * (1 + E("enemy_speed") * 0.01f),
            ShotClock = RandomSource.Range(0f, 2.5f),
        };
    }

    // ---- the scripted player ----

    private void Kite()
    {
        var away = Vector2.Zero;
        foreach (var f in m_Foes)
        {
            var d = m_At - f.At;
            float len = d.Length();
            if (len < 1f || len > 420f) continue;
            // Adds a push of strength 1 / distance: a foe 100 units off counts twice as much as
            // one at 200. Distances under 1 are skipped above to keep the division sane.
            away += d / (len * len);
        }
        var inward = new Vector2(m_At.X / (HALF.X * 0.85f), m_At.Y / (HALF.Y * 0.85f));
        // The edge push starts at half of the 85 percent mark, about x = 297 on the axis. At x =
        // 595 it is 1.5, against 3 from a single foe 100 units away.
        var steer = away * 300f - inward * MathF.Max(0, inward.Length() - 0.5f) * 3f;
        // Without a direction the player stands still; normalizing a zero vector would turn its
        // position into NaN.
        if (steer.LengthSquared() < 1e-6f) return;
        float speed = 450 * (1 + S("stat_speed") * 0.01f);
        m_At += Vector2.Normalize(steer) * speed * DT;
        m_At = Vector2.Clamp(m_At, -HALF, HALF);
    }

    private void Fight(int wave)
    {
        // The enemies' turn: walk, touch, shoot.
        foreach (var f in m_Foes)
        {
            f.Age += DT;
            var to = m_At - f.At;
            float len = to.Length();
            if (len > PLAYER_RADIUS + ENEMY_RADIUS) f.At += to / len * MathF.Min(len, f.Speed * DT);
            else Hurt(f.Damage);
            if (Shooters.Contains(f.Row.Name) && (f.ShotClock -= DT) <= 0)
            {
                // Reset whether or not the player is in range, so a shot due beyond 500 units is
                // lost and not saved up.
                f.ShotClock = f.Boss ? 1.5f : 3f;
                if (len < 500 && RandomSource.Value < SHOT_HIT_CHANCE) Hurt(Math.Max(1, f.Damage / 2));
            }
        }
        // Walked backwards because eggs are removed and Blobs appended on the way; the new ones
        // land behind the index and are not visited.
        for (int i = m_Foes.Count - 1; i >= 0; i--)
            if (m_Foes[i].Row.Name == "Egg" && m_Foes[i].Age > 6)
            {
                var egg = m_Foes[i];
                m_Foes.RemoveAt(i);
                m_Foes.Add(With(Make(Row("Blob"), wave, RunData.Difficulty!, false), egg.At));
            }
        m_Iframes -= DT;
        float regen = RunData.GetHpRegenerationTime((int)S("stat_hp_regeneration"));
        // Heals one point per regeneration time and drops the remainder: a time of 0.12 s takes
        // three steps, which is 0.15 s.
        if ((m_RegenClock += DT) >= regen) { m_RegenClock = 0; m_Hp = MathF.Min(MaxHp(), m_Hp + 1); }

        // The weapons' turn.
        foreach (var g in m_Guns)
        {
            if ((g.Clock -= DT) > 0) continue;
            var target = Nearest(m_At, g.Stats.maxRange + ENEMY_RADIUS, null);
            // The clock is left at or below zero, so the gun tries again on the next step.
            if (target == null) continue;
            bool ranged = g.Stats is RangedWeaponStats;
            // The cooldown is in sixtieths of a second: 30 with a recoil of 0.1 s makes 0.5 + 0.2
            // = 0.7 s for a ranged weapon.
            g.Clock = g.Stats.coolDown / 60f + (ranged ? 2 * g.Stats.RecoilDuration : 0.25f);
            int shots = g.Stats is RangedWeaponStats rs ? rs.NbProjectiles : 1;
            for (int k = 0; k < shots; k++)
            {
                // Extra projectiles look for the living foe nearest to the target, which is the
                // target itself until its health is gone. After that they spread to others within
                // 150 units, or fall back on the body.
                var hit = k == 0 ? target : Nearest(target.At, 150, null) ?? target;
                Strike(g, hit, 1f);
                if (g.Stats is RangedWeaponStats r)
                {
                    Foe? last = hit;
                    for (int p = 0; p < r.Piercing + r.Bounce && last != null; p++)
                    {
                        // Excludes just the foe struck last, so a chain may jump from one foe to
                        // another and back. Piercing hops come first, and the reductions do not
                        // multiply along the chain.
                        last = Nearest(last.At, 160, last);
                        if (last != null) Strike(g, last, 1 - (p < r.Piercing ? r.PiercingDmgReduction : r.BounceDmgReduction));
                    }
                }
                else if (g.Card.AttackType == AttackType.SWEEP)
                    foreach (var f in m_Foes.ToArray()) if (f != hit && Vector2.Distance(f.At, hit.At) < 70) Strike(g, f, 1f);
                if (g.Card.Effects.Any(e => e is ExplodingEffect))
                    foreach (var f in m_Foes.ToArray()) if (f != hit && Vector2.Distance(f.At, hit.At) < 90) Strike(g, f, 1f);
            }
        }
        for (int i = m_Foes.Count - 1; i >= 0; i--)
        {
            if (m_Foes[i].Hp > 0) continue;
            var dead = m_Foes[i];
            // Taken out here once all guns have fired, so a foe pays its coins, as gold and as the
            // same amount of XP, a single time.
            m_Foes.RemoveAt(i);
            m_Run.AddGold(dead.Row.Settings!.CoinsDropped);
            m_Run.AddXP(dead.Row.Settings.CoinsDropped);
            if (dead.Row.Name == "Spawner")
                for (int k = 0; k < 3; k++) m_Foes.Add(With(Make(Row("Blob"), wave, RunData.Difficulty!, false), dead.At));
        }
    }

    /// <summary>
    /// Overwrites the random place that Make has drawn and hands back the same foe.
    /// </summary>
    private static Foe With(Foe f, Vector2 at) { f.At = at; return f; }

    private static MonsterSettings Row(string name) => GameData.Instance!.AllMonsters.First(m => m.Name == name);

    private Foe? Nearest(Vector2 from, float range, Foe? except)
    {
        Foe? best = null;
        // Starting at the range makes it the limit, inclusive. On equal distances the later foe in
        // the list wins, and null means none is in reach.
        float bestD = range;
        foreach (var f in m_Foes)
        {
            if (f == except || f.Hp <= 0) continue;
            float d = Vector2.Distance(from, f.At);
            if (d <= bestD) { bestD = d; best = f; }
        }
        return best;
    }

    private void Strike(Gun g, Foe f, float factor)
    {
        float dmg = g.Stats.damage * factor;
        if (RandomSource.Value < g.Stats.critChance) dmg *= g.Stats.critDamage;
        var burn = g.Stats.BurningData;
        // The whole burn is dealt at once and after the critical roll: damage 3 over duration 4
        // adds 12, not multiplied.
        if (burn != null && burn.Chance > 0 && RandomSource.Value < burn.Chance) dmg += burn.Damage * burn.Duration;
        // Armor comes off after rounding and a hit takes at least 1: 7.6 against armor 3 takes 5,
        // against armor 10 takes 1.
        f.Hp -= Math.Max(1, (int)MathF.Round(dmg) - f.Armor);
        if (g.Stats.lifeSteal > 0 && RandomSource.Value < g.Stats.lifeSteal) m_Hp = MathF.Min(MaxHp(), m_Hp + 1);
    }

    private void Hurt(int damage)
    {
        if (m_Iframes > 0) return;
        float dodge = MathF.Min(S("stat_dodge"), E("dodge_cap")) * 0.01f;
        // A dodge starts the grace time too; otherwise a touching foe would roll again on the very
        // next step.
        if (RandomSource.Value < dodge) { m_Iframes = IFRAMES; return; }
        m_Hp -= MathF.Max(1, MathF.Round(damage * RunData.GetArmorCoef((int)S("stat_armor"))));
        m_Iframes = IFRAMES;
    }
}

public class BalanceTests : EngineTest
{
    private readonly ITestOutputHelper m_Out;

    /// <summary>
    /// xUnit builds a new instance for each test, so the content caches are dropped before every
    /// one of them.
    /// </summary>
    public BalanceTests(ITestOutputHelper output)
    {
        m_Out = output;
        PlayerManager.ins.AccountID = 100;
        RulesContent.Reset();
        Assets.ClearCache();
        new GameObject("SaveManager").AddComponent<SaveManager>();
    }

    public override void Dispose()
    {
        RunFlow.RealRun.Clear();
        base.Dispose();
    }

    private int[] Waves(int difficulty, int seeds = 8)
    {
        // The seeds are 1 to the given count, each with its own ArenaRun, so the same content and
        // rules give the same numbers again.
        var waves = Enumerable.Range(1, seeds).Select(seed => new ArenaRun(seed).Play(difficulty).WavesCleared).ToArray();
        m_Out.WriteLine($"difficulty {difficulty}: waves cleared {string.Join(", ", waves)}");
        return waves;
    }

    [Fact]
    public void TheFirstDifficultyIsWinnableAndTheLastIsHard()
    {
        var easy = Waves(0, 16);
        var hard = Waves(5);
        // More than half of 16 means that at least 9 runs must clear five waves.
        Assert.True(easy.Count(w => w >= 5) > easy.Length / 2, "difficulty 0: " + string.Join(", ", easy));
        Assert.Contains(easy, w => w >= 20);
        Assert.All(hard, w => Assert.True(w < 20, "difficulty 5: " + string.Join(", ", hard)));
    }

    [Fact]
    public void EachDifficultyIsAtLeastAsHardAsTheOneBefore()
    {
        double previous = double.MaxValue;
        for (int d = 0; d < 6; d++)
        {
            double mean = Waves(d).Average();
            // Tolerates 1.5 waves of noise between neighbours: after a mean of 8, up to 9.5
            // passes. The first difficulty is compared with double.MaxValue and so passes.
            Assert.True(mean <= previous + 1.5, $"difficulty {d} averages {mean}, the one before {previous}");
            previous = mean;
        }
    }
}
