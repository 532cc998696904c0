using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The <see cref="IPlatform"/> of the Android client: nearly every operation is one synchronous call of a static
/// method of the bridge class "com.vexaplay.MyPlatform" through <see cref="AndroidJavaClassWrapper"/>, so a failing
/// call is shown as a report and gives nothing (null text, 0, no, an unchanged flag). Each new instance opens the class
/// anew, and all instances of the host call through the newest handle. Main thread.
/// </summary>
public sealed class PlatformAndroid : NativePlatformBase, IPlatform
{
    /// <summary>The Android bridge class of the native SDK.</summary>
    public const string BridgeClassName = "com.vexaplay.MyPlatform";

    /// <summary>Opens the bridge class; it does not look for <see cref="SDKCallback"/>.</summary>
    /// <exception cref="AndroidJavaException">The host's Android runtime has no bridge class.</exception>
    public PlatformAndroid() => State.Wrapper = new AndroidJavaClassWrapper(BridgeClassName);

    private static AndroidJavaClassWrapper _jc => State.Wrapper!;

    private static PlatformAndroidState State => EngineHost.Current.Services.GetOrAdd(static _ => new PlatformAndroidState());

    public override int GetOperationSystem() => 1;

    public override string GetPlatformOSType() => "android";

    public override string? CallNativeFunc(string funcName, string paramStr) => _jc.CallStatic<string>(funcName, paramStr);

    /// <exception cref="AndroidJavaException">The native method failed; no report is shown for this one.</exception>
    public override void CopyAssetBundleZip(string path) => _jc.CallStatic("copyAssetBundleZip", path);

    protected override string? Call(string method) => _jc.CallStatic<string>(method);

    protected override string? Call(string method, string? argument) => _jc.CallStatic<string>(method, argument);

    protected override string? Call(string method, int argument) => _jc.CallStatic<string>(method, argument);
}
