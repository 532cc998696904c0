using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using StbImageWriteSharp;
using System.Diagnostics;
using System.Numerics;
using Vexa.DevServer.Update;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Platform;
using VexaLib.Framework.UI;

namespace Vexa.Boot.Tests;

/// <summary>
/// A headless host over fresh data directories (a clean framework, as every new host is) that ship the templates of
/// the alerts and messages, a scripted platform, a record of the engine log, and helpers that write code bundles,
/// images and templates. A dev update server on loopback answers the version check with <see cref="UpdateServer.Reply"/>
/// ("no update" unless set).
/// </summary>
internal sealed class BootHost : IDisposable
{
    private static readonly MetadataReference[] s_references =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Private.CoreLib.dll" or "System.Runtime.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(EngineLog).Assembly.Location),
    ];

    // The floating message: a canvas with the hint, whose moving part "Root" holds the message "Text".
    private const string HintJson = """
        { "format": 1, "root": { "name": "Hint", "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas" }, { "type": "VexaLib.Framework.UI.Hint", "fields": { "Text": { "ref": "/Hint/Root/Text" } } } ],
          "children": [ { "name": "Root", "transform": { "rect": true, "sizeDelta": [600, 80] },
            "children": [ { "name": "Text", "transform": { "rect": true, "sizeDelta": [600, 80] }, "components": [ { "type": "Vexa.Engine.Text" } ] } ] } ] } }
        """;

    // The busy dialog of the version check: a canvas with its message "Text".
    private const string LoadingJson = """
        { "format": 1, "root": { "name": "AlertLoading", "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas" }, { "type": "VexaLib.Framework.UI.AlertLoading", "fields": { "_alertText": { "ref": "/AlertLoading/Text" } } } ],
          "children": [ { "name": "Text", "transform": { "rect": true, "sizeDelta": [400, 60] }, "components": [ { "type": "Vexa.Engine.Text" } ] } ] } }
        """;

    public BootHost(string? shippedAddressPrefix = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-boot-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Shipped = Directory.CreateDirectory(Path.Combine(Root, "shipped")).FullName;
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Persistent, ShippedDataPath = (shippedAddressPrefix ?? "") + Shipped });
        PlatformSdk.Install(Host, Platform);
        EngineLog.MessageReceived += (condition, _, type) => Logs.Add((condition, type));
        ShipBundle(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        ShipBundle(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        ShipTemplate("Logo/LoginHero");
        ShipAlert("AlertOK", "VexaLib.Framework.UI.AlertOk", "\"_btn\": { \"ref\": \"/AlertOK/Yes\" }, \"_txtBtn\": { \"ref\": \"/AlertOK/Yes/Label\" }");
        ShipAlert("AlertYesNo", "VexaLib.Framework.UI.AlertYesNo",
            "\"_btnYes\": { \"ref\": \"/AlertYesNo/Yes\" }, \"_textBtnYes\": { \"ref\": \"/AlertYesNo/Yes/Label\" }, \"_btnNo\": { \"ref\": \"/AlertYesNo/No\" }, \"_textBtnNo\": { \"ref\": \"/AlertYesNo/No/Label\" }");
        ShipBundle("p_hint", w => w.AddRaw("Hint", "gameobject", Encoding.UTF8.GetBytes(HintJson)));
        ShipBundle("p_alertloading", w => w.AddRaw("AlertLoading", "gameobject", Encoding.UTF8.GetBytes(LoadingJson)));
        Server = UpdateServer.Start(new UpdateServerOptions { PreSharedKeys = [.. Enumerable.Range(0, 8).Select(i => new byte[16])], CrashReportDirectory = Path.Combine(Root, "crashes") });
        Platform.MainServerUrl = Server.MainServerUrl;
    }

    /// <summary>Makes the data directories those of a package that ran before: its versions settled, the validity marker there, so nothing is wiped.</summary>
    public void MarkInstalled()
    {
        Preferences.SetString("originVersion", "2.30.0");
        File.WriteAllBytes(Path.Combine(Persistent, "hotfix_valid"), []);
    }

    /// <summary>The update server the version check asks.</summary>
    public UpdateServer Server { get; }

    /// <summary>
    /// Steps frames of <paramref name="deltaSeconds"/> until <paramref name="condition"/> holds, at most
    /// <paramref name="maxFrames"/> of them; after those, frames of no duration for up to ten seconds of real time, so the
    /// version check's request has the time the network takes without game time passing. Whether the condition came to hold.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Host.Step(deltaSeconds);
            if (condition()) return true;
        }
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.Step(0);
            if (condition()) return true;
            spin.SpinOnce();
        }
        return false;
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Shipped { get; }
    public EngineHost Host { get; }
    public ScriptedPlatform Platform { get; } = new();
    public List<(string Text, LogType Type)> Logs { get; } = [];

    public IEnumerable<string> Texts(LogType type) => Logs.Where(l => l.Type == type).Select(l => l.Text);

    public IEnumerable<string> Failures => Logs.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Text);

    /// <summary>What the fixture modules logged through "call:" lines, in order.</summary>
    public List<string> Calls => Logs.Where(l => l.Text.StartsWith("call:", StringComparison.Ordinal)).Select(l => l.Text[5..]).ToList();

    /// <summary>Compiles a module whose assembly name is unique in the process (modules cannot be unloaded).</summary>
    public static byte[] Compile(string stem, string source, params byte[][] references)
    {
        var name = stem + "_" + Guid.NewGuid().ToString("N");
        var compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source, encoding: Encoding.UTF8)],
            [.. s_references, .. references.Select(r => MetadataReference.CreateFromImage(r))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success) throw new InvalidOperationException("Fixture module does not compile:\n" + string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }

    /// <summary>A "Game" class that logs "call:" + each method it receives; <paramref name="omit"/> names methods left out.</summary>
    public static byte[] GameModule(string tag, params string[] omit)
    {
        var methods = new (string Name, string Signature, string Text)[]
        {
            ("Start", "()", "\"" + tag + ".Start\""),
            ("Update", "()", "\"Update\""),
            ("LateUpdate", "()", "\"LateUpdate\""),
            ("OnApplicationFocus", "(bool focused)", "\"Focus \" + focused"),
            ("OnApplicationPause", "(bool paused)", "\"Pause \" + paused"),
            ("OnApplicationQuit", "()", "\"Quit\""),
            ("OnDestroy", "()", "\"Destroy\""),
        };
        var body = string.Join("\n", methods.Where(m => !omit.Contains(m.Name))
            .Select(m => $"    public void {m.Name}{m.Signature} => Vexa.Engine.EngineLog.Log(\"call:\" + {m.Text});"));
        return Compile("__Scripts", "public class Game\n{\n" + body + "\n}\n");
    }

    /// <summary>Writes a shipped bundle with the head its name asks for.</summary>
    public void ShipBundle(string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        var dir = Directory.CreateDirectory(Path.Combine(Shipped, "AssetBundle")).FullName;
        writer.WriteTo(Path.Combine(dir, bundleName + AssetBundle.FileSuffix), Encoding.ASCII.GetBytes(bundleName + AssetBundle.FileSuffix));
    }

    /// <summary>Sprites of the folder bundle "o_" + folder, each over a texture of its own size.</summary>
    public void ShipSprites(string folder, params (string Name, int Size)[] sprites) =>
        ShipBundle("o_" + folder, w =>
        {
            foreach (var (name, size) in sprites)
            {
                w.Add(name, new Texture2D(size, size));
                w.AddSprite(name, name, null, new Vector2(0.5f, 0.5f));
            }
        });

    /// <summary>A template bundle "p_" + the fixed name, whose root has one child and a placement of its own.</summary>
    public void ShipTemplate(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var root = new GameObject(file, typeof(RectTransform));
        ((RectTransform)root.Transform).AnchoredPosition = new Vector2(5, -20);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        new GameObject("Art", typeof(RectTransform)).Transform.SetParent(root.Transform, false);
        ShipBundle("p_" + assetName.ToLowerInvariant().Replace('/', '_'), w => w.Add(file, root));
        Vexa.Engine.Object.DestroyImmediate(root);
    }

    /// <summary>An alert template: a canvas with the alert component, its message "Text" and the buttons "Yes" and "No" with their "Label"s.</summary>
    public void ShipAlert(string name, string component, string buttonFields)
    {
        // The buttons side by side, so that a press lands on one of them.
        static string Node(string n, string components, string children = "", int x = 0) =>
            "{ \"name\": \"" + n + "\", \"transform\": { \"rect\": true, \"anchoredPosition\": [" + x + ", 0], \"sizeDelta\": [200, 60] }, \"components\": [" + components + "], \"children\": [" + children + "] }";
        var label = Node("Label", "{ \"type\": \"Vexa.Engine.Text\" }");
        var button = "{ \"type\": \"Vexa.Engine.Image\" }, { \"type\": \"Vexa.Engine.Button\" }";
        var json = "{ \"format\": 1, \"root\": " + Node(name,
            "{ \"type\": \"Vexa.Engine.Canvas\" }, { \"type\": \"" + component + "\", \"fields\": { \"AlertText\": { \"ref\": \"/" + name + "/Text\" }, " + buttonFields + " } }",
            Node("Text", "{ \"type\": \"Vexa.Engine.Text\" }") + ", " + Node("Yes", button, label, x: -150) + ", " + Node("No", button, label, x: 150)) + " }";
        ShipBundle("p_" + name.ToLowerInvariant(), w => w.AddRaw(name, "gameobject", Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>The alerts on screen, oldest first: each one's message and the labels of its buttons.</summary>
    public static List<(string Text, string Yes, string No)> Alerts()
    {
        var root = GameObject.Find("AlertRoot");
        var found = new List<(string, string, string)>();
        if (root == null) return found;
        string Of(Transform alert, string path) => alert.Find(path)?.GameObject.GetComponent<Text>()?.Content ?? "";
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var alert = root.Transform.GetChild(i);
            if (alert.IsAlive) found.Add((Of(alert, "Text"), Of(alert, "Yes/Label"), Of(alert, "No/Label")));
        }
        return found;
    }

    /// <summary>The texts of the floating messages on screen or waiting to start, oldest first.</summary>
    public static List<string> Messages() => [.. MessageManager.Showing.Select(h => h.Text?.Content ?? "")];

    /// <summary>Writes a code bundle holding the text asset <paramref name="assetName"/> into a data directory.</summary>
    public void WriteCodeBundle(string dataDir, string assetName, byte[] bytes, string? assetInside = null)
    {
        var bundleName = assetName.ToLowerInvariant();
        var writer = new AssetBundleWriter(bundleName);
        writer.Add(assetInside ?? assetName, new TextAsset(bytes));
        var dir = Directory.CreateDirectory(Path.Combine(dataDir, "AssetBundle")).FullName;
        var head = Encoding.ASCII.GetBytes(bundleName + AssetBundle.FileSuffix);
        Assert.Equal(VxResData.GetHeadOffset(bundleName), (ulong)head.Length);
        writer.WriteTo(Path.Combine(dir, bundleName + AssetBundle.FileSuffix), head);
    }

    /// <summary>The shipped bundles a full start needs: three metadata blobs, "GamePlay" and "__Scripts".</summary>
    public void ShipGame(byte[] scripts, byte[]? gamePlay = null)
    {
        foreach (var name in new[] { "mscorlib", "System", "System.Core" }) WriteCodeBundle(Shipped, name, Encoding.UTF8.GetBytes("metadata of " + name));
        WriteCodeBundle(Shipped, "GamePlay", gamePlay ?? Compile("GamePlay", "public static class Rules { }"));
        WriteCodeBundle(Shipped, "__Scripts", scripts);
    }

    /// <summary>Destroys the boot scene's objects, the kept "Main" among them, and builds the boot scene again: a return to the boot scene.</summary>
    public static Main ReturnToBootScene()
    {
        foreach (var root in new[] { "Main", "Background", "Banner" })
        {
            var found = GameObject.Find(root);
            if (found != null) Vexa.Engine.Object.DestroyImmediate(found);
        }
        return BootScene.Create();
    }

    /// <summary>Writes a PNG of one colour.</summary>
    public static void WritePng(string path, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }


    public void Dispose()
    {
        Host.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A platform whose start-up answers each test sets; it records what it was handed and what it was asked. The
/// operations the start-up does not use are not scripted: calling one fails the test.
/// </summary>
internal sealed class ScriptedPlatform : IPlatform
{
    public string Language = "zh";
    public string Country = "cn";
    public int FlashOpen = 1;
    public int ShowFlash = 1;
    public Dictionary<string, string> Common { get; } = new() { ["NeedResetBack"] = "1", ["NeedResetLogo"] = "0", ["NeedAddFlash"] = "0" };
    public SDKCallback? Callback { get; private set; }
    public List<string> Asked { get; } = [];
    public string? MainServerUrl;

    public void ResetSDKCallback(SDKCallback sdkcallback) => Callback = sdkcallback;

    public string? GetLanguage() => Language;

    public string? GetAppCountry() => Country;

    public int IsFunctionOpen(string func)
    {
        Asked.Add("IsFunctionOpen " + func);
        return func == "vexa_flash" ? FlashOpen : 0;
    }

    public int NeedShowFlashScreen()
    {
        Asked.Add("NeedShowFlashScreen");
        return ShowFlash;
    }

    public string? SendCommonFunc(P_CommonSendData data)
    {
        Asked.Add(data.func!);
        return Common.TryGetValue(data.func!, out var answer) ? answer : "";
    }

    public string? CallNativeFunc(string funcName, string paramStr) => throw Unscripted();

    public void SetLoginData(string data) => throw Unscripted();

    public string? GetPlatformName() => "test";

    public int GetOperationSystem() => throw Unscripted();

    public string? GetGameName(string lang) => throw Unscripted();

    public bool IsLocal() => throw Unscripted();

    public string? GetChannel() => "dev";

    public string GetPlatformOSType() => "0";

    public string? GetPackageName() => throw Unscripted();

    public int GetLoginType() => throw Unscripted();

    public string GetLoginName() => throw Unscripted();

    public string GetLoginPassword() => throw Unscripted();

    public string GetGameLoginId() => throw Unscripted();

    public void SetGameLoginId(string gameLoginId) => throw Unscripted();

    public string GetPayUrl() => throw Unscripted();

    public void SetPayUrl(string payUrl) => throw Unscripted();

    public bool HasLogin() => throw Unscripted();

    public string? GetNotificationDeviceId() => throw Unscripted();

    public string? GetDeviceIMEI() => throw Unscripted();

    public string? GetDeviceUUID() => throw Unscripted();

    public string? GetDeviceIdfa() => throw Unscripted();

    public string? GetMainServerUrl() => MainServerUrl;

    public P_LangConfig GetLangConfig() => throw Unscripted();

    public void DoLogin() => throw Unscripted();

    public void SwitchAccount() => throw Unscripted();

    public void DoPackageUpdate(P_UpdateParams param, Action? callback) => throw Unscripted();

    public void GameInitSuccess() => throw Unscripted();

    public bool IsNeedSdkExit() => throw Unscripted();

    public void DoSdkExit() => throw Unscripted();

    public string? GetPriceInfo() => throw Unscripted();

    public void OnProcessActive() => throw Unscripted();

    public void OnProcessDeactive() => throw Unscripted();

    public void GetOppoVipLevel() => throw Unscripted();

    public string? IsFromGameCenter() => throw Unscripted();

    public bool StartGameCenter() => throw Unscripted();

    public void CleanLoginSession() => throw Unscripted();

    public bool IsExitNeedRelogin() => throw Unscripted();

    public bool IsNeedShowUserCenter() => throw Unscripted();

    public bool IsNeedSubmitUinfo() => throw Unscripted();

    public bool IsNeedSubUinfoCreateRole() => throw Unscripted();

    public bool IsNeedPlatformExit() => throw Unscripted();

    public bool IsNeedShowLargePay() => throw Unscripted();

    public void ShowUserCenter() => throw Unscripted();

    public void ShareLinkUrl(string data) => throw Unscripted();

    public void InviteFriend() => throw Unscripted();

    public void LikeClick() => throw Unscripted();

    public void DoSubmitGameInfo(string data) => throw Unscripted();

    public void RequestProtectData(bool isSimpleCheck, string data) => throw Unscripted();

    public void DoLogout() => throw Unscripted();

    public bool CheckNeedBindingAccount(int binding) => throw Unscripted();

    public void BindingAccount() => throw Unscripted();

    public void DoGuestRegist() => throw Unscripted();

    public void DoPay(string paySend) => throw Unscripted();

    public int GetNetState() => throw Unscripted();

    public int GetRemoteFileSize(string url) => throw Unscripted();

    public void OpenUrl(string url) => throw Unscripted();

    public int OpenUrlPost(string data) => throw Unscripted();

    public string? GetClipText() => throw Unscripted();

    public void SetClipText(string str) => throw Unscripted();

    public void StartNewVersionUpdate(string url, bool force, string desc) => throw Unscripted();

    public void OpenUrlInApp(string url) => throw Unscripted();

    public void OpenPlatformStoreUrl() => throw Unscripted();

    public void RateApp(string data) => throw Unscripted();

    public void TrackPlayerLevelUp(int level) => throw Unscripted();

    public void LogThirdPay(string channel, int payFee) => throw Unscripted();

    public int IsSimulator() => throw Unscripted();

    public int GetTotalRamSize() => throw Unscripted();

    public string? GetDeviceModelName() => throw Unscripted();

    public string BrowseAppsInfo2() => throw Unscripted();

    public string? GetTdid() => throw Unscripted();

    public string? GetDataEyeUid() => throw Unscripted();

    public string? GetPlayerArea() => throw Unscripted();

    public void ShowPrivacy(int type) => throw Unscripted();

    public void UploadEvent(string eventName) => throw Unscripted();

    public void UpdateTotalTime(long svcTime, long time) => throw Unscripted();

    public void CopyAssetBundleZip(string path) => throw Unscripted();

    public void ShareScreenshots() => throw Unscripted();

    public void OpenNaverCafe(int uid) => throw Unscripted();

    public void OnGameLogout() => throw Unscripted();

    public void RequestExitGame() => throw Unscripted();

    public void DoSubmitUserInfo(string data) => throw Unscripted();

    public void ShareLocalPicture(string path) => throw Unscripted();

    public int GetLoadingAnimationType() => throw Unscripted();

    public int GetLoadingAnimationEnableBack() => throw Unscripted();

    public string? GetLanguageMap() => throw Unscripted();

    public int NeedShowInviteFriend() => throw Unscripted();

    public int GetDebugIgnoreError() => throw Unscripted();

    public void OnGameLoadingEnd(int uid) => throw Unscripted();

    public int NeedShowNaverCafe() => throw Unscripted();

    public int NeedShowGerenXinxiTiaokuan() => throw Unscripted();

    public int IsTDLogOpen() => throw Unscripted();

    public void InitNaverCafe() => throw Unscripted();

    public string? GetDeviceModel() => throw Unscripted();

    public string? GetDevicePushId() => throw Unscripted();

    public string? GetDeviceId() => throw Unscripted();

    public void CompleteGuide() => throw Unscripted();

    public void PlatformLogEvent(string eventName, string extra) => throw Unscripted();

    public void AFLogEvent(string eventName, string extra) => throw Unscripted();

    public string? GetLogoType() => throw Unscripted();

    public bool IsCoverRelogin() => throw Unscripted();

    public bool IsOversea() => false;

    public void SendCommonFuncWithCallback(P_CommonSendData data) => throw Unscripted();

    private static NotSupportedException Unscripted([System.Runtime.CompilerServices.CallerMemberName] string operation = "") =>
        new("The start-up's scripted platform does not answer " + operation + ".");
}
