/*
 * Collects requested sound effects in a queue and starts them on a fixed pool of sources, with
 * interface sounds handled apart on a source of their own. The play methods only add an entry;
 * OnUpdate first takes back finished sources and then starts the entry at the front. Start has to
 * fill the pool before a queued sound can be heard. From then on a pooled source sits either in
 * the idle queue or in a busy slot with its return time. UISFX and the buttons that call it use
 * neither queue nor pool, so a full queue does not hold back a click.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public enum UnitHitSoundType { CRIT = 0, HURT = 1, BURN = 2, DODGE = 3, CUSTOM = 4 }

/// <summary>One sound waiting to be played.</summary>
public struct SoundsToPlay
{
    public AudioClip Clip;
    /// <summary>
    /// Added to a base volume of 1: -0.25 plays at 0.75, and 0 leaves the volume at 1.
    /// </summary>
    public float VolumeMod;
    /// <summary>
    /// Half the width of the random pitch range around 1: 0.1 gives a pitch between 0.9 and 1.1.
    /// </summary>
    public float PitchRand;
    public Vector2 Pos;
    public bool Is2DSound;
}

/// <summary>
/// The scene's sound-effect player: sounds wait in a queue of at most 32 (unless forced) and start one per
/// frame on a pool of 15 sources, so a burst of hits cannot flood the mixer. A source comes back to the pool
/// after its clip's length divided by its pitch, counted in game time.
/// </summary>
public class AudioManager : BehaviourBase
{
    public const int MAX_SOUNDS = 32;
    public const int POOL_SIZE = 15;
    /// <summary>The same as <see cref="MAX_SOUNDS"/> (older callers name it so).</summary>
    public const int MAX_QUEUED = MAX_SOUNDS;
    private static AudioManager? s_Instance;

    public AudioClip[] crit_sounds = Array.Empty<AudioClip>();
    public AudioClip[] hurt_sounds = Array.Empty<AudioClip>();
    public AudioClip[] player_hurt_sounds = Array.Empty<AudioClip>();
    public AudioClip[] burn_sounds = Array.Empty<AudioClip>();
    public AudioClip[] dodge_sounds = Array.Empty<AudioClip>();
    public AudioClip? BuySound;
    /// <summary>The template of the pooled sources (an object with a source); plain sources when unset.</summary>
    public GameObject? SourceTemplate;
    public AudioSource? audioSource;

    private readonly Queue<AudioSource> m_PlayersAudioSource = new(POOL_SIZE);
    private readonly Queue<SoundsToPlay> m_SoundsToPlay = new(MAX_SOUNDS * 2);
    /// <summary>
    /// Shares its index with m_ReturnAt: null marks a free slot, whose return time is then stale
    /// and must not be read.
    /// </summary>
    private readonly AudioSource?[] m_Busy = new AudioSource?[POOL_SIZE];
    private readonly double[] m_ReturnAt = new double[POOL_SIZE];

    public static AudioManager? Instance
    {
        get
        {
            // A destroyed manager fails the Alive test, so the scene is searched again; the result
            // is null when the search finds none.
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<AudioManager>();
            return s_Instance;
        }
    }

    /// <summary>Sounds waiting now.</summary>
    public int Queued => m_SoundsToPlay.Count;
    /// <summary>Pooled sources idle now.</summary>
    public int IdleSources => m_PlayersAudioSource.Count;
    /// <summary>Pooled sources playing now.</summary>
    public int Playing => POOL_SIZE - m_PlayersAudioSource.Count;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audioSource.Loop = false;
        for (int i = 0; i < POOL_SIZE; i++)
        {
            AudioSource? source;
            if (SourceTemplate != null) source = EngineObject.Instantiate(SourceTemplate, Transform).GetComponent<AudioSource>();
            else source = new GameObject("PooledSource" + i, Transform).AddComponent<AudioSource>();
            // Reached with null when the template's copy has no AudioSource; a plain object then
            // steps in, so the pool still gets its full count.
            source ??= new GameObject("PooledSource" + i, Transform).AddComponent<AudioSource>();
            source.Loop = false;
            m_PlayersAudioSource.Enqueue(source);
        }
    }

    private void Queue(AudioClip? clip, Vector2 pos, float volume_mod, float pitch_rand, bool always_play, bool is2D)
    {
        if (clip == null) return;
        // A full queue drops the new sound silently and keeps those already waiting. Forced sounds
        // skip the limit, so the count can pass 32, and ordinary sounds are then refused until it
        // falls below 32 again.
        if (m_SoundsToPlay.Count >= MAX_SOUNDS && !always_play) return;
        m_SoundsToPlay.Enqueue(new SoundsToPlay { Clip = clip, VolumeMod = volume_mod, PitchRand = pitch_rand, Pos = pos, Is2DSound = is2D });
    }

    public void Play2D(AudioClip? clip, float volume_mod, float pitch_rand, bool always_play)
        => Queue(clip, Vector2.Zero, volume_mod, pitch_rand, always_play, true);

    public void Play(AudioClip? clip, Vector2 pos, float volume_mod, float pitch_rand, bool always_play)
        => Queue(clip, pos, volume_mod, pitch_rand, always_play, false);

    public void Play(AudioClip? clip, Vector3 pos, float volume_mod, float pitch_rand, bool always_play)
        => Queue(clip, new Vector2(pos.X, pos.Y), volume_mod, pitch_rand, always_play, false);

    public void PlayUnitHitSound(UnitHitSoundType soundType, Vector3 pos, float volume_mod, float pitch_rand, bool always_play, AudioClip? clip, bool is_player)
        => PlayUnitHitSound(soundType, new Vector2(pos.X, pos.Y), volume_mod, pitch_rand, always_play, clip, is_player);

    /// <summary>
    /// The passed clip counts only for CUSTOM or an undefined type; the four named hit types pick
    /// from their own lists and ignore it. Only HURT looks at is_player.
    /// </summary>
    public void PlayUnitHitSound(UnitHitSoundType soundType, Vector2 pos, float volume_mod, float pitch_rand, bool always_play, AudioClip? clip, bool is_player)
    {
        var pick = soundType switch
        {
            UnitHitSoundType.CRIT => Random(crit_sounds),
            UnitHitSoundType.HURT => Random(is_player ? player_hurt_sounds : hurt_sounds),
            UnitHitSoundType.BURN => Random(burn_sounds),
            UnitHitSoundType.DODGE => Random(dodge_sounds),
            _ => clip,
        };
        Play(pick, pos, volume_mod, pitch_rand, always_play);
    }

    /// <summary>
    /// An empty list gives null, which Queue discards, so a hit type without clips is simply
    /// silent.
    /// </summary>
    private static AudioClip? Random(AudioClip[] clips) => clips.Length == 0 ? null : clips[RandomSource.Range(0, clips.Length)];

    /// <summary>Plays a clip at once on the manager's own source (not queued, not limited).</summary>
    public void PlayClipOnShot(AudioClip? clip, float volume)
    {
        if (clip != null) audioSource?.PlayOneShot(clip, volume);
    }

    public void PlayBuyOnShot(float volume) => PlayClipOnShot(BuySound, volume);

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Runs before the idle check so that a source finishing in this frame can be used again at
        // once.
        ReturnFinishedSources();
        // Both counts are tested before anything is dequeued; with all sources busy the entry
        // keeps its place at the front.
        if (m_SoundsToPlay.Count == 0 || m_PlayersAudioSource.Count == 0) return;
        var sound = m_SoundsToPlay.Dequeue();
        var source = m_PlayersAudioSource.Dequeue();
        if (sound.Is2DSound) source.SpatialBlend = 0f;
        else
        {
            // Sources are reused, so each branch sets the blend anew; otherwise a sound would
            // inherit the mode of the one before.
            source.SpatialBlend = 1f;
            source.Transform.Position = new Vector3(sound.Pos.X, sound.Pos.Y, 0f);
        }
        source.Clip = sound.Clip;
        source.Volume = 1f + sound.VolumeMod;
        float pitch = 1f + RandomSource.Range(-sound.PitchRand, sound.PitchRand);
        source.Pitch = pitch;
        source.Play();
        // A 2 second clip at pitch 0.8 is held for 2.5 seconds. The floor of 0.01 keeps a zero or
        // negative pitch from giving an infinite or negative wait.
        Lend(source, sound.Clip.Length / (pitch > 0.01f ? pitch : 0.01f));
    }

    // A busy source is due back after its clip; the wait is game time, so a paused game keeps it busy.
    private void Lend(AudioSource source, float seconds)
    {
        for (int i = 0; i < m_Busy.Length; i++)
        {
            if (m_Busy[i] != null) continue;
            m_Busy[i] = source;
            m_ReturnAt[i] = Time.GameTimeAsDouble + seconds;
            return;
        }
        // With no free slot the source goes back to the idle queue instead of being lost to the
        // pool.
        m_PlayersAudioSource.Enqueue(source);
    }

    private void ReturnFinishedSources()
    {
        double now = Time.GameTimeAsDouble;
        for (int i = 0; i < m_Busy.Length; i++)
        {
            var s = m_Busy[i];
            // Slots are not ordered by return time, so the whole array is scanned. The tiny
            // tolerance lets a source due at 10 return when rounding puts the clock a hair below
            // it.
            if (s == null || now + 1e-9 < m_ReturnAt[i]) continue;
            m_Busy[i] = null;
            m_PlayersAudioSource.Enqueue(s);
        }
    }
}

/// <summary>The interface sounds: clicks and closes with a slight random pitch.</summary>
public enum UISFXType { Click = 0, Close = 1, Other = 2 }

public class UISFX : Behaviour
{
    private static UISFX? s_Instance;
    public AudioSource? audioSource;
    public AudioClip? click;
    public AudioClip? close;

    public static UISFX? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<UISFX>();
            return s_Instance;
        }
    }

    /// <summary>
    /// A source assigned beforehand is kept; otherwise one is found on the object or added.
    /// </summary>
    protected override void Awake() => audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    /// <summary>
    /// Other plays the caller's clip as a one-shot, while Close and Click load their own clip into
    /// the source and ignore the argument. An undefined type counts as Click.
    /// </summary>
    public void PlayrAudio(UISFXType uISFXType, AudioClip? clip)
    {
        var source = audioSource;
        if (source == null) return;
        source.Pitch = 1f + RandomSource.Range(-0.1f, 0.1f);
        switch (uISFXType)
        {
            case UISFXType.Other:
                if (clip != null) source.PlayOneShot(clip);
                break;
            case UISFXType.Close:
                source.Clip = close;
                if (close != null) source.Play();
                break;
            default:
                source.Clip = click;
                if (click != null) source.Play();
                break;
        }
    }
}

/// <summary>Plays the interface sound of its kind when its button is clicked.</summary>
public class ButtonClickSound : Behaviour
{
    public Button? button;
    public UISFXType iSFXType = UISFXType.Click;

    protected override void Start()
    {
        // An assigned button wins over one on the same object; with neither, no listener is added.
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    private void OnClick() => UISFX.Instance?.PlayrAudio(iSFXType, null);
}
