/*
 * Stores a run and a profile, one of them damaged by a delegate from the case table, then makes a
 * SaveManager and checks what it kept. Bad levels are repaired and the run stays usable, while a
 * negative wave or wave count leaves no run and moves its text to a second key. The class at the
 * end goes one step further and resumes a run in the game rules to check its experience there.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.Foundation;

/// <summary>Run and profile values out of range: level tables clamped, a wave that cannot exist sets the run aside.</summary>
public sealed class StoredRunValueTests : FoundationTest
{
    private static SaveManager MakeManager() => new GameObject("SaveManager").AddComponent<SaveManager>();

    public enum Where { Run, Profile }

    /// <summary>
    /// Each case sets just one of Run and Profile, the one Where names; the test calls both through
    /// ?. so the null one is skipped. SetAside chooses which half of the assertions applies.
    /// </summary>
    public sealed record Case(string Name, Where Where, Action<GameSave>? Run, Action<PlayerSave>? Profile, bool SetAside, string Logged)
    {
        /// <summary>
        /// Replaces the listing of all members that a record would otherwise produce with the short
        /// case name.
        /// </summary>
        public override string ToString() => Name;
    }

    private static int[] All(int length, int value) => Enumerable.Repeat(value, length).ToArray();

    /// <summary>
    /// A damaged table gives one line with a count, 48 for the weapon levels, not one line for each
    /// level. CurrentLevel is tried at both ends: int.MaxValue comes down to 10000 and -1 goes up
    /// to 0.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("run wave -1", Where.Run, s => s.GameWave = -1, null, true, "its wave -1 is below 0"),
        new Case("run waves -1", Where.Run, s => s.NumberofWaves = -1, null, true, "its number of waves -1 is below 0"),
        new Case("run weapon levels -1", Where.Run, s => s.WeaponLevels = All(48, -1), null, false, "stored: WeaponLevels had 48 levels below 0; they are 0"),
        new Case("run home levels -1", Where.Run, s => s.HomeLevels = All(6, -1), null, false, "stored: HomeLevels had 6 levels below 0; they are 0"),
        new Case("run level huge", Where.Run, s => s.CurrentLevel = int.MaxValue, null, false, "stored: CurrentLevel 2147483647 is out of range; 10000 is used"),
        new Case("run level -1", Where.Run, s => s.CurrentLevel = -1, null, false, "stored: CurrentLevel -1 is out of range; 0 is used"),
        new Case("profile weapon levels -1", Where.Profile, null, p => p.WeaponLevels = All(48, -1), false, "stored: WeaponLevels had 48 levels below 0; they are 0"),
        new Case("profile miner levels -1", Where.Profile, null, p => p.MinerLevels = All(6, -1), false, "stored: MinerLevels had 6 levels below 0; they are 0"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Out_of_range_run_values_are_clamped_or_the_run_set_aside(Case c)
    {
        var profile = new PlayerSave();
        profile.Init();
        c.Profile?.Invoke(profile);
        Prefs.SetString(SaveManager.SAVE_KEY, SaveManager.Serialize(profile));
        var run = new GameSave { GameWave = 2, NumberofWaves = 20 };
        c.Run?.Invoke(run);
        string text = SaveManager.Serialize(run);
        Prefs.SetString(SaveManager.GAME_SAVE_KEY, text);

        var manager = MakeManager();
        Assert.Contains(Logged, l => l.Contains(c.Logged));
        if (c.SetAside)
        {
            Assert.Null(manager.GameSaveData);
            Assert.False(Prefs.HasKey(SaveManager.GAME_SAVE_KEY));
            // The text moved to the suffixed key must equal the stored one exactly, so the run
            // could still be examined.
            Assert.Equal(text, Prefs.GetString(SaveManager.GAME_SAVE_KEY + SaveManager.UNREADABLE_SUFFIX));
            return;
        }
        var read = manager.GameSaveData!;
        Assert.All(read.WeaponLevels, l => Assert.True(l >= 0));
        Assert.All(read.HomeLevels, l => Assert.True(l >= 0));
        Assert.InRange(read.CurrentLevel, 0, StoredRanges.MAX_LEVEL);
        Assert.All(manager.state.WeaponLevels, l => Assert.True(l >= 0));
        Assert.All(manager.state.MinerLevels, l => Assert.True(l >= 0));
    }
}

/// <summary>A resumed run's experience never exceeds what its next level needs, so adding experience cannot loop for good.</summary>
public sealed class ResumedExperienceTests : RulesTest
{
    /// <summary>
    /// The need is 16 at level 0 and 81 at level 5, so 1e30 and 3.4e38 shrink to those, while 10 is
    /// below 16 and stays.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 0, 16f)]
    [InlineData(3.4e38f, 5, 81f)]
    [InlineData(10f, 0, 10f)]
    public void A_resumed_runs_experience_is_capped_at_the_next_levels_need(float stored, int level, float expected)
    {
        Db.AllDifficulty = new[] { new DifficultyCard { DifficultyLevel = 0, MaxWave = 3, LevelTime = new[] { 6, 6, 6 } } };
        Run.ResumeFromState(new GameSave { CurrentXp = stored, CurrentLevel = level, NumberofWaves = 3 });
        Assert.Equal(expected, Run.CurrentXp);
        // Taking 16 from a float as large as 1e30 leaves it unchanged, so level-ups could not work
        // off an uncapped amount.
        Run.AddXP(1);
        Assert.True(Run.CurrentLevel <= level + 1);
    }
}
