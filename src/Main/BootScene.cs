using Vexa.Config;
using Vexa.Engine;

namespace Vexa.Boot;

/// <summary>
/// Builds the boot scene: the login background "/Background/Canvas/Bg" with its image, the splash parent
/// "/Background/Canvas/Flash", the banner "/Banner" with its canvas, an "EventSystem" (unless one exists) so that the
/// boot's alerts take presses, and the boot object "Main" carrying <see cref="Boot.Main"/>, created last so that it
/// finds the others when it awakes. The desktop executable and
/// the tests use it; a game may ship its own boot scene with the same paths instead. Main thread.
/// </summary>
public static class BootScene
{
    /// <summary>Builds the scene in the current host and returns the boot component.</summary>
    public static Main Create()
    {
        if (GameObject.Find(Main.BackgroundPath) == null) CreateLayout();
        // The game makes its own once it runs; until then an update prompt or an error alert could not be answered.
        if (EventSystem.Current == null) new GameObject("EventSystem", typeof(EventSystem));
        return new GameObject("Main").AddComponent<Main>();
    }

    /// <summary>Builds the background, splash parent and banner without the boot object; returns the background "Bg".</summary>
    public static GameObject CreateLayout()
    {
        var background = new GameObject("Background");
        var canvasObject = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)) { Layer = Main.UILayer };
        canvasObject.Transform.SetParent(background.Transform, worldPositionStays: false);
        var scaler = canvasObject.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(FrameworkConfig.DesignWidth, FrameworkConfig.DesignHeight);
        // The whole design stays in view in a screen of any shape; the login background reaches past it.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var bg = AddChild(canvasObject, "Bg", typeof(Image));
        // The built-in login background until the platform's image code says otherwise; the local platform names none.
        bg.GetComponent<Image>()!.Sprite = Resources.Load<Sprite>("Login/background");
        // Tall enough for the tallest login screen; a background image read from a file sets its own size.
        ((RectTransform)bg.Transform).SizeDelta = new System.Numerics.Vector2(FrameworkConfig.DesignWidth, FrameworkConfig.LoginHeight);
        AddChild(canvasObject, "Flash");

        var banner = new GameObject("Banner", typeof(RectTransform), typeof(Canvas)) { Layer = Main.UILayer };
        banner.GetComponent<Canvas>()!.SortingOrder = 100;
        return bg;
    }

    private static GameObject AddChild(GameObject parent, string name, params Type[] components)
    {
        var child = new GameObject(name, [typeof(RectTransform), .. components]) { Layer = Main.UILayer };
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
