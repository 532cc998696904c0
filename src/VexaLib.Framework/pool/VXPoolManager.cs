using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Pool;

/// <summary>
/// Recycles clones of template objects through <see cref="GameObjectPool"/>s: one pool per template, each on an
/// object "name Pool" below the root "VXPool", which survives scene loads. Templates are given as objects or by
/// resource name. <see cref="Links"/> remembers which pool each spawned clone came from. Main thread.
/// </summary>
public sealed class VXPoolManager
{
    private readonly GameObject _pool;

    internal VXPoolManager()
    {
        _pool = new GameObject("VXPool");
        Vexa.Engine.Object.DontDestroyOnLoad(_pool);
    }

    /// <summary>The manager of the current engine host, created with its "VXPool" root on first use (and again when the root was destroyed).</summary>
    public static VXPoolManager Instance => PoolService.Current.Manager;

    /// <summary>Spawned clone → the pool it came from.</summary>
    public Dictionary<GameObject, GameObjectPool> Links { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The root object below which every pool of this manager hangs.</summary>
    public GameObject Root => _pool;

    /// <summary>
    /// Loads the template of a resource name, for the current engine host: the resource facade's kept template, an
    /// error "Can't load asset from Assets: " + name when it is missing. Tests put templates of their own here.
    /// </summary>
    internal static Func<string, GameObject> TemplateLoader
    {
        get => PoolService.Current.TemplateLoader;
        set => PoolService.Current.TemplateLoader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Finds or makes the pool of the named template, sets its preload count to <paramref name="size"/> and preloads it.</summary>
    public void Preload(string prefabName, int size) => Preload(LoadTemplate(prefabName), size);

    /// <summary>Finds or makes the pool of <paramref name="prefab"/>, sets its preload count to <paramref name="size"/> and preloads it.</summary>
    public void Preload(GameObject prefab, int size)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var pool = PoolOf(prefab);
        pool.PreloadAmount = size;
        pool.PreloadAll();
    }

    public GameObject? Spawn(string prefabName) => Spawn(LoadTemplate(prefabName), Vector3.Zero, Quaternion.Identity, null);

    public GameObject? Spawn(string prefabName, Vector3 position) => Spawn(LoadTemplate(prefabName), position, Quaternion.Identity, null);

    public GameObject? Spawn(string prefabName, Vector3 position, Quaternion rotation) => Spawn(LoadTemplate(prefabName), position, rotation, null);

    public GameObject? Spawn(string prefabName, Vector3 position, Quaternion rotation, Transform? parent) => Spawn(LoadTemplate(prefabName), position, rotation, parent);

    public GameObject? Spawn(GameObject? prefab) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, null);

    public GameObject? Spawn(GameObject? prefab, Vector3 position) => Spawn(prefab, position, Quaternion.Identity, null);

    public GameObject? Spawn(GameObject? prefab, Vector3 position, Quaternion rotation) => Spawn(prefab, position, rotation, null);

    /// <summary>
    /// A clone of <paramref name="prefab"/> at <paramref name="position"/> and <paramref name="rotation"/> under
    /// <paramref name="parent"/>, from the template's pool (made when missing); null for an absent template or a
    /// full pool. A recycled clone is linked to the pool it now belongs to.
    /// </summary>
    public GameObject? Spawn(GameObject? prefab, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (prefab is not { IsAlive: true }) return null;
        var pool = PoolOf(prefab);
        var clone = pool.Spawn(position, rotation, parent);
        if (clone == null) return null;
        Links[clone] = pool;
        return clone;
    }

    /// <summary>
    /// Returns <paramref name="clone"/> to its pool after <paramref name="delay"/> seconds of game time; a clone no
    /// pool knows is destroyed (at the end of the frame, whatever the delay). Null is ignored.
    /// </summary>
    public void Despawn(GameObject? clone, float delay = 0)
    {
        if (clone == null) return;
        if (!Links.Remove(clone, out var pool)) pool = GameObjectPool.FindByClone(clone);
        if (pool == null)
        {
            Vexa.Engine.Object.Destroy(clone);
            return;
        }
        pool.Despawn(clone, delay);
    }

    /// <summary>Returns every clone of every pool, the newest pool first, and forgets all links.</summary>
    public void DespawnAll()
    {
        var pools = GameObjectPool.All;
        for (var i = pools.Count - 1; i >= 0; i--) pools[i].DespawnAll();
        Links.Clear();
    }

    /// <summary>Destroys every clone of the pool <paramref name="clone"/> came from and forgets that clone's link.</summary>
    public void ReleaseGameObjectPool(GameObject? clone)
    {
        if (clone == null || !Links.Remove(clone, out var pool)) return;
        pool.ReleaseAll();
    }

    /// <summary>Destroys every clone of the named template's pool and forgets the links to them; nothing when the template has no pool.</summary>
    public void ReleaseGameObjectPool(string prefabName)
    {
        var pool = GameObjectPool.FindByTemplate(LoadTemplate(prefabName));
        if (pool == null) return;
        pool.ReleaseAll();
        foreach (var (clone, owner) in Links.ToArray())
        {
            if (owner == pool) Links.Remove(clone);
        }
    }

    /// <summary>Destroys every clone of every pool, the newest pool first, and forgets all links.</summary>
    public void ReleaseAllGameObjectPool()
    {
        var pools = GameObjectPool.All;
        for (var i = pools.Count - 1; i >= 0; i--) pools[i].ReleaseAll();
        Links.Clear();
    }

    private static GameObject LoadTemplate(string prefabName)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefabName);
        return TemplateLoader(prefabName);
    }

    private GameObjectPool PoolOf(GameObject template)
    {
        var pool = GameObjectPool.FindByTemplate(template);
        if (pool != null) return pool;
        var holder = new GameObject(template.Name + " Pool");
        holder.Transform.SetParent(_pool.Transform, worldPositionStays: false);
        pool = holder.AddComponent<GameObjectPool>();
        pool.Template = template;
        return pool;
    }
}
