using Vexa.Engine;
using Vexa.Res;

namespace Vexa.Desktop;

/// <summary>
/// Links the two shipped faces both ways, as the game does when it starts: the dialogs' templates write with the CJK
/// face first and take Latin letters from the other, so an alert raised before the game has started (a boot that
/// cannot go on, a failing platform call) would show boxes for them. Main thread.
/// </summary>
internal static class ShippedFaces
{
    public const string LatinFont = "fonts/DejaVuSans";
    public const string CjkFont = "fonts/DroidSansFallback";

    /// <summary>
    /// Loads both faces through the resource facade and makes each the other's fallback; nothing when one is missing.
    /// Not before the boot component has cleared stale hot-update content: the facade would read from it.
    /// </summary>
    public static void Link()
    {
        var latin = VXResources.Load<Font>(LatinFont, false);
        var cjk = VXResources.Load<Font>(CjkFont, false);
        if (latin == null || cjk == null) return;
        latin.Fallbacks = [cjk];
        cjk.Fallbacks = [latin];
    }
}
