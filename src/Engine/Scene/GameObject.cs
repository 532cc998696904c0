namespace Vexa.Engine;

/// <summary>
/// A node of the scene tree: a name, a layer, an active flag and an ordered list of components, the
/// first of which is always its <see cref="Transform"/>. Main thread.
/// </summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an active root object holding a <see cref="Transform"/> and the given components, in order.</summary>
    public GameObject(string name = "GameObject", params Type[] components)
        : this(name, awake: true, components)
    {
    }

    /// <param name="awake">False builds the object without awaking its components; <see cref="SceneRuntime.AwakeTree"/> does it later, once a whole copy or template exists.</param>
    internal GameObject(string name, bool awake, Type[] components)
    {
        Name = name;
        IsAwakePending = !awake;
        var rectFirst = components.Length > 0 && components[0] == typeof(RectTransform);
        Transform = rectFirst ? new RectTransform() : new Transform();
        Attach(Transform);
        EngineHost.Current.Scene.AddRoot(this);
        foreach (var type in components)
        {
            if (type == typeof(RectTransform) && rectFirst) continue;
            AddComponent(type);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>A number from 0 to 31 that cameras and ray casts filter on.</summary>
    public int Layer
    {
        get;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (field == value) return;
            field = value;
            // Ray casts keep each collider's layer with its matrix; both are read again after a change.
            EngineHost.Current.Scene.NoteTransformChanged();
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active: only then do its behaviours run.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    internal bool KeepOnSceneLoad { get; set; }

    /// <summary>Built but not yet awoken (a copy or template under construction).</summary>
    internal bool IsAwakePending { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Finds an active object by name, or by path: "/A/B" starts at a root named A, "A/B" at any object named A.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return EngineHost.Current.Scene.Find(nameOrPath);
    }

    /// <summary>Activates or deactivates the object; behaviours below it are enabled or disabled at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        _activeSelf = value;
        EngineHost.Current.Scene.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; a behaviour on an active object is awoken and enabled before this returns.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && Transform.GetType() == typeof(Transform)) return ReplaceTransform();
            throw new InvalidOperationException(Name + " already has a " + Transform.GetType().Name + ".");
        }
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        if (component is Behaviour behaviour) EngineHost.Current.Scene.OnBehaviourAdded(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        }
        return null;
    }

    /// <summary>Adds every component of this object that is a <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive) results.Add(match);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every <typeparamref name="T"/> on this object and below it, depth first, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every behaviour of this object that has one
    /// taking no argument or one argument; logs an error when none has.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = false;
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b && b.IsAlive) received |= MessageDispatch.TryInvoke(b, methodName, argument);
        }
        if (!received) EngineLog.LogError("SendMessage " + methodName + " has no receiver on " + Name + ".");
    }

    internal override void DestroyNow() => EngineHost.Current.Scene.DestroyGameObject(this);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void Attach(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
    }

    private RectTransform ReplaceTransform()
    {
        var old = Transform;
        var rect = new RectTransform();
        Attach(rect);
        _components.Remove(rect);
        _components[0] = rect;
        rect.TakePlaceOf(old);
        Transform = rect;
        old.MarkDestroyed();
        return rect;
    }
}
