namespace Vexa.Engine;

/// <summary>
/// A source of pointer hits besides the canvases (for example scene models with colliders). Enabled raycasters
/// are asked after every canvas, so UI always lies above what they find. Main thread.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The camera the raycaster sees through.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Adds the hits at <paramref name="eventData"/>'s position to <paramref name="results"/>, nearest first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => UIRuntime.Current.AddRaycaster(this);

    protected override void OnDisable() => UIRuntime.Current.RemoveRaycaster(this);
}
