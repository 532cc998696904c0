using Vexa.Engine;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>
    /// Whether the pointer, where it is now, is over a user-interface element that catches it: false when no event
    /// system exists. Scene models that a physics raycaster hits are not user interface, so a press on a model is
    /// not on the UI. Main thread.
    /// </summary>
    public static bool IsTouchOnUI()
    {
        var system = EventSystem.Current;
        if (system == null) return false;
        var state = GLobalState.Current;
        if (state.TouchData == null || state.TouchData.EventSystem != system) state.TouchData = new PointerEventData(system);
        var data = state.TouchData;
        data.Position = Input.MousePosition;
        var results = state.RaycastResults;
        system.RaycastAll(data, results);
        // Canvases are cast first, so a UI hit, if any, is the first.
        var hit = results.Count > 0 && results[0].Canvas != null;
        results.Clear();
        return hit;
    }
}
