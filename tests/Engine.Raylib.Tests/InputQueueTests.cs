/*
 * Tests how InputQueue spreads button and key changes, read together, over the frames that follow.
 * Each test adds changes in order and then calls Frames, which for each frame delivers from the
 * queue, steps the host and reads the feed. A press and its release may share a frame, but a
 * button's release and its next press may not, and a change that has to wait also holds back those
 * behind it. Queue and host are new for each test, so no button or key starts out held.
 */
using System.Numerics;

namespace Vexa.Engine.Raylib.Tests;

/// <summary>Presses and releases read from the window between frames, as the frames that follow see them.</summary>
[Collection("Engine")]
public sealed class InputQueueTests : IDisposable
{
    private static readonly Vector2 s_at = new(100, 200);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-input-").FullName;
    private readonly EngineHost _host;
    private readonly InputQueue _queue = new();

    public InputQueueTests() => _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });

    /// <summary>
    /// Goes through this host's own frame and not the static Input, so the tests read the feed that
    /// the queue filled.
    /// </summary>
    private InputFeed Feed => _host.Frame.Input;

    [Fact]
    public void Clicks_read_together_reach_the_engine_one_a_frame_each_as_a_press_and_its_release()
    {
        for (var i = 0; i < 3; i++)
        {
            _queue.Add(InputChange.Button(0, true, s_at));
            _queue.Add(InputChange.Button(0, false, s_at));
        }

        var frames = Frames(5, () => (Feed.GetButtonDown(0), Feed.GetButtonUp(0), Feed.GetButton(0)));

        // Down and up are both true in a click's frame, while GetButton is already false because
        // the release came last. Three clicks fill three frames and the last two are quiet.
        Assert.Equal([(true, true, false), (true, true, false), (true, true, false), (false, false, false), (false, false, false)], frames);
        Assert.Equal(0, _queue.Waiting);
    }

    [Fact]
    public void A_release_and_a_new_press_of_a_held_button_take_two_frames_so_they_do_not_read_as_a_click()
    {
        _queue.Add(InputChange.Button(0, true, s_at));
        // Delivers the press in a frame of its own, so the button is already held when the next
        // changes arrive. The value read is not used.
        Frames(1, () => 0);
        _queue.Add(InputChange.Button(0, false, s_at));
        _queue.Add(InputChange.Button(0, true, s_at));

        var frames = Frames(2, () => (Feed.GetButtonDown(0), Feed.GetButtonUp(0), Feed.GetButton(0)));

        // In a single frame, down and up would both be true, just as for a click, so the new press
        // waits for the second frame.
        Assert.Equal([(false, true, false), (true, false, true)], frames);
    }

    [Fact]
    public void A_held_key_released_and_pressed_again_in_one_frame_is_one_more_press_as_the_key_repeat_needs()
    {
        _queue.Add(InputChange.Key(KeyCode.Backspace, true));
        Frames(1, () => 0);
        _queue.Add(InputChange.Key(KeyCode.Backspace, false));
        _queue.Add(InputChange.Key(KeyCode.Backspace, true));

        var frames = Frames(2, () => (Feed.GetKeyDown(KeyCode.Backspace), Feed.GetKey(KeyCode.Backspace)));

        // Unlike a button, a held key takes its release and new press in the same frame: down is
        // true once more, and the second frame shows only the hold.
        Assert.Equal([(true, true), (false, true)], frames);
    }

    [Fact]
    public void Quick_key_taps_read_together_are_spread_over_frames_and_none_is_lost()
    {
        for (var i = 0; i < 3; i++)
        {
            _queue.Add(InputChange.Key(KeyCode.Backspace, true));
            _queue.Add(InputChange.Key(KeyCode.Backspace, false));
        }

        // Three taps need three frames; the fourth would show a press counted twice.
        var presses = Frames(4, () => Feed.GetKeyDown(KeyCode.Backspace)).Count(down => down);

        Assert.Equal(3, presses);
    }

    [Fact]
    public void A_change_that_must_wait_holds_back_everything_read_after_it_so_the_order_stays()
    {
        _queue.Add(InputChange.Button(0, true, s_at));
        _queue.Add(InputChange.Button(0, false, s_at));
        _queue.Add(InputChange.Button(0, true, s_at));
        _queue.Add(InputChange.Key(KeyCode.Return, true));
        _queue.Add(InputChange.Button(1, true, s_at));

        var frames = Frames(2, () => (Feed.GetButtonDown(0), Feed.GetKeyDown(KeyCode.Return), Feed.GetButtonDown(1)));

        // Only the second press of button 0 has to wait, yet Return and button 1 come after it in
        // the queue and so arrive in the second frame too.
        Assert.Equal([(true, false, false), (true, true, true)], frames);
    }

    [Fact]
    public void The_frame_sees_the_pointer_where_its_last_button_change_happened()
    {
        // A position the queued changes must replace, since each button change carries its own.
        Feed.MovePointer(new Vector2(5, 5));
        _queue.Add(InputChange.Button(0, true, new Vector2(10, 20)));
        _queue.Add(InputChange.Button(0, false, new Vector2(30, 40)));
        _queue.Add(InputChange.Button(0, true, new Vector2(50, 60)));

        var positions = Frames(2, () => Feed.PointerPosition);

        // The first frame takes the press at (10, 20) and the release at (30, 40) and ends at the
        // latter; the second press waits for the next frame.
        Assert.Equal([new Vector2(30, 40), new Vector2(50, 60)], positions);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Runs frames as the window does, the queue handing over its changes before each; what each frame saw.
    private List<T> Frames<T>(int count, Func<T> read)
    {
        var seen = new List<T>();
        for (var i = 0; i < count; i++)
        {
            // Delivery comes before the step, so the step works with these changes, and the read
            // follows while they still count as this frame's.
            _queue.Deliver(Feed);
            _host.Step(1 / 60f);
            seen.Add(read());
        }
        return seen;
    }
}
