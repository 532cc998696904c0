/*
 * Drives a VXTimeLine by hand and checks in which update its entries are called. Frame1 plays the
 * part of the owner: it empties the record, steps the engine by 0.25 s and calls Update, so its
 * result holds the calls of that frame alone. The first update after Start works with time 0, the
 * next with 0.25 and so on.
 */
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Schedule;

public sealed class TimeLineTests : IDisposable
{
    private const float Frame = 0.25f;

    private readonly TestEngine _engine = new();
    private readonly VXTimeLine _line = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _engine.Dispose();

    private void Add(float time, string name) => _line.Add(new VXTimeLineArg(time, () => _calls.Add(name)));

    // One frame of the owner: the engine steps, then the owner's per-frame call drives the timeline.
    private List<string> Frame1()
    {
        _calls.Clear();
        _engine.Step(Frame);
        _line.Update();
        // Returns a copy, because _calls is cleared and filled again by the next frame.
        return [.. _calls];
    }

    [Fact]
    public void Entry_at_0_comes_with_the_first_update_and_equal_times_in_one_later_frame()
    {
        Add(0.5f, "a");
        Add(0, "zero");
        Add(0.5f, "b");
        _line.Start();

        Assert.Equal(["zero"], Frame1());
        Assert.Empty(Frame1());             // 0.25 counted before this frame
        Assert.Equal(["a", "b"], Frame1()); // 0.5 counted
        Assert.True(_line.IsFinished);
        Assert.Empty(Frame1());
    }

    [Fact]
    public void Nothing_runs_before_Start_and_an_empty_timeline_does_not_start()
    {
        Add(0, "zero");
        // The entry is due at 0, yet without Start the update calls nothing.
        Assert.Empty(Frame1());

        var empty = new VXTimeLine();
        empty.Start();
        Assert.True(empty.IsFinished);
    }

    [Fact]
    public void Entry_added_during_a_run_is_called_when_ahead_and_an_earlier_one_does_not_repeat_a_called_entry()
    {
        Add(0, "zero");
        Add(1, "one");
        _line.Start();
        Assert.Equal(["zero"], Frame1());

        Add(0.5f, "half");
        // Sorts in front of the entry already called and shifts its position. Neither "past" nor a
        // second "zero" may come out of that.
        Add(-1, "past");
        Assert.Empty(Frame1());
        Assert.Equal(["half"], Frame1());
        Assert.Empty(Frame1());
        Assert.Equal(["one"], Frame1());
        Assert.True(_line.IsFinished);
    }

    [Fact]
    public void Clear_inside_a_callback_stops_the_run_and_Start_runs_again()
    {
        // "after" is due in the same update, but clearing from inside the callback must keep it
        // from being called.
        _line.Add(new VXTimeLineArg(0, () => { _calls.Add("clear"); _line.Clear(); }));
        Add(0, "after");
        _line.Start();

        Assert.Equal(["clear"], Frame1());
        Assert.True(_line.IsFinished);
        Assert.Equal(0, _line.Count);

        Add(0, "again");
        _line.Start();
        Assert.Equal(["again"], Frame1());
    }

    [Fact]
    public void Get_returns_entries_in_time_order_and_null_outside()
    {
        Add(2, "two");
        Add(1, "one");

        Assert.Equal(1, _line.Get(0)!.Time);
        Assert.Equal(2, _line.Get(1)!.Time);
        Assert.Null(_line.Get(-1));
        Assert.Null(_line.Get(2));
    }
}
