using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The three wave rewards of every difficulty: the waves that make them claimable, their contents scaled by
/// the difficulty's level, and their stored states (0 locked, 1 claimable, 2 claimed).
/// </summary>
public static class RoundRewards
{
    public const int LOCKED = 0, CLAIMABLE = 1, CLAIMED = 2;
    public const int REWARDS = 3;

    /// <summary>Waves of rewards 0, 1 and 2, one row per difficulty level 0 to 12.</summary>
    public static readonly int[][] levelRewardRound = BuildRounds();

    /// <summary>Base contents as (kind code, amount) pairs: 0 golds, 1 diamonds, 2 stamina, 3 and up fragments of rarity code − 2.</summary>
    public static readonly int[][] levelRoundRewards =
    {
        new[] { 0, 500 },
        new[] { 0, 1000, 2, 10 },
        new[] { 1, 100, 3, 20, 4, 10 },
    };

    private static int[][] BuildRounds()
    {
        var rows = new int[13][];
        rows[0] = new[] { 2, 3, 5 };
        rows[1] = new[] { 3, 7, 10 };
        rows[2] = new[] { 5, 10, 15 };
        for (int l = 3; l < rows.Length; l++) rows[l] = new[] { 5, 10, 20 };
        return rows;
    }

    public static string StateKey(int level, int reward)
        => "Level" + level.ToString(CultureInfo.InvariantCulture) + "_Reward" + reward.ToString(CultureInfo.InvariantCulture) + "_State";

    /// <summary>A reward's stored state; a value outside 0 to 2 reads as the nearest state, with a log line.</summary>
    public static int GetState(int level, int reward) => StoredRanges.GetInRange(StateKey(level, reward), LOCKED, LOCKED, CLAIMED);

    public static void SetState(int level, int reward, int state) => Prefs.SetInt(StateKey(level, reward), state);

    /// <summary>Whether the level has wave rewards at all (the table covers levels 0 to 12).</summary>
    public static bool HasRewards(int level) => level >= 0 && level < levelRewardRound.Length;

    /// <summary>Makes claimable every locked reward of the level whose wave the level's best wave has reached.</summary>
    public static void Promote(int level)
    {
        if (!HasRewards(level)) return;
        int best = SaveData.ins.GetDifficultyMaxLevel(level);
        var row = levelRewardRound[level];
        for (int i = 0; i < REWARDS; i++)
            if (best >= row[i] && GetState(level, i) == LOCKED) SetState(level, i, CLAIMABLE);
    }

    /// <summary>Promotes every difficulty of the list that is not locked, its level being its place in the list.</summary>
    public static void PromoteAll(GameData? db)
    {
        if (db == null) return;
        for (int d = 0; d < db.AllDifficulty.Length; d++)
            if (db.AllDifficulty[d] != null && !db.AllDifficulty[d].IsLock) Promote(d);
    }

    /// <summary>Whether some level from <paramref name="from"/> to <paramref name="to"/> (inclusive) has a claimable reward; stored states only.</summary>
    public static bool AnyClaimable(int from, int to)
    {
        for (int d = Math.Max(0, from); d <= to; d++)
            for (int j = 0; j < REWARDS; j++)
                if (GetState(d, j) == CLAIMABLE) return true;
        return false;
    }

    /// <summary>Reward <paramref name="id"/>'s pairs at difficulty level <paramref name="a"/>.</summary>
    public static int[] Scaled(int id, int a)
    {
        var r = (int[])levelRoundRewards[id].Clone();
        switch (id)
        {
            case 0:
                r[1] += 200 * a;
                break;
            case 1:
                r[1] += 400 * a;
                r[3] += a / 10 * 10;
                break;
            case 2:
                r[1] += a / 10 * 100;
                r[3] += 5 * a;
                r[5] += a;
                break;
        }
        return r;
    }

    /// <summary>
    /// The reward rows of scaled pairs: golds, diamonds and stamina as one row each; fragments drawn weapon by
    /// weapon from the unlocked first-tier weapons of the rarity, one row per weapon drawn, in first-draw order.
    /// </summary>
    public static List<GoodsItemNew> Rows(int[] pairs, GameData? db)
    {
        var rows = new List<GoodsItemNew>();
        for (int k = 0; k + 1 < pairs.Length; k += 2)
        {
            int code = pairs[k], amount = pairs[k + 1];
            if (code <= 2)
            {
                rows.Add(MetaOffers.Row((RewardItemType)(code + 1), amount));
                continue;
            }
            int rarity = code - 2;
            var pool = db?.GetWeaponCardsByRarity(rarity, true);
            if (pool == null || pool.Count == 0)
            {
                Log.Info("wave reward: no unlocked weapon of rarity " + rarity.ToString(CultureInfo.InvariantCulture) + "; its fragments are not given");
                continue;
            }
            int first = rows.Count;
            for (int n = 0; n < amount; n++)
            {
                string name = pool[RandomSource.Range(0, pool.Count)].ItemName;
                GoodsItemNew? row = null;
                for (int i = first; i < rows.Count; i++) if (rows[i].Name == name) { row = rows[i]; break; }
                if (row == null) rows.Add(MetaOffers.Row(RewardItemType.WeaponDebris, 1, rarity, name));
                else row.Value++;
            }
        }
        return rows;
    }

    /// <summary>
    /// Claims a claimable reward: the state becomes claimed and its rows are credited in one write (a kill
    /// between the two can neither pay twice nor lose the reward), the reveal grid shows them and the tab bar's
    /// hub red point is recomputed. Answers whether it claimed.
    /// </summary>
    public static bool Claim(int level, int id)
    {
        if (!HasRewards(level) || id < 0 || id >= REWARDS || GetState(level, id) != CLAIMABLE) return false;
        var save = SaveManager.Instance;
        if (save == null || CurrentSettings.Instance == null) { Log.Error("wave reward: no profile; not claimed"); return false; }
        var rows = Rows(Scaled(id, level), GameData.Instance);
        using (save.OneWrite())
        {
            SetState(level, id, CLAIMED);
            RewardCells.Pay(rows);
        }
        MetaOffers.ShowGoods(rows.ToArray(), credited: true);
        Navigation.ins?.ChangeBattleRedPoint();
        return true;
    }
}
