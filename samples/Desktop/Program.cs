using Vexa.Desktop;

// The desktop client: a window driving the engine (or, with --headless, the engine stepped at 60 frames per second
// of game time as fast as the machine allows). Exit codes: 0 when the run went through, 1 when anything failed on
// the way (an error or exception in the engine log, a capture not written, no window), 2 for a bad command line.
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

Directory.CreateDirectory(options.DataDir);
try
{
    return options.Headless ? DesktopRun.Headless(options, platform) : DesktopRun.Windowed(options, platform);
}
catch (Exception e)
{
    Console.Error.WriteLine("Vexa.Desktop failed: " + e);
    return 1;
}
