namespace Crumbhold.Engine;

/// <summary>
/// A sound: a file under the content folder (loaded by resource path, "Sounds/hit" finding
/// Sounds/hit.wav, .mp3 or .ogg) or samples made in code. Its length is read from the file itself,
/// so timing that depends on it works without an audio device.
/// </summary>
public sealed class AudioClip
{
    public static readonly string[] EXTENSIONS = { ".wav", ".mp3", ".ogg" };

    public string Name { get; }
    /// <summary>The sound file, or null for a clip made from samples.</summary>
    public string? FilePath { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>Mono samples in [-1, 1] of a clip made in code; null for a file clip.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    /// <summary>Slot for the audio backend's own data (its loaded sound).</summary>
    public object? BackendData { get; set; }

    internal int m_LoadGeneration;
    internal bool m_Loaded;

    private AudioClip(string name, string? file, float length, float[]? samples, int sampleRate)
    {
        Name = name; FilePath = file; Length = length; Samples = samples; SampleRate = sampleRate;
    }

    /// <summary>A clip from mono samples (a generated tone or noise).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, null, samples.Length / (float)sampleRate, samples, sampleRate);
    }

    /// <summary>A clip for a sound file anywhere on disk; null (logged) when missing or not a sound this engine can read.</summary>
    public static AudioClip? FromFile(string file)
    {
        if (!File.Exists(file)) { Log.Warn($"sound file {file} not found"); return null; }
        float length = AudioFileInfo.GetLength(file);
        if (length <= 0f) { Log.Warn($"sound file {file} is not a readable wav/mp3/ogg"); return null; }
        return new AudioClip(Path.GetFileNameWithoutExtension(file), file, length, null, 0);
    }

    /// <summary>Loads a clip by resource path through the asset cache (same clip for the same path); null when missing.</summary>
    public static AudioClip? Load(string resourcePath) => Assets.Load<AudioClip>(resourcePath);

    /// <summary>The loader behind <see cref="Assets.Load{T}"/> for clips.</summary>
    internal static AudioClip? LoadFromContent(string resourcePath)
    {
        var file = Assets.FindFile(resourcePath, EXTENSIONS);
        return file == null ? null : FromFile(file);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
