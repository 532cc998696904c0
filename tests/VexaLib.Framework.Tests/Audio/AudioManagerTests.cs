/*
 * Plays clips through an AudioManager and reads the result from the AudioSource components that it
 * puts on its own GameObject. The constructor ships the clips and sets the fetch counter before it
 * adds the manager, and xUnit builds a new instance of the class for each test. Time is advanced
 * by stepping the host, so fades, delays and play positions can be compared with exact numbers.
 * Source maps a channel to its component by the enum's value.
 */
using Vexa.Engine;
using VexaLib.Framework.Audio;
using VexaLib.Framework.Tests.UI;

namespace VexaLib.Framework.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so repeated steps add up without rounding error.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly DialogHost _host = new();
    /// <summary>
    /// Records clip fetches as "name:count", in order; a clip served from the cache adds no entry.
    /// </summary>
    private readonly List<string> _fetched = [];
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        // "Audio/12" and "12" are two different clips, which the test on numbers and texts relies
        // on.
        _host.ShipClips("Audio/12", "12", "A", "B", "9", "quedin");
        // The callback is static, so each new test instance replaces the one before it and its
        // list.
        AudioManager.CounterFunc = (name, count) => _fetched.Add(name + ":" + count);
        _audio = new GameObject("Main").AddComponent<AudioManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_manager_makes_five_channels_a_listener_and_becomes_the_instance()
    {
        var sources = Sources();

        Assert.Same(_audio, AudioManager.Instace);
        Assert.Equal(5, sources.Count);
        // The order matters, because Source picks a channel by its position in this list.
        Assert.Equal([true, true, false, false, false], sources.Select(s => s.Loop));
        Assert.NotNull(_audio.GetComponent<AudioListener>());
    }

    [Fact]
    public void A_number_names_an_audio_clip_a_text_names_itself_and_each_clip_loads_once()
    {
        _audio.PlaySound(AudioType.AS_Bgm, 12);
        Assert.Equal("12", Source(AudioType.AS_Bgm).Clip!.Name);
        _audio.PlaySound(AudioType.AS_Ambient, "12");
        _audio.PlaySound(AudioType.AS_Tip, "12");

        // The number 12 becomes the path "Audio/12", while the text "12" is used as it stands.
        // Three plays give two fetches because the second "12" reuses the loaded clip. Both clips
        // are named "12", so identity has to tell them apart.
        Assert.Equal(["Audio/12:1", "12:1"], _fetched);
        Assert.Same(Source(AudioType.AS_Ambient).Clip, Source(AudioType.AS_Tip).Clip);
        Assert.NotSame(Source(AudioType.AS_Bgm).Clip, Source(AudioType.AS_Ambient).Clip);
    }

    [Fact]
    public void The_same_clip_restarts_without_a_fade_and_only_changes_volume_and_pitch_with_one()
    {
        _audio.PlaySound(AudioType.AS_Bgm, "A");
        Run(0.5f);
        _audio.PlaySound(AudioType.AS_Bgm, "A", volume: 0.5f, pitch: 1.5f);
        Assert.Equal(0, Source(AudioType.AS_Bgm).Time);

        Run(0.5f);
        _audio.PlaySound(AudioType.AS_Bgm, "A", volume: 0.8f, fadeDuration: 1, pitch: 2);
        var source = Source(AudioType.AS_Bgm);
        // The second play restarted the clip, and 0.5 s at pitch 1.5 gives 0.75. The third play,
        // which has a fade, leaves that position alone.
        Assert.Equal(0.75f, source.Time, 3);
        // The new volume applies at once, although a fade of one second was asked for.
        Assert.Equal((0.8f, 2f), (source.Volume, source.Pitch));
    }

    [Fact]
    public void A_cross_fade_fades_the_old_clip_out_and_the_new_one_in_at_the_stepped_times()
    {
        _audio.PlaySound(AudioType.AS_Bgm, "A");
        var source = Source(AudioType.AS_Bgm);
        // The two seconds apply to each half: A needs 2 s to go out and B another 2 s to come in,
        // which is 0.125 of volume per step.
        _audio.PlaySound(AudioType.AS_Bgm, "B", fadeDuration: 2);
        var seen = new List<string>();
        // Samples are taken before the step, so entry i shows the state after i quarter seconds.
        // The last entry shows that B stays at full volume.
        for (var i = 0; i < 19; i++)
        {
            seen.Add(source.Clip!.Name + (source.IsPlaying ? " " : " stopped ") + MathF.Round(source.Volume, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
            _host.Step(Frame);
        }

        // The routine starts with the call; each step moves it on by a quarter second of real time. A stops at 2 s;
        // the routine waiting for that goes on at the next frame.
        Assert.Equal(
        [
            "A 1", "A 0.875", "A 0.75", "A 0.625", "A 0.5", "A 0.375", "A 0.25", "A 0.125", "A stopped 0.125",
            "B 0", "B 0.125", "B 0.25", "B 0.375", "B 0.5", "B 0.625", "B 0.75", "B 0.875", "B 1", "B 1",
        ], seen);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_music_scale_pauses_at_zero_and_resumes_where_it_was()
    {
        _audio.PlaySound(AudioType.AS_Bgm, "A");
        Run(0.5f);
        _audio.BgmVolume = 0;
        var source = Source(AudioType.AS_Bgm);
        Assert.True(source.IsPaused);
        // This half second must not count, since the channel is paused; the position below is
        // still 0.5.
        Run(0.5f);

        _audio.BgmVolume = 0.5f;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(0.5f, source.Time, 3);
        // A negative scale is raised to 0.
        _audio.BgmVolume = -3;
        Assert.Equal(0, _audio.BgmVolume);
    }

    [Fact]
    public void The_sounds_scale_silences_without_pausing_and_a_later_play_sets_the_clip_without_starting()
    {
        _audio.PlaySound(AudioType.AS_Tip, "A");
        // Unlike the music scale, zero here leaves the channel running at volume 0.
        _audio.SoundVolume = 0;
        Assert.True(_audio.IsPlaying(AudioType.AS_Tip));
        Assert.Equal(0, Source(AudioType.AS_Tip).Volume);

        _audio.PlaySound(AudioType.AS_Operation, "B");
        Assert.Equal("B", Source(AudioType.AS_Operation).Clip!.Name);
        Assert.False(_audio.IsPlaying(AudioType.AS_Operation));
        Assert.False(_audio.IsPlaying(AudioType.AS_Battle));
    }

    [Fact]
    public void The_ambient_scale_sets_its_channel_but_a_play_there_uses_the_music_scale()
    {
        _audio.PlaySound(AudioType.AS_Ambient, "A");
        // The two scales differ so that the volume shows which one was applied: 0.3 from the
        // ambient setter, then 0.8 once a new clip is played on the channel.
        _audio.BgmVolume = 0.8f;
        _audio.AmbientVolume = 0.3f;
        Assert.Equal(0.3f, Source(AudioType.AS_Ambient).Volume, 4);

        _audio.PlaySound(AudioType.AS_Ambient, "B");
        Assert.Equal(0.8f, Source(AudioType.AS_Ambient).Volume, 4);
    }

    [Fact]
    public void StopSound_fades_over_a_quarter_second_by_default_with_the_music_scale()
    {
        _audio.BgmVolume = 0.5f;
        _audio.PlaySound(AudioType.AS_Tip, "A");
        // The fade takes its starting volume from the music scale, so the tip channel is at 0.5
        // straight after the call. Half of the quarter second later it is at 0.25, and the next
        // step stops it.
        _audio.StopSound(AudioType.AS_Tip);
        var source = Source(AudioType.AS_Tip);
        Assert.Equal(0.5f, source.Volume, 4);

        _host.Step(0.125f);
        Assert.Equal(0.25f, source.Volume, 4);
        Assert.True(source.IsPlaying);
        _host.Step(0.125f);
        Assert.False(source.IsPlaying);
        Assert.False(_audio.IsPlaying(AudioType.AS_Tip));
    }

    [Fact]
    public void A_timed_play_waits_its_delay_and_still_starts_after_StopAll()
    {
        // The delay equals two frames. StopAll comes while the play is still waiting and does not
        // cancel it.
        _audio.PlaySound(AudioType.AS_Battle, "A", delayTime: 0.5f, fadeDuration: 0.5f, forceWaitStop: false);
        _audio.StopAll();
        Assert.False(_audio.IsPlaying(AudioType.AS_Battle));

        _host.Step(Frame);
        _host.Step(Frame);
        Assert.True(_audio.IsPlaying(AudioType.AS_Battle));
    }

    [Fact]
    public void A_clip_that_does_not_exist_logs_one_warning_plays_nothing_and_is_tried_again()
    {
        _audio.PlaySound(AudioType.AS_Tip, "nowhere");
        _audio.PlaySound(AudioType.AS_Tip, "nowhere");

        Assert.Null(Source(AudioType.AS_Tip).Clip);
        Assert.Equal(2, _host.Texts(LogType.Warning).Count(t => t.Contains("nowhere", StringComparison.Ordinal)));
        // The failed load is not cached, so the second play asks for the clip again and logs its
        // own warning.
        Assert.Equal(["nowhere:1", "nowhere:1"], _fetched);
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Exception);
        // The cast selects the overload that takes a source. A missing source throws, whereas a
        // missing clip is logged.
        Assert.Throws<ArgumentNullException>(() => _audio.PlaySound((AudioSource)null!, "A"));
    }

    [Fact]
    public void A_sound_trigger_plays_clip_9_on_the_operation_channel_when_its_button_is_clicked()
    {
        var button = new GameObject("Button", typeof(RectTransform), typeof(Button)).GetComponent<Button>()!;
        button.GameObject.AddComponent<SoundTrigger>();

        button.Press();

        var source = Source(AudioType.AS_Operation);
        Assert.Equal(("9", 1f, 1f), (source.Clip!.Name, source.Volume, source.Pitch));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Destroying_the_manager_empties_its_channels_and_clears_the_instance()
    {
        _audio.PlaySound(AudioType.AS_Bgm, "A");
        var source = Source(AudioType.AS_Bgm);

        // Destroys the component but not its GameObject, so the source fetched beforehand can
        // still be read. The full name avoids a clash with System.Object.
        Vexa.Engine.Object.DestroyImmediate(_audio);

        Assert.Null(AudioManager.Instace);
        Assert.Null(source.Clip);
    }

    private List<AudioSource> Sources()
    {
        var sources = new List<AudioSource>();
        _audio.GameObject.GetComponents(sources);
        return sources;
    }

    /// <summary>
    /// Relies on the enum's values matching the order in which the manager added its sources.
    /// </summary>
    private AudioSource Source(AudioType type) => Sources()[(int)type];

    /// <summary>
    /// Steps whole frames until the time is covered: 0.5 takes two steps, and 0.3 would take two as
    /// well. The small tolerance keeps a rounding error from adding a step.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _host.Step(Frame);
    }
}
