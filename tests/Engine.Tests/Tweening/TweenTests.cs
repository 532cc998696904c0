/*
 * Exercises tweens, easing curves and sequences by creating them, stepping the host in fixed ticks
 * and reading the target's transform or colour. Each expected value follows from the elapsed share
 * of the duration, shaped by the easing, between the start value and the target. A log handler
 * gathers everything above plain messages, so a test can also demand that nothing was reported.
 * The allocation test leaves Host.Step aside and drives just the clock and the tween update.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so four ticks add up to exactly one second and the tests can
    /// compare times and most positions without tolerance.
    /// </summary>
    private const float Tick = 0.25f;
    private readonly TestHost _test = new();
    private readonly EngineHost _host;
    private readonly List<string> _errors = [];

    public TweenTests()
    {
        _host = _test.Host;
        EngineLog.MessageReceived += (condition, _, type) =>
        {
            if (type != LogType.Log) _errors.Add(condition);
        };
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_move_holds_its_start_value_until_the_first_frame_reaches_the_end_exactly_and_then_stays()
    {
        var t = new GameObject("box").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        var completed = 0;
        var tween = Tweens.LocalMove(t, new Vector3(5, 2, 3), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        // A frame of zero length starts the tween but makes no progress, so the start value must
        // survive it.
        _host.Step(0);
        Assert.True(tween.IsStarted);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);

        _host.RunFrames(2, Tick);
        // Two ticks are half of the one second duration: X lies midway between 1 and 5, at 3.
        Assert.Equal(new Vector3(3, 2, 3), t.LocalPosition);
        Assert.True(tween.IsActive);

        _host.RunFrames(2, Tick);
        Assert.Equal(new Vector3(5, 2, 3), t.LocalPosition);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completed);

        // Moves the target away after the end: a finished tween that still wrote its value would
        // pull it back to (5, 2, 3) in the next frame.
        t.LocalPosition = Vector3.Zero;
        _host.Step(Tick);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(1, completed);
        Assert.Equal(0, _host.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.75f, 0.85355339f)]
    public void Easings_pass_through_known_points(Ease ease, float t, float expected)
    {
        // The points follow from the formulas: OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375,
        // InCubic at 0.5 is 0.5 cubed = 0.125, and InOutSine at 0.25 is (1 - cos 45°) / 2, about
        // 0.14645.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_easing_maps_the_ends_exactly_and_clamps_outside_them()
    {
        // Walks the enum itself, so an easing added later is checked as well. The comparisons are
        // exact, which means a curve may not leave rounding errors at its ends.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        }
    }

    [Fact]
    public void The_default_easing_shapes_a_tween_between_its_ends()
    {
        var t = new GameObject("box").Transform;
        Tweens.LocalMove(t, new Vector3(4, 0, 0), 1f);
        // No easing was set, so the default shapes the move: 0.75 of the distance 4 is 3, where a
        // linear move would stand at 2.
        _host.RunFrames(2, Tick);
        Assert.Equal(3f, t.LocalPosition.X, 5); // OutQuad at one half
    }

    [Fact]
    public void Relative_tweens_offset_the_value_read_when_they_start_after_their_delay()
    {
        var t = new GameObject("hint").Transform;
        t.LocalScale = new Vector3(1.5f, 0, 1);
        // Relative means the given value is added to the start: (1.5, 0, 1) plus (-0.5, 1, 0)
        // gives one on each axis after two ticks.
        var scale = Tweens.Scale(t, new Vector3(-0.5f, 1, 0), 0.5f).SetRelative();
        var move = Tweens.LocalMove(t, new Vector3(0, 300, 0), 1f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);

        _host.Step(Tick);
        Assert.False(move.IsStarted);
        t.LocalPosition = new Vector3(10, 20, 0); // moved by someone else before the delay ends
        _host.Step(Tick);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(scale.IsComplete);
        // The delay has just run out, so the move has started and read (10, 20, 0) as its origin.
        // Half of 300 later gives Y = 170, and the end gives 320.
        Assert.True(move.IsStarted);

        _host.RunFrames(2, Tick);
        Assert.Equal(new Vector3(10, 170, 0), t.LocalPosition);
        _host.RunFrames(2, Tick);
        Assert.Equal(new Vector3(10, 320, 0), t.LocalPosition);
    }

    [Fact]
    public void World_move_rotation_and_fade_reach_their_targets()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        var tinted = new GameObject("tinted").AddComponent<Tinted>();
        tinted.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        // The target is a world position: with the parent at X = 100, reaching 110 leaves the
        // child at local X = 10.
        Tweens.Move(child, new Vector3(110, 0, 0), 1f);
        Tweens.Fade(tinted, 0f, 1f).SetEase(Ease.InCubic);
        _host.RunFrames(2, Tick);
        // InCubic at one half is 0.125, so alpha has gone from 1 to 0.875. The next check reuses
        // this alpha to show that red, green and blue stay untouched.
        Assert.Equal(0.875f, tinted.Color.A, 5);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, tinted.Color.A), tinted.Color);
        _host.RunFrames(2, Tick);

        Assert.Equal(new Vector3(10, 0, 0), child.LocalPosition);
        Assert.Equal(0f, tinted.Color.A);
    }

    [Fact]
    public void A_rotation_back_to_zero_turns_the_short_way_round()
    {
        var t = new GameObject("rig").Transform;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Deg(350));
        Tweens.LocalRotate(t, Quaternion.Identity, 1f).SetEase(Ease.InOutSine);

        _host.RunFrames(2, Tick);
        // Half way the short way is 355 degrees (−5), not 175.
        Assert.Equal(5f, AngleTo(t.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Deg(-10))), 2);
        Assert.Equal(5f, AngleTo(t.LocalRotation, Quaternion.Identity), 2);
        _host.RunFrames(2, Tick);
        // The end value is the given target itself, compared exactly, not the result of a last
        // interpolation with its rounding.
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_stopped()
    {
        var scaled = new GameObject("a").Transform;
        var unscaled = new GameObject("b").Transform;
        Tweens.LocalMove(scaled, Vector3.One, 1f);
        Tweens.LocalMove(unscaled, Vector3.One, 1f).SetUnscaled();
        // Stops game time before the first frame, so the scaled move never leaves zero while the
        // unscaled one completes its second in four ticks.
        _host.Clock.TimeScale = 0;

        _host.RunFrames(4, Tick);

        Assert.Equal(Vector3.Zero, scaled.LocalPosition);
        Assert.Equal(Vector3.One, unscaled.LocalPosition);
    }

    [Fact]
    public void A_sequence_runs_intervals_members_and_callbacks_in_timeline_order()
    {
        var root = new GameObject("root").Transform;
        var text = new GameObject("text").AddComponent<Tinted>();
        var log = new List<string>();
        // Stamps each callback with the clock's time, so the final comparison checks both order
        // and frame.
        void Note(string what) => log.Add(what + "@" + _host.Clock.Time);

        var move = Tweens.LocalMove(root, new Vector3(0, 100, 0), 2f).SetRelative().SetEase(Ease.Linear)
            .OnStart(() => Note("move start")).OnComplete(() => Note("move done"));
        var fade = Tweens.Fade(text, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => Note("fade done"));
        // The timeline: a pause from 0 to 0.5, the move from 0.5 to 2.5, and the fade joined at
        // the move's start, from 0.5 to 1.5. The longest end gives the duration of 2.5.
        var sequence = Tweens.Sequence().AppendInterval(0.5f).Append(move).Join(fade);
        sequence.OnStart(() => Note("sequence start")).OnComplete(() => Note("sequence done"));
        Assert.Equal(2.5f, sequence.Duration);

        _host.Step(Tick);
        // Moved during the pause: the relative move must read its origin when its turn comes at
        // 0.5, not when it was appended.
        root.LocalPosition = new Vector3(7, 0, 0);
        _host.Step(Tick);
        Assert.Equal(new Vector3(7, 0, 0), root.LocalPosition);
        Assert.Equal(1f, text.Color.A);

        _host.RunFrames(2, Tick);
        // At time 1 the move has run 0.5 of its 2 seconds, a quarter of 100, and the fade half of
        // its one second.
        Assert.Equal(new Vector3(7, 25, 0), root.LocalPosition);
        Assert.Equal(0.5f, text.Color.A);

        _host.RunFrames(6, Tick);
        Assert.Equal(new Vector3(7, 100, 0), root.LocalPosition);
        Assert.True(sequence.IsComplete);
        Assert.False(move.IsActive);
        // The last member and the sequence end in the same frame, and the member reports first.
        Assert.Equal(["sequence start@0.25", "move start@0.5", "fade done@1.5", "move done@2.5", "sequence done@2.5"], log);
    }

    [Fact]
    public void A_sequence_passed_in_one_long_frame_still_runs_every_callback_in_order()
    {
        var a = new GameObject("a").Transform;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(Tweens.LocalMove(a, Vector3.UnitX, 0.5f).SetRelative().OnComplete(() => log.Add("first")))
            .Append(Tweens.LocalMove(a, Vector3.UnitX, 0.5f).SetRelative().OnStart(() => log.Add("second start")))
            .Insert(0.25f, Tweens.Scale(a, Vector3.One * 2, 0.5f).OnStart(() => log.Add("inserted start")));
        sequence.OnComplete(() => log.Add("done"));

        // One frame far beyond the total length of one second: each start and end is still visited
        // in timeline order.
        _host.Step(10f);

        // The second relative move has to start from where the first one ended, 1 + 1 = 2, even
        // though both pass within one frame.
        Assert.Equal(new Vector3(2, 0, 0), a.LocalPosition);
        Assert.Equal(Vector3.One * 2, a.LocalScale);
        Assert.Equal(["inserted start", "first", "second start", "done"], log);
    }

    [Fact]
    public void Kill_by_target_stops_where_it_stands_or_completes_and_reaches_sequences()
    {
        var stopped = new GameObject("stopped").Transform;
        var finished = new GameObject("finished").Transform;
        var inSequence = new GameObject("inSequence").Transform;
        var calls = new List<string>();
        Tweens.LocalMove(stopped, Vector3.One, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("stopped"));
        Tweens.LocalMove(finished, Vector3.One, 1f).OnComplete(() => calls.Add("finished"));
        // The pause is still running when the kill comes, so this target has not moved, yet it
        // already counts as being tweened.
        var sequence = Tweens.Sequence().AppendInterval(1f).Append(Tweens.LocalMove(inSequence, Vector3.One, 1f));
        _host.RunFrames(2, Tick);

        Assert.True(Tweens.IsTweening(inSequence));
        // Kill returns how many tweens it ended, so repeating it for the same target gives 0.
        Assert.Equal(1, Tweens.Kill(stopped));
        // Asked to complete, the tween jumps to its end value and runs OnComplete; a plain kill
        // leaves the target where it stands and calls nothing.
        Assert.Equal(1, Tweens.Kill(finished, complete: true));
        // A member cannot be taken out of its sequence, so killing by its target ends the whole
        // sequence and counts as one.
        Assert.Equal(1, Tweens.Kill(inSequence));
        Assert.Equal(0, Tweens.Kill(stopped));
        _host.RunFrames(8, Tick);

        Assert.Equal(new Vector3(0.5f), stopped.LocalPosition);
        Assert.Equal(Vector3.One, finished.LocalPosition);
        Assert.Equal(Vector3.Zero, inSequence.LocalPosition);
        Assert.Equal(["finished"], calls);
        Assert.False(sequence.IsActive);
        Assert.False(Tweens.IsTweening(stopped) || Tweens.IsTweening(finished) || Tweens.IsTweening(inSequence));
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_ends_quietly_and_takes_its_sequence_with_it()
    {
        var go = new GameObject("gone");
        var other = new GameObject("other");
        var text = other.AddComponent<Tinted>();
        var calls = 0;
        var tween = Tweens.LocalMove(go.Transform, Vector3.One, 1f).OnComplete(() => calls++);
        // Only the second member uses the object destroyed below; the fade's target lives on, yet
        // the sequence has to end as a whole.
        var sequence = Tweens.Sequence().Append(Tweens.Fade(text, 0, 1f)).Append(Tweens.Scale(go.Transform, Vector3.Zero, 1f));
        sequence.OnComplete(() => calls++);
        _host.Step(Tick);

        Vexa.Engine.Object.DestroyImmediate(go);
        _host.RunFrames(12, Tick);

        Assert.False(tween.IsActive);
        // Ended without completing: the tween is neither active nor complete, and no OnComplete
        // runs.
        Assert.False(tween.IsComplete);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, calls);
        Assert.Empty(_errors);
        Assert.Equal(0, _host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_routine_waits_for_a_tween_by_yielding_it()
    {
        var t = new GameObject("box").Transform;
        var runner = new GameObject("runner").AddComponent<Tinted>();
        // Stays null unless the routine resumes, so one that hangs on the tween fails the
        // comparison.
        double? resumedAt = null;
        var tween = Tweens.LocalMove(t, Vector3.One, 1f);
        runner.StartCoroutine(Wait());

        _host.RunFrames(6, Tick);

        // The tween completes in the update phase after routines, so the routine sees it in the next frame.
        Assert.Equal(1.25, resumedAt);

        System.Collections.IEnumerator Wait()
        {
            yield return tween;
            resumedAt = _host.Clock.Time;
        }
    }

    [Fact]
    public void Misuse_is_refused()
    {
        var t = new GameObject("box").Transform;
        var started = Tweens.LocalMove(t, Vector3.One, 1f);
        // A zero step is enough to start the first tween; a tween that has started can no longer
        // join a sequence.
        _host.Step(0);
        var member = Tweens.LocalMove(t, Vector3.One, 1f);
        var sequence = Tweens.Sequence().Append(member);

        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(member));
        // Once appended, a tween is ruled by its sequence: it cannot be killed or delayed alone,
        // nor appended to a second one.
        Assert.Throws<InvalidOperationException>(() => member.Kill());
        Assert.Throws<InvalidOperationException>(() => member.SetDelay(1));
        Assert.Throws<InvalidOperationException>(() => sequence.Append(sequence));
        Assert.Throws<InvalidOperationException>(() => sequence.SetRelative());
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalMove(t, Vector3.One, -1f));
        Assert.Throws<ArgumentNullException>(() => Tweens.Fade(null!, 0, 1));
    }

    [Fact]
    public void A_frame_of_running_tweens_allocates_nothing()
    {
        var t = new GameObject("box").Transform;
        var text = new GameObject("text").AddComponent<Tinted>();
        // The tweens last 100 seconds, so none of them finishes in the 110 short frames below. The
        // sequence's pause of one second does end among the measured frames, which puts the start
        // of its members under the same check.
        Tweens.Move(t, Vector3.One, 100f);
        Tweens.LocalRotate(t, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), 100f);
        Tweens.Sequence().AppendInterval(1f).Append(Tweens.Fade(text, 0f, 100f)).Join(Tweens.Scale(t, Vector3.Zero, 100f));
        // Warm-up frames, so that one-time costs such as first-use setup fall outside the
        // measurement.
        for (var i = 0; i < 10; i++) StepTweens();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) StepTweens();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void StepTweens()
    {
        // Update takes no time argument, so the clock has to be advanced first. Leaving out
        // Host.Step keeps the other parts of a frame out of the count.
        _host.Clock.BeginFrame(1f / 60);
        _host.Tweens.Update();
    }


    private static float Deg(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>
    /// Gives the angle between two rotations in degrees. The dot product is the cosine of half the
    /// angle, hence the doubling; a quaternion and its negative are the same rotation, hence the
    /// absolute value. The clamp keeps rounding slightly above 1 from turning Acos into NaN.
    /// </summary>
    private static float AngleTo(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 2f * 180f / MathF.PI;

    /// <summary>
    /// The smallest behaviour with a colour, so a fade has something to act on; it also serves as a
    /// plain host for a coroutine.
    /// </summary>
    private sealed class Tinted : Behaviour, IColored
    {
        public Color Color { get; set; } = Color.White;
    }
}
