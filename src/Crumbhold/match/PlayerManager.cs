namespace Crumbhold;

/// <summary>One match participant, local or computer-controlled (least form).</summary>
public class UserInfo
{
    public long AccountID;
    public string UserName = "";
    /// <summary>Its actor in the current run.</summary>
    public PlayerController? PlayerController;
    /// <summary>Its run state, which it owns.</summary>
    public RunData RunData = null!;
    /// <summary>Its own copy of a character card.</summary>
    public CharacterCard? Card;

    /// <summary>True for the local player.</summary>
    public bool HasControl => PlayerManager.ins.AccountID == AccountID;
}

/// <summary>The roster of match participants, the local player first (least form).</summary>
public class PlayerManager
{
    /// <summary>The local player's account id.</summary>
    public const long LOCAL_ACCOUNT_ID = 10000;

    public static PlayerManager ins = new();

    public List<UserInfo> players = new();
    public long AccountID = LOCAL_ACCOUNT_ID;

    /// <summary>Empties the roster and adds the local participant, with the stored nickname and a fresh run state of its own.</summary>
    public UserInfo InitMyPlayer()
    {
        players.Clear();
        var me = new UserInfo { AccountID = AccountID, UserName = SaveData.ins.PlayerName };
        me.RunData = new RunData(me);
        players.Add(me);
        me.RunData.Reset(true);
        return me;
    }

    public UserInfo? GetMyPlayer()
    {
        for (int i = 0; i < players.Count; i++) if (players[i].AccountID == AccountID) return players[i];
        return null;
    }

    /// <summary>A new computer-controlled participant with its own id, a nickname, a character card and its own run state.</summary>
    public UserInfo InitPlayer()
    {
        var info = new UserInfo { AccountID = AccountID + players.Count };
        info.UserName = "Player" + info.AccountID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var characters = GameData.Instance?.AllCharacter;
        if (characters != null && characters.Length > 0) info.Card = characters[Engine.RandomSource.Range(0, characters.Length)];
        info.RunData = new RunData(info);
        info.RunData.InitEffect();
        players.Add(info);
        return info;
    }

    public void RemovePlayer(long accountId)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].AccountID != accountId) continue;
            players.RemoveAt(i);
            return;
        }
    }
}
