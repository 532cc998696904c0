using System.Numerics;
using Vexa.Engine;

/// <summary>
/// The sample game's widget gallery, opened from its first screen: every input widget in use, a hypertext with each of
/// its elements, a coordinate text that moves a marker on a small hex map, and a model that turns when dragged, answers
/// a click and a long press, under a camera rig that pans and zooms. Laid out on the 750 x 1334 design (positions given
/// from its top-left corner); the two 3D views are cameras whose viewports follow their places in the design. What the
/// player does is written to the status line and to the engine log ("Gallery: …"). Main thread.
/// </summary>
public sealed partial class WidgetGallery : Behaviour
{
    private static readonly Color s_backdrop = Rgb(22, 28, 44);
    private static readonly Color s_panel = Rgb(38, 48, 72);
    private static readonly Color s_button = Rgb(60, 140, 220);
    private static readonly Color s_ink = Rgb(236, 238, 245);

    private Font _font = null!;
    private RectTransform _design = null!;
    private Text _status = null!;
    private Action? _onBack;
    private readonly List<(Camera Camera, RectTransform Place)> _views = [];

    /// <summary>Opens the gallery (built the first time), hiding <paramref name="hidden"/> until Back is pressed.</summary>
    public static WidgetGallery Open(Font font, params GameObject[] hidden)
    {
        var gallery = GameObject.Find("/WidgetGallery")?.GetComponent<WidgetGallery>();
        if (gallery == null)
        {
            var root = new GameObject("WidgetGallery");
            root.SetActive(false);
            gallery = root.AddComponent<WidgetGallery>();
            gallery._font = font;
            root.SetActive(true);
        }
        else
        {
            gallery.GameObject.SetActive(true);
        }
        foreach (var go in hidden) go.SetActive(false);
        gallery._onBack = () =>
        {
            foreach (var go in hidden) go.SetActive(true);
        };
        EngineLog.Log("Gallery: open");
        return gallery;
    }

    protected override void Awake()
    {
        var backdrop = new GameObject("Backdrop Camera").AddComponent<Camera>();
        backdrop.Transform.SetParent(Transform, worldPositionStays: false);
        backdrop.Depth = -10;
        backdrop.ClearFlags = CameraClearFlags.SolidColor;
        backdrop.BackgroundColor = s_backdrop;
        backdrop.CullingMask = 0;

        var canvas = new GameObject("GalleryCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)) { Layer = UILayer };
        canvas.Transform.SetParent(Transform, worldPositionStays: false);
        canvas.GetComponent<Canvas>()!.SortingOrder = 20;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        _design = (RectTransform)new GameObject("Design", typeof(RectTransform)) { Layer = UILayer }.Transform;
        _design.SetParent(canvas.Transform, worldPositionStays: false);
        _design.SizeDelta = new Vector2(750, 1334);

        var title = Label("Title", _design, 30, 20, 500, 64, "Widget gallery", 44);
        title.Alignment = TextAnchor.MiddleLeft;
        Button("Back", 560, 20, 160, 64, "Back", Close);
        _status = Label("Status", _design, 30, 1280, 690, 44, "Try each widget.", 26);
        _status.Color = Rgb(255, 214, 120);

        BuildButtons();
        BuildSlider();
        BuildInput();
        BuildPages();
        BuildNestedLists();
        BuildHyperText();
        BuildCoordinates();
        BuildModel();
    }

    protected override void Update()
    {
        // The views follow their places in the design, which the canvas scaler fits to the window.
        Span<Vector3> corners = stackalloc Vector3[4];
        float w = Screen.Width, h = Screen.Height;
        foreach (var (camera, place) in _views)
        {
            place.GetWorldCorners(corners);
            var rect = new Rect(corners[0].X / w, corners[0].Y / h, (corners[2].X - corners[0].X) / w, (corners[2].Y - corners[0].Y) / h);
            if (camera.Rect != rect) camera.Rect = rect;
        }
        SpinSparkles();
    }

    private void Close()
    {
        EngineLog.Log("Gallery: back");
        GameObject.SetActive(false);
        _onBack?.Invoke();
    }

    private void Report(string what)
    {
        _status.Content = what;
        EngineLog.Log("Gallery: " + what);
    }

    private const int UILayer = 5;

    /// <summary>A rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the top-left corner of <paramref name="parent"/>, in design units.</summary>
    private static RectTransform Place(string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)) { Layer = UILayer }.Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
        return rect;
    }

    private static T Place<T>(string name, Transform parent, float x, float y, float width, float height) where T : Component, new() =>
        Place(name, parent, x, y, width, height).GameObject.AddComponent<T>();

    private Text Label(string name, Transform parent, float x, float y, float width, float height, string content, int size = 30)
    {
        var text = Place<Text>(name, parent, x, y, width, height);
        Style(text, content, size);
        return text;
    }

    private void Style(Text text, string content, int size)
    {
        text.Font = _font;
        text.FontSize = size;
        text.Color = s_ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Content = content;
    }

    private Image Panel(string name, float x, float y, float width, float height)
    {
        var panel = Place<Image>(name, _design, x, y, width, height);
        panel.Color = s_panel;
        panel.RaycastTarget = false;
        return panel;
    }

    private Button Button(string name, float x, float y, float width, float height, string caption, Action onClick, Transform? parent = null) =>
        Button<Button>(name, x, y, width, height, caption, onClick, parent);

    private T Button<T>(string name, float x, float y, float width, float height, string caption, Action? onClick, Transform? parent = null) where T : Button, new()
    {
        var rect = Place(name, parent ?? _design, x, y, width, height);
        var face = rect.GameObject.AddComponent<Image>();
        face.Color = s_button;
        var button = rect.GameObject.AddComponent<T>();
        button.TargetGraphic = face;
        Label("Label", rect, 0, 0, width, height, caption, 28);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
