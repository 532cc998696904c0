using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Core;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.Net;
using VexaLib.Framework.Platform;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Update;

/// <summary>
/// The client's two versions (the installed package's and the current one after hot updates), whether the hot-update
/// content on disk is still valid, and the update check: it asks the update server which update applies and routes the
/// answer to nothing, a hot update (<see cref="HotUpdateManager"/>) or a package update handed to the platform, reporting
/// the outcome once through the completion action of <see cref="Check"/>. State per host; main thread.
/// </summary>
public static partial class VersionManager
{
    /// <summary>The preference key of the current version.</summary>
    public const string KeyVersion = "version";

    /// <summary>The preference key of the installed package's version as last seen.</summary>
    public const string KeyOriginVersion = "originVersion";

    /// <summary>The preference key of the language in force at the last hot update.</summary>
    public const string KeyPreLangCode = "PreLangCode";

    /// <summary>The preference key whose value "true" sends the query to the test server.</summary>
    public const string KeyHotUpdateTestInner = "hotUpdateTestInner";

    /// <summary>The preference key whose value "true" adds the hot-update test flag to the query.</summary>
    public const string KeyHotUpdateTest = "hotUpdateTest";

    /// <summary>The shipped file that holds the package version.</summary>
    public const string VersionFile = "Version";

    /// <summary>The empty file in the persistent data directory that marks the hot-update content valid.</summary>
    public const string ValidMarker = "hotfix_valid";

    /// <summary>The update server's script.</summary>
    public const string UpdateScript = "update_new_frame.php";

    /// <summary>The package version when the shipped "Version" is missing or empty.</summary>
    public const string DefaultVersion = "2.30.0";

    private const string NotInited = "Should call VerisionManager.Init() first!";

    [GeneratedRegex(@"[0-9.]+")]
    private static partial Regex DigitsAndDots();

    private static VersionState State => EngineHost.Current.Services.GetOrAdd(static _ => new VersionState());

    /// <summary>Set until the first check completes; a later update then asks the player to restart. Per host.</summary>
    public static bool _isFirstUpdate
    {
        get => State.IsFirstUpdate;
        set => State.IsFirstUpdate = value;
    }

    /// <summary>Ask the server for the package-update test answer.</summary>
    public static bool TestPackagetUpdate
    {
        get => State.TestPackageUpdate;
        set => State.TestPackageUpdate = value;
    }

    /// <summary>Ask the server for the hot-update test answer.</summary>
    public static bool TestHotUpdate
    {
        get => State.TestHotUpdate;
        set => State.TestHotUpdate = value;
    }

    /// <summary>The server-list mode; 1 allows the local-test marker in an inner-test query. 2 unless set.</summary>
    public static int GameServerListMode
    {
        get => State.GameServerListMode;
        set => State.GameServerListMode = value;
    }

    /// <summary>
    /// Settles the versions at start-up: true when the hot-update content must be wiped, that is on a first run, with a
    /// new package (its "Version" differs from the one last seen) or when the validity marker "hotfix_valid" is missing
    /// (it is then created). Resets the version to the package's in those cases.
    /// </summary>
    public static bool Init()
    {
        var state = State;
        state.HasInited = true;
        var stale = false;
        if (!Preferences.HasKey(KeyOriginVersion))
        {
            ResetVersion();
            stale = true;
        }
        if (GetOriginLocalVersion() != GetOriginVersion())
        {
            ResetVersion();
            stale = true;
        }
        var marker = FileStrategy.WritableDir + "/" + ValidMarker;
        if (File.Exists(marker)) return stale;
        ResetVersion();
        AtomicFile.WriteAllBytes(marker, []);
        return true;
    }

    /// <summary>The text of the shipped "Version" file as it is, or <see cref="DefaultVersion"/> when it is missing or empty.</summary>
    public static string GetOriginLocalVersion()
    {
        var text = FileStrategy.GetFileData(VersionFile);
        return string.IsNullOrEmpty(text) ? DefaultVersion : text;
    }

    /// <summary>The installed package's version as last seen; on first use the shipped one, which is then stored.</summary>
    public static string GetOriginVersion()
    {
        if (Preferences.HasKey(KeyOriginVersion)) return Preferences.GetString(KeyOriginVersion);
        var local = GetOriginLocalVersion();
        Preferences.SetString(KeyOriginVersion, local);
        return local;
    }

    /// <summary>The current version: the stored one, or the package's when none is stored.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>.</exception>
    public static string GetVersion()
    {
        var state = RequireInit();
        if (state.Version.Length == 0)
        {
            var stored = Preferences.GetString(KeyVersion);
            SetVersion(string.IsNullOrEmpty(stored) ? GetOriginLocalVersion() : stored);
        }
        return state.Version;
    }

    /// <summary>Stores <paramref name="version"/> as the current version.</summary>
    public static void SetVersion(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        Preferences.SetString(KeyVersion, version);
        State.Version = version;
    }

    /// <summary>Takes the package's version as both the installed and the current version.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>.</exception>
    public static void ResetVersion()
    {
        RequireInit();
        var local = GetOriginLocalVersion();
        Preferences.SetString(KeyOriginVersion, local);
        SetVersion(local);
    }

    /// <summary>Resets the version; the hot-update files themselves are left to the start-up's wipe.</summary>
    public static void DelHotUpdateContent(bool delVersionLog) => ResetVersion();

    /// <summary><see cref="verToNum"/> of the current version.</summary>
    public static int GetVersionNum() => verToNum(GetVersion());

    /// <summary>a.b.c as a × 1000000 + b × 1000 + c.</summary>
    /// <exception cref="FormatException">Fewer than three parts, or a part that is not a decimal number.</exception>
    public static int verToNum(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        if (parts.Length < 3) throw new FormatException("The version \"" + version + "\" has fewer than three parts a.b.c.");
        var num = 0;
        for (var i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var part))
            {
                throw new FormatException("The version \"" + version + "\" has a part \"" + parts[i] + "\" that is not a decimal number.");
            }
            num = num * 1000 + part;
        }
        return num;
    }

    /// <summary>
    /// Runs one update check; <paramref name="onUpdateFinish"/> receives (error text or empty, force flag, the update
    /// found) once the check and any update it leads to end, unless the player leaves from an alert.
    /// </summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>.</exception>
    public static void Check(Action<string, bool, UpdateType> onUpdateFinish)
    {
        var state = RequireInit();
        if (BugReport.ReportCall == null)
        {
            BugReport.ReportCall = BuglySDK.ReportException;
            BugReport.MainThreadId = Environment.CurrentManagedThreadId;
        }
        BuglySDK.Init(PlatformSdk.GetInstance().IsOversea(), GetVersion());
        state.OnUpdateFinish = onUpdateFinish;
        CheckUpdate();
    }

    /// <summary>Sends the update query again, with the completion action of the running check.</summary>
    public static void CheckUpdate()
    {
        var http = VXHttp.Instance ?? throw new InvalidOperationException("The update query needs the VXHttp component, which the start-up puts on \"Main\".");
        http.Send(Lang.Get("正在检查游戏版本。"), GetUpdateUrl(Preferences.GetString(KeyHotUpdateTest) == "true"), OnReply, false);
    }

    /// <summary>Asks for the package-update test answer.</summary>
    public static void PackageUpdate()
    {
        TestPackagetUpdate = true;
        CheckUpdate();
    }

    /// <summary>Asks for the hot-update test answer, from the package's version.</summary>
    public static void CheckVersionAndUpdate()
    {
        TestHotUpdate = true;
        ResetVersion();
        CheckUpdate();
    }

    /// <summary>The address of the update query; <paramref name="test"/> adds the hot-update test flag.</summary>
    internal static string GetUpdateUrl(bool test)
    {
        var platform = PlatformSdk.GetInstance();
        var inner = Preferences.GetString(KeyHotUpdateTestInner) == "true";
        string url;
        string platformName;
        if (inner)
        {
            url = UrlConfig.CreateTestUrl(UpdateScript);
            platformName = platform.IsOversea() ? "hotfix_hw" : "hotfix_cn";
        }
        else
        {
            url = UrlConfig.CreateFullUrl(UpdateScript);
            platformName = TestHotUpdate ? "hot_update" : TestPackagetUpdate ? "pkg_update" : platform.GetPlatformName() ?? "";
        }
        var ver = DigitsAndDots().Match(GetVersion()).Value;
        var installed = GetOriginVersion();
        if (platform.IsOversea() && Preferences.GetString(KeyPreLangCode) != Lang.CurrentLangCode) ver = installed;
        url += string.Format(CultureInfo.InvariantCulture, "?func={0}&platform={1}&channel={2}&ver={3}&installedVersion={4}&platformOS={5}",
            "nupdate", platformName, platform.GetChannel(), ver, installed, platform.GetPlatformOSType());
        if (test) url += "&hotUpdateTest=1";
        if (inner && (platform.GetPlatformName() == "local" || GameServerListMode == 1)) url += "&isLocal=mokr417plain";
        return url;
    }

    private static VersionState RequireInit()
    {
        var state = State;
        return state.HasInited ? state : throw new InvalidOperationException(NotInited);
    }

    private static void OnReply(string? text, string? error)
    {
        if (error != null)
        {
            Alert.YesNo(Lang.Get("检查游戏版本失败，服务器无响应，请稍后再试。"), CheckUpdate, Application.Quit, true)
                ?.SetYesButonText(Lang.Get("重试")).SetNoButonText(Lang.Get("取消"));
            return;
        }
        P_UpdateData reply;
        try
        {
            reply = Read(text ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            Alert.Ok(Lang.Get("版本更新失败： ") + text, null, true);
            return;
        }
        // What the reply leads to runs outside the guard: an error of the completion action is not the reply's.
        switch ((UpdateType)reply.type)
        {
            case UpdateType.NONE:
                Finish("", false, UpdateType.NONE);
                break;
            case UpdateType.HOT_UPDATE:
                var hot = reply.data!;
                HotUpdateManager.Instance.HotUpdate(reply, error =>
                {
                    if (error.Length == 0) SetVersion(hot.ver ?? "");
                    Preferences.SetString(KeyPreLangCode, Lang.CurrentLangCode);
                    Finish(error, hot.force == 1, UpdateType.HOT_UPDATE);
                });
                break;
            default:
                var package = reply.data!;
                var param = new P_UpdateParams { url = package.url, mode = package.mode, force = package.force };
                PlatformSdk.GetInstance().DoPackageUpdate(param, () => Finish("", false, UpdateType.PACKAGE_UPDATE));
                break;
        }
    }

    /// <summary>The reply, checked: JSON of <see cref="P_UpdateData"/>, a known type, and "data" where the type needs it.</summary>
    private static P_UpdateData Read(string text)
    {
        var reply = JsonSerializer.Deserialize<P_UpdateData>(text, PlatformJson.Options) ?? throw new JsonException("The update reply is JSON null.");
        var type = (UpdateType)reply.type;
        if (type is not (UpdateType.NONE or UpdateType.HOT_UPDATE or UpdateType.PACKAGE_UPDATE)) throw new NotSupportedException("Undefined update type: " + type);
        if (type != UpdateType.NONE && reply.data == null) throw new InvalidDataException("The update reply of type " + type + " has no \"data\".");
        return reply;
    }

    private static void Finish(string error, bool force, UpdateType type) => State.OnUpdateFinish?.Invoke(error, force, type);

    private sealed class VersionState
    {
        public bool IsFirstUpdate { get; set; } = true;
        public string Version { get; set; } = "";
        public bool HasInited { get; set; }
        public bool TestPackageUpdate { get; set; }
        public bool TestHotUpdate { get; set; }
        public int GameServerListMode { get; set; } = 2;
        public Action<string, bool, UpdateType>? OnUpdateFinish { get; set; }
    }
}
