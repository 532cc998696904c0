using System.Net.NetworkInformation;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Vexa.Engine.Raylib;

/// <summary>
/// The engine's machine services in a Raylib window: the window's size, the monitor's density, the system
/// clipboard, screen capture, the system browser and a device identifier. Created by <see cref="RaylibWindow"/>,
/// which builds its hosts on it (<see cref="RaylibWindow.CreateHost"/>); main thread only.
/// </summary>
internal sealed class RaylibBackend : IEngineBackend
{
    private readonly List<string> _pendingCaptures = [];
    private string? _deviceIdentifier;

    public RaylibBackend(AudioDevice audio) => Audio = audio;

    /// <summary>The audio output device probed when the window opened.</summary>
    public AudioDevice Audio { get; }

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>From the monitor's reported physical width; 0 when the monitor does not report one.</summary>
    public float Dpi
    {
        get
        {
            var monitor = RL.GetCurrentMonitor();
            var millimetres = RL.GetMonitorPhysicalWidth(monitor);
            var pixels = RL.GetMonitorWidth(monitor);
            return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 0;
        }
    }

    /// <summary>A hash of the system's machine id (see <see cref="MachineIdentifier"/>), computed once.</summary>
    public string DeviceIdentifier => _deviceIdentifier ??= MachineIdentifier.Compute(MachineIdentifier.MachineIdFiles);

    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public string ClipboardText
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }

    /// <summary>
    /// Queues a capture of this frame: the file is written once the frame has been drawn, so it shows everything
    /// this frame draws. False for an empty path; a capture that then fails is logged as an error.
    /// </summary>
    public bool CaptureScreenshot(string pngPath)
    {
        if (string.IsNullOrEmpty(pngPath)) return false;
        _pendingCaptures.Add(Path.GetFullPath(pngPath));
        return true;
    }

    /// <summary>Opens an http or https address through the platform's opener; see <see cref="BrowserLauncher"/>.</summary>
    public bool OpenUrl(string url) => BrowserLauncher.Open(url);

    /// <summary>Writes the queued captures from the frame just drawn; called between drawing and presenting.</summary>
    public void WritePendingCaptures()
    {
        if (_pendingCaptures.Count == 0) return;
        // Draw calls are batched; the batch must reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var png = EncodePng(image);
            foreach (var path in _pendingCaptures) WriteCapture(path, png);
        }
        finally
        {
            RL.UnloadImage(image);
            _pendingCaptures.Clear();
        }
    }

    private static unsafe byte[]? EncodePng(RlImage image)
    {
        var size = 0;
        byte* data;
        fixed (byte* fileType = ".png\0"u8) data = RL.ExportImageToMemory(image, (sbyte*)fileType, &size);
        if (data == null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { RL.MemFree(data); }
    }

    private static void WriteCapture(string path, byte[]? png)
    {
        if (png == null)
        {
            EngineLog.LogError("Screen capture to " + path + " failed: the frame could not be encoded as PNG.");
            return;
        }
        try
        {
            // A reader (a test, a viewer) never sees half a file.
            AtomicFile.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Screen capture to " + path + " failed: " + e.Message);
        }
    }
}
