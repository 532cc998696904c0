using Vexa.Engine;

namespace Vexa.Boot;

/// <summary>
/// What the start-up keeps beyond one boot component, for the life of the host: whether the splash has been
/// played (a boot component made again later, on a return to the boot scene, skips it) and the game's module.
/// </summary>
internal sealed class BootState
{
    public static BootState Current => EngineHost.Current.Services.GetOrAdd(static _ => new BootState());

    public bool HasFlash { get; set; }

    public CodeModule? HotUpdateAssembly { get; set; }
}
