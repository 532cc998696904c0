namespace Vexa.Engine;

/// <summary>
/// Lets the event system hit colliders: put it on an object with a <see cref="Camera"/>, and a pointer inside that
/// camera's viewport casts the camera's ray against the colliders on layers of both the camera's culling mask and
/// <see cref="EventMask"/>, between its near and far planes. Hits come after every canvas's, so UI in front takes the
/// pointer; pointer down, drag, up and click then reach the hit object's handlers as they reach UI objects. Main thread.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private readonly List<RaycastHit> _hits = [];

    /// <summary>Layers the pointer can hit, besides the camera's culling mask.</summary>
    public int EventMask { get; set; } = Physics.AllLayers;

    public override Camera? EventCamera => GetComponent<Camera>() is { IsActiveAndEnabled: true } camera ? camera : null;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        if (EventCamera is not { } camera || !camera.PixelRect.Contains(eventData.Position)) return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        var count = Physics.RaycastAll(ray, _hits, camera.FarClipPlane - camera.NearClipPlane, camera.CullingMask & EventMask);
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            results.Add(new RaycastResult(hit.GameObject, null, this, hit.Distance, eventData.Position, 0, 0));
        }
        _hits.Clear();
    }
}
