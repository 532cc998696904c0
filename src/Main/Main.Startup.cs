/*
 * Runs the start-up when the boot component awakes: stale content is wiped, services are added,
 * the language is settled and the login background is laid out. Awake then plays the splash, or
 * skips it when BootState says it has been played, and both ways lead to DelayedStart, which shows
 * the background again. The platform's answers choose the language default and the login pictures,
 * which LoadImage puts on their targets. The order in Awake matters, since later steps read what
 * earlier ones wipe, save or look up.
 */
using System.Numerics;
using VexaLib.Framework.Update;
using Vexa.Config;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Core;
using VexaLib.Framework.Audio;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.UI;
using VexaLib.Framework.Platform;
using VexaLib.Framework.Utils;
using VexaLib.Framework.Net;

namespace Vexa.Boot;

public sealed partial class Main
{
    /// <summary>The login background of the boot scene.</summary>
    public const string BackgroundPath = "/Background/Canvas/Bg";

    /// <summary>The parent of the splash image.</summary>
    public const string FlashPath = "/Background/Canvas/Flash";

    /// <summary>The object that carries the banner canvas.</summary>
    public const string BannerPath = "/Banner";

    /// <summary>
    /// Saved language codes that start-up leaves alone; any other saved value is replaced by the
    /// default.
    /// </summary>
    private static readonly string[] s_kept = ["ko_kr", "ja_jp", "zh_cn", "zh_tw"];

    protected override void Awake()
    {
        VXDefaultExceptionHandle.Init(null, null, null, null, null);
        // Overrides whatever value the field held before, so DelayedStart goes through the version
        // check unless the field is changed after this point.
        enableVersinoCheck = true;
        // Wiping comes before the language and the login pictures are loaded, so that they are not
        // read from stale copies.
        if (VersionManager.Init()) WipeHotUpdateContent();
        DontDestroyOnLoad(GameObject);
        ApplyEngineSettings();

        var sdkCallback = GameObject.AddComponent<SDKCallback>();
        PlatformSdk.GetInstance().ResetSDKCallback(sdkCallback);
        // Must run before LangIniter.Init, which starts from the saved language code settled here.
        SettleDefaultLanguage();
        LangIniter.Init();
        GameObject.AddComponent<VXHttp>();
        GameObject.AddComponent<VXSocketManager>();
        GameObject.AddComponent<AudioManager>();

        if (_bannerCanvas == null)
        {
            // ReleaseBanner later destroys this canvas's object and clears the adapter's
            // reference, on quit or on destroy.
            _bannerCanvas = GameObject.Find(BannerPath)?.GetComponent<Canvas>();
            BannerAdapter.BannerCanvas = _bannerCanvas;
            BannerAdapter.SetBannerAdapter(true);
        }

        // Kept: an inactive object cannot be found by path again.
        _background = GameObject.Find(BackgroundPath) ?? throw new InvalidOperationException("The boot scene has no " + BackgroundPath + ".");
        LayOutLogin(_background);
        // Hidden during the splash; DelayedStart makes it active again.
        _background.SetActive(false);

        var boot = BootState.Current;
        if (boot.HasFlash)
        {
            StartCoroutine(DelayedStart());
        }
        else
        {
            PlaySplash(() =>
            {
                // Set only when the splash has ended, so a boot component made before then plays
                // it again.
                boot.HasFlash = true;
                StartCoroutine(DelayedStart());
            });
        }
    }

    /// <summary>Removes the hot-update content that a new package or a missing validity marker makes stale.</summary>
    internal static void WipeHotUpdateContent()
    {
        FileStrategy.ClearDatabase();
        FileStrategy.ClearHotUpdateFile();
        FileStrategy.ClearBinaryFile("map");
        var manifest = FileStrategy.WritableDir + "/resloadmanifest.asset";
        if (File.Exists(manifest)) File.Delete(manifest);
        GLobal.DeleteDir(FileStrategy.WritableAssetBundleDir);
        GLobal.DeleteDir(FileStrategy.WritableDir + "/bifile");
        // LoadImage prefers pictures in this directory to the packaged ones, and creates the
        // directory again when it needs it.
        GLobal.DeleteDir(FileStrategy.WritableDir + "/Login");
    }

    private static void ApplyEngineSettings()
    {
        var clock = EngineHost.Current.Clock;
        clock.VSync = false;
        clock.TargetFrameRate = FrameworkConfig.MaxFps;
        clock.FixedDeltaTime = FrameworkConfig.FixedDeltaTime;
    }

    /// <summary>
    /// Korean and Japanese are matched by language alone; otherwise language and country decide
    /// together. For example "zh" with "cn" forms "zh_cn" and gives zh_cn, while "en" with "us"
    /// forms "en_us" and falls to zh_tw.
    /// </summary>
    private static void SettleDefaultLanguage()
    {
        var platform = PlatformSdk.GetInstance();
        var language = platform.GetLanguage();
        var country = platform.GetAppCountry() ?? "";
        Lang.CurrentLangCountry = country;
        var formed = language + "_" + country;
        var fallback = language switch
        {
            "ko" => "ko_kr",
            "ja" => "ja_jp",
            _ => LangDef.IsSimpleChinese(formed) ? "zh_cn" : "zh_tw",
        };
        var saved = LangSave.SavedLangCode;
        // The player's earlier choice wins over the platform's language as long as it is one of
        // the kept codes.
        if (Array.IndexOf(s_kept, saved) < 0) LangSave.SavedLangCode = fallback;
    }

    private static void LayOutLogin(GameObject background)
    {
        var platform = PlatformSdk.GetInstance();
        var image = background.GetComponent<Image>() ?? throw new InvalidOperationException("The login background " + BackgroundPath + " has no image.");
        var backCode = platform.SendCommonFunc(new P_CommonSendData { func = "NeedResetBack", param = "" }) ?? "";
        // Fits the picture to a width of 750 at the screen's aspect: a 1080 × 2400 screen gives a
        // height of about 1667. The float literal keeps the division from truncating. Code "1"
        // ignores this size.
        LoadImage(backCode, "Login/background", image, new Vector2(750, 750f / Screen.Width * Screen.Height));

        var logoCode = platform.SendCommonFunc(new P_CommonSendData { func = "NeedResetLogo", param = "" });
        // The code is checked before the children are destroyed, so any other answer keeps them
        // and adds the hero artwork instead.
        if (logoCode is "1" or "2" or "3")
        {
            // Counts down because DestroyImmediate removes the child at once, which would shift
            // the indexes still to be visited.
            for (var i = background.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(background.Transform.GetChild(i).GameObject);
            var logo = new GameObject("logo", typeof(RectTransform), typeof(Image)) { Layer = UILayer };
            var logoImage = logo.GetComponent<Image>()!;
            LoadImage(logoCode, "Login/logo", logoImage, Vector2.Zero);
            logoImage.PreserveAspect = true;
            // Needed for code "1", where LoadImage sets the sprite but leaves the size alone.
            logoImage.SetNativeSize();
            logo.Transform.SetParent(background.Transform, worldPositionStays: false);
            logo.Transform.SetAsLastSibling();
            logo.Transform.LocalScale = Vector3.One;
            logo.Transform.LocalPosition = new Vector3(0, 400, 0);
            logo.Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            var hero = VXResources.LoadInstance("Logo/LoginHero");
            if (hero == null) return;
            hero.Transform.SetParent(background.Transform, worldPositionStays: false);
            // The layer is set on each object of the copy, as children do not take it from their
            // parent.
            SetLayer(hero.Transform, UILayer);
            hero.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Loads image <paramref name="name"/> by its image code into <paramref name="target"/>: "1" a built-in sprite,
    /// "2" a JPEG file and "3" a PNG file read with the hot-updated copy first, sized <paramref name="size"/> (the
    /// texture's own size when zero); any other code leaves the target as it is. Returns the sprite set, if any.
    /// </summary>
    internal static Sprite? LoadImage(string code, string name, Image target, Vector2 size)
    {
        if (code == "1")
        {
            var builtIn = Resources.Load<Sprite>(name);
            // A missing built-in sprite also clears the target's picture, unlike a failed file
            // read, which leaves it unchanged.
            target.Sprite = builtIn;
            return builtIn;
        }
        if (code is not ("2" or "3")) return null;
        Directory.CreateDirectory(VxPath.GetWritePath("Login")!);
        var jpeg = code == "2";
        var bytes = VxPath.ReadAllBytes(name + (jpeg ? ".jpg" : ".png"));
        if (bytes == null) return null;
        // The 2 × 2 size is only a start; the decoded picture sets the real width and height,
        // which are read below.
        var texture = new Texture2D(2, 2, jpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32) { Name = name };
        if (!texture.LoadImage(bytes))
        {
            EngineLog.LogWarning("Login image " + name + " is not a readable image.");
            return null;
        }
        // The sprite covers the whole texture, with its pivot in the centre.
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        target.Sprite = sprite;
        target.RectTransform.SizeDelta = size == Vector2.Zero ? new Vector2(texture.Width, texture.Height) : size;
        return sprite;
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        for (var i = 0; i < transform.ChildCount; i++) SetLayer(transform.GetChild(i), layer);
    }
}
