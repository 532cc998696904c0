using Vexa.Engine;

namespace Vexa.Config;

/// <summary>
/// The shared <see cref="DeploymentSettings"/> of one engine host and where it finds their directory. Read from the
/// main thread and from the threads the host starts, so the lazy read takes a lock.
/// </summary>
internal sealed class DeploymentSettingsState
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private Func<string> _directoryProvider;
    private DeploymentSettings? _shared;

    public DeploymentSettingsState(EngineHost host)
    {
        var options = host.Options;
        _directoryProvider = () => options.ShippedDataPath;
    }

    public Func<string> DirectoryProvider
    {
        get
        {
            lock (_lock) return _directoryProvider;
        }
        set
        {
            lock (_lock)
            {
                _directoryProvider = value;
                _shared = null;
            }
        }
    }

    /// <summary>The settings of <see cref="DirectoryProvider"/>'s directory with the overrides, read on first use and kept.</summary>
    public DeploymentSettings Shared
    {
        get
        {
            lock (_lock) return _shared ??= DeploymentSettings.LoadFrom(_directoryProvider).With(_overrides);
        }
    }

    public void Override(string name, string value)
    {
        lock (_lock)
        {
            _overrides[name] = value;
            _shared = null;
        }
    }
}
