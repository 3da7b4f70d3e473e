using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// The audio service: the backend in use (silent by default), the listener's place for positional
/// sound, and the per-frame step that keeps sources and one-shot voices in line with the backend.
/// </summary>
public static class Audio
{
    private static IAudioBackend s_Backend = new NullAudioBackend();
    private static int s_NextVoice = 1;
    private static int s_Generation = 1;

    /// <summary>The backend; the desktop host installs its own when a sound device is ready.</summary>
    public static IAudioBackend Backend
    {
        get => s_Backend;
        set
        {
            s_Backend = value ?? new NullAudioBackend();
            s_Generation++; // clips are loaded again by the new backend
            AudioSystem.Instance.ReleaseAll();
        }
    }

    /// <summary>Where the ears are (the host or the camera keeps it current); positional sound pans by it.</summary>
    public static Vector3 ListenerPosition { get; set; }
    /// <summary>World distance to the side at which a fully positional sound is panned all the way.</summary>
    public static float PanDistance { get; set; } = 800f;
    /// <summary>Volume of everything, 0 to 1.</summary>
    public static float MasterVolume
    {
        get => s_Master;
        set => s_Master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }
    private static float s_Master = 1f;

    internal static int NewVoice() => s_NextVoice++;

    /// <summary>Makes sure the backend has loaded a clip; false when it cannot be played.</summary>
    internal static bool Prepare(AudioClip clip)
    {
        if (clip.m_LoadGeneration != s_Generation)
        {
            clip.m_LoadGeneration = s_Generation;
            clip.BackendData = null;
            try { clip.m_Loaded = s_Backend.LoadClip(clip); }
            catch (Exception e) { Log.Error($"sound {clip.Name} cannot be loaded: {e.Message}"); clip.m_Loaded = false; }
            if (!clip.m_Loaded) Log.Warn($"sound {clip.Name} cannot be played");
        }
        return clip.m_Loaded;
    }

    /// <summary>Pan of a point for a source with the given spatial blend (0 flat, 1 fully positional).</summary>
    internal static float PanOf(Vector3 position, float spatialBlend)
    {
        if (spatialBlend <= 0f || PanDistance <= 0f) return 0f;
        float dx = (position.X - ListenerPosition.X) / PanDistance;
        return Math.Clamp(dx, -1f, 1f) * Math.Clamp(spatialBlend, 0f, 1f);
    }

    /// <summary>Silences every source and forgets the engine's voices (the backend stays).</summary>
    public static void Reset() => AudioSystem.Instance.Reset();

    internal static void ResetSettings()
    {
        ListenerPosition = Vector3.Zero;
        PanDistance = 800f;
        s_Master = 1f;
    }
}

/// <summary>Steps the backend and the playing sources once per frame.</summary>
internal sealed class AudioSystem : IEngineSystem
{
    private static AudioSystem? s_Instance;
    public static AudioSystem Instance
    {
        get
        {
            if (s_Instance == null) { s_Instance = new AudioSystem(); GameLoop.AddSystem(s_Instance); }
            return s_Instance;
        }
    }

    private readonly List<AudioSource> m_Sources = new();
    private readonly List<int> m_OneShots = new();

    // Late: after timers and tweens have moved sources and volumes this frame.
    public int Order => 900;

    public void AddSource(AudioSource s) { if (!m_Sources.Contains(s)) m_Sources.Add(s); }
    public void RemoveSource(AudioSource s) => m_Sources.Remove(s);
    public void AddOneShot(int voice) => m_OneShots.Add(voice);

    public void LateFrameStep()
    {
        var backend = Audio.Backend;
        backend.Update(Time.UnscaledDeltaTime);
        for (int i = 0; i < m_Sources.Count; i++) m_Sources[i].Sync();
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            int v = m_OneShots[i];
            if (backend.IsPlaying(v)) continue;
            backend.ReleaseVoice(v);
            m_OneShots.RemoveAt(i);
        }
    }

    public void Reset()
    {
        ReleaseAll();
        Audio.ResetSettings();
    }

    public void ReleaseAll()
    {
        var backend = Audio.Backend;
        for (int i = 0; i < m_Sources.Count; i++) m_Sources[i].ReleaseVoices();
        m_Sources.Clear();
        for (int i = 0; i < m_OneShots.Count; i++) { backend.Stop(m_OneShots[i]); backend.ReleaseVoice(m_OneShots[i]); }
        m_OneShots.Clear();
        if (backend is NullAudioBackend n) n.Clear();
    }
}
