using Vexa.Desktop;
using Vexa.Engine;

// Until the window backend exists the client runs headless: it steps the engine at 60 frames per second of
// game time for the asked number of frames and exits 0, or non-zero when anything failed on the way.
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

Directory.CreateDirectory(options.DataDir);
var failures = 0;
using var host = new EngineHost(new EngineOptions { PersistentDataPath = options.DataDir, ShippedDataPath = options.ShippedDir });
EngineLog.MessageReceived += (_, _, type) =>
{
    if (type is LogType.Error or LogType.Exception or LogType.Assert) failures++;
};
new GameObject("Main", typeof(DemoBehaviour));
host.RunFrames(options.Frames);
return failures == 0 ? 0 : 1;
