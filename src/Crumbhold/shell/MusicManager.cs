using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run scene's music: a rotation through the map's tracks (a random start, then in order), a new
/// track at each wave, faded in from 0.35 to 0.7 over a second of game time, faded out and paused with the
/// game (on real time), faded out and stopped in the rest phase, stopped at the end of the run.
/// </summary>
public class MusicManager : Behaviour
{
    public const float START_VOLUME = 0.35f, FULL_VOLUME = 0.7f, FADE_IN = 1f, FADE_OUT = 0.5f, TRACK_GAP = 0.5f;

    public AudioSource? audioSource;
    public AudioClip?[] MusicTracks = Array.Empty<AudioClip?>();
    private readonly Queue<AudioClip?> m_ShuffledTracks = new();
    private Timer? m_TrackFinished;
    private readonly Action<MatchState, bool> m_OnStateChange;
    private readonly Action m_OnTrackFinished;
    // The running volume fade, stepped here rather than by a tween so a new track starts without allocating.
    private bool m_Fading, m_FadeUnscaled;
    private Ease m_FadeEase;
    private float m_FadeFrom, m_FadeTo, m_FadeLength, m_FadeElapsed;
    private FadeEnd m_FadeEnd;

    private enum FadeEnd { None, Pause, Stop }

    public MusicManager()
    {
        m_OnStateChange = MatchStatChange;
        m_OnTrackFinished = OnTrackFinished;
    }

    /// <summary>The track playing or last played.</summary>
    public AudioClip? CurrentTrack { get; private set; }
    /// <summary>Tracks left in the current rotation.</summary>
    public int TracksLeft => m_ShuffledTracks.Count;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected override void Start()
    {
        EventHelper.onMatchStateChange += m_OnStateChange;
        var paths = RunData.Difficulty?.DifficultyMapInfor.BGMPaths ?? Array.Empty<string>();
        if (MusicTracks.Length == 0 && paths.Length > 0)
        {
            MusicTracks = new AudioClip?[paths.Length];
            for (int i = 0; i < paths.Length; i++) MusicTracks[i] = ExtensionsStatic.GetAssestWithPath<AudioClip>(paths[i], "", "Music");
        }
    }

    protected override void OnDestroy()
    {
        EventHelper.onMatchStateChange -= m_OnStateChange;
        m_TrackFinished?.Cancel();
        m_Fading = false;
    }

    /// <summary>Starts the next track of the rotation, drawing a new rotation when the last is used up; a track that failed to load is skipped.</summary>
    public void PlayMusic()
    {
        int n = MusicTracks.Length;
        if (audioSource == null || n == 0) return;
        AudioClip? next = null;
        // one pass over a fresh rotation at most: with every track missing nothing plays
        for (int tries = 0; tries <= n && next == null; tries++)
        {
            if (m_ShuffledTracks.Count == 0)
            {
                int r = RandomSource.Range(0, 100);
                for (int i = 0; i < n; i++) m_ShuffledTracks.Enqueue(MusicTracks[(r + i) % n]);
            }
            next = m_ShuffledTracks.Dequeue();
        }
        m_TrackFinished?.Cancel();
        if (next == null) return;
        CurrentTrack = next;
        audioSource.Clip = next;
        audioSource.Play();
        FadeIn();
        // one timer for the whole rotation, run again at each track
        if (m_TrackFinished == null || m_TrackFinished.IsOwnerDestroyed) m_TrackFinished = Timer.Register(next.Length + TRACK_GAP, m_OnTrackFinished, owner: this);
        else m_TrackFinished.Restart(next.Length + TRACK_GAP, m_OnTrackFinished);
    }

    public void OnTrackFinished() => PlayMusic();

    private void FadeIn()
    {
        audioSource!.Volume = START_VOLUME;
        StartFade(FULL_VOLUME, FADE_IN, Ease.Linear, false, FadeEnd.None);
    }

    private void StartFade(float to, float seconds, Ease ease, bool unscaled, FadeEnd end)
    {
        m_FadeFrom = audioSource!.Volume;
        m_FadeTo = to;
        m_FadeLength = seconds;
        m_FadeElapsed = 0f;
        m_FadeEase = ease;
        m_FadeUnscaled = unscaled;
        m_FadeEnd = end;
        m_Fading = true;
    }

    protected override void LateUpdate()
    {
        var source = audioSource;
        if (!m_Fading) return;
        if (source == null || !EngineObject.Alive(source)) { m_Fading = false; return; }
        m_FadeElapsed += m_FadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float u = m_FadeLength > 0f ? m_FadeElapsed / m_FadeLength : 1f;
        source.Volume = m_FadeFrom + (m_FadeTo - m_FadeFrom) * EaseMath.Evaluate(m_FadeEase, u);
        if (u < 1f) return;
        m_Fading = false;
        if (m_FadeEnd == FadeEnd.Pause) source.Pause();
        else if (m_FadeEnd == FadeEnd.Stop) source.Stop();
    }

    public void MatchStatChange(MatchState state, bool is_continue)
    {
        var source = audioSource;
        if (source == null) return;
        switch (state)
        {
            case MatchState.Playing when !is_continue:
                PlayMusic();
                break;
            case MatchState.Playing:
                if (source.IsPaused) source.UnPause(); else source.Play();
                FadeIn();
                break;
            case MatchState.Pause:
                StartFade(0f, FADE_OUT, Tweens.DefaultEase, true, FadeEnd.Pause);
                break;
            case MatchState.Shoping:
                m_TrackFinished?.Cancel();
                StartFade(0f, FADE_OUT, Ease.Linear, false, FadeEnd.Stop);
                break;
            case MatchState.Finish:
                m_TrackFinished?.Cancel();
                m_Fading = false;
                source.Stop();
                break;
        }
    }
}
