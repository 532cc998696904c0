/*
 * Checks how BugReport turns exceptions and error texts into reports, logs them and hands them to
 * ReportCall. The constructor records what reaches EngineLog in _logs, while UseMainThread
 * installs a ReportCall that records in _delivered and declares the test's thread the main one. A
 * report made on that thread is delivered at once; one made on another thread, or before
 * ReportCall is set, stays queued until a later BugReport.Update. Catch and Wrapper supply thrown
 * exceptions whose frames are known.
 */
using Vexa.Engine;
using VexaLib.Framework.Diagnostics;

namespace VexaLib.Framework.Tests.Diagnostics;

public sealed class BugReportTests : IDisposable
{
    private readonly DiagnosticsHost _host = new();
    private readonly List<(string Name, string Message, string Stack)> _delivered = [];
    private readonly List<(string Text, string Stack, LogType Type)> _logs = [];

    public BugReportTests() => EngineLog.MessageReceived += (condition, stack, type) => _logs.Add((condition, stack, type));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_wrapped_exception_gives_one_CLR_section_each_outer_first_with_its_frames()
    {
        var wrapped = Catch(() => Wrapper.Run());

        var text = BugReport.ReportText(wrapped);

        // The text begins with the marker, so the split yields an empty first piece, which is
        // dropped. One piece per exception remains: two for a wrapped one.
        var sections = text.Split("--CLR:", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, sections.Length);
        Assert.StartsWith("System.InvalidOperationException:outer\n", sections[0], StringComparison.Ordinal);
        Assert.Contains("VexaLib.Framework.Tests.Diagnostics.Wrapper:Run()\n", sections[0], StringComparison.Ordinal);
        Assert.StartsWith("System.FormatException:inner 42\n", sections[1], StringComparison.Ordinal);
        // The slice cuts off the title line, which shows that the frame that threw comes directly
        // after it, with its parameter types in brackets.
        Assert.StartsWith("VexaLib.Framework.Tests.Diagnostics.Wrapper:Fail(Int32, String)\n", sections[1]["System.FormatException:inner 42\n".Length..], StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_is_logged_at_exception_level_and_delivered_at_once_on_the_main_thread()
    {
        UseMainThread();
        var error = Catch(() => Wrapper.Run());

        BugReport.Exception(error);

        var text = BugReport.ReportText(error);
        // The delivered name is just the outer exception's title, while the full text travels as
        // the stack. The log gets that same text as its message, with an empty stack.
        Assert.Equal([("--CLR:System.InvalidOperationException:outer", "exception", text)], _delivered);
        Assert.Contains((text, "", LogType.Exception), _logs);
    }

    [Fact]
    public void An_error_text_is_logged_at_error_level_with_the_place_or_the_callers_frames()
    {
        UseMainThread();

        // A given place follows the message after a blank line. Without one, the caller's frames
        // take its position, beginning with this test method; the runner's frames below it vary,
        // hence the comparison of the start alone.
        BugReport.Error("broken", "at the door");
        BugReport.Error("lost");

        Assert.Equal(("broken", "error", "broken\n\nat the door"), _delivered[0]);
        Assert.StartsWith("lost\n\nVexaLib.Framework.Tests.Diagnostics.BugReportTests:An_error_text_is_logged", _delivered[1].Stack, StringComparison.Ordinal);
        Assert.Contains(("broken\n\nat the door", "", LogType.Error), _logs);
    }

    [Fact]
    public void Reports_made_on_sixteen_threads_are_delivered_at_the_next_frame_in_the_order_made()
    {
        UseMainThread();
        var order = new List<string>();
        var gate = new Lock();
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            for (var n = 0; n < 5; n++)
            {
                // The lock covers both the note and the report. Without it another thread could
                // slip in between, and the order list would no longer match the queue.
                lock (gate)
                {
                    order.Add("t" + i + "." + n);
                    BugReport.Error("t" + i + "." + n, "worker");
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // The joined workers have made 16 x 5 = 80 reports by now, yet none is delivered, because
        // no worker is the declared main thread.
        Assert.Empty(_delivered);
        _host.Host.Step(1f / 60);
        BugReport.Update();

        Assert.Equal(order, _delivered.Select(d => d.Name));
        Assert.Equal(0, BugReport.QueuedCount);
    }

    [Fact]
    public void Reports_made_before_the_report_action_is_set_wait_for_the_first_frame_after()
    {
        BugReport.Error("early", "boot");
        var worker = new Thread(() => BugReport.Error("early worker", "boot"));
        worker.Start();
        // Joining before going on fixes the order, "early" and then "early worker", that the last
        // assertion expects.
        worker.Join();
        _host.Host.Step(1f / 60);
        BugReport.Update();
        // An Update without a ReportCall must keep both reports, not drop them.
        Assert.Equal(2, BugReport.QueuedCount);

        UseMainThread();
        BugReport.Update();

        Assert.Equal(["early", "early worker"], _delivered.Select(d => d.Name));
    }

    [Fact]
    public void The_fallback_report_tells_nothing_from_a_non_error_from_an_error()
    {
        UseMainThread();

        BugReport.FallbackReport(null, out var noneMessage, out var noneStack);
        BugReport.FallbackReport("text", out var otherMessage, out var otherStack);
        var error = Catch(() => Wrapper.Fail(1, "x"));
        BugReport.FallbackReport(error, out var message, out var stack);

        Assert.Equal(("exception null", "no stack trace"), (noneMessage, noneStack));
        Assert.Equal(("not exception", "no stack trace"), (otherMessage, otherStack));
        Assert.Equal(("", BugReport.ReportText(error)), (message, stack));
        // One delivery after three calls proves that null and the plain text delivered nothing.
        // For a real exception the message stays empty and the report text is in the stack.
        Assert.Equal([("--CLR:System.FormatException:x 1", "fallback", stack)], _delivered);
    }

    [Fact]
    public void The_unhandled_error_handler_reports_errors_only()
    {
        UseMainThread();

        // The event's argument is typed as object, so the handler can receive something that is no
        // exception and must pass over it.
        BugReport.HandleUnhandledException(this, new UnhandledExceptionEventArgs("not an error", false));
        BugReport.HandleUnhandledException(this, new UnhandledExceptionEventArgs(new TimeoutException("late"), false));

        Assert.Equal(["--CLR:System.TimeoutException:late"], _delivered.Select(d => d.Name));
    }

    /// <summary>
    /// Has to be called on the thread that is to count as the main one, since it takes the current
    /// thread's id.
    /// </summary>
    private void UseMainThread()
    {
        BugReport.ReportCall = (name, message, stack) => _delivered.Add((name, message, stack));
        BugReport.MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Throwing and catching gives the exception a stack trace, which one that is merely
    /// constructed lacks. The last throw lies outside the try, so an action that throws nothing
    /// fails the test and is not taken for a result.
    /// </summary>
    private static Exception Catch(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            return e;
        }
        throw new InvalidOperationException("nothing was thrown");
    }

    /// <summary>
    /// The expected texts contain this class's namespace, name and signatures, so renaming a member
    /// or changing a parameter breaks them. Reports leave out the enclosing BugReportTests.
    /// </summary>
    private static class Wrapper
    {
        public static void Run()
        {
            try
            {
                Fail(42, "inner");
            }
            catch (FormatException e)
            {
                throw new InvalidOperationException("outer", e);
            }
        }

        public static void Fail(int code, string what) => throw new FormatException(what + " " + code);
    }
}
