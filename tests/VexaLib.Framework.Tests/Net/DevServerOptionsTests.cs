/*
 * Tests how DevServerOptions.Parse turns command-line arguments into settings. Two tests compare
 * the defaults and a full set of options with the expected values, and a theory checks that bad
 * arguments raise an ArgumentException carrying the usage text.
 */
using System.Net;
using Vexa.DevServer;
using Vexa.DevServer.Game;

namespace VexaLib.Framework.Tests.Net;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void The_command_line_sets_the_port_the_pushes_and_the_faults()
    {
        Assert.Equal(DevServerOptions.DefaultGamePort, DevServerOptions.Parse([]).GamePort);

        // Push and heartbeat intervals are given in seconds, the reply delay in milliseconds.
        // "--split-writes" and "--no-heartbeat-answers" take no value, so the word after them is
        // read as the next option.
        var options = DevServerOptions.Parse(["--host", "0.0.0.0", "--port", "0", "--time-push", "0.5", "--server-heartbeat", "30", "--encoding", "both",
            "--split-writes", "--reply-delay", "250", "--drop-replies-to", "echo", "--no-heartbeat-answers"]);

        Assert.Equal((IPAddress.Any, 0, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(30)), (options.Address, options.GamePort, options.TimePushInterval, options.ServerHeartBeatInterval));
        Assert.Equal(new FaultPlan { Encoding = ReplyEncoding.CompressedEnciphered, SplitWrites = true, ReplyDelay = TimeSpan.FromMilliseconds(250), DropRepliesTo = "echo", AnswerHeartbeats = false }, options.Faults);
    }

    [Fact]
    public void The_command_line_sets_the_update_server_s_port_set_offer_and_crash_folder()
    {
        Assert.Equal(DevServerOptions.DefaultUpdatePort, DevServerOptions.Parse([]).UpdatePort);

        var options = DevServerOptions.Parse(["--update-port", "0", "--hot-set", "set", "--offer-update", "1.0.1", "--crash-dir", "crashes"]);

        // Folders are made absolute against the current directory, hence GetFullPath on the
        // expected side.
        Assert.Equal((0, Path.GetFullPath("set"), "1.0.1", Path.GetFullPath("crashes")), (options.UpdatePort, options.HotSetDirectory, options.OfferUpdate, options.CrashReportDirectory));
    }

    /// <summary>
    /// An offered update is refused without "--hot-set", a port must be at most 65535 and have a
    /// value, the host must be a numeric address, and an interval may not be negative.
    /// </summary>
    [Theory]
    [InlineData("--update-port", "x")]
    [InlineData("--offer-update", "1.0.1")]
    [InlineData("--port", "70000")]
    [InlineData("--port")]
    [InlineData("--host", "localhost")]
    [InlineData("--encoding", "zip")]
    [InlineData("--time-push", "-1")]
    [InlineData("--bogus")]
    public void A_bad_command_line_is_refused_with_the_usage(params string[] args)
    {
        Assert.Contains("usage: Vexa.DevServer", Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args)).Message);
    }
}
