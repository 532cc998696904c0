namespace Vexa.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An object lives until it is
/// destroyed; afterwards <see cref="IsAlive"/> is false and the engine no longer calls it. Main thread.
/// </summary>
public abstract class Object
{
    private string _name = "";

    protected Object()
    {
        InstanceId = EngineHost.Current.Scene.NextInstanceId();
    }

    /// <summary>Unique among the objects of the current host.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destroys <paramref name="obj"/> at the end of the frame in which <paramref name="delay"/> seconds of game time have passed.</summary>
    public static void Destroy(Object? obj, float delay = 0)
    {
        if (obj is null || !obj.IsAlive) return;
        EngineHost.Current.Scene.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys <paramref name="obj"/> now: its disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps <paramref name="obj"/> (a scene object or a component's object, with its root) alive when scenes are replaced.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj switch
        {
            GameObject go => go.Transform.Root.GameObject,
            Component c => c.Transform.Root.GameObject,
            _ => null,
        };
        if (root != null) root.KeepOnSceneLoad = true;
    }

    /// <summary>A copy of <paramref name="original"/>; for scene objects the whole hierarchy, placed under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException("Cannot copy " + original.Name + ": it has been destroyed.", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(Object)ObjectCloner.Clone(go, parent, worldPositionStays);
            case Component c:
                var copy = ObjectCloner.Clone(c.GameObject, parent, worldPositionStays);
                return (T)(Object)copy.GetComponent(c.GetType())!;
            default:
                var clone = original.CloneAsset();
                clone.Name = original.Name + "(Clone)";
                return (T)clone;
        }
    }

    public override string ToString() => _name + " (" + GetType().Name + ")";

    /// <summary>A copy of an asset; asset kinds that can be copied override this.</summary>
    protected virtual Object CloneAsset() => throw new NotSupportedException(GetType().Name + " cannot be copied.");

    /// <summary>Releases what the object holds; called once, from <see cref="DestroyNow"/>.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }

    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        if (!IsAlive) return;
        IsAlive = false;
        OnObjectDestroyed();
    }
}
