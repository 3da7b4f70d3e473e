/*
 * Tests the sound queue, the click sounds of buttons and the music rotation by reading the state
 * of the managers after counted frames. A requested sound waits in a queue, moves to a pooled
 * source when a frame is stepped, and frees that source once its clip has run out. Music follows
 * the match state: a new wave brings the next track, a pause fades it out, and the end of the run
 * stops the rotation. Clip lengths are samples divided by 44100, so the waiting times in the tests
 * follow from the array sizes.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Shell;

public sealed class SoundTests : ShellTest
{
    private readonly AudioManager m_Audio;
    private static readonly AudioClip Hit = AudioClip.Create("hit", new float[4410], 44100); // 0.1 s
    private static readonly AudioClip Long = AudioClip.Create("long", new float[44100 * 2], 44100); // 2 s

    public SoundTests()
    {
        new GameObject("UpdateManager").AddComponent<UpdateManager>();
        m_Audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        // Lets the managers start before a test asks for a sound.
        GameLoop.Step(1f / 60f);
    }

    [Fact]
    public void A_burst_of_forty_keeps_thirty_two_that_start_one_per_frame_with_at_most_fifteen_playing()
    {
        for (int i = 0; i < 40; i++) m_Audio.Play(Long, System.Numerics.Vector2.Zero, 0, 0, false);
        Assert.Equal(AudioManager.MAX_SOUNDS, m_Audio.Queued);
        int maxPlaying = 0;
        for (int f = 1; f <= 20; f++)
        {
            GameLoop.Step(1f / 60f);
            maxPlaying = Math.Max(maxPlaying, m_Audio.Playing);
            // One sound leaves the queue per frame while a source is free: 31 wait after frame 1
            // and 17 after frame 15. From then on the pool is empty and the number stands still.
            if (f <= AudioManager.POOL_SIZE) Assert.Equal(AudioManager.MAX_SOUNDS - f, m_Audio.Queued);
        }
        Assert.Equal(AudioManager.POOL_SIZE, maxPlaying);
        Assert.Equal(AudioManager.MAX_SOUNDS - AudioManager.POOL_SIZE, m_Audio.Queued); // waiting, none dropped
        // the clips last 2 s: the pool fills again once they are back
        Seconds(2.1f);
        // Twenty frames are only 0.33 s, so no clip of 2 s had ended before; now sources are back
        // and the waiting sounds move up.
        Assert.True(m_Audio.Queued < AudioManager.MAX_SOUNDS - AudioManager.POOL_SIZE);
    }

    [Fact]
    public void Forced_sounds_pass_the_limit_and_missing_clips_are_never_queued()
    {
        // No frame is stepped in this test, so nothing leaves the queue and the counts are exact.
        for (int i = 0; i < 32; i++) m_Audio.Play2D(Hit, 0, 0, false);
        m_Audio.Play2D(Hit, 0, 0, false);
        Assert.Equal(32, m_Audio.Queued);
        m_Audio.Play2D(Hit, 0, 0, true);
        Assert.Equal(33, m_Audio.Queued);
        m_Audio.Play2D(null, 0, 0, true);
        // Forcing lifts only the limit: it does not help a missing clip. The clip passed here does
        // not stand in for the empty crit family either.
        m_Audio.PlayUnitHitSound(UnitHitSoundType.CRIT, System.Numerics.Vector2.Zero, 0, 0, true, Hit, false); // no crit sounds
        Assert.Equal(33, m_Audio.Queued);
    }

    [Fact]
    public void A_hurt_sound_of_the_player_comes_from_its_own_family()
    {
        var mine = AudioClip.Create("mine", new float[441], 44100);
        var theirs = AudioClip.Create("theirs", new float[441], 44100);
        m_Audio.player_hurt_sounds = new[] { mine };
        m_Audio.hurt_sounds = new[] { theirs };
        var played = new List<AudioClip?>();
        m_Audio.PlayUnitHitSound(UnitHitSoundType.HURT, System.Numerics.Vector2.Zero, 0, 0, false, null, true);
        GameLoop.Step(1f / 60f);
        // Read before the second sound is asked for. The clip lasts 0.01 s, less than a frame, so
        // its source may be free again by the next step.
        played.Add(PlayingClip());
        m_Audio.PlayUnitHitSound(UnitHitSoundType.HURT, System.Numerics.Vector2.Zero, 0, 0, false, null, false);
        GameLoop.Step(1f / 60f);
        Assert.Contains(theirs, PlayingClips());
        Assert.Same(mine, played[0]);
    }

    private AudioClip? PlayingClip() => PlayingClips().FirstOrDefault();

    /// <summary>
    /// Lists the clips on the pooled sources, inactive ones included, and leaves out the manager's
    /// own source. It goes by the clip that is set and does not ask whether the source is still
    /// playing.
    /// </summary>
    private IEnumerable<AudioClip?> PlayingClips()
    {
        foreach (var s in m_Audio.GetComponentsInChildren<AudioSource>(true))
            if (!ReferenceEquals(s, m_Audio.audioSource) && s.Clip != null) yield return s.Clip;
    }

    [Fact]
    public void A_source_comes_back_after_length_over_pitch_of_game_time_and_not_while_paused()
    {
        m_Audio.Play2D(Long, 0, 0.1f, false);
        GameLoop.Step(1f / 60f);
        var source = m_Audio.GetComponentsInChildren<AudioSource>(true).First(s => s.Clip == Long);
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
        // The pitch varies by up to 0.1 around 1, so the 2 s clip takes between 1.82 and 2.22 s.
        // The time is worked out from the pitch actually drawn.
        float back = Long.Length / source.Pitch;
        Time.TimeScale = 0f;
        // 5 s of real time is longer than any possible playing time, so a source that counted real
        // time would be back by now.
        Seconds(5f);
        Assert.Equal(AudioManager.POOL_SIZE - 1, m_Audio.IdleSources);
        Time.TimeScale = 1f;
        // Stops 0.1 s before the end and then goes 0.1 s past it. That margin is wider than the
        // frame already stepped and the rounding to whole frames.
        Seconds(back - 0.1f);
        Assert.Equal(AudioManager.POOL_SIZE - 1, m_Audio.IdleSources);
        Seconds(0.2f);
        Assert.Equal(AudioManager.POOL_SIZE, m_Audio.IdleSources);
    }
}

public sealed class InterfaceSoundTests : ShellTest
{
    [Theory]
    [InlineData(UISFXType.Click, "click")]
    [InlineData(UISFXType.Close, "close")]
    public void A_button_with_a_click_sound_plays_its_kind_on_the_interface_source(UISFXType kind, string clip)
    {
        var sfx = new GameObject("UISFX").AddComponent<UISFX>();
        sfx.click = AudioClip.Create("click", new float[441], 44100);
        sfx.close = AudioClip.Create("close", new float[441], 44100);
        var button = Crumbhold.Engine.Ui.Button(Crumbhold.Engine.Ui.Canvas("C").Transform, "B", "B");
        ShellTemplates.Sound(button, kind);
        // The interface source is set up by the time this step is over; the click needs it.
        GameLoop.Step(1f / 60f);
        button.OnClick.Invoke();
        Assert.Equal(clip, sfx.audioSource!.Clip!.Name);
        Assert.InRange(sfx.audioSource.Pitch, 0.9f, 1.1f);
    }
}

public sealed class MusicTests : ShellTest
{
    private readonly MusicManager m_Music;
    /// <summary>
    /// Three seconds each, long enough that a track does not end by itself during the fade tests.
    /// </summary>
    private readonly AudioClip?[] m_Tracks =
    {
        AudioClip.Create("t0", new float[44100 * 3], 44100),
        AudioClip.Create("t1", new float[44100 * 3], 44100),
        AudioClip.Create("t2", new float[44100 * 3], 44100),
    };

    public MusicTests()
    {
        m_Music = new GameObject("MusicManager").AddComponent<MusicManager>();
        m_Music.MusicTracks = m_Tracks;
        GameLoop.Step(1f / 60f);
    }

    /// <summary>
    /// The volume of the music source, through which the tests follow a fade.
    /// </summary>
    private float Volume => m_Music.audioSource!.Volume;

    [Fact]
    public void A_drawn_seven_over_three_tracks_plays_them_from_track_one_in_order()
    {
        // the rotation starts at r mod n for a draw r of 0 to 99
        var starts = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            RandomSource.InitState(seed);
            int r = RandomSource.Range(0, 100);
            // Seeding again with the same number makes the manager draw the r just read. A draw of
            // 7 gives 7 mod 3 = 1, so the order is t1, t2, t0.
            RandomSource.InitState(seed);
            var music = new GameObject("M").AddComponent<MusicManager>();
            music.MusicTracks = m_Tracks;
            var order = new List<string>();
            for (int i = 0; i < 3; i++) { music.PlayMusic(); order.Add(music.CurrentTrack!.Name); }
            Assert.Equal(new[] { "t" + r % 3, "t" + (r + 1) % 3, "t" + (r + 2) % 3 }, order);
            starts.Add(order[0]);
            EngineObject.DestroyImmediate(music.GameObject);
        }
        // Makes sure that the 40 seeds reached every starting track, so the order was not checked
        // for one start only.
        Assert.Equal(3, starts.Count);
    }

    [Fact]
    public void Each_wave_starts_the_next_track_faded_from_035_to_07_over_a_second_of_game_time()
    {
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        var first = m_Music.CurrentTrack;
        Assert.Equal(MusicManager.START_VOLUME, Volume, 3);
        // Double speed tells game time from real time: 0.25 s of frames is half a second of the
        // fade and gives 0.35 + 0.175 = 0.525.
        Time.TimeScale = 2f;
        Seconds(0.25f);
        Assert.Equal(0.35f + 0.35f * 0.5f, Volume, 1);
        Seconds(0.3f);
        Assert.Equal(MusicManager.FULL_VOLUME, Volume, 3);
        EventHelper.DispatchMatchStateChange(MatchState.Shoping, false);
        Seconds(0.3f);
        Assert.Equal(0f, Volume, 3);
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        Assert.NotSame(first, m_Music.CurrentTrack);
    }

    [Fact]
    public void Pausing_fades_out_on_real_time_and_resuming_fades_in_again()
    {
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        Seconds(1.1f);
        var track = m_Music.CurrentTrack;
        Time.TimeScale = 0f;
        EventHelper.DispatchMatchStateChange(MatchState.Pause, false);
        Seconds(0.55f);
        Assert.Equal(0f, Volume, 3);
        Time.TimeScale = 1f;
        // True marks a return from the pause: the track stays and only the fade starts over. With
        // false, as for a new wave, the next track would begin.
        EventHelper.DispatchMatchStateChange(MatchState.Playing, true);
        Assert.Same(track, m_Music.CurrentTrack);
        Assert.Equal(MusicManager.START_VOLUME, Volume, 3);
        Seconds(1.05f);
        Assert.Equal(MusicManager.FULL_VOLUME, Volume, 3);
    }

    [Fact]
    public void The_next_track_follows_half_a_second_after_a_track_and_the_end_of_the_run_stops_it()
    {
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        var first = m_Music.CurrentTrack!;
        // The change is due at 3 + 0.5 s. The first check is at 3.4 s and the second at 3.6 s, one
        // on each side of it.
        Seconds(first.Length + 0.4f);
        Assert.Same(first, m_Music.CurrentTrack);
        Seconds(0.2f);
        Assert.NotSame(first, m_Music.CurrentTrack);
        var second = m_Music.CurrentTrack;
        EventHelper.DispatchMatchStateChange(MatchState.Finish, false);
        // 4 s is longer than a whole track with its gap, so a rotation still running would have
        // moved on.
        Seconds(4f);
        Assert.Same(second, m_Music.CurrentTrack);
    }

    [Fact]
    public void With_every_track_missing_nothing_plays_and_nothing_loops()
    {
        m_Music.MusicTracks = new AudioClip?[] { null, null };
        // The search for a playable track must end after finding none, otherwise this call would
        // not return.
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        Assert.Null(m_Music.CurrentTrack);
        Seconds(2f);
        Assert.Null(m_Music.CurrentTrack);
        // Whichever entry the rotation starts at, the empty one is skipped and the only real track
        // is found.
        m_Music.MusicTracks = new AudioClip?[] { null, m_Tracks[1] };
        m_Music.PlayMusic();
        Assert.Same(m_Tracks[1], m_Music.CurrentTrack);
    }
}
