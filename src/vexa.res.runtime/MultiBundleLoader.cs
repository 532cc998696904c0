using Vexa.Engine;

namespace Vexa.Res;

/// <summary>
/// One pending scene-bundle load. A routine may yield it: each check starts opening more of the scene's dependency
/// bundles (on the engine's workers), and the wait ends once all are open. Main thread.
/// </summary>
public sealed class MultiBundleLoader(string name, Action? onAllLoaded) : IWaitable
{
    /// <summary>The scene name as the caller gave it.</summary>
    public string Name { get; } = name;

    /// <summary>Called once all dependency bundles of the scene are open.</summary>
    public Action? OnAllLoaded { get; } = onAllLoaded;

    /// <summary>True while <see cref="VxResUnit.IsAsynEnd(string)"/> of the scene is false.</summary>
    public bool KeepWaiting => !VxResUnit.IsAsynEnd(Name);
}
