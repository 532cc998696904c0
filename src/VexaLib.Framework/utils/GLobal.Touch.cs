using Vexa.Engine;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    private static readonly List<RaycastResult> _raycastResults = [];
    private static PointerEventData? _touchData;

    /// <summary>
    /// Whether the pointer, where it is now, is over a user-interface element that catches it: false when no event
    /// system exists. Main thread.
    /// </summary>
    public static bool IsTouchOnUI()
    {
        var system = EventSystem.Current;
        if (system == null) return false;
        if (_touchData == null || _touchData.EventSystem != system) _touchData = new PointerEventData(system);
        _touchData.Position = Input.MousePosition;
        system.RaycastAll(_touchData, _raycastResults);
        var hit = _raycastResults.Count > 0;
        _raycastResults.Clear();
        return hit;
    }
}
