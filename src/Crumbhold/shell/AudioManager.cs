using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public enum UnitHitSoundType { CRIT = 0, HURT = 1, BURN = 2, DODGE = 3, CUSTOM = 4 }

/// <summary>
/// The scene's sound player (least form): queues positional and flat sounds, at most 32 waiting unless forced,
/// and plays them through the engine's audio at the end of the frame.
/// </summary>
public class AudioManager : Behaviour
{
    public const int MAX_QUEUED = 32;
    private static AudioManager? s_Instance;

    public AudioClip[] crit_sounds = Array.Empty<AudioClip>();
    public AudioClip[] hurt_sounds = Array.Empty<AudioClip>();
    public AudioClip[] player_hurt_sounds = Array.Empty<AudioClip>();
    public AudioClip[] burn_sounds = Array.Empty<AudioClip>();
    public AudioClip[] dodge_sounds = Array.Empty<AudioClip>();
    private int m_Queued;
    private AudioSource? m_Source;

    protected override void Awake() => m_Source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    public static AudioManager? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<AudioManager>();
            return s_Instance;
        }
    }

    /// <summary>Sounds queued in this frame.</summary>
    public int Queued => m_Queued;

    protected override void LateUpdate() => m_Queued = 0;

    private bool Take(AudioClip? clip, bool always_play)
    {
        if (clip == null) return false;
        if (m_Queued >= MAX_QUEUED && !always_play) return false;
        m_Queued++;
        return true;
    }

    public void Play(AudioClip? clip, Vector2 pos, float volume_mod, float pitch_rand, bool always_play)
    {
        if (Take(clip, always_play)) m_Source?.PlayOneShot(clip, 1 + volume_mod);
    }

    public void Play2D(AudioClip? clip, float volume_mod, float pitch_rand, bool always_play)
    {
        if (Take(clip, always_play)) m_Source?.PlayOneShot(clip, 1 + volume_mod);
    }

    public void Play(AudioClip? clip, Vector3 pos, float volume_mod, float pitch_rand, bool always_play)
        => Play(clip, new Vector2(pos.X, pos.Y), volume_mod, pitch_rand, always_play);

    public void PlayUnitHitSound(UnitHitSoundType soundType, Vector3 pos, float volume_mod, float pitch_rand, bool always_play, AudioClip? clip, bool is_player)
        => PlayUnitHitSound(soundType, new Vector2(pos.X, pos.Y), volume_mod, pitch_rand, always_play, clip, is_player);

    public void PlayUnitHitSound(UnitHitSoundType soundType, Vector2 pos, float volume_mod, float pitch_rand, bool always_play, AudioClip? clip, bool is_player)
    {
        var list = soundType switch
        {
            UnitHitSoundType.CRIT => crit_sounds,
            UnitHitSoundType.HURT => is_player ? player_hurt_sounds : hurt_sounds,
            UnitHitSoundType.BURN => burn_sounds,
            UnitHitSoundType.DODGE => dodge_sounds,
            _ => null,
        };
        var pick = list == null ? clip : list.Length == 0 ? null : list[RandomSource.Range(0, list.Length)];
        Play(pick, pos, volume_mod, pitch_rand, always_play);
    }
}
