using Vexa.Desktop;

// The desktop client: a window driving the engine (or, with --headless, the engine stepped at 60 frames per second
// of game time as fast as the machine allows). Exit codes: 0 when the run went through, 1 when anything failed on
// the way (an error or exception in the engine log, a broken installation, an unusable data directory, a capture not
// written, no window), 2 for a bad command line.
DesktopOptions options;
DesktopPlatform platform;
try
{
    platform = DesktopPlatform.Take(ref args);
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.HelpText);
    return 0;
}

if (DataDirectory.Prepare(options.DataDir) is { } unusable)
{
    Console.Error.WriteLine(unusable);
    return 1;
}
try
{
    return options.Headless ? DesktopRun.Headless(options, platform) : DesktopRun.Windowed(options, platform);
}
catch (Exception e)
{
    // The stack trace is for the developer who asked for everything.
    Console.Error.WriteLine("Vexa.Desktop failed: " + (options.Verbose ? e.ToString() : e.GetType().Name + ": " + e.Message));
    return 1;
}
