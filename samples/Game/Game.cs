using System.Numerics;
using GamePlay;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Framework.Diagnostics;

/// <summary>
/// The entry of the sample game, created by the boot component once the code modules are loaded. For now it shows
/// a first screen of its own over the login background: a title, the shop's daily offers read from the encrypted
/// game database, one framework text as a localised label in Chinese, English, Korean and Arabic, a button that
/// floats a text when pressed, and one that opens the widget gallery (<see cref="WidgetGallery"/>).
/// Main thread.
/// </summary>
public sealed class Game
{
    /// <summary>The game's fonts: Latin first, CJK as the fallback.</summary>
    public const string FontName = "fonts/DejaVuSans";

    /// <inheritdoc cref="FontName"/>
    public const string FallbackFontName = "fonts/DroidSansFallback";

    private readonly ClickCounter _counter = new();
    private RectTransform? _screen;
    private Font? _font;
    private Button? _button;

    /// <summary>The button of the first screen, once started.</summary>
    public Button? PlayButton => _button;

    /// <summary>How often the button was pressed.</summary>
    public int Presses => _counter.Count;

    public void Start()
    {
        EngineLog.Log("Game started: " + typeof(ClickCounter).Assembly.GetName().Name + " and " + typeof(Game).Assembly.GetName().Name + " loaded");
        GameLogger.Instance.Init();
        GameLogger.Instance.Write("game started at frame {0}", Time.FrameCount);
        _font = VXResources.Load<Font>(FontName);
        var fallback = VXResources.Load<Font>(FallbackFontName, false);
        if (_font != null && fallback != null) _font.Fallbacks = [fallback];
        if (GameObject.Find("EventSystem") == null) new GameObject("EventSystem", typeof(EventSystem));

        var canvas = new GameObject("GameCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)) { Layer = 5 };
        canvas.GetComponent<Canvas>()!.SortingOrder = 10;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        _screen = (RectTransform)canvas.Transform;

        var title = Place<Text>("Title", 0, 420, 700, 140);
        title.Font = _font;
        title.FontSize = 96;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.Content = "Vexa";
        var subtitle = Place<Text>("Subtitle", 0, 330, 700, 60);
        subtitle.Font = _font;
        subtitle.FontSize = 34;
        subtitle.Alignment = TextAnchor.MiddleCenter;
        subtitle.Color = new Color(0.9f, 0.92f, 1f);
        subtitle.Content = "the game has control · 游戏已启动";

        ShowInFourLanguages("退出游戏", -60);

        _button = Place<Button>("PlayButton", 0, -420, 420, 120);
        var face = _button.GameObject.AddComponent<Image>();
        face.Color = new Color(0.24f, 0.55f, 0.86f);
        _button.TargetGraphic = face;
        var label = Place<Text>("Label", 0, 0, 420, 120, _button.Transform);
        label.Font = _font;
        label.FontSize = 44;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.Content = "Press me";
        _button.OnClick.AddListener(OnPress);

        var widgets = Place<Button>("WidgetsButton", 0, -560, 420, 100);
        var widgetsFace = widgets.GameObject.AddComponent<Image>();
        widgetsFace.Color = new Color(0.3f, 0.62f, 0.45f);
        widgets.TargetGraphic = widgetsFace;
        var widgetsLabel = Place<Text>("Label", 0, 0, 420, 100, widgets.Transform);
        widgetsLabel.Font = _font;
        widgetsLabel.FontSize = 40;
        widgetsLabel.Alignment = TextAnchor.MiddleCenter;
        widgetsLabel.Color = Color.White;
        widgetsLabel.Content = "Widgets";
        widgets.OnClick.AddListener(() => WidgetGallery.Open(_font!, [canvas, .. GameObject.Find("/Background") is { } background ? [background] : Array.Empty<GameObject>()]));

        ShowShop(610);
    }

    public void Update()
    {
    }

    public void LateUpdate()
    {
    }

    public void OnApplicationFocus(bool focused) => GameLogger.Instance.Write("focus {0}", focused);

    public void OnApplicationPause(bool paused) => GameLogger.Instance.Write("pause {0}", paused);

    public void OnApplicationQuit() => GameLogger.Instance.Write("quit after {0} presses", _counter.Count);

    private void OnPress()
    {
        if (_screen == null || _font == null) return;
        FloatingTexts.Show(_screen, _font, _counter.Press(), new Vector2(0, -300));
    }

    // One framework text as a localised label in each of four languages, one under the other: each label
    // translates itself when it is made, so the language in force is switched around it and restored after.
    private void ShowInFourLanguages(string key, float top)
    {
        var (sources, code, enabled) = (Lang.Sources.ToArray(), Lang.CurrentLangCode, Lang.Enabled);
        string[] languages = ["zh", "en", "ko", "ar"];
        for (var i = 0; i < languages.Length; i++)
        {
            var language = languages[i];
            var template = VXResources.LoadLangAsset<GameObject>(language + "_pfb", LangStartup.LangSourceFileName);
            Lang.Reload();
            if (template?.GetComponent<LangSource>() is { } source) Lang.Init([source]);
            Lang.Enabled = !LangDef.IsSimpleChinese(language);
            Lang.CurrentLangCode = language;
            var label = Place<VXText>("Label_" + language, 0, top - i * 64, 700, 60, configure: t =>
            {
                t.Font = _font;
                t.FontSize = 38;
                t.Alignment = TextAnchor.MiddleCenter;
                t.Color = new Color(0.95f, 0.9f, 0.7f);
                t.Content = key;
                t.Localize = true;
                // Drawn shaped whatever language is in force later.
                t.IsArabicMix = true;
            });
            EngineLog.Log("Label " + language + ": " + label.Content);
        }
        Lang.Reload();
        if (sources.Length > 0) Lang.Init(sources);
        Lang.Enabled = enabled;
        Lang.CurrentLangCode = code;
    }

    // The daily shelf of the shop from the game database, in the language in force. The rest of the screen stands
    // without it, so a database that cannot be read is reported and the game goes on.
    private void ShowShop(float top)
    {
        List<string> offers;
        try
        {
            offers = ShopShelf.Offers("daily", Lang.CurrentLangCode);
        }
        catch (Exception e) when (e is Vexa.Sqlite.SQLiteException or Vexa.Config.DeploymentSettingException or IOException)
        {
            EngineLog.LogError("The shop cannot be read from the game database: " + e.Message);
            return;
        }
        for (var i = 0; i < offers.Count; i++)
        {
            var offer = Place<Text>("Offer_" + i, 0, top - i * 50, 700, 48);
            offer.Font = _font;
            offer.FontSize = 32;
            offer.Alignment = TextAnchor.MiddleCenter;
            offer.Color = new Color(0.75f, 0.95f, 0.8f);
            offer.Content = offers[i];
            EngineLog.Log("Shop offer " + (i + 1) + ": " + offers[i]);
        }
    }

    // With configure, the component is set up before it awakes (the object is made inactive and shown after).
    private T Place<T>(string name, float x, float y, float width, float height, Transform? parent = null, Action<T>? configure = null) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        if (configure != null) go.SetActive(false);
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent ?? _screen!, worldPositionStays: false);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        var component = go.AddComponent<T>();
        if (configure == null) return component;
        configure(component);
        go.SetActive(true);
        return component;
    }
}
