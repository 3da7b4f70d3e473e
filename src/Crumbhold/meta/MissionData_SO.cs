using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The mission kinds the run reports.</summary>
public enum E_MissionName
{
    ClearChapter = 101,
    UseCharacter = 102,
    CutTrees = 113,
    KillMonsters = 114,
    ClearWaveWithOneHealth = 116,
    UseDifferentCharacters = 1002,
}

/// <summary>The mission database (least form: the reports of a run are counted, missions come with the meta game).</summary>
public class MissionData_SO
{
    public static MissionData_SO Instance { get; } = new();

    /// <summary>Progress reported so far by kind.</summary>
    public readonly Dictionary<E_MissionName, int> Reported = new();

    public void UpdateMissionProgress(E_MissionName Type, int num, int NeedNum, int Param)
    {
        Reported[Type] = (Reported.TryGetValue(Type, out int n) ? n : 0) + num;
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeMissionProgress, null);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeDailyTask, null);
    }

    public void CheckMissionGameEffect() { }
}
