/*
 * Exercises how missions gather progress, remember parameters, open by day, reset and load. Most
 * tests build missions with M, group them with Db into new player days and a daily list, and then
 * report an event through UpdateMissionProgress, giving the kind, the amount, the value to compare
 * and a parameter. A report advances a mission of that kind only if it is open, unclaimed, short
 * of its goal and passes its comparison; the character and login kinds also need a parameter not
 * yet counted. Progress, claim flag and parameter are stored in Prefs under the mission id, so
 * missions within one test need different ids.
 */
using System.Text.Json;
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Meta;

/// <summary>Missions over a database of their own, a set clock (UTC zone) and a set registration date.</summary>
public sealed class MissionTests : FoundationTest
{
    /// <summary>
    /// Nine in the morning UTC, so midnight is 15 hours away; the day opening cases depend on that
    /// distance.
    /// </summary>
    private static readonly DateTime REGISTERED = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock delegate reads this field at each call, so assigning it moves the time for the
    /// code under test.
    /// </summary>
    private DateTime m_Now = REGISTERED;
    private readonly SaveManager m_Save;

    public MissionTests()
    {
        DeviceClock.Set(() => m_Now, TimeZoneInfo.Utc);
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Save.RegisterTime = ExtensionsStatic.GetSeconds(REGISTERED);
    }

    public override void Dispose()
    {
        // With the shared instance cleared, the next read loads the database again instead of
        // seeing this test's missions.
        MissionData_SO.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// By default the comparison is "at least 0", which a report carrying 0 passes, so tests that
    /// are not about comparisons can ignore it. Value is the goal, need the number compared
    /// against.
    /// </summary>
    private static MissionConfig M(E_MissionName kind, int id, int value = 3, E_MissionOperate op = E_MissionOperate.大于等于, int need = 0)
        => new() { MissionName = kind, missionID = id, Value = value, OperateType = op, NeedValue = need };

    /// <summary>
    /// Each inner array is one new player day, in order. The database is returned without becoming
    /// the shared instance, so tests call it directly.
    /// </summary>
    private static MissionData_SO Db(MissionConfig[][] days, params MissionConfig[] daily)
    {
        var db = new MissionData_SO();
        foreach (var d in days) db.NewPlayerMissionConfig.Add(new NewMissionConfig { missions = d.ToList() });
        db.DailyMissionConfig.AddRange(daily);
        return db;
    }

    /// <summary>
    /// The sum is capped: 4 + 5 gives 5, not 9. A mission already at its goal stays there, and an
    /// amount of 0 leaves 2 at 2.
    /// </summary>
    [Theory]
    // start, num, then the stored progress (goal 5)
    [InlineData(4, 5, 5)]
    [InlineData(5, 1, 5)]
    [InlineData(0, 2, 2)]
    [InlineData(2, 0, 2)]
    public void A_report_adds_its_amount_up_to_the_goal(int start, int num, int expected)
    {
        var m = M(E_MissionName.击杀怪物, 1, value: 5);
        var db = Db(Array.Empty<MissionConfig[]>(), m);
        m.CurValue = start;
        db.UpdateMissionProgress(E_MissionName.击杀怪物, num, 0, 0);
        Assert.Equal(expected, m.CurValue);
        // The key is the prefix followed by the mission id, here 1, so progress must reach the
        // store as well as the object.
        Assert.Equal(expected, Prefs.GetInt("MissionConfig1"));
    }

    /// <summary>
    /// The gated mission needs at least 3: the report with 2 leaves it at 0 and the later one with
    /// 3 brings it to 1. The claimed mission is short of its goal, so only the claim flag can be
    /// what stops it.
    /// </summary>
    [Fact]
    public void A_claimed_mission_a_failed_comparison_and_another_kind_change_nothing()
    {
        var claimed = M(E_MissionName.击杀怪物, 1, value: 10);
        var gated = M(E_MissionName.通关章节, 2, value: 10, op: E_MissionOperate.大于等于, need: 3);
        var other = M(E_MissionName.砍树, 3, value: 10);
        var db = Db(Array.Empty<MissionConfig[]>(), claimed, gated, other);
        claimed.CurValue = 4;
        claimed.IsGet = true;
        db.UpdateMissionProgress(E_MissionName.击杀怪物, 1, 0, 0);
        db.UpdateMissionProgress(E_MissionName.通关章节, 1, 2, 0);
        Assert.Equal(4, claimed.CurValue);
        Assert.Equal(1, Prefs.GetInt("MissionIsGet1"));
        Assert.Equal(0, gated.CurValue);
        Assert.Equal(0, other.CurValue);
        db.UpdateMissionProgress(E_MissionName.通关章节, 1, 3, 0);
        Assert.Equal(1, gated.CurValue);
    }

    /// <summary>
    /// In the range rows the last two numbers are the lower and upper ends. The casts 7 and -1
    /// match no operator and must give false even though all three values are equal.
    /// </summary>
    [Theory]
    [InlineData(E_MissionOperate.等于, 3, 3, 0, true)]
    [InlineData(E_MissionOperate.等于, 4, 3, 0, false)]
    [InlineData(E_MissionOperate.大于, 4, 3, 0, true)]
    [InlineData(E_MissionOperate.大于, 3, 3, 0, false)]
    [InlineData(E_MissionOperate.小于, 2, 3, 0, true)]
    [InlineData(E_MissionOperate.小于, 3, 3, 0, false)]
    [InlineData(E_MissionOperate.大于等于, 3, 3, 0, true)]
    [InlineData(E_MissionOperate.大于等于, 2, 3, 0, false)]
    [InlineData(E_MissionOperate.小于等于, 3, 3, 0, true)]
    [InlineData(E_MissionOperate.小于等于, 4, 3, 0, false)]
    [InlineData(E_MissionOperate.不等于, 4, 3, 0, true)]
    [InlineData(E_MissionOperate.不等于, 3, 3, 0, false)]
    [InlineData(E_MissionOperate.区间内, 5, 3, 8, true)]
    [InlineData(E_MissionOperate.区间内, 9, 3, 8, false)]
    [InlineData(E_MissionOperate.区间内, 2, 3, 8, false)]
    [InlineData((E_MissionOperate)7, 3, 3, 3, false)]
    [InlineData((E_MissionOperate)(-1), 3, 3, 3, false)]
    public void Compare_follows_its_operator(E_MissionOperate op, int value0, int value1, int value2, bool expected)
        => Assert.Equal(expected, MissionData_SO.Compare(value0, op, value1, value2));

    /// <summary>
    /// A mission carries a single need value, and the upper end acts as 0 on this path. With a need
    /// of -5 the range is -5 to 0: the report with 1 fails, while 0 and -5 both pass, ends
    /// included, which makes 2.
    /// </summary>
    [Fact]
    public void The_range_operator_through_the_entry_passes_only_up_to_zero()
    {
        var m = M(E_MissionName.击杀怪物, 1, value: 10, op: E_MissionOperate.区间内, need: -5);
        var db = Db(Array.Empty<MissionConfig[]>(), m);
        db.UpdateMissionProgress(E_MissionName.击杀怪物, 1, 1, 0);
        Assert.Equal(0, m.CurValue);
        db.UpdateMissionProgress(E_MissionName.击杀怪物, 1, 0, 0);
        db.UpdateMissionProgress(E_MissionName.击杀怪物, 1, -5, 0);
        Assert.Equal(2, m.CurValue);
    }

    /// <summary>
    /// Characters are kept as a growing text of "#" and number. A known one leaves the text
    /// untouched, stray pieces included, and a new one is appended even to text that has no valid
    /// entry.
    /// </summary>
    [Theory]
    // stored parameter, reported character, whether it advances, the parameter stored after
    [InlineData("", 1001, true, "#1001")]
    [InlineData("#1001", 1001, false, "#1001")]
    [InlineData("#1001", 1002, true, "#1001#1002")]
    [InlineData("#x#1002#", 1002, false, "#x#1002#")]
    [InlineData("junk", 1003, true, "junk#1003")]
    public void The_different_character_kind_remembers_each_character_once(string stored, int character, bool advances, string after)
    {
        var m = M(E_MissionName.使用不同角色, 5, value: 9);
        // Written straight to Prefs, so CheckParam has to work from the stored text.
        Prefs.SetString("MissionParam5", stored);
        Assert.Equal(advances, m.CheckParam(character));
        Assert.Equal(after, Prefs.GetString("MissionParam5"));
    }

    /// <summary>
    /// Only the latest day is kept, so 14 replaces 13 instead of joining it. Unreadable text
    /// behaves like day 0: reporting 0 does not advance, reporting 3 does and overwrites it.
    /// </summary>
    [Theory]
    [InlineData("", 14, true, "14")]
    [InlineData("14", 14, false, "14")]
    [InlineData("13", 14, true, "14")]
    [InlineData("abc", 0, false, "abc")]
    [InlineData("abc", 3, true, "3")]
    public void The_login_kind_advances_once_a_day_of_the_month(string stored, int day, bool advances, string after)
    {
        var m = M(E_MissionName.每日登录, 6, value: 9);
        Prefs.SetString("MissionParam6", stored);
        Assert.Equal(advances, m.CheckParam(day));
        Assert.Equal(after, Prefs.GetString("MissionParam6"));
    }

    /// <summary>
    /// Fixes the order of the checks. The parameter is stored before the comparison runs, so
    /// "#1001" remains although 0 is not above 100. Completion is tested earlier still, so the
    /// finished mission stores nothing.
    /// </summary>
    [Fact]
    public void A_parameter_is_remembered_even_when_the_comparison_then_fails_and_a_complete_mission_remembers_none()
    {
        var gated = M(E_MissionName.使用不同角色, 7, value: 3, op: E_MissionOperate.大于, need: 100);
        var done = M(E_MissionName.使用不同角色, 8, value: 1);
        var db = Db(Array.Empty<MissionConfig[]>(), gated, done);
        done.CurValue = 1;
        db.UpdateMissionProgress(E_MissionName.使用不同角色, 1, 0, 1001);
        Assert.Equal(0, gated.CurValue);
        Assert.Equal("#1001", gated.CurParam);
        Assert.Equal("", done.CurParam);
        Assert.Equal(1, done.CurValue);
    }

    /// <summary>
    /// The second report of character 1002 is ignored. Logins on days 10, 10 and 11 count as two.
    /// </summary>
    [Fact]
    public void The_same_character_twice_advances_once_and_a_login_on_the_same_day_once()
    {
        var diff = M(E_MissionName.使用不同角色, 1, value: 5);
        var login = M(E_MissionName.每日登录, 2, value: 5);
        var db = Db(Array.Empty<MissionConfig[]>(), diff, login);
        db.UpdateMissionProgress(E_MissionName.使用不同角色, 1, 0, 1002);
        db.UpdateMissionProgress(E_MissionName.使用不同角色, 1, 0, 1002);
        db.UpdateMissionProgress(E_MissionName.每日登录, 1, 0, 10);
        db.UpdateMissionProgress(E_MissionName.每日登录, 1, 0, 10);
        db.UpdateMissionProgress(E_MissionName.每日登录, 1, 0, 11);
        Assert.Equal(1, diff.CurValue);
        Assert.Equal("#1002", diff.CurParam);
        Assert.Equal(2, login.CurValue);
    }

    /// <summary>
    /// Dates are compared, not spans of 24 hours: 15 hours after registration is already the second
    /// day. Thirty days later all three are open, as there are no more to open.
    /// </summary>
    [Theory]
    // hours after registration, days of missions that advance (of three)
    [InlineData(0, 1)]
    [InlineData(14, 1)]    // 23:00 on the day of registration
    [InlineData(15, 2)]    // 00:00 the next day
    [InlineData(48, 3)]
    [InlineData(24 * 30, 3)]
    [InlineData(-24, 1)]   // a registration date later than today (a clock set back) counts as today
    [InlineData(-24 * 6, 1)]
    public void New_player_days_open_by_calendar_days_since_registration(int hours, int open)
    {
        var days = new[] { new[] { M(E_MissionName.砍树, 10) }, new[] { M(E_MissionName.砍树, 11) }, new[] { M(E_MissionName.砍树, 12) } };
        var db = Db(days);
        m_Now = REGISTERED.AddHours(hours);
        db.UpdateMissionProgress(E_MissionName.砍树, 1, 0, 0);
        // Opening is cumulative, so earlier days keep advancing: with two open, the missions at
        // positions 0 and 1 reach 1 and the last stays at 0.
        for (int d = 0; d < 3; d++) Assert.Equal(d < open ? 1 : 0, days[d][0].CurValue);
    }

    /// <summary>
    /// The three goals are 1, so one report completes a mission.
    /// </summary>
    [Fact]
    public void Clearing_the_daily_missions_keeps_the_new_player_ones()
    {
        var early = M(E_MissionName.砍树, 20, value: 1);
        var daily = M(E_MissionName.砍树, 21, value: 1);
        var login = M(E_MissionName.每日登录, 22, value: 1);
        var db = Db(new[] { new[] { early } }, daily, login);
        db.UpdateMissionProgress(E_MissionName.砍树, 1, 0, 0);
        db.UpdateMissionProgress(E_MissionName.每日登录, 1, 0, 5);
        daily.IsGet = true;
        early.IsGet = true;
        db.ClearDailyTask();
        Assert.Equal((0, false, ""), (daily.CurValue, daily.IsGet, daily.CurParam));
        // The remembered day has to go too, or a login with the same day number would not count
        // after the reset.
        Assert.Equal((0, false, ""), (login.CurValue, login.IsGet, login.CurParam));
        Assert.Equal((1, true), (early.CurValue, early.IsGet));
        db.UpdateMissionProgress(E_MissionName.砍树, 1, 0, 0);
        // The daily mission can be earned again from zero, while the new player one keeps its
        // claim and stays closed.
        Assert.True(daily.IsClaimable);
        Assert.False(early.IsClaimable);
    }

    /// <summary>
    /// The database is empty, so the messages cannot depend on a mission having advanced. Their
    /// order is checked as well.
    /// </summary>
    [Fact]
    public void Each_report_sends_both_refresh_messages_even_when_nothing_advances()
    {
        var heard = new List<ClientListenerType>();
        ClientMsgListener.AddListener(ClientListenerType.UpgradeMissionProgress, _ => heard.Add(ClientListenerType.UpgradeMissionProgress));
        ClientMsgListener.AddListener(ClientListenerType.UpgradeDailyTask, _ => heard.Add(ClientListenerType.UpgradeDailyTask));
        Db(Array.Empty<MissionConfig[]>()).UpdateMissionProgress(E_MissionName.开启宝箱, 1, 0, 0);
        Assert.Equal(new[] { ClientListenerType.UpgradeMissionProgress, ClientListenerType.UpgradeDailyTask }, heard);
    }

    /// <summary>
    /// Every stat has its own number and every mission demands equality, so a stat reported under
    /// the wrong kind would leave its mission behind. Buildings are reported by count, here 2.
    /// </summary>
    [Fact]
    public void The_run_check_reports_each_stat_to_its_kind()
    {
        var pm = PlayerManager.ins = new PlayerManager();
        // Takes the manager's own account id, which marks this entry as the local participant.
        var me = new UserInfo { AccountID = pm.AccountID };
        me.RunData = new RunData(me);
        // Has to run before the effects are filled in, since the structure list is fetched from
        // them below and not created here.
        me.RunData.InitEffect();
        pm.players.Add(me);
        var fx = me.RunData.Effects;
        fx["stat_dodge"] = 11; fx["stat_crit_chance"] = 12; fx["stat_max_hp"] = 13;
        fx["stat_elemental_damage"] = 14; fx["stat_hp_regeneration"] = 15;
        ((List<StructureEffect>)fx["structures"]).Add(new StructureEffect());
        ((List<StructureEffect>)fx["structures"]).Add(new StructureEffect());
        var kinds = new[] { (E_MissionName.达到闪避, 11), (E_MissionName.达到暴击, 12), (E_MissionName.达到最大生命值, 13),
            (E_MissionName.达到元素伤害, 14), (E_MissionName.达到生命再生, 15), (E_MissionName.获得建筑物, 2) };
        var missions = kinds.Select((k, i) => M(k.Item1, 30 + i, value: 5, op: E_MissionOperate.等于, need: k.Item2)).ToArray();
        var db = Db(Array.Empty<MissionConfig[]>(), missions);
        db.CheckMissionGameEffect();
        // Each check adds one, so two calls give 2, below the goal of 5 where the cap would hide a
        // difference.
        db.CheckMissionGameEffect();
        Assert.All(missions, m => Assert.Equal(2, m.CurValue));
        // Leaves a manager without this participant in the static field.
        PlayerManager.ins = new PlayerManager();
    }

    /// <summary>
    /// Id 1 occurs in both lists: the new player entry is kept and the daily one dropped. Mission 2
    /// goes because no kind has the number 4242.
    /// </summary>
    [Fact]
    public void Loading_leaves_out_a_repeated_id_and_an_unknown_kind_with_a_log_line_each()
    {
        string json = """
        { "NewPlayerMissionConfig": [ { "missions": [
            { "MissionName": 114, "missionID": 1, "Value": 3 },
            { "MissionName": 4242, "missionID": 2, "Value": 3 } ] } ],
          "DailyMissionConfig": [
            { "MissionName": 113, "missionID": 1, "Value": 3 },
            { "MissionName": 113, "missionID": 3, "Value": 3 } ] }
        """;
        var db = JsonSerializer.Deserialize<MissionData_SO>(json, Assets.JsonOptions)!;
        MissionData_SO.Instance = db;
        // Read back through the shared instance, so the assertions see the lists as the rest of
        // the game would get them.
        var shared = MissionData_SO.Instance!;
        Assert.Equal(new[] { 1 }, shared.NewPlayerMissionConfig[0].missions.Select(m => m.missionID));
        Assert.Equal(new[] { 3 }, shared.DailyMissionConfig.Select(m => m.missionID));
        Assert.Contains(Logged, l => l.Contains("mission 2") && l.Contains("unknown kind 4242"));
        Assert.Contains(Logged, l => l.Contains("mission 1 (daily)") && l.Contains("repeats an id"));
    }

    [Fact]
    public void The_shipped_missions_have_seven_days_eight_boxes_unique_ids_and_only_rewards_that_credit()
    {
        // Cached data is dropped first, so that the read below really loads and any warning
        // reaches the counter.
        MissionData_SO.Instance = null;
        SignletonsDataBase<GameData>.Instance = null;
        RulesContent.Reset();
        int errors = 0;
        Action<LogLevel, string> count = (level, _) => { if (level >= LogLevel.Warn) errors++; };
        // Must be attached before the first read of the instance, because that read does the
        // loading. It is removed afterwards, as the log event is static.
        Log.LineWritten += count;
        var db = MissionData_SO.Instance!;
        Log.LineWritten -= count;
        Assert.Equal(0, errors);
        Assert.Equal(7, db.NewPlayerMissionConfig.Count);
        Assert.Equal(8, db.NewPlayerMissionDatas.Count);
        Assert.NotEmpty(db.DailyMissionConfig);
        var all = db.NewPlayerMissionConfig.SelectMany(d => d.missions).Concat(db.DailyMissionConfig).ToList();
        // Two missions with one id would share their stored progress and claim flag.
        Assert.Equal(all.Count, all.Select(m => m.missionID).Distinct().Count());
        Assert.All(db.NewPlayerMissionConfig, d => Assert.NotEmpty(d.missions));
        // A range mission with a lower end above 0 could never advance, because its upper end acts
        // as 0 in a report.
        Assert.DoesNotContain(all, m => m.MissionName == E_MissionName.开启宝箱 || m.OperateType == E_MissionOperate.区间内);
        Assert.All(all, m => Assert.True(m.Value > 0 && db.GetMissionData(m.MissionName) != null, m.missionID + " has no goal or no description"));
        var cards = GameData.Instance!;
        foreach (var box in db.NewPlayerMissionDatas)
        {
            Assert.NotEmpty(box.Datas);
            foreach (var item in box.Datas)
            {
                Assert.Contains(item.ItemCardType, new[] { RewardItemType.Golds, RewardItemType.Diamond, RewardItemType.Weapon, RewardItemType.Equip });
                // For cards the value is a card number and must exist in the table; for gold and
                // diamonds it is an amount and must be above zero.
                if (item.ItemCardType is RewardItemType.Weapon or RewardItemType.Equip) Assert.NotNull(cards.GetEquipCard(item.Value));
                else Assert.True(item.Value > 0);
            }
        }
        // The shipped cards and rules are cleared again so that later tests do not pick them up
        // from static state.
        SignletonsDataBase<GameData>.Instance = null;
        RulesContent.Reset();
    }
}
