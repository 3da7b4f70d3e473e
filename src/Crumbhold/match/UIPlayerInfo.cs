using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// What the lobby asks of the page that holds it: the hub page readies the local player and starts the match.
/// </summary>
public interface ILobbyHost
{
    /// <summary>Readies the local player as the ready press does; the page then calls <see cref="UIPlayerInfo.SetPlayerReady"/>.</summary>
    void AutoReady();

    /// <summary>Starts the match on the hardest difficulty, in the current mode.</summary>
    void AutoGameStart();

    /// <summary>Whether a start asked for now would go through: enough weapons in the loadout, and the stamina to spend unless this visit already spent it.</summary>
    bool CanGameStart();
}

/// <summary>
/// The lobby of a Cooperation or Live match, stepped every frame on game time: a 30-second ready countdown,
/// computer players joining one by one into the slots (Cooperation) or a player counter climbing to its cap
/// (Live). Everyone ready, or the countdown running out, asks the page to start. Nothing goes over a network.
/// </summary>
public class UIPlayerInfo : Behaviour
{
    public const float READY_SECONDS = 30f;
    public const int COOPERATION_SLOTS = 4;

    public Text? NetWorkTime;
    public UIPlayerItem[] Players = Array.Empty<UIPlayerItem>();
    public Text? TxtPlayerNums;
    public float ReadyTime;
    public float InitPlayerTime;
    public ILobbyHost? UIChoicePage;
    public int PlayerNums;
    public int PlayerMaxNums;
    public bool IsReady;

    // the texts shown each frame are made once (the frame loop formats nothing)
    private string[] m_CountdownTexts = Array.Empty<string>();
    private string[] m_CounterTexts = Array.Empty<string>();
    private int m_ShownCountdown = -1;
    private bool m_Open, m_StartAsked, m_Expiring;

    public UIPlayerInfo() { PlayerMaxNums = 100; }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_CountdownTexts = Array.Empty<string>();
        m_CounterTexts = Array.Empty<string>();
        m_ShownCountdown = -1;
        m_Open = m_StartAsked = m_Expiring = false;
    }

    private static GameMode Mode => ServerGameConfig.ins.mGameMode;

    /// <summary>Opens the lobby for the current mode; in Single it only hides the countdown.</summary>
    public void Init(ILobbyHost page)
    {
        UIChoicePage = page;
        bool online = Mode != GameMode.Single;
        NetWorkTime?.GameObject.SetActive(online);
        m_Open = online;
        m_StartAsked = m_Expiring = false;
        if (!online) return;
        ReadyTime = READY_SECONDS;
        PlayerNums = 0;
        InitPlayerTime = RandomSource.Range(1f, 5f);
        m_ShownCountdown = -1;
        ShowCountdown();
        CounterObject?.SetActive(false);
        IsReady = false;
        if (Mode == GameMode.Live)
        {
            InitPlayerTime = RandomSource.Range(0f, 1f);
            CounterObject?.SetActive(true);
            ShowCounter();
        }
        // the marks go too: the page is shown again with the same panel, and the all-ready test reads the marks
        // of hidden slots as well, so marks left from an earlier visit would start a lobby no one has joined
        for (int i = 0; i < Players.Length; i++)
        {
            if (Players[i] == null) continue;
            Players[i].GameObject.SetActive(false);
            Players[i].Ready?.SetActive(false);
        }
        if (Mode == GameMode.Cooperation) ShowListedPlayers();
    }

    /// <summary>Shows a participant in slot <paramref name="Index"/>; nothing in Single.</summary>
    public void InitPlayer(int Index, UserInfo? Info)
    {
        if (Mode == GameMode.Single) return;
        if (Info == null || Index < 0 || Index >= Players.Length || Players[Index] == null)
        {
            Log.Warn("the lobby has no slot " + Index + " for " + (Info == null ? "a missing participant" : Info.UserName));
            return;
        }
        Players[Index].GameObject.SetActive(true);
        Players[Index].Init(Info);
    }

    /// <summary>
    /// The local player declares ready: slot 0 shows its mark. A player who readies only after the countdown
    /// ran out (its start was refused then, and the player pressed start again) is started at once, as the
    /// countdown's end would have: readying hides the page's way back.
    /// </summary>
    public void SetPlayerReady()
    {
        if (Players.Length > 0) Players[0]?.SetReady();
        IsReady = true;
        if (!m_Open || ReadyTime > 0 || m_StartAsked || m_Expiring) return;
        if (Mode == GameMode.Live) AskStart();
        else CheckAllPlayerReady();
    }

    public bool IsPlayerReady() => IsReady;

    /// <summary>Every slot's own ready mark is on: the match starts and the countdown stops.</summary>
    public void CheckAllPlayerReady()
    {
        for (int i = 0; i < Players.Length; i++)
        {
            var mark = Players[i]?.Ready;
            if (mark == null || !mark.ActiveSelf) return;
        }
        AskStart();
        ReadyTime = 0;
    }

    private void AskStart()
    {
        m_StartAsked = true;
        UIChoicePage?.AutoGameStart();
    }

    protected override void Update()
    {
        switch (Mode)
        {
            case GameMode.Cooperation: UpdateCooperation(); break;
            case GameMode.Live: UpdateLive(); break;
        }
    }

    /// <summary>One frame of the Cooperation lobby.</summary>
    public void UpdateCooperation()
    {
        float dt = Time.DeltaTime;
        if (ReadyTime > 0)
        {
            ReadyTime -= dt;
            ShowCountdown();
            // a step that lands exactly on 0 has run the countdown out as much as one that passes it
            if (ReadyTime <= 0) ReadyOnExpiry();
            CheckAllPlayerReady();
        }
        if (InitPlayerTime > 0)
        {
            InitPlayerTime -= dt;
            var roster = PlayerManager.ins;
            if (InitPlayerTime <= 0 && roster.players.Count <= COOPERATION_SLOTS - 1)
            {
                InitPlayerTime = RandomSource.Range(1f, 5f);
                int index = roster.players.Count;
                InitPlayer(index, roster.InitPlayer());
            }
        }
    }

    /// <summary>One frame of the Live lobby.</summary>
    public void UpdateLive()
    {
        float dt = Time.DeltaTime;
        if (ReadyTime > 0)
        {
            ReadyTime -= dt;
            ShowCountdown();
            if (ReadyTime <= 0)
            {
                if (ReadyOnExpiry()) AskStart();
            }
            else if (IsReady && PlayerNums >= PlayerMaxNums)
            {
                AskStart();
                ReadyTime = 0;
            }
        }
        if (InitPlayerTime > 0)
        {
            InitPlayerTime -= dt;
            if (InitPlayerTime <= 0 && PlayerNums < PlayerMaxNums)
            {
                PlayerNums = Math.Min(PlayerMaxNums, PlayerNums + RandomSource.Range(1, 5));
                InitPlayerTime = RandomSource.Range(0f, 0.5f);
                ShowCounter();
            }
        }
    }

    /// <summary>
    /// The countdown has run out: the page readies the local player, unless the start would be refused (too
    /// few weapons in the loadout, too little stamina). Readying hides the page's back button, so a refused
    /// start would leave the player on the page with no way back; then the player stays unready instead.
    /// </summary>
    private bool ReadyOnExpiry()
    {
        var page = UIChoicePage;
        if (page == null) return false;
        if (!page.CanGameStart())
        {
            Log.Info("the lobby's countdown ran out, but the match cannot start: the player stays on the page");
            return false;
        }
        // the page's ready marks slot 0 through SetPlayerReady; the start follows in this frame's own step
        m_Expiring = true;
        try { page.AutoReady(); }
        finally { m_Expiring = false; }
        return true;
    }

    /// <summary>Computer players already listed when a Cooperation lobby opens (the page shown again) take their slots, ready.</summary>
    private void ShowListedPlayers()
    {
        var roster = PlayerManager.ins;
        for (int i = 0; i < roster.players.Count; i++)
        {
            var info = roster.players[i];
            if (info.AccountID == roster.AccountID) continue;
            InitPlayer(i, info);
        }
    }

    private GameObject? CounterObject => TxtPlayerNums?.Transform.Parent?.GameObject;

    private void ShowCountdown()
    {
        if (NetWorkTime == null) return;
        int whole = Math.Max(0, (int)ReadyTime);
        if (whole == m_ShownCountdown) return;
        m_ShownCountdown = whole;
        if (m_CountdownTexts.Length <= whole)
        {
            m_CountdownTexts = new string[Math.Max(whole + 1, (int)READY_SECONDS + 1)];
            for (int i = 0; i < m_CountdownTexts.Length; i++) m_CountdownTexts[i] = string.Format("({0})", i);
        }
        NetWorkTime.Value = m_CountdownTexts[whole];
    }

    private void ShowCounter()
    {
        if (TxtPlayerNums == null) return;
        int max = Math.Max(0, PlayerMaxNums);
        if (m_CounterTexts.Length != max + 1)
        {
            m_CounterTexts = new string[max + 1];
            for (int i = 0; i <= max; i++) m_CounterTexts[i] = i + "/" + max;
        }
        TxtPlayerNums.Value = m_CounterTexts[Math.Clamp(PlayerNums, 0, max)];
    }
}
