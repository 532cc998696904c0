/*
 * Tests the floating messages of MessageManager against a clock that moves only when the host is
 * stepped. Show reserves a start time and moves NextTime on by the spacing; the frames stepped
 * afterwards start the message, animate it and put it back into the pool. The constructor ships
 * the hint template and lets ten seconds pass, so the tests can reason with absolute times from
 * 10.0.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public sealed class MessageTests : IDisposable
{
    private readonly DialogHost _host = new();

    public MessageTests()
    {
        // Without this template Show returns null, as the last test checks.
        _host.ShipTemplate(MessageManager.HintTemplate, AlertTemplates.Hint);
        // 20 × 0.5 s brings the game time to 10, the base of the times expected below.
        for (var i = 0; i < 20; i++) _host.Step(0.5f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_burst_of_messages_starts_half_a_second_apart_in_the_order_asked()
    {
        Assert.Equal(10.0, Time.GameTime, 6);
        var hints = new[] { MessageManager.Show("a"), MessageManager.Show("b {0}", 2), MessageManager.Show("c") };
        var started = new List<(string Text, double At)>();
        // Setting the callback after Show is early enough, because even a message without delay
        // starts in a later frame and not inside Show.
        foreach (var hint in hints) hint!.SetOnShowCallback(() => started.Add((hint.Text!.Content, Time.GameTime)));

        // The times are reserved when asked for, before a frame has run: 10 + 3 × 0.5 = 11.5.
        Assert.Equal(11.5, MessageManager.NextTime, 6);
        // 80 frames of 1/40 s are 2 s, which takes the clock to 12 and past the last start at
        // about 11.
        for (var i = 0; i < 80; i++) _host.Step(1f / 40);

        Assert.Equal(["a", "b 2", "c"], started.Select(s => s.Text));
        Assert.Equal(["Message shown: a", "Message shown: b 2", "Message shown: c"], _host.Texts(LogType.Log).Where(t => t.StartsWith("Message", StringComparison.Ordinal)));
        // A message without delay starts at the end of the next frame.
        Assert.Equal(10.025, started[0].At, 3);
        // A delayed one counts its delay down frame by frame and starts at the end of the frame after (two at most, by rounding).
        Assert.InRange(started[1].At, 10.5, 10.551);
        // The upper bound is the due time plus two frames of 0.025 s and a thousandth for
        // rounding.
        Assert.InRange(started[2].At, 11.0, 11.051);
    }

    [Fact]
    public void A_message_after_the_spacing_starts_at_once()
    {
        MessageManager.Show("first");
        for (var i = 0; i < 7; i++) _host.Step(0.1f);

        MessageManager.Show("second");

        // The first message reserved up to 10.5, but it is 10.7 by now, so the count starts from
        // the present: 10.7 + 0.5 = 11.2, and not 10.5 + 0.5 = 11.0.
        Assert.Equal(11.2, MessageManager.NextTime, 3);
    }

    [Fact]
    public void A_message_pops_floats_fades_and_goes_back_into_the_pool_for_the_next_one()
    {
        var hint = MessageManager.Show("hello")!;
        var root = MessageManager.Showing[0].Root!;
        // Read before the first frame, while the message has not begun to float; the reused
        // message is compared with it at the end.
        var start = root.Position;
        _host.Step(0.01f);
        // The pop begins wide and flat, and has settled at the normal scale about 0.3 s later.
        Assert.Equal(new Vector3(1.5f, 0, 1), root.LocalScale);

        Run(0.3f);
        Assert.Equal(Vector3.One, root.LocalScale);
        Run(1.4f);
        Assert.True(root.Position.Y > start.Y);
        Assert.InRange(hint.Text!.Color.A, 0.01f, 0.99f);
        Run(1.0f);

        Assert.Empty(MessageManager.Showing);
        Assert.False(hint.GameObject.ActiveSelf);
        var messageRoot = GameObject.Find(MessageManager.RootName)!.Transform;
        // The finished message stays a child of the root as a pooled object. The same count after
        // the next Show proves that it took a pooled object and made no new one.
        Assert.Equal(MessageManager.DefaultPoolSize, messageRoot.ChildCount);

        var again = MessageManager.Show("again")!;
        Assert.True(again.GameObject.ActiveSelf);
        // The fade and the float changed the alpha and the position, so reuse has to restore both.
        Assert.Equal(new Color(0, 1, 0, 1), again.Text!.Color);
        Assert.Equal(MessageManager.DefaultPoolSize, messageRoot.ChildCount);
        Assert.Equal(start, again.Root!.Position);
    }

    [Fact]
    public void A_delayed_message_waits_off_screen_and_Destroy_starts_everything_afresh()
    {
        MessageManager.Show("one");
        var second = MessageManager.Show("two")!;
        // No frame has run, so the first message is still at its start; the waiting one is parked
        // at the same height with the sign turned.
        Assert.Equal(-second.Root!.Position.Y, MessageManager.Showing[0].Root!.Position.Y);
        var root = GameObject.Find(MessageManager.RootName)!;

        MessageManager.Destroy();
        _host.Step(0.1f);
        var fresh = MessageManager.Show("fresh")!;

        Assert.False(root.IsAlive);
        Assert.NotSame(root, GameObject.Find(MessageManager.RootName));
        // Two messages had reserved up to 11.0. Destroy drops that, so the new one counts from
        // now: 10.1 + 0.5 = 10.6.
        Assert.Equal(Time.GameTime + MessageManager.Spacing, MessageManager.NextTime, 5);
        Assert.Single(MessageManager.Showing);
        Assert.Same(fresh, MessageManager.Showing[0]);
    }

    [Fact]
    public void A_missing_template_logs_the_error_and_shows_nothing()
    {
        // This host gets no hint template, and its own log is the one searched for the error.
        using var other = new DialogHost();

        Assert.Null(MessageManager.Show("nothing"));
        Assert.Contains(other.Texts(LogType.Error), t => t.Contains("Can't load asset from Assets: hint", StringComparison.Ordinal));
        Assert.Null(GameObject.Find(MessageManager.RootName));
    }

    private void Run(float seconds)
    {
        // The sum of float steps can end just below the target, and the small slack keeps that
        // from adding a frame: 0.3 s is six frames.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) _host.Step(0.05f);
    }
}
