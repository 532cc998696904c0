using System.Collections;
using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Pool;

/// <summary>
/// The pool of one template's clones: inactive clones wait below the pool's object, spawned ones are active where
/// they were placed. Settings: <see cref="Template"/>, <see cref="PreloadAmount"/> (clones made ahead),
/// <see cref="Recycle"/> (when full, reuse the oldest active clone) and <see cref="Capacity"/> (the most clones
/// held; 0 for no limit). Every live pool of the current host is listed in <see cref="All"/>. Main thread.
/// </summary>
public sealed class GameObjectPool : Behaviour
{
    private readonly List<GameObject> _active = [];
    private readonly Stack<GameObject> _inactive = new();

    // Raised on every spawn and despawn of a clone; a delayed despawn acts only if nothing happened to it since.
    private readonly Dictionary<GameObject, int> _stamps = new(ReferenceEqualityComparer.Instance);

    public GameObjectPool()
    {
        PoolService.Current.Pools.Add(this);
    }

    /// <summary>The object cloned; clones keep a reference to nothing else of the pool.</summary>
    public GameObject? Template { get; set; }

    /// <summary>Clones <see cref="PreloadAll"/> makes ahead.</summary>
    public int PreloadAmount { get; set; }

    /// <summary>When the pool is full, spawning reuses its oldest active clone instead of giving nothing.</summary>
    public bool Recycle { get; set; }

    /// <summary>The most clones the pool holds, active and inactive; 0 or less for no limit.</summary>
    public int Capacity { get; set; }

    /// <summary>Spawned clones not yet despawned.</summary>
    public int ActiveCount
    {
        get
        {
            ForgetDestroyed();
            return _active.Count;
        }
    }

    /// <summary>Clones waiting to be spawned.</summary>
    public int InactiveCount => _inactive.Count(static c => c.IsAlive);

    /// <summary>The live pools of the current host, in the order they were made.</summary>
    public static IReadOnlyList<GameObjectPool> All
    {
        get
        {
            var pools = PoolService.Current.Pools;
            pools.RemoveAll(static p => !p.IsAlive);
            return pools;
        }
    }

    /// <summary>The pool whose template is <paramref name="template"/>, or null.</summary>
    public static GameObjectPool? FindByTemplate(GameObject template)
    {
        foreach (var pool in All)
        {
            if (pool.Template == template) return pool;
        }
        return null;
    }

    /// <summary>The pool that made <paramref name="clone"/>, or null.</summary>
    public static GameObjectPool? FindByClone(GameObject clone)
    {
        foreach (var pool in All)
        {
            if (pool._stamps.ContainsKey(clone)) return pool;
        }
        return null;
    }

    /// <summary>
    /// An active clone at <paramref name="position"/> and <paramref name="rotation"/> (world) under
    /// <paramref name="parent"/> (a root when null): a waiting clone, a new one while below capacity, else the
    /// oldest active one when recycling; null when the pool is full or has no live template.
    /// </summary>
    public GameObject? Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        ForgetDestroyed();
        GameObject? clone = null;
        while (clone == null && _inactive.Count > 0)
        {
            var waiting = _inactive.Pop();
            if (waiting.IsAlive) clone = waiting;
            else _stamps.Remove(waiting);
        }
        if (clone == null)
        {
            if (Capacity <= 0 || _active.Count + _inactive.Count < Capacity) clone = MakeClone();
            else if (Recycle && _active.Count > 0)
            {
                clone = _active[0];
                _active.RemoveAt(0);
                // The reused clone goes through disable and enable, as a despawn and spawn would.
                clone.SetActive(false);
            }
        }
        if (clone == null) return null;
        clone.Transform.SetParent(parent, worldPositionStays: false);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        clone.SetActive(true);
        _active.Add(clone);
        _stamps[clone] = _stamps.GetValueOrDefault(clone) + 1;
        return clone;
    }

    /// <summary>
    /// Returns <paramref name="clone"/> to the waiting clones now, or after <paramref name="delay"/> seconds of game
    /// time unless it is despawned or spawned again in the meantime. A clone that is not active in this pool is ignored.
    /// </summary>
    public void Despawn(GameObject clone, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(clone);
        if (!_stamps.TryGetValue(clone, out var stamp)) return;
        if (delay > 0 && IsActiveAndEnabled) StartCoroutine(DespawnLater(clone, stamp, delay));
        else DespawnNow(clone);
    }

    /// <summary>Returns every active clone.</summary>
    public void DespawnAll()
    {
        for (var i = _active.Count - 1; i >= 0; i--) DespawnNow(_active[i]);
    }

    /// <summary>Makes waiting clones until the pool holds <see cref="PreloadAmount"/> (within its capacity).</summary>
    public void PreloadAll()
    {
        ForgetDestroyed();
        var target = Capacity > 0 ? Math.Min(PreloadAmount, Capacity) : PreloadAmount;
        while (_active.Count + _inactive.Count < target)
        {
            var clone = MakeClone();
            if (clone == null) return;
            clone.SetActive(false);
            _inactive.Push(clone);
            _stamps[clone] = 0;
        }
    }

    /// <summary>Destroys every clone, active or waiting (at the end of the frame); the pool stays usable.</summary>
    public void ReleaseAll()
    {
        foreach (var clone in _stamps.Keys) Destroy(clone);
        _stamps.Clear();
        _active.Clear();
        _inactive.Clear();
    }

    protected override void OnDestroy()
    {
        if (EngineHost.CurrentOrNull is { } host && host.Services.TryGet<PoolService>(out var service)) service.Pools.Remove(this);
    }

    // Clones destroyed by others leave the pool; waiting ones are dropped as they come up.
    private void ForgetDestroyed()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].IsAlive) continue;
            _stamps.Remove(_active[i]);
            _active.RemoveAt(i);
        }
    }

    private GameObject? MakeClone()
    {
        if (Template is not { IsAlive: true } template) return null;
        var clone = Instantiate(template, Transform);
        _stamps[clone] = 0;
        return clone;
    }

    private void DespawnNow(GameObject clone)
    {
        if (!_active.Remove(clone)) return;
        if (!clone.IsAlive)
        {
            _stamps.Remove(clone);
            return;
        }
        _stamps[clone]++;
        clone.SetActive(false);
        clone.Transform.SetParent(Transform, worldPositionStays: false);
        _inactive.Push(clone);
    }

    private IEnumerator DespawnLater(GameObject clone, int stamp, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_stamps.TryGetValue(clone, out var now) && now == stamp) DespawnNow(clone);
    }
}
