using System.Numerics;
using GamePlay;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.UI;
using VexaLib.Framework.Platform;

/// <summary>
/// The entry of the sample game, created by the boot component once the code modules are loaded. It shows a first
/// screen of its own over the login background: a title, the shop's daily offers read from the encrypted game
/// database, one framework text as a localised label in Chinese, English, Korean and Arabic, a button that floats a
/// text when pressed and counts on the game server (<c>Game.Online.cs</c>), the tour of the framework's dialogs,
/// and a button that opens the widget gallery (<see cref="WidgetGallery"/>). It logs in through the platform (on
/// the desktop the local platform's dialog, or the simulated SDK), shows the account it got and reports the login
/// to analytics. Main thread.
/// </summary>
public sealed partial class Game
{
    /// <summary>The game's fonts: Latin first, CJK as the fallback.</summary>
    public const string FontName = "fonts/DejaVuSans";

    /// <inheritdoc cref="FontName"/>
    public const string FallbackFontName = "fonts/DroidSansFallback";

    /// <summary>The text asset of the first screen's title.</summary>
    public const string TitleTextName = "title/text";

    /// <summary>The image beside the title.</summary>
    public const string EmblemName = "title/emblem";

    private readonly ClickCounter _counter = new();
    private RectTransform? _screen;
    private Font? _font;
    private Button? _button;
    private Text? _account;
    private Text? _buttonLabel;
    private Text? _status;
    private Text? _clock;

    /// <summary>The button of the first screen, once started.</summary>
    public Button? PlayButton => _button;

    /// <summary>The tour of the framework's dialogs, once started.</summary>
    public DialogShowcase? Showcase { get; private set; }

    /// <summary>How often the button was pressed.</summary>
    public int Presses => _counter.Count;

    /// <summary>The account the platform logged in, once it answered.</summary>
    public string? Account { get; private set; }

    public void Start()
    {
        EngineLog.Log("Game started: " + typeof(ClickCounter).Assembly.GetName().Name + " and " + typeof(Game).Assembly.GetName().Name + " loaded");
        GameLogger.Instance.Init();
        GameLogger.Instance.Write("game started at frame {0}", Time.FrameCount);
        _font = VXResources.Load<Font>(FontName);
        var fallback = VXResources.Load<Font>(FallbackFontName, false);
        if (_font != null && fallback != null)
        {
            _font.Fallbacks = [fallback];
            // The dialogs' templates write with the CJK face first; Latin comes from the other one.
            fallback.Fallbacks = [_font];
        }
        if (GameObject.Find("EventSystem") == null) new GameObject("EventSystem", typeof(EventSystem));

        // The login screen is over: the screen is classified again for the game's own design height, and the
        // framework's scaler keeps the design whole and unstretched on every screen shape; bars cover the margins.
        ScreenAdapt.InLogin = false;
        ScreenAdapt.Resolution = AdaptResolution.Default;
        BannerAdapter.SetBannerAdapter(false);
        var canvas = new GameObject("GameCanvas", typeof(RectTransform), typeof(Canvas), typeof(VXCanvasScaler)) { Layer = 5 };
        canvas.GetComponent<Canvas>()!.SortingOrder = 10;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        _screen = (RectTransform)canvas.Transform;

        // The title's text and emblem are content, so that a hot update can change them.
        var title = Place<Text>("Title", 0, 420, 700, 140);
        title.Font = _font;
        title.FontSize = 96;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.Content = VXResources.Load<TextAsset>(TitleTextName, mustHave: false)?.Text.Trim() ?? "Vexa";
        var emblem = Place<Image>("Emblem", -300, 420, 96, 96);
        emblem.Sprite = VXResources.Load<Sprite>(EmblemName, mustHave: false);
        var subtitle = Place<Text>("Subtitle", 0, 330, 700, 60);
        subtitle.Font = _font;
        subtitle.FontSize = 34;
        subtitle.Alignment = TextAnchor.MiddleCenter;
        subtitle.Color = new Color(0.9f, 0.92f, 1f);
#if HOT_UPDATE_SAMPLE
        subtitle.Content = "updated module · 模块已更新";
#else
        subtitle.Content = "the game has control · 游戏已启动";
#endif

        ShowInFourLanguages("退出游戏", -60);
#if HOT_UPDATE_SAMPLE
        // A text the hot update's language sources brought, in the language in force.
        Place<VXText>("HotUpdateNews", 0, -310, 700, 50, configure: t =>
        {
            t.Font = _font;
            t.FontSize = 32;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(1f, 0.8f, 0.5f);
            t.Content = "热更新带来了新内容";
            t.Localize = true;
        });
#endif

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
        _buttonLabel = label;
        _button.OnClick.AddListener(OnPress);

        // In the top left corner, clear of the shop's offers, the dialogs' grid and the status lines.
        var widgets = Place<Button>("WidgetsButton", -280, 610, 160, 70);
        var widgetsFace = widgets.GameObject.AddComponent<Image>();
        widgetsFace.Color = new Color(0.3f, 0.62f, 0.45f);
        widgets.TargetGraphic = widgetsFace;
        var widgetsLabel = Place<Text>("Label", 0, 0, 160, 70, widgets.Transform);
        widgetsLabel.Font = _font;
        widgetsLabel.FontSize = 30;
        widgetsLabel.Alignment = TextAnchor.MiddleCenter;
        widgetsLabel.Color = Color.White;
        widgetsLabel.Content = "Widgets";
        widgets.OnClick.AddListener(() => WidgetGallery.Open(_font!, [canvas, .. GameObject.Find("/Background") is { } background ? [background] : Array.Empty<GameObject>()]));

        ShowShop(610);
        Showcase = new DialogShowcase(_screen, _font);
        Showcase.Build();

        _account = Place<Text>("Account", 0, 230, 700, 56);
        _account.Font = _font;
        _account.FontSize = 34;
        _account.Alignment = TextAnchor.MiddleCenter;
        _account.Color = new Color(1f, 0.86f, 0.45f);
        _account.Content = "…";
        LogIn();
        _status = Line("Status", -612, 30, new Color(0.8f, 0.95f, 0.85f));
        _clock = Line("ServerTime", -645, 26, new Color(0.75f, 0.8f, 0.95f));
        StartOnline();
    }

    public void Update() => UpdateOnline();

    public void LateUpdate()
    {
    }

    public void OnApplicationFocus(bool focused) => GameLogger.Instance.Write("focus {0}", focused);

    public void OnApplicationPause(bool paused) => GameLogger.Instance.Write("pause {0}", paused);

    public void OnApplicationQuit() => GameLogger.Instance.Write("quit after {0} presses", _counter.Count);

    // The answer may come at once (a remembered local account), after the player used the login dialog, or frames
    // later from the SDK.
    private void LogIn()
    {
        var callback = GameObject.Find(PlatfomConfig.GAMEOBJECT_NAME)?.GetComponent<SDKCallback>();
        if (callback == null)
        {
            EngineLog.LogError("The boot object " + PlatfomConfig.GAMEOBJECT_NAME + " has no SDKCallback; the game cannot log in.");
            return;
        }
        callback.OnLoginCallback += OnLogin;
        PlatformSdk.GetInstance().DoLogin();
    }

    private void OnLogin(string result)
    {
        using var answer = System.Text.Json.JsonDocument.Parse(result);
        var root = answer.RootElement;
        if (root.GetProperty("code").GetInt32() != (int)CodeType.SUCCESS)
        {
            EngineLog.LogWarning("The login did not succeed (code " + root.GetProperty("code").GetInt32() + ").");
            return;
        }
        Account = root.GetProperty("login_id").GetString() ?? "";
        if (_account != null) _account.Content = "账号: " + Account;
        EngineLog.Log("Logged in as " + Account + " through " + root.GetProperty("login_channel").GetString());
        GameLogger.Instance.Write("logged in as {0}", Account);
        TalkingData.SetAccount(Account);
        TalkingData.OnReward(new TD_RewardData { virtualCurrencyMoney = 100, reason = "daily login" });
    }

    private void OnPress()
    {
        if (_screen == null || _font == null) return;
        FloatingTexts.Show(_screen, _font, _counter.Press(), new Vector2(0, -300));
        AddOnServer();
    }

    private Text Line(string name, float y, int size, Color color)
    {
        var line = Place<Text>(name, 0, y, 720, 50);
        line.Font = _font;
        line.FontSize = size;
        line.Alignment = TextAnchor.MiddleCenter;
        line.Color = color;
        return line;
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
