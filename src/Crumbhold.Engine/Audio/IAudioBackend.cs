using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crumbhold.Engine;

/// <summary>
/// What actually makes sound: the desktop host plugs in one over its audio device; without one
/// (tests, no sound device) <see cref="NullAudioBackend"/> keeps time silently. A voice is one
/// playing slot identified by a number the engine hands out; it plays one clip at a time.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Prepares a clip's sound data (from <see cref="AudioClip.FilePath"/> or its samples);
    /// answers false when it cannot be played. Called once per clip before its first play.</summary>
    bool LoadClip(AudioClip clip);
    void UnloadClip(AudioClip clip);

    /// <summary>Starts <paramref name="clip"/> on the voice from its beginning, replacing what the voice played.</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    void SetPan(int voice, float pan);
    void SetLoop(int voice, bool loop);
    /// <summary>True while the voice is sounding (false when paused, stopped or at the clip's end).</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the voice's clip.</summary>
    float GetTime(int voice);
    /// <summary>The voice is no longer used; forget it.</summary>
    void ReleaseVoice(int voice);
    /// <summary>Once per frame with the real seconds that passed (streams music, advances clocks).</summary>
    void Update(float realDelta);
}

/// <summary>
/// The silent backend: tracks each voice's clip, position, pitch and loop on real time, so that a
/// voice stops being "playing" once its clip's length has passed (length / pitch).
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public AudioClip? Clip;
        public float Time, Volume, Pitch, Pan;
        public bool Playing, Paused, Loop;
    }

    private readonly Dictionary<int, Voice> m_Voices = new();
    private readonly List<int> m_Ids = new();

    /// <summary>Clips played so far (tests).</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastPlayed { get; private set; }

    public bool LoadClip(AudioClip clip) => clip.Length > 0f;
    public void UnloadClip(AudioClip clip) { }

    public void Play(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!m_Voices.ContainsKey(voice)) m_Ids.Add(voice);
        m_Voices[voice] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Pan = pan, Loop = loop, Playing = clip.Length > 0f };
        PlayCount++;
        LastPlayed = clip;
    }

    // Edits in place; a voice never played is ignored.
    private ref Voice Find(int voice, out bool found)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(m_Voices, voice);
        found = !Unsafe.IsNullRef(ref v);
        return ref v;
    }

    public void Stop(int voice) { ref var v = ref Find(voice, out bool ok); if (ok) { v.Playing = false; v.Paused = false; v.Time = 0f; } }
    public void Pause(int voice) { ref var v = ref Find(voice, out bool ok); if (ok && v.Playing) { v.Playing = false; v.Paused = true; } }
    public void Resume(int voice) { ref var v = ref Find(voice, out bool ok); if (ok && v.Paused) { v.Paused = false; v.Playing = true; } }
    public void SetVolume(int voice, float volume) { ref var v = ref Find(voice, out bool ok); if (ok) v.Volume = volume; }
    public void SetPitch(int voice, float pitch) { ref var v = ref Find(voice, out bool ok); if (ok) v.Pitch = pitch; }
    public void SetPan(int voice, float pan) { ref var v = ref Find(voice, out bool ok); if (ok) v.Pan = pan; }
    public void SetLoop(int voice, bool loop) { ref var v = ref Find(voice, out bool ok); if (ok) v.Loop = loop; }
    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && v.Playing;
    public float GetTime(int voice) => m_Voices.TryGetValue(voice, out var v) ? v.Time : 0f;
    public float GetVolume(int voice) => m_Voices.TryGetValue(voice, out var v) ? v.Volume : 0f;
    public float GetPan(int voice) => m_Voices.TryGetValue(voice, out var v) ? v.Pan : 0f;

    public void ReleaseVoice(int voice)
    {
        if (m_Voices.Remove(voice)) m_Ids.Remove(voice);
    }

    public void Update(float realDelta)
    {
        for (int i = 0; i < m_Ids.Count; i++)
        {
            int id = m_Ids[i];
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(m_Voices, id);
            if (!v.Playing || v.Clip == null) continue;
            float length = v.Clip.Length;
            v.Time += realDelta * Math.Max(0f, v.Pitch);
            if (v.Time >= length)
            {
                if (v.Loop && length > 0f) v.Time %= length;
                else { v.Time = 0f; v.Playing = false; }
            }
        }
    }

    /// <summary>Forgets every voice.</summary>
    public void Clear()
    {
        m_Voices.Clear();
        m_Ids.Clear();
        PlayCount = 0;
        LastPlayed = null;
    }
}
