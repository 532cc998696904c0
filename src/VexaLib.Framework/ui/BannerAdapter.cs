using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// Lays out the banner canvas of the boot scene for the screen: its decorations "Top" and "Bottom" move into the
/// margins of a too tall screen, "left" and "right" into those of a too wide one, and only those two show. On the
/// login screen the banner is kept across scene loads (and hidden on a screen that fits). Main thread.
/// </summary>
public static class BannerAdapter
{
    /// <summary>The banner canvas of the boot scene, or none.</summary>
    public static Canvas? BannerCanvas
    {
        get => State.Canvas;
        set => State.Canvas = value;
    }

    private static BannerState State => EngineHost.Current.Services.GetOrAdd(static _ => new BannerState());

    public static void SetBannerAdapter(bool inLogin)
    {
        ScreenAdapt.InLogin = inLogin;
        if (State.Canvas is not { IsAlive: true } canvas) return;
        var go = canvas.GameObject;
        var resolution = ScreenAdapt.Resolution;
        if (resolution is not (AdaptResolution.Vertical or AdaptResolution.Horizontal))
        {
            if (!inLogin) return;
            Vexa.Engine.Object.DontDestroyOnLoad(go);
            go.SetActive(false);
            return;
        }
        if (inLogin) Vexa.Engine.Object.DontDestroyOnLoad(go);
        else go.SetActive(true);
        var vertical = resolution == AdaptResolution.Vertical;
        if (vertical)
        {
            var o = (1 / ScreenAdapt.ScreenAspect - 1 / ScreenAdapt.DesignAspect) * Vexa.Config.FrameworkConfig.DesignWidth * 0.5f;
            Place(go, "Top", new Vector2(0, -o));
            Place(go, "Bottom", new Vector2(0, o));
        }
        else
        {
            var o = (1 - ScreenAdapt.ScreenAspect / ScreenAdapt.DesignAspect) * 0.5f;
            Place(go, "left", new Vector2(o * -750, 0));
            Place(go, "right", new Vector2(o * 750, 0));
        }
        Show(go, "Top", vertical);
        Show(go, "Bottom", vertical);
        Show(go, "left", !vertical);
        Show(go, "right", !vertical);
    }

    private static void Place(GameObject banner, string child, Vector2 anchored)
    {
        if (banner.Transform.Find(child) is RectTransform rect) rect.AnchoredPosition = anchored;
    }

    private static void Show(GameObject banner, string child, bool show) => banner.Transform.Find(child)?.GameObject.SetActive(show);

    private sealed class BannerState
    {
        public Canvas? Canvas { get; set; }
    }
}
