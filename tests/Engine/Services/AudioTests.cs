/*
 * Runs AudioSource, AudioClip and the static Audio service through engine frames, with a
 * NullAudioBackend in place of a sound device. The constructor writes a half-second WAV and an MP3
 * into a temporary content folder, points Assets at it and installs the backend, so the tests can
 * load clips by path. A test then sets up a source, steps frames of DT seconds and reads the
 * outcome from the source or from what the backend recorded for its voice. Content root and
 * backend are static, which is why they are set up before each test and the backend is dropped
 * after it.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Services;

public class AudioTests : EngineTest
{
    private readonly TempDir m_Content = new();
    private readonly NullAudioBackend m_Backend = new();
    /// <summary>
    /// An eighth of a second is exact in binary, so frame sums carry no rounding error: four frames
    /// are exactly the 0.5 s of the hit clip, and 0.25 can be compared without a tolerance.
    /// </summary>
    private const float DT = 0.125f;

    public AudioTests()
    {
        Assets.ContentRoot = m_Content.Path;
        Audio.Backend = m_Backend;
        // half a second of silence at 8 kHz
        m_Content.Write("Sounds/hit.wav", AudioFileInfo.MakeWav(new float[4000], 8000));
        m_Content.Write("Music/track.mp3", Mp3Frames(100));
    }

    public override void Dispose()
    {
        // The static member outlives this instance, so the backend is let go before the base class
        // cleans up.
        Audio.Backend = null!;
        m_Content.Dispose();
        base.Dispose();
    }

    /// <summary>MPEG-1 layer III frames of 128 kbit/s at 44.1 kHz (417 bytes, 1152 samples each) behind an ID3v2 tag.</summary>
    private static byte[] Mp3Frames(int frames)
    {
        var bytes = new List<byte>();
        // The ten-byte tag header ends in a size of 20, which counts the zero bytes added next and
        // not the header itself. A reader has to skip 30 bytes to reach the first frame.
        bytes.AddRange(new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 20 });
        bytes.AddRange(new byte[20]);
        for (int i = 0; i < frames; i++)
        {
            var frame = new byte[417];
            // The frame size follows from the header: 144 * 128000 / 44100 is 417 when rounded
            // down, with no padding byte.
            frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0x00;
            bytes.AddRange(frame);
        }
        return bytes.ToArray();
    }

    private AudioSource NewSource(string name = "speaker") => new GameObject(name).AddComponent<AudioSource>();

    [Theory]
    [InlineData("Sounds/hit", 0.5f)]
    [InlineData("Music/track", 100 * 1152f / 44100f)]
    public void ClipsLoadByPathWithTheirLength(string path, float seconds)
    {
        var clip = AudioClip.Load(path);
        Assert.NotNull(clip);
        // The WAV gives 4000 / 8000 = 0.5 s and the MP3 115200 / 44100, about 2.612 s, compared to
        // three decimals.
        Assert.Equal(seconds, clip!.Length, 3);
        // A second load of the same path has to return the same object, not an equal copy.
        Assert.Same(clip, Assets.Load<AudioClip>(path));
    }

    [Theory]
    [InlineData("Sounds/none")]
    [InlineData("Sounds/junk")]
    public void AMissingOrUnreadableClipIsNull(string path)
    {
        using var log = new LogCapture();
        // Written for both rows: "none" still has no file to find, while "junk" finds one whose
        // bytes are plain text.
        m_Content.Write("Sounds/junk.wav", "not a sound at all");
        Assert.Null(AudioClip.Load(path));
    }

    [Theory]
    // pitch, loop, frames still playing, frames stopped
    [InlineData(1f, false, 3, 4)]
    [InlineData(2f, false, 1, 2)]
    [InlineData(0.5f, false, 7, 8)]
    [InlineData(1f, true, 40, -1)]
    public void APlayedClipStopsPlayingAfterItsLengthOverPitch(float pitch, bool loop, int stillPlaying, int stopped)
    {
        var s = NewSource();
        s.Clip = AudioClip.Load("Sounds/hit");
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();
        Assert.True(s.IsPlaying);
        // The clip lasts 0.5 s / pitch: 4 frames at pitch 1, 2 frames at pitch 2 and 8 frames at
        // pitch 0.5. The check falls one frame before that end; the looping row instead runs 40
        // frames, ten times the clip's length.
        Frames(stillPlaying, DT);
        Assert.True(s.IsPlaying);
        if (stopped < 0) return;
        // Only the difference is stepped, because the earlier frames have already moved the clip
        // on.
        Frames(stopped - stillPlaying, DT);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void SoundRunsOnRealTimeWhileTheGameIsPaused()
    {
        Time.TimeScale = 0f;
        var s = NewSource();
        s.Clip = AudioClip.Load("Sounds/hit");
        s.Play();
        // A time scale of 0 leaves no game time, so only the 4 * 0.125 s of real time can bring
        // the clip to its end.
        Frames(4, DT);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseKeepsThePlaceAndUnPauseGoesOn()
    {
        var s = NewSource();
        s.Clip = AudioClip.Load("Sounds/hit");
        s.Play();
        Frames(2, DT);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // These 2.5 s would finish the clip five times over if the pause let time run. The place
        // must still be the 0.25 s reached before it, so two more frames end the sound.
        Frames(20, DT);
        Assert.Equal(0.25f, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Frames(2, DT);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void StopAndDisableEndTheSound()
    {
        var s = NewSource();
        s.Clip = AudioClip.Load("Sounds/hit");
        s.Play();
        // No frame is stepped in this test, so stopping and disabling must both show at once.
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play(); // a disabled source stays silent
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var s = NewSource();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, m_Backend.PlayCount);
    }

    [Fact]
    public void OneShotsOverlapAndTheirVoicesAreReleased()
    {
        var s = NewSource();
        var clip = AudioClip.Load("Sounds/hit")!;
        s.Volume = 0.5f;
        s.PlayOneShot(clip, 0.5f);
        s.PlayOneShot(clip);
        Assert.Equal(2, m_Backend.PlayCount);
        Assert.False(s.IsPlaying); // one-shots are not the main voice
        // Five frames are 0.625 s, past the end of the half-second clip.
        Frames(5, DT);
        // both voices ended and were forgotten: a third plays on a fresh voice
        s.PlayOneShot(clip);
        Assert.Equal(3, m_Backend.PlayCount);
    }

    [Fact]
    public void VolumeAndMuteFollowTheMasterVolume()
    {
        var s = NewSource();
        s.Clip = AudioClip.Load("Sounds/hit");
        s.Loop = true;
        // A volume above 1 is cut to 1, so the later product with the master volume is 0.5 and not
        // 1.
        s.Volume = 2f;
        Assert.Equal(1f, s.Volume);
        s.Play();
        Audio.MasterVolume = 0.5f;
        Frames(1, DT);
        Assert.Equal(0.5f, m_Backend.GetVolume(s.Voice));
        // Read back without another frame: muting has to reach the playing voice at once, while
        // the master volume is given one frame.
        s.Mute = true;
        Assert.Equal(0f, m_Backend.GetVolume(s.Voice));
    }

    [Theory]
    // spatial blend, source x, pan
    [InlineData(0f, 800f, 0f)]
    [InlineData(1f, 400f, 0.5f)]
    [InlineData(1f, -2000f, -1f)]
    [InlineData(0.5f, 800f, 0.5f)]
    public void PositionalSoundPansByTheListener(float blend, float x, float pan)
    {
        // The listener's height of 100 must not enter the pan. At full blend, 400 to the side
        // gives 0.5, so 800 is a full pan; -2000 is held at -1, and half blend at 800 gives 0.5.
        Audio.ListenerPosition = new Vector3(0, 100, 0);
        var s = NewSource();
        s.Clip = AudioClip.Load("Sounds/hit");
        s.Loop = true;
        s.SpatialBlend = blend;
        s.Play();
        // Moved only after Play, so the pan has to be worked out again during the frame.
        s.Transform.Position = new Vector3(x, 0, 0);
        Frames(1, DT);
        Assert.Equal(pan, m_Backend.GetPan(s.Voice), 4);
    }

    [Fact]
    public void AClonedSourcePlaysOnItsOwnVoice()
    {
        var template = GameObject.CreateTemplate("pooled");
        var t = template.AddComponent<AudioSource>();
        t.Clip = AudioClip.Load("Sounds/hit");
        var a = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        a.Play();
        Frames(2, DT);
        b.Play();
        // Source a has now run four frames and is over, while b has run two and is at 0.25 s. A
        // shared voice would give both the same state.
        Frames(2, DT);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        EngineObject.Destroy(b.GameObject);
        // By length alone b would still be playing, at 0.375 s, so its silence comes from the
        // destroyed object.
        Frames(1, DT);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void AClipTheBackendCannotLoadIsSkipped()
    {
        using var log = new LogCapture();
        var s = NewSource();
        // A clip without samples gives the backend nothing to play; Play must log a warning and
        // leave the source stopped rather than throw.
        s.Clip = AudioClip.Create("silence", Array.Empty<float>(), 8000);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(log.Has(LogLevel.Warn, "cannot be played"));
    }

    [Fact]
    public void ClipsMadeFromSamplesHaveTheirLength()
    {
        var c = AudioClip.Create("beep", new float[22050], 44100);
        Assert.Equal(0.5f, c.Length);
        Assert.Null(c.FilePath);
    }

    [Fact]
    public void FramesWithPlayingSourcesAllocateNothing()
    {
        var clip = AudioClip.Load("Sounds/hit")!;
        for (int i = 0; i < 10; i++)
        {
            var s = NewSource("s" + i);
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Play();
            // The one-shots last four frames, fewer than the ten warm-up steps, while the looping
            // voices go on through the measured frames.
            s.PlayOneShot(clip);
        }
        int step = 0;
        long allocated = Allocations.SteadyBytes(() =>
        {
            // Moving the listener each frame keeps the pan changing, so the measured frames
            // include that work.
            Audio.ListenerPosition = new Vector3(step++ % 100, 0, 0);
            GameLoop.Step(DT);
        }, frames: 100, warmup: 10);
        Assert.Equal(0, allocated);
    }
}
