using System.Numerics;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;

namespace VexaLib.Framework.Net;

/// <summary>
/// The network client's dialogs, touch blocker and loading indicator of one host until the UI services exist: an
/// overlay canvas above the game with a dimmed box for each open dialog (its text and one "确定" button), a
/// full-screen blocker while touches are blocked, and a small "…" while requests wait. Texts are drawn with a font
/// the resource layer has already loaded, if any. Main thread.
/// </summary>
internal sealed class NetDialogStandIn
{
    private const int SortingOrder = 30000;

    private readonly List<NetAlert> _open = [];
    private readonly Dictionary<NetAlert, GameObject> _boxes = [];
    private readonly HashSet<(int Socket, int Index)> _loading = [];
    private GameObject? _canvas;
    private GameObject? _blocker;
    private GameObject? _indicator;

    /// <summary>The dialogs on screen, oldest first.</summary>
    public IReadOnlyList<NetAlert> Open => _open;

    public bool TouchBlocked { get; private set; }

    /// <summary>The requests whose indicator shows, as (socket index, request index).</summary>
    public IReadOnlyCollection<(int Socket, int Index)> Loading => _loading;

    public NetAlert Ok(string text, Action? callback)
    {
        var alert = new NetAlert(text, callback, Closed);
        _open.Add(alert);
        _boxes[alert] = Box(alert);
        return alert;
    }

    public void SetTouchBlock(bool block)
    {
        TouchBlocked = block;
        if (block) _blocker ??= Underlay("TouchBlockLayer");
        _blocker?.SetActive(block);
    }

    public void ShowLoading(int socketIndex, int index, float time)
    {
        _loading.Add((socketIndex, index));
        if (_indicator == null)
        {
            _indicator = Underlay("NetworkLoading");
            _indicator.GetComponent<Image>()!.RaycastTarget = false;
            Label(_indicator.Transform, "…", new Vector2(0, 0), new Vector2(200, 120), 80);
        }
        _indicator.SetActive(true);
    }

    public void HideLoading(int socketIndex, int index)
    {
        _loading.Remove((socketIndex, index));
        if (_loading.Count == 0) _indicator?.SetActive(false);
    }

    public void CreateIndicators()
    {
        DestroyIndicators();
        _blocker = Underlay("TouchBlockLayer");
        _blocker.SetActive(false);
    }

    public void DestroyIndicators()
    {
        if (_blocker != null) Vexa.Engine.Object.Destroy(_blocker);
        if (_indicator != null) Vexa.Engine.Object.Destroy(_indicator);
        _blocker = null;
        _indicator = null;
        _loading.Clear();
        TouchBlocked = false;
    }

    public void ShowException(string condition, string stackTrace, bool showError, bool forceExit)
    {
        if (showError) Ok(condition + "\n" + stackTrace, null);
    }

    private void Closed(NetAlert alert)
    {
        _open.Remove(alert);
        if (_boxes.Remove(alert, out var box) && box.IsAlive) Vexa.Engine.Object.Destroy(box);
    }

    private GameObject Box(NetAlert alert)
    {
        var layer = Layer("AlertOK", new Color(0, 0, 0, 0.55f));
        var panel = Child(layer.Transform, "Panel", Vector2.Zero, new Vector2(600, 360));
        panel.AddComponent<Image>().Color = new Color(0.16f, 0.18f, 0.24f, 0.96f);
        var text = Label(panel.Transform, alert.Text, new Vector2(0, 50), new Vector2(540, 220), 30);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var button = Child(panel.Transform, "Button", new Vector2(0, -120), new Vector2(240, 80));
        var face = button.AddComponent<Image>();
        face.Color = new Color(0.24f, 0.55f, 0.86f);
        var press = button.AddComponent<Button>();
        press.TargetGraphic = face;
        press.OnClick.AddListener(alert.Confirm);
        Label(button.Transform, Lang.Get("确定"), Vector2.Zero, new Vector2(240, 80), 32);
        return layer;
    }

    // A full-screen child of the overlay canvas, under the objects made after it.
    private GameObject Layer(string name, Color color)
    {
        var layer = Child(Canvas().Transform, name, Vector2.Zero, Vector2.Zero);
        var rect = (RectTransform)layer.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        layer.AddComponent<Image>().Color = color;
        return layer;
    }

    // A clear layer under every dialog, so that a dialog's button stays pressable while touches are blocked.
    private GameObject Underlay(string name)
    {
        var layer = Layer(name, new Color(0, 0, 0, 0));
        layer.Transform.SetAsFirstSibling();
        return layer;
    }

    private GameObject Canvas()
    {
        if (_canvas is { IsAlive: true }) return _canvas;
        _canvas = new GameObject("NetDialogs", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)) { Layer = 5 };
        Vexa.Engine.Object.DontDestroyOnLoad(_canvas);
        _canvas.GetComponent<Canvas>()!.SortingOrder = SortingOrder;
        var scaler = _canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        return _canvas;
    }

    private static GameObject Child(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }

    private static Text Label(Transform parent, string content, Vector2 position, Vector2 size, int fontSize)
    {
        var text = Child(parent, "Text", position, size).AddComponent<Text>();
        text.Font = LoadedFont();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        text.Content = content;
        return text;
    }

    // Only a font that is already loaded: loading one here would name an asset the game may not ship.
    private static Font? LoadedFont()
    {
        foreach (var info in VxResData.CachedAsset.Values)
        {
            if (info.Asset is Font { IsAlive: true } font) return font;
        }
        return null;
    }
}
