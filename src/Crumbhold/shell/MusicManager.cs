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
    private Tween? m_Fade;
    private readonly Action<MatchState, bool> m_OnStateChange;

    public MusicManager() { m_OnStateChange = MatchStatChange; }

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
        m_Fade?.Kill();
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
        m_TrackFinished = Timer.Register(next.Length + TRACK_GAP, OnTrackFinished, owner: this);
    }

    public void OnTrackFinished() => PlayMusic();

    private void FadeIn()
    {
        var source = audioSource!;
        m_Fade?.Kill();
        source.Volume = START_VOLUME;
        m_Fade = Tween.To(() => source.Volume, v => source.Volume = v, FULL_VOLUME, FADE_IN).SetEase(Ease.Linear).SetTarget(source);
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
                m_Fade?.Kill();
                m_Fade = Tween.To(() => source.Volume, v => source.Volume = v, 0f, FADE_OUT).SetUpdate(true).SetTarget(source)
                    .OnComplete(source.Pause);
                break;
            case MatchState.Shoping:
                m_TrackFinished?.Cancel();
                m_Fade?.Kill();
                m_Fade = Tween.To(() => source.Volume, v => source.Volume = v, 0f, FADE_OUT).SetEase(Ease.Linear).SetTarget(source)
                    .OnComplete(source.Stop);
                break;
            case MatchState.Finish:
                m_TrackFinished?.Cancel();
                m_Fade?.Kill();
                source.Stop();
                break;
        }
    }
}
