namespace Vexa.Engine;

/// <summary>
/// Lets a component or data asset keep state that is not stored as such (a lookup table built from stored
/// lists). Main thread.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called before the object's stored fields are written into a bundle.</summary>
    void OnBeforeSerialize();

    /// <summary>Called once the stored fields have been restored: after loading from a bundle, and on each copy made by <see cref="Object.Instantiate"/>.</summary>
    void OnAfterDeserialize();
}
