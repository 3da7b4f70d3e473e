using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the run rules call, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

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
