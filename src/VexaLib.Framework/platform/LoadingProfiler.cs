using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// A small on-screen panel showing how long the stages of entering the game took. The panel's template sets its
/// text elements; the newest live panel of the host is <see cref="Instance"/>, and the static setters write into it
/// (nothing happens while there is none). Times are given in seconds and shown in milliseconds. Main thread.
/// </summary>
public sealed class LoadingProfiler : Behaviour
{
    public Text? TimeConnect;
    public Text? TimeLogin;
    public Text? TimeEntryLoading;
    public Text? TimeUinfo;
    public Text? TimeLoadScene;

    /// <summary>Not written by the framework.</summary>
    public Text? TimeDelay;

    /// <summary>The panel made last in the current host and still alive, if any.</summary>
    public static LoadingProfiler? Instance => State.Instance is { IsAlive: true } live ? live : null;

    private static LoadingProfilerState State => EngineHost.Current.Services.GetOrAdd(static _ => new LoadingProfilerState());

    public static void SetTimeConnect(float time) => Show(Instance?.TimeConnect, "ConnectTime: {0}ms", time);

    public static void SetTimeLogin(float time) => Show(Instance?.TimeLogin, "LoginTime: {0}ms", time);

    public static void SetTimeEntryLoading(float time) => Show(Instance?.TimeEntryLoading, "EntryLoadingTime: {0}ms", time);

    public static void SetTimeUinfo(float time) => Show(Instance?.TimeUinfo, "UinfoInitTime: {0}ms", time);

    public static void SetTimeLoadScene(float time) => Show(Instance?.TimeLoadScene, "LoadSceneTime: {0}ms", time);

    protected override void Awake() => State.Instance = this;

    protected override void OnDestroy()
    {
        var state = State;
        if (state.Instance == this) state.Instance = null;
    }

    private static void Show(Text? element, string format, float seconds)
    {
        if (element is not { IsAlive: true }) return;
        element.Content = string.Format(CultureInfo.InvariantCulture, format, seconds * 1000);
    }
}
