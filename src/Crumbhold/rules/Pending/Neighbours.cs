using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the run rules call, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

public sealed class PassDataValue { public string Key = ""; public int Value; }

public class PlayerSave
{
    public List<PassDataValue> passDataValues = new();
    public int[] HomeLevels = new int[6];
    public int[] WeaponLevels = new int[48];
    public int[] MinerLevels = new int[6];
    public List<EquipData> EquipDatas = new();
    public List<EquipData> TempEquipDatas = new();
}

/// <summary>The profile's equipment records and levels until the profile store has them.</summary>
public static class Profile
{
    public static PlayerSave? state = new();

    public static EquipData? GetEquipData(int Id)
        => state?.EquipDatas.Find(e => e.Id == Id) ?? state?.TempEquipDatas.Find(e => e.Id == Id);
}

public enum GameMode { Single = 0, Cooperation = 1, Live = 2 }

public class ServerGameConfig
{
    public static ServerGameConfig ins = new();
    public GameMode mGameMode = GameMode.Single;
}

public class UserInfo
{
    public long AccountID;
    public PlayerController? PlayerController;
    public RunData RunData = null!;
    public CharacterCard? Card;
    public bool HasControl => PlayerManager.ins.AccountID == AccountID;
}

public class PlayerManager
{
    public static PlayerManager ins = new();
    public List<UserInfo> players = new();
    public long AccountID;
    public UserInfo? GetMyPlayer() => players.Find(p => p.AccountID == AccountID);
}

public class UIDragItem { public WeaponCard? WeaponCard; }
