/*
 * Measures the bytes allocated on the test's own thread while sounds and music run in the frame
 * loop. Each test first runs long enough to fill the pools and to pass through every kind of step
 * once, then takes the counter before and after 600 frames and expects no difference. A last check
 * proves that sounds really played or tracks really changed in that time, since an idle loop would
 * pass as well.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Shell;

/// <summary>Sounds and music in the frame loop allocate nothing once their pools and timers exist.</summary>
public sealed class SoundAllocationTests : ShellTest
{
    private const float DT = 1f / 60f;

    [Fact]
    public void Playing_sounds_every_frame_after_warm_up_allocates_nothing()
    {
        new GameObject("UpdateManager").AddComponent<UpdateManager>();
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        var clip = AudioClip.Create("hit", new float[4410], 44100); // 0.1 s: sources go back and are lent again
        audio.hurt_sounds = new[] { clip };
        GameLoop.Step(DT);
        // Asks for three sounds a frame while only one starts, so the queue gains two a frame and
        // reaches its limit after some 16 frames. The warm-up of 120 frames therefore covers the
        // full queue and the return of sources too.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                audio.Play(clip, new Vector2(i, 0), 0, 0.2f, false);
                audio.Play2D(clip, 0, 0.1f, false);
                audio.PlayUnitHitSound(UnitHitSoundType.HURT, new Vector3(0, i, 0), 0, 0.2f, false, null, false);
                GameLoop.Step(DT);
            }
        }
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // the queue stayed full and the frame's step started one of them
        Assert.Equal(AudioManager.MAX_SOUNDS - 1, audio.Queued);
        Assert.True(audio.Playing > 0);
    }

    [Fact]
    public void New_tracks_and_their_fades_after_the_first_allocate_nothing()
    {
        var music = new GameObject("MusicManager").AddComponent<MusicManager>();
        music.MusicTracks = new AudioClip?[]
        {
            AudioClip.Create("t0", new float[4410], 44100),
            AudioClip.Create("t1", new float[4410], 44100),
        };
        GameLoop.Step(DT);
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        // each track lasts 0.1 s and the next follows 0.5 s later
        for (int i = 0; i < 90; i++) GameLoop.Step(DT);
        var last = music.CurrentTrack;
        int changes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            GameLoop.Step(DT);
            if (!ReferenceEquals(last, music.CurrentTrack)) { changes++; last = music.CurrentTrack; }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // 600 frames are 10 s, room for about 16 changes; 10 leaves a margin.
        Assert.True(changes >= 10, $"{changes} track changes");
    }
}
