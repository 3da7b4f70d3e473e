global using GameMode = Crumbhold.ServerGameConfig.GameMode;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The process-wide match settings: the mode and the manual-aim and friendly-fire flags that go with it.
/// Every match is played on this machine against computer players; the connection fields are kept as the
/// settings record has them, and nothing but <see cref="ExitGame"/> and the constructor writes them.
/// </summary>
public class ServerGameConfig
{
    /// <summary>The match modes; the online ones are played against computer players.</summary>
    public enum GameMode
    {
        Single = 0,
        Cooperation = 1,
        Live = 2,
    }

    public static ServerGameConfig ins { get; set; } = new();

    public bool mInit;
    public bool mRemoteMode;
    public GameMode mGameMode = GameMode.Single;
    public bool mUseLoadResFromWeb;
    public bool mStopServer;
    public string mLoginIP = "";
    public bool mConnect, mReConnect, mConnecting, mLogin, mCheckUpdateOK;
    public string mEvent = "";
    public int mPlayerNum;
    public int mMapId, mMapMaxPlayer;
    public bool mGameOver;
    public int mSeed;
    public long mHostUserId = -1;
    public bool mAgainMatchGame;
    public bool mServerGameLoadOK;
    public List<long> mInviteList = new();
    public List<int> mParams = new();
    public float mCurGameTime = -1;
    /// <summary>Manual aim: player shots may fly 50 beyond their range instead of 100.</summary>
    public bool OpenManualAim;
    /// <summary>Friendly fire: AI players' attacks move to the neutral layers.</summary>
    public bool mOpenFriendHurt;
    /// <summary>The tutorial level is being played (set by the intro cutscene).</summary>
    public bool IsTeachLevel;

    public ServerGameConfig()
    {
        mRemoteMode = true;
        mLoginIP = "";
        mEvent = "";
        mHostUserId = -1;
        mCurGameTime = -1;
    }

    public bool OpenFriendHurt { get => mOpenFriendHurt; set => mOpenFriendHurt = value; }

    /// <summary>The screen is narrower than it is high; read from the screen each time, so a resize is seen at once.</summary>
    public bool mPortraitMode => Screen.Width < Screen.Height;

    /// <summary>Forgets the per-match values; the mode and its flags stay until a mode button sets them again.</summary>
    public void ExitGame()
    {
        mGameOver = false;
        mPlayerNum = 0;
        mHostUserId = -1;
        mServerGameLoadOK = false;
        mInviteList.Clear();
        mCurGameTime = -1;
    }

    // ---- the mode buttons and the scene entries that set the mode ----

    /// <summary>Single player: no manual aim, no friendly fire (the single button, every menu start, the intro fight).</summary>
    public void SetSingle() => SetMode(GameMode.Single, false, false);

    /// <summary>Cooperation with computer players: no manual aim, no friendly fire.</summary>
    public void SetCooperation() => SetMode(GameMode.Cooperation, false, false);

    /// <summary>Live: manual aim and friendly fire on.</summary>
    public void SetLive() => SetMode(GameMode.Live, true, true);

    private void SetMode(GameMode mode, bool manualAim, bool friendHurt)
    {
        mGameMode = mode;
        OpenManualAim = manualAim;
        mOpenFriendHurt = friendHurt;
    }
}
