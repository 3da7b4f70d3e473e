using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// The run's currencies and growth, the small formulas combat and the run flow take from it, the elite
// and horde schedule, and the run-only upgrade levels of the home, miners and tower weapons.
public partial class RunData
{
    // ---- currencies ----

    public void AddGold(int value)
    {
        Gold += value;
        GoldChanged();
    }

    /// <summary>Takes gold away, never below 0.</summary>
    public void RemoveGold(int value)
    {
        Gold = Math.Max(0, Gold - value);
        GoldChanged();
    }

    private void GoldChanged()
    {
        if (mLinkedStats.UpdateOnGoldChance) mLinkedStats.Reset();
        if (IsLocal) EventHelper.DispatchOnGoldChanged(Gold);
    }

    /// <summary>Adds silver; the local player's total is stored at once so that it survives the process.</summary>
    public void AddGameGold(float value)
    {
        GameGold += value;
        if (!IsLocal) return;
        if (SaveManager.Instance != null) SaveManager.Instance.SaveGolds = GameGold;
        EventHelper.DispatchOnGameGoldChanged(GameGold);
        if (value > 0) UIBackPack.Instance?.SetSilverParticle();
    }

    public void AddWood(float value)
    {
        Wood += value;
        if (IsLocal) EventHelper.DispatchOnWoodChanged(Wood);
    }

    public void AddBonusGold(int value) => SetBonusGold(BonusGold + value);

    public void RemoveBonusGold(int value) => SetBonusGold(BonusGold - value);

    /// <summary>Sets the bonus gold, never below 0.</summary>
    public void SetBonusGold(int value)
    {
        BonusGold = Math.Max(0, value);
        if (IsLocal) MainService.Instance?.PlayerBank?.UpdateNoPickCoins(BonusGold);
    }

    private bool PaysWithHp => IntEntry("hp_shop") > 0;

    /// <summary>What the shop is paid with: gold, or maximum HP (with its gain) when "hp_shop" is on.</summary>
    public int GetCurrency() => PaysWithHp ? (int)GetStat("stat_max_hp") : Gold;

    public void RemoveCurrency(int value)
    {
        if (PaysWithHp) RemoveState("stat_max_hp", value);
        else RemoveGold(value);
    }

    // ---- experience and levels ----

    /// <summary>Adds experience scaled by "xp_gain"; every level reached is taken at once, the pick page opens once.</summary>
    public void AddXP(int value)
    {
        CurrentXp += (1 + GetAllStat("xp_gain") * 0.01f) * value;
        if (IsLocal) EventHelper.DispatchOnXPAdded(CurrentXp, nextlevelxp);
        bool gained = false;
        while (CurrentXp >= nextlevelxp)
        {
            LevelUp();
            nextlevelxp = GetXPNeeded(CurrentLevel + 1);
            gained = true;
            if (IsLocal) EventHelper.DispatchOnXPAdded(CurrentXp, nextlevelxp);
        }
        if (gained && IsLocal) UIManagers.Instance?.AddOverlayMenu<UIMenuBase>(UIMenuBase.MenuType.MenuSelectProp);
    }

    public void LevelUp()
    {
        CurrentXp -= nextlevelxp;
        CurrentLevel += 1;
        if (IsLocal) EventHelper.DispatchLocalPlayerLevelUp();
    }

    // ---- formulas ----

    /// <summary>Seconds between two regeneration heals of 1 HP.</summary>
    public static float GetHpRegenerationTime(int hp_regen)
        => hp_regen <= 0 ? 99 : 5 / (1 + MathF.Abs(hp_regen - 1) / 2.25f);

    /// <summary>The factor applied to damage taken: below 1 for armor, mirrored above 1 for negative armor.</summary>
    public static float GetArmorCoef(int armor)
    {
        float x = 10 / (MathF.Abs(armor) / 1.5f + 10);
        return armor >= 0 ? x : 2 - x;
    }

    /// <summary>The endless scaling of a wave number (−1: the next wave): 0 up to wave 20, then growing ever faster.</summary>
    public float GetEndLessFactor(int pWave)
    {
        int w = pWave == -1 ? GameWave + 1 : pWave;
        float a = Math.Max(0, w - 20);
        float b = MathF.Max(0, (w - 80) * 0.2f);
        return MathF.Max(0, a * (a + 1) / 2 * 0.01f) * (b + 2);
    }

    // ---- hits ----

    /// <summary>A chance, the weapon's life steal, to heal the owner by 1.</summary>
    public void ManageLifeSteal(WeaponStats stats)
    {
        if (RandomSource.Value >= stats.lifeSteal) return;
        if (IsLocal) EventHelper.DispatchOnLifeSteal(1);
        else if (GetPlayer() is AIPlayerController ai) ai.OnLifeStealEffect(1);
    }

    /// <summary>One explosion from the item explosions under a key: their summed chance decides, their effective damages add up.</summary>
    public void HandleExplosion(string Key, Vector2 pos)
    {
        var list = ExtensionsStatic.GetEffect<List<ItemExplodingEffect>>(Effects, Key);
        if (list == null || list.Count == 0) return;
        float chance = 0;
        foreach (var e in list) chance += e.Chance;
        if (chance < RandomSource.Value) return;
        var marker = new List<Effect> { new ExplodingEffect() };
        int damage = 0;
        foreach (var e in list)
            damage += WeaponService.InitBaseStats(this, e.WeaponStats, -1, -1, -1, null, marker, false, null).damage;
        var first = list[0].WeaponStats ?? new WeaponStats();
        WeaponService.Explode(GetPlayer(), list[0], pos, damage, first.accuracy, first.critChance, first.critDamage, first.BurningData, false, null, null);
    }

    // ---- the elite and horde schedule ----

    /// <summary>Plans the elite and horde waves of a run.</summary>
    public void InitElitesSpawn(int base_wave, float horde_chance)
    {
        ElitesSpawn.Clear();
        var candidates = new List<MonsterSettings>(ItemService.Instance?.Elites ?? Array.Empty<MonsterSettings>());
        if (CurrentCharacter != null && CurrentCharacter.CardNumber == 1036) horde_chance = 0;
        int lv = Difficulty?.Level ?? 0;
        if (lv < 2) return;
        int entries = lv <= 3 ? 1 : 3;
        int wave = RandomSource.Range(base_wave, base_wave + 2);
        for (int i = 0; i < entries; i++)
        {
            float r = RandomSource.Value;
            if (i == 1) wave = RandomSource.Range(base_wave + 3, base_wave + 5);
            else if (i == 2) wave = RandomSource.Range(base_wave + 6, base_wave + 8);
            if (i < 2 && r <= horde_chance)
            {
                ElitesSpawn.Add(new ElitesSpawn(wave, EliteType.HORDE, 0, null));
                continue;
            }
            if (candidates.Count == 0)
            {
                Log.Error("no elite left to plan for wave " + wave);
                continue;
            }
            int pick = RandomSource.Range(0, candidates.Count);
            var elite = candidates[pick];
            candidates.RemoveAt(pick);
            ElitesSpawn.Add(new ElitesSpawn(wave, EliteType.ELITE, elite.Nubmer, elite.Settings));
        }
    }

    public bool IsEliteWave(EliteType type)
    {
        foreach (var e in ElitesSpawn)
            if (e.Wave == GameWave && (type == EliteType.NONE || e.Type == type)) return true;
        return false;
    }

    // ---- run-only upgrade levels ----

    /// <summary>Raises one of the four run levels of a tower weapon (its position in the tower list owns four entries).</summary>
    public void AddWeaponLevel(int index, int CardNumber)
    {
        int p = Math.Max(0, Array.LastIndexOf(GameData.WeaponsList, CardNumber));
        int at = 4 * p + index;
        if (index < 0 || index > 3 || at >= WeaponLevels.Length)
        {
            Log.Error($"no run level {index} of tower weapon {CardNumber}");
            return;
        }
        WeaponLevels[at]++;
    }

    public void AddMinerLevel(MinerProp prop) => RaiseLevel(MinerLevels, (int)prop, "miner");

    public void AddHomeLevel(HomeProp prop) => RaiseLevel(HomeLevels, (int)prop, "home");

    private static void RaiseLevel(int[] levels, int index, string what)
    {
        if (index < 0 || index >= levels.Length) { Log.Error($"no {what} level {index}"); return; }
        levels[index]++;
    }
}
