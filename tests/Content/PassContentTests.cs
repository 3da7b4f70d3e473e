/*
 * Checks the shipped pass store and milestone list against the card database and the English text
 * table, then gives the load check stores built in code and a cut-off JSON file. The constructor
 * hooks the log before a test loads anything, so error lines written during loading land in
 * m_Errors and a test can demand none or look for a certain one. Log, asset cache and content root
 * are static and outlive a test, which is why the hook is taken off in Dispose and the root is
 * reset.
 */
using System.Text.Json;
using Crumbhold.Engine;
using Crumbhold.STORE;

namespace Crumbhold.Tests.Content;

/// <summary>The shipped pass and milestone assets load without issues and hold what the pages can pay; the load check mends or refuses bad data.</summary>
public class PassContentTests : EngineTest
{
    /// <summary>
    /// Built on first use and then shared by the tests here, so a test must not change what it
    /// reads from Db.
    /// </summary>
    private static readonly Lazy<ShippedContent> s_Content = new(() => new ShippedContent());
    private static GameData Db => s_Content.Value.Db;

    private readonly List<string> m_Errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> m_Hook;

    public PassContentTests()
    {
        // Lines below Error level are ignored, so a mere warning does not fail a test.
        m_Hook = (level, line) => { if (level >= LogLevel.Error) m_Errors.Add(line); };
        Log.LineWritten += m_Hook;
        Assets.ClearCache();
    }

    public override void Dispose()
    {
        Log.LineWritten -= m_Hook;
        base.Dispose();
    }

    private static Dictionary<string, string> English()
        => JsonSerializer.Deserialize<Dictionary<string, string>>(Assets.LoadText("Localization/en")!)!;

    [Fact]
    public void The_shipped_pass_has_two_tracks_of_twenty_to_thirty_levels_the_free_one_first()
    {
        var store = Assets.Load<GameStoreData>(GameStoreData.Path);
        Assert.NotNull(store);
        // A store can load with parts left out, so a non-null result alone does not prove the
        // asset clean.
        Assert.Empty(m_Errors);
        Assert.Equal(2, store!.PassData.Count);
        // The order matters: index 0 is the free track and index 1 the premium one, which the
        // length comparison below relies on.
        Assert.Equal(new[] { true, false }, store.PassData.Select(p => p.IsFree));
        Assert.InRange(store.LevelCount, 20, 30);
        Assert.Equal(store.LevelCount, store.PassData[1].PassItemDatas.Count);
        Assert.True(store.PassMaxEX > 0 && store.LowToMiddleCurrencyRatio > 0 && store.MiddleToHighCurrencyRatio > 0);
    }

    [Fact]
    public void Every_shipped_pass_reward_names_a_card_a_text_and_a_look_that_exist()
    {
        var store = Assets.Load<GameStoreData>(GameStoreData.Path)!;
        var en = English();
        var problems = new List<string>();
        foreach (var track in store.PassData)
            for (int i = 0; i < track.PassItemDatas.Count; i++)
            {
                var r = track.PassItemDatas[i];
                string at = (track.IsFree ? "free " : "premium ") + (i + 1) + ": ";
                // Value means something different per type: a card number for weapons (matched at
                // level 1) and props, an index for characters, an amount for diamonds. Character 0
                // is refused, so with five characters 1 to 4 pass. The last arm takes None and
                // undefined types, which only the premium track may hold.
                bool card = r.ItemCardType switch
                {
                    PassItemType.Weapon => Db.AllWeapon.Any(w => w.CardNumber == r.Value && w.Level == 1),
                    PassItemType.Character => r.Value > 0 && r.Value < Db.AllCharacter.Length,
                    PassItemType.Prop => Db.AllProp.Any(p => p.CardNumber == r.Value),
                    PassItemType.ValueKey => GameText.LocalizationEffectName.ContainsKey(r.NameOrKey),
                    PassItemType.Diamond => r.Value > 0,
                    _ => !track.IsFree,
                };
                if (!card) problems.Add(at + "no card or amount for " + r.ItemCardType + " " + r.Value);
                // An empty level has no icon or text to check; on the free track it has already
                // been reported above.
                if (r.ItemCardType == PassItemType.None) continue;
                if (r.Icon == null) problems.Add(at + "no icon at " + r.IconPath);
                if (!en.ContainsKey(r.Info)) problems.Add(at + "no text " + r.Info);
                // A ValueKey reward's NameOrKey is a key of LocalizationEffectName, checked above,
                // and not itself a text key.
                if (r.ItemCardType != PassItemType.ValueKey && !en.ContainsKey(r.NameOrKey)) problems.Add(at + "no text " + r.NameOrKey);
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_shipped_milestones_pay_golds_diamonds_weapons_or_equipment_at_reachable_levels()
    {
        var data = Assets.Load<PassLevelData>(PassLevelData.Path);
        Assert.NotNull(data);
        Assert.Empty(m_Errors);
        Assert.InRange(data!.LevelData.Count, 8, 12);
        foreach (var m in data.LevelData)
        {
            // InRange includes both ends, hence Length - 1; this must hold before the next line
            // indexes AllDifficulty.
            Assert.InRange(m.BigLevel, 0, Db.AllDifficulty.Length - 1);
            Assert.InRange(m.Level, 1, Db.AllDifficulty[m.BigLevel].MaxWave);
            Assert.InRange(m.Datas.Count, 1, MenuPassLevelReward.CELLS);
            foreach (var d in m.Datas)
            {
                Assert.True(PassLevelData.Pays(d.ItemCardType), d.ItemCardType.ToString());
                // Weapons and equipment are both looked up by card number through GetEquipCard;
                // for the other paid types Value is an amount.
                if (d.ItemCardType is RewardItemType.Weapon or RewardItemType.Equip) Assert.NotNull(Db.GetEquipCard(d.Value));
                else Assert.True(d.Value > 0);
            }
        }
        // paid in list order: never an easier goal after a harder one
        var order = data.LevelData.Select(m => m.BigLevel * 1000 + m.Level).ToList();
        // Difficulty outweighs wave: difficulty 1 wave 5 gives 1005 and follows difficulty 0 wave
        // 20, which gives 20. This works while waves stay below 1000. Equal goals side by side
        // pass.
        Assert.Equal(order.OrderBy(v => v), order);
    }

    /// <summary>
    /// Both ratios are valid, so the outcome depends on the level counts and the experience a test
    /// passes in.
    /// </summary>
    private static GameStoreData Store(int freeLevels, int premiumLevels, float maxEx = 100)
    {
        var store = new GameStoreData { PassMaxEX = maxEx, LowToMiddleCurrencyRatio = 1, MiddleToHighCurrencyRatio = 1 };
        store.PassData.Add(new PassData { IsFree = true, PassItemDatas = Enumerable.Range(0, freeLevels).Select(_ => new PassItemData()).ToList() });
        store.PassData.Add(new PassData { PassItemDatas = Enumerable.Range(0, premiumLevels).Select(_ => new PassItemData()).ToList() });
        return store;
    }

    [Fact]
    public void The_load_check_leaves_out_a_track_of_another_length_and_empties_unknown_rewards()
    {
        // Three faults are planted: a premium track of two levels against three, an undefined
        // reward type and a null reward. The check mends the store in place, still returns true,
        // and reports one issue for each.
        var store = Store(3, 2);
        store.PassData[0].PassItemDatas[1] = new PassItemData { ItemCardType = (PassItemType)7, Value = 5 };
        store.PassData[0].PassItemDatas[2] = null!;
        var issues = new List<string>();
        Assert.True(PassContent.CheckStore(store, issues));
        Assert.Single(store.PassData);
        Assert.Equal(PassItemType.None, store.PassData[0].PassItemDatas[1].ItemCardType);
        Assert.NotNull(store.PassData[0].PassItemDatas[2]);
        Assert.Equal(3, issues.Count);
    }

    /// <summary>
    /// Both tracks get the same length, so a mismatch plays no part. NaN has its own case because
    /// it compares false with everything, and a plain "&lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    // free levels, total experience, usable
    [InlineData(0, 100f, false)]
    [InlineData(3, 0f, false)]
    [InlineData(3, float.NaN, false)]
    [InlineData(3, 300f, true)]
    public void A_pass_without_levels_or_experience_per_level_is_refused(int levels, float maxEx, bool usable)
        => Assert.Equal(usable, PassContent.CheckStore(Store(levels, levels, maxEx), new List<string>()));

    [Fact]
    public void A_store_file_that_is_no_json_loads_nothing_and_says_why()
    {
        string root = Directory.CreateTempSubdirectory("crumbhold-pass").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Singletons"));
        // The text breaks off after a property name, so parsing fails before any value is read.
        File.WriteAllText(Path.Combine(root, "Singletons", "GameStoreData.json"), "{ \"PassMaxEX\": ");
        Assets.ContentRoot = root;
        try
        {
            Assert.Null(Assets.Load<GameStoreData>(GameStoreData.Path));
            Assert.Contains(m_Errors, l => l.Contains(PassContent.STORE_FILE) && l.Contains("cannot be read"));
        }
        finally
        {
            // Reset even when an assertion fails, since later loads would otherwise look in the
            // deleted folder.
            Assets.ContentRoot = "";
            Directory.Delete(root, true);
        }
    }
}
