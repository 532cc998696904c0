using Vexa.Engine;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    // The density at which one device-independent pixel is one pixel.
    private const float BaselineDpi = 160f;

    /// <summary>Whether the device reaches the network in any way. Main thread.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Whether the device reaches the network through a local area network. Main thread.</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Pixels for <paramref name="dip"/> device-independent pixels: dots per inch ÷ 160 × dip; a screen that does not tell its density counts as 160. Main thread.</summary>
    public static float DipToPix(float dip)
    {
        var dpi = Screen.Dpi;
        return (dpi > 0 ? dpi : BaselineDpi) / BaselineDpi * dip;
    }
}
