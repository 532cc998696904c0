using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The banner canvas of the boot scene and its layout.</summary>
internal static class BannerAdapter
{
    public static Canvas? BannerCanvas
    {
        get => State.Canvas;
        set => State.Canvas = value;
    }

    private static BannerState State => EngineHost.Current.Services.GetOrAdd(static _ => new BannerState());

    // TODO(pending): laying out the four margin decorations for the screen's aspect.
    public static void SetBannerAdapter(bool inLogin)
    {
    }

    private sealed class BannerState
    {
        public Canvas? Canvas { get; set; }
    }
}
