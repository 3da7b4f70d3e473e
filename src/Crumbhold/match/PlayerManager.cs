using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One match participant, local or computer-controlled, with its own run state.</summary>
public class UserInfo
{
    public long AccountID;
    public string UserName = "";
    /// <summary>The participant's character: a copy of its own for a computer player, the database's card for the local one.</summary>
    public CharacterCard? Card;
    /// <summary>Its actor while a run scene is up.</summary>
    public PlayerController? PlayerController;
    /// <summary>Its run state, which it owns.</summary>
    public RunData RunData = null!;

    /// <summary>True for the local player.</summary>
    public bool HasControl => PlayerManager.ins.AccountID == AccountID;
}

/// <summary>
/// The roster of match participants in joining order, the local player first. The component lives on an
/// object made before the menu scene and kept across scene loads; the last one to start is the roster of the
/// process. Until one starts (headless tools, tests) a detached instance stands in.
/// </summary>
public class PlayerManager : Behaviour
{
    /// <summary>The local player's account id; computer players count on from it.</summary>
    public const long LOCAL_ACCOUNT_ID = 10000;

    public static PlayerManager ins = new();

    public List<UserInfo> players = new();
    public long AccountID;

    public PlayerManager() { AccountID = LOCAL_ACCOUNT_ID; }

    /// <summary>True once a component on a scene object has taken over from the detached stand-in.</summary>
    public static bool IsPlaced => ins.GameObject != null && ins.IsAlive;

    protected override void Start()
    {
        ins = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    // ---- the roster ----

    /// <summary>Lists a participant; one with the same id already listed is kept and answered instead.</summary>
    public UserInfo AddPlayer(UserInfo info)
    {
        var listed = GetPlayer(info.AccountID);
        if (listed != null) return listed;
        players.Add(info);
        return info;
    }

    public UserInfo? GetPlayer(long accountId)
    {
        for (int i = 0; i < players.Count; i++) if (players[i].AccountID == accountId) return players[i];
        return null;
    }

    public bool ContainsKey(long accountId) => GetPlayer(accountId) != null;

    public UserInfo? GetMyPlayer() => GetPlayer(AccountID);

    public void RemovePlayer(long accountId)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].AccountID != accountId) continue;
            players.RemoveAt(i);
            return;
        }
    }

    public void ClearPlayer() => players.Clear();

    /// <summary>Empties the roster and adds the local participant, with the stored nickname and a fresh run state of its own.</summary>
    public UserInfo InitMyPlayer()
    {
        ClearPlayer();
        var me = new UserInfo { AccountID = AccountID, UserName = SaveData.ins.PlayerName };
        AddPlayer(me);
        me.RunData = new RunData(me);
        me.RunData.Reset(false);
        return me;
    }

    // ---- computer players ----

    /// <summary>
    /// Makes, lists and answers one computer player: the next id, a random nickname, a copy of a character card
    /// and a run state of its own. In Live the character comes from a random AI weapon row, its maximum health
    /// is ten times the card's and it takes the row's weapons of the current wave; otherwise the character is
    /// random and takes one of its starting weapons.
    /// </summary>
    public UserInfo InitPlayer()
    {
        var info = new UserInfo { AccountID = AccountID + players.Count, UserName = RandomNames.GetRandomName() };
        var db = GameData.Instance;
        bool live = ServerGameConfig.ins.mGameMode == GameMode.Live;
        var character = live ? LiveCharacter(db) : RandomCharacter(db);
        info.Card = character?.Copy();
        AddPlayer(info);
        info.RunData = new RunData(info);
        info.RunData.Reset(false);
        if (info.Card != null) info.RunData.AddCharacter(info.Card);

        if (live)
        {
            var effects = info.RunData.Effects;
            effects["stat_max_hp"] = ExtensionsStatic.GetEffect<int>(effects, "stat_max_hp") * 10;
            AIPlayerAddWeapon(info);
        }
        else
        {
            var first = info.Card?.FirstWeapons;
            if (first != null && first.Length > 0) info.RunData.AddWeapon(first[RandomSource.Range(0, first.Length)], true);
        }
        return info;
    }

    /// <summary>The character of a random AI weapon row; a row list that is empty or names no character falls back to a random one.</summary>
    private static CharacterCard? LiveCharacter(GameData? db)
    {
        var rows = db?.AIWeapon;
        if (rows == null || rows.Count == 0)
        {
            Log.Warn("no AI weapon rows; a Live computer player takes a random character");
            return RandomCharacter(db);
        }
        var row = rows[RandomSource.Range(0, rows.Count)];
        var found = FindCharacter(db!, row.CardNumber);
        if (found != null) return found;
        Log.Warn("the AI weapon row of character " + row.CardNumber.ToString(CultureInfo.InvariantCulture) + " names no character card; a random character is taken");
        return RandomCharacter(db);
    }

    private static CharacterCard? RandomCharacter(GameData? db)
    {
        var all = db?.AllCharacter;
        if (all == null || all.Length == 0)
        {
            Log.Error("the card database holds no character; a computer player has none");
            return null;
        }
        return all[RandomSource.Range(0, all.Length)];
    }

    private static CharacterCard? FindCharacter(GameData db, int cardNumber)
    {
        foreach (var c in db.AllCharacter) if (c != null && c.CardNumber == cardNumber) return c;
        return null;
    }

    /// <summary>
    /// Gives a Live computer player the weapons of its character's first AI weapon row for the current wave:
    /// the wave's entry is a comma-separated list of weapon card numbers; a piece that is not a number or
    /// names no weapon is skipped, and a wave past the row's list gives nothing.
    /// </summary>
    public void AIPlayerAddWeapon(UserInfo Info)
    {
        var db = GameData.Instance;
        if (db == null || Info.Card == null) return;
        GameData.AIWeaponConfig? row = null;
        foreach (var r in db.AIWeapon) if (r != null && r.CardNumber == Info.Card.CardNumber) { row = r; break; }
        if (row == null) return;
        int wave = RunData.GameWave;
        if (wave < 0 || wave >= row.WeaponIds.Length) return;
        var text = row.WeaponIds[wave];
        if (string.IsNullOrEmpty(text)) return;
        foreach (var piece in text.Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out int number)) continue;
            WeaponCard? weapon = null;
            foreach (var w in db.AllWeapon) if (w != null && w.CardNumber == number) { weapon = w; break; }
            if (weapon != null) Info.RunData.AddWeapon(weapon, false);
        }
    }
}
