namespace Vexa.Engine;

/// <summary>
/// Base of data assets: a typed object whose stored fields (public ones and those marked
/// <see cref="SerializeFieldAttribute"/>) a bundle holds. Derive a class for each kind of data. Main thread.
/// </summary>
public abstract class ScriptableObject : Object
{
    protected ScriptableObject()
    {
    }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    /// <summary>A new instance of a concrete data asset type, through its parameterless constructor (public or not).</summary>
    public static ScriptableObject CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete data asset type.", nameof(type));
        return (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>A copy with its own copies of the stored values; references to other objects are kept.</summary>
    protected override Object CloneAsset()
    {
        var copy = CreateInstance(GetType());
        var none = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        foreach (var field in SerializedFields.Of(GetType())) field.SetValue(copy, ObjectCloner.CopyValue(field.GetValue(this), none, 0));
        (copy as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        return copy;
    }
}
