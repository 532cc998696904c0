using System.Security.Cryptography;
using System.Text;

namespace Vexa.Engine;

/// <summary>
/// The backend of a host without a window: a screen of a settable size, an in-process clipboard,
/// and addresses recorded instead of opened. It has no pixels, so screen capture reports failure.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly List<string> _openedUrls = [];

    public int ScreenWidth { get; set; } = 750;
    public int ScreenHeight { get; set; } = 1334;
    public float Dpi { get; set; } = 326;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string ClipboardText { get; set; } = "";

    /// <summary>Derived from the machine and user names, so it is stable across runs on one machine.</summary>
    public string DeviceIdentifier { get; set; } = StableIdentifier();

    /// <summary>The addresses given to <see cref="OpenUrl"/>, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public bool CaptureScreenshot(string pngPath)
    {
        EngineLog.LogWarning("Screen capture to " + pngPath + " failed: a headless host draws nothing.");
        return false;
    }

    public bool OpenUrl(string url)
    {
        _openedUrls.Add(url);
        return true;
    }

    internal static string StableIdentifier()
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
