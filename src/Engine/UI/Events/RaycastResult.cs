using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// One object under the pointer: the graphic's object (or a raycaster's hit), the canvas it was drawn on, its
/// distance from the view, and its place in the drawing (higher <see cref="Depth"/> draws later, on top).
/// </summary>
public readonly record struct RaycastResult(GameObject? GameObject, Canvas? Canvas, BaseRaycaster? Module, float Distance, Vector2 ScreenPosition, int Depth, int SortingOrder)
{
    public bool IsValid => GameObject != null;

    /// <summary>The camera that saw the hit; none for an overlay canvas.</summary>
    public Camera? EventCamera => Canvas?.EventCamera ?? Module?.EventCamera;
}
