namespace Crumbhold.Engine;

/// <summary>
/// Plays clips from an object: one main voice (<see cref="Play"/>, with loop and pause) plus any
/// number of overlapping one-shots. With a spatial blend above 0 the sound pans by the object's
/// position relative to <see cref="Audio.ListenerPosition"/>. Disabling the component stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? m_Clip;
    private float m_Volume = 1f, m_Pitch = 1f, m_SpatialBlend;
    private bool m_Loop, m_Mute;
    private int m_Voice;
    private bool m_Paused;
    private bool m_Tracked;
    private float m_PushedVolume = -1f, m_PushedPan;

    public AudioClip? Clip { get => m_Clip; set => m_Clip = value; }
    /// <summary>The backend voice of the main sound; 0 before the first play.</summary>
    internal int Voice => m_Voice;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set { m_Volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); PushVolume(); }
    }

    /// <summary>Playback speed and pitch; 1 is the clip as recorded. Negative values count as 0.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
            if (m_Voice != 0) Audio.Backend.SetPitch(m_Voice, m_Pitch);
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set { m_Loop = value; if (m_Voice != 0) Audio.Backend.SetLoop(m_Voice, value); }
    }

    public bool Mute { get => m_Mute; set { m_Mute = value; PushVolume(); } }

    /// <summary>0: not positional; 1: fully positional.</summary>
    public float SpatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>True while the main voice sounds (one-shots are not counted).</summary>
    public bool IsPlaying => m_Voice != 0 && Audio.Backend.IsPlaying(m_Voice);
    public bool IsPaused => m_Paused;
    /// <summary>Seconds into the main voice's clip.</summary>
    public float Time => m_Voice != 0 ? Audio.Backend.GetTime(m_Voice) : 0f;

    private float EffectiveVolume(float scale) => m_Mute ? 0f : m_Volume * scale * Audio.MasterVolume;
    private float CurrentPan => Audio.PanOf(Transform.Position, m_SpatialBlend);

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice.</summary>
    public void Play()
    {
        if (m_Clip == null || !IsActiveAndEnabled || !Audio.Prepare(m_Clip)) return;
        if (m_Voice == 0) m_Voice = Audio.NewVoice();
        Track();
        m_Paused = false;
        m_PushedVolume = EffectiveVolume(1f);
        m_PushedPan = CurrentPan;
        Audio.Backend.Play(m_Voice, m_Clip, m_PushedVolume, m_Pitch, m_PushedPan, m_Loop);
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled || !Audio.Prepare(clip)) return;
        int voice = Audio.NewVoice();
        Audio.Backend.Play(voice, clip, EffectiveVolume(Math.Max(0f, volumeScale)), m_Pitch, CurrentPan, false);
        AudioSystem.Instance.AddOneShot(voice);
    }

    public void Stop()
    {
        m_Paused = false;
        if (m_Voice != 0) Audio.Backend.Stop(m_Voice);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        m_Paused = true;
        Audio.Backend.Pause(m_Voice);
    }

    public void UnPause()
    {
        if (!m_Paused) return;
        m_Paused = false;
        if (m_Voice != 0) Audio.Backend.Resume(m_Voice);
    }

    private void Track()
    {
        if (m_Tracked) return;
        m_Tracked = true;
        AudioSystem.Instance.AddSource(this);
    }

    private void PushVolume()
    {
        if (m_Voice == 0) return;
        m_PushedVolume = EffectiveVolume(1f);
        Audio.Backend.SetVolume(m_Voice, m_PushedVolume);
    }

    /// <summary>Per frame: follows the master volume and, for positional sound, the object's place.</summary>
    internal void Sync()
    {
        if (m_Voice == 0) return;
        float v = EffectiveVolume(1f);
        if (v != m_PushedVolume) { m_PushedVolume = v; Audio.Backend.SetVolume(m_Voice, v); }
        if (m_SpatialBlend > 0f)
        {
            float pan = CurrentPan;
            if (pan != m_PushedPan) { m_PushedPan = pan; Audio.Backend.SetPan(m_Voice, pan); }
        }
    }

    internal void ReleaseVoices()
    {
        if (m_Voice != 0) { Audio.Backend.Stop(m_Voice); Audio.Backend.ReleaseVoice(m_Voice); }
        m_Voice = 0;
        m_Paused = false;
        m_Tracked = false;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (m_Tracked) AudioSystem.Instance.RemoveSource(this);
        ReleaseVoices();
    }

    protected internal override void OnCloned(Component source)
    {
        // The copy gets its own voice on its first play.
        m_Voice = 0;
        m_Paused = false;
        m_Tracked = false;
        m_PushedVolume = -1f;
    }
}
