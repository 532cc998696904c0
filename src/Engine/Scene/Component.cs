namespace Vexa.Engine;

/// <summary>A part of a <see cref="GameObject"/>; it shares the object's name and lives no longer than it.</summary>
public abstract class Component : Object
{
    /// <summary>The object this component belongs to; set before any callback of the component runs.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject?.Name ?? "";
        set
        {
            if (GameObject != null) GameObject.Name = value;
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal override void DestroyNow() => EngineHost.Current.Scene.DestroyComponent(this);
}
