/*
 * Maps the engine's voice ids to raylib sound aliases and keeps each voice's position, pitch, loop
 * and pause state beside them. LoadClip stores a raylib sound in the clip's BackendData, which
 * Play needs before it can give a voice an alias. The other voice calls look the id up and do
 * nothing, or answer false or 0, when it is unknown. Update must run regularly: it advances
 * positions, restarts looping voices and marks ended ones as stopped. Aliases share their source's
 * samples, so they are released before the sound, and the sounds before the device.
 */
using Crumbhold.Engine;
using Raylib_cs;

namespace Crumbhold.Desktop.Sound;

/// <summary>
/// Plays the engine's voices on raylib's audio device. Each clip is loaded once; each voice plays an
/// alias of it, so one clip can sound on many voices at once. raylib sounds do not loop by
/// themselves, so a looping voice is restarted when it reaches its end.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// A value type: lookups in m_Voices hand out a copy, so a changed field is lost unless the
    /// voice is written back.
    /// </summary>
    private struct Voice
    {
        public Raylib_cs.Sound Alias;
        public AudioClip Clip;
        /// <summary>
        /// Time is the position in seconds, summed from frame deltas in Update rather than read
        /// from raylib.
        /// </summary>
        public float Time, Pitch;
        public bool Loop, Paused, Started;
    }

    private readonly Dictionary<int, Voice> m_Voices = new();
    /// <summary>
    /// Holds the same ids as the keys of m_Voices, so loops can walk by index while voices are
    /// rewritten or released.
    /// </summary>
    private readonly List<int> m_Ids = new();
    private readonly List<AudioClip> m_Loaded = new();

    /// <summary>Opens the audio device; null when the machine has none (the engine stays silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warn("no audio device: sound is off");
        }
        catch (Exception e) { Log.Warn("audio device failed: " + e.Message); }
        return null;
    }

    public bool LoadClip(AudioClip clip)
    {
        Raylib_cs.Sound sound;
        if (clip.FilePath != null) sound = Raylib.LoadSound(clip.FilePath);
        else if (clip.Samples != null)
        {
            // Bare samples are wrapped as an in-memory WAV for raylib's loader; the sound gets its
            // own copy of the data, so the wave can be freed at once.
            var wav = AudioFileInfo.MakeWav(clip.Samples, clip.SampleRate);
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else return false;
        if (!Raylib.IsSoundValid(sound)) return false;
        clip.BackendData = sound;
        m_Loaded.Add(clip);
        return true;
    }

    public void UnloadClip(AudioClip clip)
    {
        // Voices on this clip go first, since their aliases read its samples. Counting down keeps
        // the index valid while ReleaseVoice removes ids.
        for (int i = m_Ids.Count - 1; i >= 0; i--)
            if (ReferenceEquals(m_Voices[m_Ids[i]].Clip, clip)) ReleaseVoice(m_Ids[i]);
        if (clip.BackendData is Raylib_cs.Sound s) Raylib.UnloadSound(s);
        clip.BackendData = null;
        m_Loaded.Remove(clip);
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (clip.BackendData is not Raylib_cs.Sound source) return;
        // Frees the voice's earlier alias and takes its id out of m_Ids, so the Add below cannot
        // list it twice.
        ReleaseVoice(voice);
        var v = new Voice { Alias = Raylib.LoadSoundAlias(source), Clip = clip, Pitch = pitch, Loop = loop, Started = true };
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, pitch));
        Raylib.SetSoundPan(v.Alias, ToRaylibPan(pan));
        Raylib.PlaySound(v.Alias);
        m_Voices[voice] = v;
        m_Ids.Add(voice);
    }

    // raylib 5.5: 0.5 is the centre and 1 is full left.
    private static float ToRaylibPan(float pan) => Math.Clamp((1f - pan) * 0.5f, 0f, 1f);

    public void Stop(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        // The alias stays until ReleaseVoice or the next Play; with Paused cleared, Resume does
        // nothing for a stopped voice.
        v.Started = false; v.Paused = false; v.Time = 0;
        m_Voices[voice] = v;
    }

    public void Pause(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v) || !v.Started || v.Paused) return;
        Raylib.PauseSound(v.Alias);
        v.Paused = true;
        m_Voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!m_Voices.TryGetValue(voice, out var v) || !v.Paused) return;
        Raylib.ResumeSound(v.Alias);
        v.Paused = false;
        m_Voices[voice] = v;
    }

    public void SetVolume(int voice, float volume) { if (m_Voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, volume); }

    public void SetPitch(int voice, float pitch)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, pitch));
        v.Pitch = pitch;
        m_Voices[voice] = v;
    }

    public void SetPan(int voice, float pan) { if (m_Voices.TryGetValue(voice, out var v)) Raylib.SetSoundPan(v.Alias, ToRaylibPan(pan)); }

    public void SetLoop(int voice, bool loop)
    {
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        m_Voices[voice] = v;
    }

    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && v.Started && !v.Paused;

    public float GetTime(int voice) => m_Voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    public void ReleaseVoice(int voice)
    {
        if (!m_Voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        m_Ids.Remove(voice);
    }

    public void Update(float realDelta)
    {
        for (int i = 0; i < m_Ids.Count; i++)
        {
            int id = m_Ids[i];
            var v = m_Voices[id];
            // raylib reports a paused sound as not playing, so without this skip a paused voice
            // would be restarted or marked as ended.
            if (!v.Started || v.Paused) continue;
            // The position moves with the pitch: 0.1 s at pitch 2 adds 0.2. If it passes the end
            // of a 2 s clip while raylib still plays, 2.1 becomes 0.1 in a loop and 2 otherwise.
            v.Time += realDelta * Math.Max(0f, v.Pitch);
            if (!Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) { Raylib.PlaySound(v.Alias); v.Time = 0; }
                else { v.Started = false; v.Time = 0; }
            }
            else if (v.Clip.Length > 0 && v.Time > v.Clip.Length) v.Time = v.Loop ? v.Time % v.Clip.Length : v.Clip.Length;
            m_Voices[id] = v;
        }
    }

    public void Dispose()
    {
        for (int i = m_Ids.Count - 1; i >= 0; i--) ReleaseVoice(m_Ids[i]);
        for (int i = m_Loaded.Count - 1; i >= 0; i--) UnloadClip(m_Loaded[i]);
        Raylib.CloseAudioDevice();
    }
}
