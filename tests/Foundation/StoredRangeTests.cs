/*
 * Plants out-of-range numbers in Prefs, either as a single key or inside a serialized run or
 * profile, and checks what SaveManager hands back. Single keys are read on access, so they can be
 * set after the manager exists; the documents are stored before it is made. The expected number of
 * log lines follows from whether the value read differs from the value stored. One test stands
 * apart and sets Time.TimeScale directly, then steps the loop once.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

/// <summary>Stored floats and run values out of range: read as the documented default with one log line, the stored text kept.</summary>
public sealed class StoredRangeTests : FoundationTest
{
    private static SaveManager MakeManager() => new GameObject("SaveManager").AddComponent<SaveManager>();

    /// <summary>
    /// The speed has to be one of a set, not just inside a range: 2.5 lies between the accepted 2
    /// and 3 and still reads as 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(float.PositiveInfinity, 1f, true)]
    [InlineData(float.NegativeInfinity, 1f, true)]
    [InlineData(0f, 1f, true)]
    [InlineData(-2f, 1f, true)]
    [InlineData(1e30f, 1f, true)]
    [InlineData(2.5f, 1f, true)]
    [InlineData(2f, 2f, false)]
    [InlineData(3f, 3f, false)]
    public void A_stored_game_speed_that_is_no_offered_speed_reads_as_one_with_a_line(float stored, float read, bool logged)
    {
        var manager = MakeManager();
        Prefs.SetFloat("GameSpeed", stored);
        Assert.Equal(read, manager.GameSpeed);
        // The second read shows that the warning is not repeated: two reads of a bad value leave
        // one line.
        Assert.Equal(read, manager.GameSpeed);
        Assert.Equal(logged ? 1 : 0, Logged.Count(l => l.StartsWith("stored: GameSpeed")));
        // This also holds for the NaN row, because Assert.Equal compares by Equals, under which
        // NaN equals NaN.
        Assert.Equal(stored, Prefs.GetFloat("GameSpeed"));   // the stored value is kept
    }

    [Theory]
    [InlineData(float.NaN, 2f)]
    [InlineData(float.PositiveInfinity, 2f)]
    [InlineData(float.NegativeInfinity, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1e30f, Time.MAX_TIME_SCALE)]
    [InlineData(3f, 3f)]
    public void The_time_scale_refuses_values_the_loop_cannot_step_by(float set, float expected)
    {
        // Starting from 2 makes a refusal visible: a value that is not finite leaves the 2 in
        // place, while a finite one is clamped, -1 to 0 and 1e30 to MAX_TIME_SCALE.
        Time.TimeScale = 2f;
        Time.TimeScale = set;
        Assert.Equal(expected, Time.TimeScale);
        GameLoop.Step(1f / 60f);   // one frame runs a bounded number of fixed steps
        Assert.True(float.IsFinite(Time.GameTime));
    }

    /// <summary>
    /// An enum lets InlineData, which takes only constants, choose the field. Its member names also
    /// form the expected log text, so they must match the names that are logged.
    /// </summary>
    public enum RunFloat { GameGold, Wood, CurrentXp, GameCombatTime }

    [Theory]
    [InlineData(RunFloat.GameGold, float.NaN, 0f)]
    [InlineData(RunFloat.GameGold, float.PositiveInfinity, 0f)]
    [InlineData(RunFloat.Wood, float.NegativeInfinity, 0f)]
    [InlineData(RunFloat.Wood, -5f, 0f)]
    [InlineData(RunFloat.CurrentXp, float.PositiveInfinity, 0f)]
    [InlineData(RunFloat.CurrentXp, -1f, 0f)]
    [InlineData(RunFloat.GameCombatTime, float.NaN, 0f)]
    [InlineData(RunFloat.GameCombatTime, -3f, 0f)]
    [InlineData(RunFloat.GameGold, 12.5f, 12.5f)]
    [InlineData(RunFloat.Wood, 0f, 0f)]
    public void A_stored_run_amount_that_is_not_finite_or_below_zero_reads_as_zero_with_a_line(RunFloat field, float stored, float read)
    {
        // The wave and the wave count are valid, so the run is not set aside and only the chosen
        // field can cause a log line.
        var save = new GameSave { GameWave = 1, NumberofWaves = 20 };
        Set(save, field, stored);
        Prefs.SetString(SaveManager.GAME_SAVE_KEY, SaveManager.Serialize(save));
        var manager = MakeManager();
        Assert.NotNull(manager.GameSaveData);
        Assert.Equal(read, Get(manager.GameSaveData!, field));
        // NaN and the infinities never equal the 0 that is read, so they expect one line; 12.5 and
        // 0 come back as stored and expect none.
        Assert.Equal(read == stored ? 0 : 1, Logged.Count(l => l.StartsWith("stored: " + field)));
    }

    private static void Set(GameSave s, RunFloat f, float v)
    {
        switch (f)
        {
            case RunFloat.GameGold: s.GameGold = v; break;
            case RunFloat.Wood: s.Wood = v; break;
            case RunFloat.CurrentXp: s.CurrentXp = v; break;
            // GameCombatTime takes the default arm here and in Get, so a new RunFloat member needs
            // an arm of its own in both.
            default: s.GameCombatTime = v; break;
        }
    }

    private static float Get(GameSave s, RunFloat f) => f switch
    {
        RunFloat.GameGold => s.GameGold,
        RunFloat.Wood => s.Wood,
        RunFloat.CurrentXp => s.CurrentXp,
        _ => s.GameCombatTime,
    };

    /// <summary>
    /// DebrisCount is the odd one out: it stands for the Count of a weapon debris entry, not for a
    /// field of the profile itself.
    /// </summary>
    public enum Balance { GoldsNumber, DiamondNumber, StrengthNumber, DiamondCollect, CurrentPassEx, DebrisCount }

    [Theory]
    [InlineData(Balance.GoldsNumber, -1000000, 0)]
    [InlineData(Balance.StrengthNumber, int.MinValue, 0)]
    [InlineData(Balance.DiamondNumber, -1, 0)]
    [InlineData(Balance.DiamondCollect, -20, 0)]
    [InlineData(Balance.CurrentPassEx, -7, 0)]
    [InlineData(Balance.DebrisCount, -3, 0)]
    [InlineData(Balance.GoldsNumber, 250, 250)]
    [InlineData(Balance.StrengthNumber, 0, 0)]
    public void A_stored_negative_balance_or_count_reads_as_zero_with_a_line_and_the_stored_text_is_kept(Balance field, int stored, int read)
    {
        var profile = new PlayerSave();
        profile.Init();
        // The entry is there in each case, with a valid 4 unless its count is under test, so it
        // adds no log line to the other rows. This is also why the switch below has no arm for
        // DebrisCount.
        profile.WeaponDebries.Add(new WeaponDebris { Name = "Txt_Knife", Count = field == Balance.DebrisCount ? stored : 4 });
        switch (field)
        {
            case Balance.GoldsNumber: profile.GoldsNumber = stored; break;
            case Balance.DiamondNumber: profile.DiamondNumber = stored; break;
            case Balance.StrengthNumber: profile.StrengthNumber = stored; break;
            case Balance.DiamondCollect: profile.DiamondCollect = stored; break;
            case Balance.CurrentPassEx: profile.CurrentPassEx = stored; break;
        }
        string text = SaveManager.Serialize(profile);
        // The profile has to be stored before MakeManager, since a manager that finds none makes
        // and saves a new one.
        Prefs.SetString(SaveManager.SAVE_KEY, text);
        var state = MakeManager().state;
        int value = field switch
        {
            Balance.GoldsNumber => state.GoldsNumber,
            Balance.DiamondNumber => state.DiamondNumber,
            Balance.StrengthNumber => state.StrengthNumber,
            Balance.DiamondCollect => state.DiamondCollect,
            Balance.CurrentPassEx => state.CurrentPassEx,
            _ => state.WeaponDebries[0].Count,
        };
        Assert.Equal(read, value);
        // The pattern leaves out the field name, so a count of one also shows that no second
        // balance was reported.
        Assert.Equal(read == stored ? 0 : 1, Logged.Count(l => l.StartsWith("stored: ") && l.Contains(" is below 0; 0 is used")));
        Assert.Equal(text, Prefs.GetString(SaveManager.SAVE_KEY)); // kept as it is until the next save
    }

    [Theory]
    [InlineData("-99999999999", true)]
    [InlineData("-1", true)]
    [InlineData("86400", true)]           // a day after 1970: before the game could be launched
    [InlineData("1609459200", false)]     // 2021-01-01
    public void A_registration_time_before_any_possible_first_launch_reads_as_this_launchs_day(string stored, bool impossible)
    {
        var manager = MakeManager();
        // Setting the key after the manager exists works because RegisterTime looks at the key
        // when it is read.
        Prefs.SetString("RegisterTime", stored);
        long read = manager.RegisterTime;
        Assert.Equal(read, manager.RegisterTime);
        Assert.Equal(impossible, manager.RegisterTimeMissing);
        Assert.Equal(impossible ? 1 : 0, Logged.Count(l => l.StartsWith("stored: RegisterTime " + stored + " is before any possible first launch")));
        if (impossible)
        {
            // Both bounds are taken after the read, so the upper one cannot fall before it, and
            // the 5 seconds below leave room for a slow run.
            Assert.InRange(read, ExtensionsStatic.GetTimestampSeconds() - 5, ExtensionsStatic.GetTimestampSeconds());
            Assert.Equal(0, MissionData_SO.DaysSinceRegistration(read)); // only the first newcomer day is open
            Assert.Equal(stored, Prefs.GetString("RegisterTime"));
        }
        else Assert.Equal(long.Parse(stored), read);
    }
}

