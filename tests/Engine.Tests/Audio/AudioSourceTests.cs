/*
 * Drives audio sources through a test host and compares their position after a known number of
 * frames. A frame lasts Tick, a quarter of a second, which a float holds exactly, so sums of
 * frames can be compared without a tolerance. Source puts a clip on a new object, and the clips
 * from Clip are silent, as only time and state matter. The constructor listens to the engine log,
 * so a test can check that a refused call was reported.
 */
namespace Vexa.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Tick = 0.25f;
    private readonly TestHost _test = new();
    private readonly EngineHost _host;
    private readonly List<string> _warnings = [];

    public AudioSourceTests()
    {
        _host = _test.Host;
        EngineLog.MessageReceived += (condition, _, type) =>
        {
            // Plain log messages are skipped, so the list holds warnings and whatever is more
            // severe.
            if (type != LogType.Log) _warnings.Add(condition);
        };
    }

    public void Dispose() => _test.Dispose();

    // A silent clip of exactly `seconds` (100 samples a second).
    private static AudioClip Clip(float seconds) => AudioClip.Create("clip", (int)(seconds * 100), 1, 100);

    private static AudioSource Source(AudioClip? clip, bool loop = false, float pitch = 1)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        return source;
    }

    [Fact]
    public void Playback_time_follows_unscaled_frames_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var source = Source(Clip(1));
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);

        // Stops scaled time. Three frames still bring the position to 3 × 0.25 = 0.75, so playback
        // runs on unscaled time.
        _host.Clock.TimeScale = 0;
        _host.RunFrames(3, Tick);
        Assert.Equal(0.75f, source.Time);
        Assert.True(source.IsPlaying);

        // The fourth frame lands exactly on 1.0, the clip's length. Reaching the end counts as
        // finished and rewinds to 0, and the source is stopped, not paused.
        _host.Step(Tick);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0, source.Time);
    }

    [Theory]
    [InlineData(1f, 5, 0.25f)]   // 1.25 s into a 1 s clip
    [InlineData(2f, 3, 0.5f)]    // twice the speed: 1.5 s of clip
    [InlineData(0.5f, 9, 0.125f)] // half the speed: 1.125 s of clip
    public void A_looped_clip_wraps_at_its_end_at_the_pitch_rate(float pitch, int frames, float expected)
    {
        var source = Source(Clip(1), loop: true, pitch: pitch);
        source.Play();
        _host.RunFrames(frames, Tick);
        Assert.True(source.IsPlaying);
        // The overshoot is carried into the next round: frames × Tick × pitch less the clip's one
        // second. A wrap that merely reset to 0 would fail here.
        Assert.Equal(expected, source.Time, 5);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_or_play_continues_it_while_play_on_a_playing_source_restarts()
    {
        var source = Source(Clip(2));
        // On a source that has not been started, Resume and Pause change nothing; Pause in
        // particular must not mark it as paused.
        source.Resume();
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);

        source.Play();
        _host.RunFrames(2, Tick);
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        // Four more frames would add a full second if the pause did not hold the position.
        _host.RunFrames(4, Tick);
        Assert.Equal(0.5f, source.Time);

        source.Resume();
        _host.Step(Tick);
        Assert.Equal(0.75f, source.Time);

        source.Pause();
        // On a paused source Play acts like Resume and goes on from 0.75. Called again while
        // playing, it restarts from 0.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.Time);

        source.Play();
        Assert.Equal(0, source.Time);
        _host.Step(Tick);
        Assert.Equal(0.25f, source.Time);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        _host.Step(Tick);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void The_application_pause_holds_every_source_and_a_new_clip_or_disabling_stops_one()
    {
        var a = Source(Clip(2));
        var b = Source(Clip(2));
        a.Play();
        b.Play();
        _host.SetPaused(true);
        _host.RunFrames(3, Tick);
        Assert.Equal(0, a.Time);
        // The pause of the application holds the position but is not the source's own pause, so
        // the source still reports that it is playing.
        Assert.True(a.IsPlaying);
        _host.SetPaused(false);
        _host.Step(Tick);
        Assert.Equal(0.25f, a.Time);

        // Assigning another clip stops playback and rewinds, because the old position means
        // nothing in the new clip.
        a.Clip = Clip(3);
        Assert.False(a.IsPlaying);
        Assert.Equal(0, a.Time);

        b.Enabled = false;
        Assert.False(b.IsPlaying);
        // A disabled source refuses to start and logs a warning; it does not throw.
        b.Play();
        Assert.False(b.IsPlaying);
        Assert.Contains(_warnings, w => w.Contains("cannot play a disabled audio source"));
    }

    [Fact]
    public void Settings_are_clamped_and_a_source_without_a_clip_never_plays()
    {
        var source = Source(null);
        source.Play();
        Assert.False(source.IsPlaying);

        // Values out of range are clamped, not rejected: volume to 0 to 1 and pitch to 0 to 3, so
        // -2 becomes 0 and 7 becomes 3.
        source.Volume = 1.5f;
        Assert.Equal(1, source.Volume);
        source.Volume = -1;
        Assert.Equal(0, source.Volume);
        source.Pitch = -2;
        Assert.Equal(0, source.Pitch);
        source.Pitch = 7;
        Assert.Equal(3, source.Pitch);
        AudioListener.Volume = 2;
        Assert.Equal(1, AudioListener.Volume);

        source.Clip = Clip(1);
        // The position is limited to the clip's length of one second, so the clip has to be set
        // first.
        source.Time = 5;
        Assert.Equal(1, source.Time);
        // A position set while stopped is where Play begins; Play rewinds only a source that is
        // already playing.
        source.Time = 0.5f;
        source.Play();
        Assert.Equal(0.5f, source.Time);
    }

    [Fact]
    public void A_copied_source_keeps_its_settings_but_not_its_playback()
    {
        var source = Source(Clip(1), loop: true, pitch: 1.5f);
        source.Volume = 0.25f;
        source.Play();
        // The source is playing at this moment, so the copy's silence shows that playback state is
        // left behind while the clip and settings are taken over.
        var copy = Object.Instantiate(source);
        Assert.Same(source.Clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.Equal(0.25f, copy.Volume);
        Assert.False(copy.IsPlaying);
    }
}
