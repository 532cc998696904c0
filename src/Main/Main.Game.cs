using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using VexaLib.Framework.Update;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Core;
using VexaLib.Framework.UI;

namespace Vexa.Boot;

public sealed partial class Main
{
    /// <summary>The game's entry class, without namespace.</summary>
    public const string EntryClassName = "Game";

    /// <summary>The module "__Scripts" may depend on; loaded before it when the version check is enabled.</summary>
    public const string GamePlayModule = "GamePlay";

    /// <summary>
    /// Runs the version check and handles its outcome: nothing found starts the game; an update found at the
    /// first check starts the game, a later one asks the player to restart; an error offers to go on without the
    /// update unless it is forced. The start-up calls it once; the game code may call it again. Main thread.
    /// </summary>
    public void CheckVersionUpdate() => VersionManager.Check(OnVersionChecked);

    /// <summary>
    /// The bytes of the code blob <paramref name="name"/>: the text asset of that name in the bundle
    /// "AssetBundle/" + lower-case name + ".vbundle", opened by the resource layer (the hot-updated copy in the
    /// persistent data directory first) and closed again once the bytes are copied out. Main thread.
    /// </summary>
    /// <exception cref="FileNotFoundException">The bundle cannot be opened.</exception>
    /// <exception cref="InvalidDataException">The bundle holds no text asset of that name.</exception>
    public static byte[] ReadBytesFromStreamingAssets(string name) => ReadCodeBlob(name, out _);

    /// <summary><see cref="ReadBytesFromStreamingAssets"/>, also giving the bundle file the bytes came from.</summary>
    private static byte[] ReadCodeBlob(string name, out string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var bundleName = name.ToLowerInvariant();
        var relative = VxPath.AssetBundlePath + "/" + bundleName + AssetBundle.FileSuffix;
        var bundle = VxResUnit.LoadAndCacheBundle(bundleName, mustHave: false)
            ?? throw new FileNotFoundException("The code bundle " + relative + " of " + name + " cannot be opened.", relative);
        file = bundle.FilePath;
        try
        {
            var asset = bundle.LoadAsset<TextAsset>(name)
                ?? throw new InvalidDataException("The code bundle " + file + " holds no text asset " + name + " that can be read.");
            return asset.Bytes.ToArray();
        }
        finally
        {
            // A code blob is read once: its bundle holds nothing the game keeps.
            VxResUnit.UnloadBundle(bundleName, unloadAsset: true);
        }
    }

    internal void OnVersionChecked(string error, bool force, UpdateType type)
    {
        if (string.IsNullOrEmpty(error))
        {
            if (type == UpdateType.NONE)
            {
                VersionManager._isFirstUpdate = false;
                StartGame();
                return;
            }
            VxResUnit.UnloadAll(false);
            if (VersionManager._isFirstUpdate)
            {
                VersionManager._isFirstUpdate = false;
                StartGame();
                return;
            }
            Alert.Ok(Lang.Get("游戏更新成功，请退出后重新进入游戏"), Application.Quit, true)?.SetButtonText(Lang.Get("退出游戏"));
            return;
        }
        var text = string.Format(Lang.Get("很抱歉，游戏更新失败，请重试或联系客服.\n[{0}]"), error);
        if (force)
        {
            Alert.Ok(text, Application.Quit, true)?.SetButtonText(Lang.Get("退出游戏"));
            return;
        }
        Alert.YesNo(text, StartGame, Application.Quit, true)?.SetNoButonText(Lang.Get("退出游戏")).SetYesButonText(Lang.Get("暂不更新"));
    }

    internal void StartGame()
    {
        // A check the game code runs later, or "skip the update" after one, must not start a second game.
        if (_game != null) return;
        if (enableVersinoCheck)
        {
            foreach (var name in AotDllNames) CodeRuntime.RegisterMetadata(name, ReadBytesFromStreamingAssets(name), MetadataMode.Superset);
            var gamePlay = ReadCodeBlob(GamePlayModule, out var gamePlayFile);
            if (gamePlay.Length > 0) LoadModule(gamePlay, GamePlayModule, gamePlayFile);
        }
        var module = LoadModule(ReadCodeBlob(FileStrategy.HotFixDll, out var file), FileStrategy.HotFixDll, file);
        BootState.Current.HotUpdateAssembly = module;
        _game = module.CreateInstance(EntryClassName)
            ?? throw new InvalidOperationException("The code module " + FileStrategy.HotFixDll + " has no class " + EntryClassName + ".");
        _entryType = _game.GetType();
        _update = Bind(CodeRuntime.FindMethod(_entryType, "Update"));
        _lateUpdate = Bind(CodeRuntime.FindMethod(_entryType, "LateUpdate"));
        _quit = Bind(CodeRuntime.FindMethod(_entryType, "OnApplicationQuit"));
        _destroy = Bind(CodeRuntime.FindMethod(_entryType, "OnDestroy"));
        _focus = BindFlag(CodeRuntime.FindMethod(_entryType, "OnApplicationFocus"));
        _pause = BindFlag(CodeRuntime.FindMethod(_entryType, "OnApplicationPause"));
        try
        {
            var start = CodeRuntime.FindMethod(_entryType, "Start");
            if (start != null) CodeRuntime.Invoke(start, _game);
        }
        catch (Exception e)
        {
            // Start-up counts as complete whatever the entry's Start raises, but the game developer must see why the game did not start.
            EngineLog.LogWarning("The game's " + EntryClassName + ".Start failed and was dropped: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Loads a code module into the process, or gives back the one of the same name loaded earlier: a module
    /// cannot be loaded twice into the process, and a boot component made again later (a return to the boot
    /// scene) reads the same modules again.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no loadable code module; the message names the module and its bundle file.</exception>
    private static CodeModule LoadModule(byte[] image, string name, string file)
    {
        try
        {
            return CodeRuntime.FindModule(ModuleName(image)) ?? CodeRuntime.LoadModule(image);
        }
        catch (BadImageFormatException e)
        {
            throw new InvalidDataException("The code module " + name + " in " + file + " is damaged and cannot be loaded (" + e.Message.TrimEnd('.') + ").", e);
        }
    }

    private static string ModuleName(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        if (!pe.HasMetadata) throw new BadImageFormatException("The bytes hold no code module.");
        var metadata = pe.GetMetadataReader();
        if (!metadata.IsAssembly) throw new BadImageFormatException("The bytes hold no code module.");
        return metadata.GetString(metadata.GetAssemblyDefinition().Name);
    }

    private Action? Bind(MethodInfo? method)
    {
        if (method == null) return null;
        if (method.ReturnType == typeof(void) && method.GetParameters().Length == 0) return method.CreateDelegate<Action>(_game);
        return () => CodeRuntime.Invoke(method, _game);
    }

    private Action<bool>? BindFlag(MethodInfo? method)
    {
        if (method == null) return null;
        var parameters = method.GetParameters();
        if (method.ReturnType == typeof(void) && parameters.Length == 1 && parameters[0].ParameterType == typeof(bool)) return method.CreateDelegate<Action<bool>>(_game);
        return flag => CodeRuntime.Invoke(method, _game, flag);
    }
}
