/*
 * Tests which addresses BrowserLauncher accepts and how it hands them to the opener program.
 * IsOpenable is checked against a table of inputs, Start is run with a small script that records
 * its arguments, and the last test covers the failure results of Start and Open. xUnit builds a
 * new instance for each case, so each case has its own temporary directory, which Dispose deletes.
 */
using System.Runtime.Versioning;

namespace Vexa.Engine.Raylib.Tests;

public sealed class BrowserLauncherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-browser-").FullName;

    [Theory]
    [InlineData("https://example.invalid/page?q=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("HTTPS://EXAMPLE.INVALID/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.invalid", false)]
    [InlineData("ftp://example.invalid/", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("example.invalid/page", false)]
    [InlineData("--help", false)]
    [InlineData(" https://example.invalid/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? url, bool openable)
    {
        Assert.Equal(openable, BrowserLauncher.IsOpenable(url, out _));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        Skip.IfNot(File.Exists("/bin/sh"), "needs /bin/sh for the stand-in opener");
        var opener = Path.Combine(_dir, "opener");
        var record = Path.Combine(_dir, "args.txt");
        // The script writes the argument count first and then one argument a line, so lines[0] is
        // the count and lines[1] the address.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"" + record + "\"\n");
        // A newly written file has no execute permission, and without it the opener could not be
        // started.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var marker = Path.Combine(_dir, "ran");
        // If a shell parsed this address, one of the touch commands would create the marker file,
        // and the space before 'b' would split it in two.
        var url = "https://example.invalid/a?x=$(touch " + marker + ")&y=`touch " + marker + "`;touch " + marker + " 'b'";

        using (var process = BrowserLauncher.Start(url, opener))
        {
            Assert.NotNull(process);
            // The record can be read only once the script has finished writing it.
            process.WaitForExit();
        }

        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void Refused_addresses_and_a_missing_opener_report_failure()
    {
        // On Unix /bin/echo is a real program, so there the null must come from the refused scheme
        // and not from a failed start.
        Assert.Null(BrowserLauncher.Start("file:///etc/passwd", "/bin/echo"));
        Assert.False(BrowserLauncher.Open("https://example.invalid/", Path.Combine(_dir, "no-such-opener")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
