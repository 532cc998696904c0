using Vexa.Engine;

namespace Vexa.Desktop;

/// <summary>Asks for a screen capture in frame <see cref="Frame"/>; the backend writes it once that frame is drawn.</summary>
internal sealed class CaptureAtFrame : Behaviour
{
    public int Frame;
    public string Path = "";

    protected override void Update()
    {
        if (Time.FrameCount != Frame) return;
        if (!ScreenCapture.CaptureScreenshot(Path)) EngineLog.LogError("The screen capture into " + Path + " was refused.");
    }
}
