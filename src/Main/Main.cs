using Vexa.Engine;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.UI;

namespace Vexa.Boot;

/// <summary>
/// The boot component. Created with the first scene on its "Main" object, it runs the whole client start-up
/// when it awakes (error hook, version bookkeeping, engine settings, services, default language, banner, login
/// background, splash, delayed start, version check) and finally loads the game's code module "__Scripts" and
/// creates its entry object "Game", to which it then forwards the per-frame calls and the application events.
/// Main thread.
/// </summary>
/// <remarks>
/// The boot scene must hold "/Background/Canvas/Bg" (with an <see cref="Image"/>), "/Background/Canvas/Flash"
/// and "/Banner" (with a <see cref="Canvas"/>); <see cref="BootScene.Create"/> builds them.
/// </remarks>
public sealed partial class Main : Behaviour
{
    /// <summary>The UI layer that start-up objects are put on.</summary>
    public const int UILayer = 5;

    /// <summary>The supplementary metadata blobs loaded before the game code, in this order.</summary>
    public List<string> AotDllNames = ["mscorlib", "System", "System.Core"];

    /// <summary>When false, the version check, the supplementary metadata and the "GamePlay" module are skipped.</summary>
    public bool enableVersinoCheck = true;

    private Canvas? _bannerCanvas;
    private GameObject? _background;
    private object? _game;
    private Type? _entryType;

    // The entry's methods as delegates, so the per-frame calls neither allocate nor go through reflection.
    private Action? _update;
    private Action? _lateUpdate;
    private Action? _quit;
    private Action<bool>? _focus;
    private Action<bool>? _pause;
    private Action? _destroy;

    /// <summary>The game's code module once loaded; it stays loaded while the host runs.</summary>
    public static CodeModule? HotUpdateAssembly => BootState.Current.HotUpdateAssembly;

    /// <summary>The game's entry object once the game has started; null before.</summary>
    public object? Game => _game;

    /// <summary>The class of the entry object once the game has started.</summary>
    public Type? EntryType => _entryType;

    protected override void Update()
    {
        BugReport.Update();
        _update?.Invoke();
    }

    protected override void LateUpdate() => _lateUpdate?.Invoke();

    protected override void OnApplicationFocus(bool focused) => _focus?.Invoke(focused);

    protected override void OnApplicationPause(bool paused) => _pause?.Invoke(paused);

    protected override void OnApplicationQuit()
    {
        ReleaseBanner();
        _quit?.Invoke();
    }

    protected override void OnDestroy()
    {
        ReleaseBanner();
        _destroy?.Invoke();
    }

    private void ReleaseBanner()
    {
        if (_bannerCanvas == null) return;
        BannerAdapter.BannerCanvas = null;
        if (_bannerCanvas.IsAlive) Destroy(_bannerCanvas.GameObject);
        _bannerCanvas = null;
    }
}
