using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>Version bookkeeping and the update check.</summary>
internal static class VersionManager
{
    /// <summary>Set until the first successful check; a later update then asks the player to restart. Per host.</summary>
    public static bool _isFirstUpdate
    {
        get => State.IsFirstUpdate;
        set => State.IsFirstUpdate = value;
    }

    private static VersionState State => EngineHost.Current.Services.GetOrAdd(static _ => new VersionState());

    // TODO(pending): reading the package version and the validity marker; true for a first run, a new package or a missing marker.
    public static bool Init() => false;

    // TODO(pending): the update query to the update server and the hot or package update it leads to.
    public static void Check(Action<string, bool, UpdateType> onUpdateFinish) => onUpdateFinish("", false, UpdateType.NONE);

    private sealed class VersionState
    {
        public bool IsFirstUpdate { get; set; } = true;
    }
}
