using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.Pool;

/// <summary>
/// The pools of one engine host: its <see cref="VXPoolManager"/> (made again when its root was destroyed), the
/// live <see cref="GameObjectPool"/>s in the order they were made, and the loader of templates by name. Main thread.
/// </summary>
internal sealed class PoolService
{
    private VXPoolManager? _manager;

    /// <summary>The service of the current engine host, made on first use.</summary>
    public static PoolService Current => EngineHost.Current.Services.GetOrAdd(static _ => new PoolService());

    /// <summary>The live pools; destroyed ones are dropped when read through <see cref="GameObjectPool.All"/>.</summary>
    public List<GameObjectPool> Pools { get; } = [];

    /// <summary>Loads the template of a resource name; tests put templates of their own here.</summary>
    public Func<string, GameObject> TemplateLoader { get; set; } = static name => VXResources.LoadPrefab(name, true)!;

    /// <summary>The manager, made with a new "VXPool" root when there is none or its root was destroyed.</summary>
    public VXPoolManager Manager
    {
        get
        {
            if (_manager == null || !_manager.Root.IsAlive) _manager = new VXPoolManager();
            return _manager;
        }
    }
}
