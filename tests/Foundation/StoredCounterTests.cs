/*
 * Checks the counters, flags and records that SaveManager and SaveData keep as single keys in
 * Prefs, and the age and play-hour rules that rest on the stored identity number. The constructor
 * makes a new SaveManager for each case, as xUnit creates the class anew every time. The tests
 * write through a property and read the raw key, or the reverse, so they pin the key names and
 * stored formats as well as the values.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class StoredCounterTests : FoundationTest
{
    private readonly SaveManager m_Save;

    public StoredCounterTests() { m_Save = new GameObject("SaveManager").AddComponent<SaveManager>(); }

    [Fact]
    public void AFreshStoreReadsTheDefaults()
    {
        Assert.Equal(1, m_Save.EquipId);
        Assert.Equal(1f, m_Save.GameSpeed);
        Assert.Equal(1001, SaveData.ins.CurCharacterId);
        Assert.Equal(1, SaveData.ins.MixModeTicket);
        Assert.Equal(0L, m_Save.FreeTime);
        Assert.Equal(0L, m_Save.RegisterTime);
        Assert.Equal(0, m_Save.ShopTimes + m_Save.MaxWave + m_Save.LoginDays + m_Save.Day_FailGameTimes);
        Assert.False(m_Save.TeachProp);
        Assert.False(SaveData.ins.NewPlayer);
        Assert.False(SaveData.ins.IsRealNameOK);
        Assert.Equal("", SaveData.ins.PlayerName);
        Assert.Equal(0, SaveData.ins.GetDifficultyMaxLevel(3));
    }

    [Fact]
    public void SixtyFourBitValuesAreStoredAsDecimalText()
    {
        m_Save.FreeTime = 4_102_444_800L; // beyond 32 bits
        Assert.Equal("4102444800", Prefs.GetString("FreeTime"));
        Assert.Equal(4_102_444_800L, m_Save.FreeTime);
        Prefs.SetString("GameExitTime", "12x");
        Assert.Equal(0L, m_Save.GameExitTime); // an outside edit reads as the default
    }

    [Fact]
    public void FlagsAreOneAndZeroAndRealNameCountsAnyPositiveValue()
    {
        m_Save.TeachProp = true;
        Assert.Equal(1, Prefs.GetInt("TeachProp"));
        // The raw value 2 tells the two flag rules apart: TeachProp does not take it as true,
        // while RealName does.
        Prefs.SetInt("TeachProp", 2);
        Assert.False(m_Save.TeachProp);
        Prefs.SetInt("RealName", 2);
        Assert.True(SaveData.ins.IsRealNameOK);
    }

    [Fact]
    public void CharacterLevelOnlyRises()
    {
        m_Save.UpdateCharacterMaxLevel("Knight", 3);
        m_Save.UpdateCharacterMaxLevel("Knight", 2);
        Assert.Equal(3, Prefs.GetInt("Knight_Level"));
    }

    [Fact]
    public void EndlessRecordKeepsTheHighestDifficultyThenLevel()
    {
        // Difficulty is compared before level: 20 on difficulty 1 loses to 12 on difficulty 2,
        // then 15 beats 12 on equal difficulty, which leaves 2 and 15.
        m_Save.UpdateEndLessMaxLevel("Knight", 12, 2);
        m_Save.UpdateEndLessMaxLevel("Knight", 20, 1);
        m_Save.UpdateEndLessMaxLevel("Knight", 15, 2);
        Assert.Equal(2, Prefs.GetInt("Knight_EndLessDiff"));
        Assert.Equal(15, Prefs.GetInt("Knight_EndLessLevel"));
    }

    [Fact]
    public void TaskBoxStateUsesTheIndexedKey()
    {
        m_Save.SetNewTaskBoxState(2);
        Assert.Equal(1, Prefs.GetInt("NewTaskBoxState2"));
        Assert.True(m_Save.GetNewTaskBoxState(2));
        Assert.False(m_Save.GetNewTaskBoxState(3));
    }

    [Fact]
    public void ClearingTheDayLeavesRefreshAndLoginDays()
    {
        m_Save.DailyRefresh = 14;
        m_Save.LoginDays = 3;
        m_Save.Day_PassGame = 1;
        m_Save.Day_FailGameTimes = 4;
        m_Save.ClearDayData();
        Assert.Equal(0, m_Save.Day_PassGame + m_Save.Day_FailGameTimes);
        Assert.Equal(14, m_Save.DailyRefresh);
        Assert.Equal(3, m_Save.LoginDays);
    }

    [Theory]
    [InlineData("2026-07-14T12:00:00", 17)]
    [InlineData("2026-07-15T00:00:00", 18)]
    [InlineData("2027-01-01T00:00:00", 18)]
    public void AgeCountsFromTheBirthDateInTheIdNumber(string now, int age)
    {
        // The birth date is the eight digits after the first six, here 20080715. Subtracting years
        // alone would give 18 on 14 July 2026 and 19 on 1 January 2027; the birthday has to be
        // passed first.
        SaveData.ins.IdentityCard = "11010120080715123X";
        Assert.Equal(age, SaveData.ins.GetAge(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData("2026-07-14T20:00:00Z", "07-14", true)]   // a minor, on a configured day at 20:00
    [InlineData("2026-07-14T20:59:00Z", "07-14", true)]
    [InlineData("2026-07-14T21:00:00Z", "07-14", false)]
    [InlineData("2026-07-14T20:30:00Z", "07-13", false)]
    [InlineData("2026-07-15T09:00:00Z", "", true)]        // 18 that day
    public void AMinorMayPlayOnlyInTheConfiguredHour(string utcNow, string day, bool may)
    {
        // AdjustToUniversal keeps the parsed time in UTC, and the zero offset makes local hours
        // equal to it, so the result does not depend on the machine's time zone.
        SetClock(DateTime.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal), 0);
        SaveData.ins.IdentityCard = "11010120080715123X";
        // The day is matched as month-day text, and the hour runs from 20:00 up to but not
        // including 21:00.
        ClientStaticConfig.Instance = new ClientStaticConfig { ChildrenProtectionDay = new List<string> { day } };
        Assert.Equal(may, SaveData.ins.InPlayGameTime());
    }

    [Theory]
    [InlineData("110101200813451234")] // month 13
    [InlineData("1101012008")]         // too short
    public void AnUnreadableBirthDateGivesTheCurrentTime(string card)
    {
        var now = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        SetClock(now, 2);
        // The fallback is the clock's time with the zone offset added: 07:08:09 UTC plus 2 hours
        // gives 09:08:09.
        Assert.Equal(now.AddHours(2), SaveData.ins.GetBirthTime(card));
    }
}
