using System.Numerics;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.UI;

namespace Vexa.Desktop;

/// <summary>
/// Shows, in the window, the sentence that says why the client cannot start: as the framework's error alert when the
/// shipped bundles can give its template, otherwise on a dark screen of its own, over everything, with a heading and
/// the sentence wrapped in the middle of the design, which stays whole in any window shape. That screen's fonts are
/// those beside the executable, as the shipped bundles may be what is broken. Main thread.
/// </summary>
internal static class BootErrorView
{
    private static readonly Color s_screen = new(0.09f, 0.1f, 0.14f);
    private static readonly Color s_heading = new(1f, 0.55f, 0.45f);
    private static readonly Color s_text = new(0.93f, 0.93f, 0.95f);

    /// <summary>
    /// Puts <paramref name="message"/> on the screen above whatever else is drawn: an error alert whose button leaves
    /// the client when the template "AlertError" can be loaded, else the dark screen.
    /// </summary>
    public static void Show(string message, EngineHost host)
    {
        // The template lives in the shipped bundles; without their manifest, asking would only add the resource layer's errors.
        var shipped = host.Options.ShippedDataPath;
        var bundles = shipped.Contains("://", StringComparison.Ordinal) || File.Exists(Path.Combine(shipped, InstallCheck.ManifestFile));
        if (bundles) ShippedFaces.Link();
        if (bundles && Alert.Error(message, true) is { } alert)
        {
            LeaveWith(alert, host);
            return;
        }
        ShowScreen(message);
    }

    /// <summary>The error alert standing under the alerts' root, such as the one the error handler raises for an exception, or none.</summary>
    public static AlertError? FindErrorAlert()
    {
        var root = GameObject.Find(Alert.RootName)?.Transform;
        for (var i = 0; i < (root?.ChildCount ?? 0); i++)
        {
            if (root!.GetChild(i) is { IsAlive: true } child && child.GameObject.GetComponent<AlertError>() is { } alert) return alert;
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="alert"/>'s button read "退出游戏" and leave the client, as a boot that cannot go on offers
    /// nothing else, and makes sure an event system takes the press.
    /// </summary>
    public static void LeaveWith(AlertError alert, EngineHost host)
    {
        // A broken installation stops before the boot scene, which brings one, is built.
        if (EventSystem.Current == null) new GameObject("EventSystem", typeof(EventSystem));
        alert.SetYesButonText(Lang.Get("退出游戏")).SetYesCallback(host.RequestQuit);
    }

    /// <summary>Puts <paramref name="message"/> on the dark screen, above whatever else is drawn.</summary>
    public static void ShowScreen(string message)
    {
        var canvasObject = new GameObject("BootError", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.SortingOrder = short.MaxValue;
        var scaler = canvasObject.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;

        // Stretched over the whole canvas, so it also covers what lies outside the design in a window of another shape.
        var screen = Child<Image>("Screen", canvasObject.Transform, Vector2.Zero, Vector2.Zero);
        screen.RectTransform.AnchorMin = Vector2.Zero;
        screen.RectTransform.AnchorMax = Vector2.One;
        screen.Color = s_screen;

        var font = LoadFont();
        if (font == null) return;
        var heading = Child<Text>("Heading", canvasObject.Transform, new Vector2(0, 180), new Vector2(650, 90));
        heading.Font = font;
        heading.FontSize = 48;
        heading.Color = s_heading;
        heading.Alignment = TextAnchor.MiddleCenter;
        heading.Content = "The client cannot start";
        var text = Child<Text>("Message", canvasObject.Transform, new Vector2(0, -60), new Vector2(650, 380));
        text.Font = font;
        text.FontSize = 30;
        text.Color = s_text;
        text.Alignment = TextAnchor.UpperCenter;
        text.Content = message;
    }

    private static T Child<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect.GameObject.AddComponent<T>();
    }

    private static Font? LoadFont()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        try
        {
            var font = Font.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
            // Paths and messages may hold any script.
            font.Fallbacks = [Font.Load(Path.Combine(fonts, "DroidSansFallback.ttf"))];
            return font;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("The boot error cannot be shown in the window: its font in " + fonts + " cannot be read (" + e.Message + ").");
            return null;
        }
    }
}
