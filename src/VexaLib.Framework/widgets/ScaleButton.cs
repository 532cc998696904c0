using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// A button that scales by <see cref="Scale"/> while pressed (unless the factor is within 0.0001 of 1) and shows
/// <see cref="Material"/> on its target graphic meanwhile; release or exit restore both. Keyboard selection reaches the
/// button only when <see cref="CanSelect"/> is set. Main thread.
/// </summary>
public sealed class ScaleButton : Button
{
    // Public fields, as the scenes that set them name them.

    /// <summary>The factor the local scale is multiplied by while pressed.</summary>
    public float Scale = 1;

    /// <summary>Whether select and deselect reach the button.</summary>
    public bool CanSelect;

    /// <summary>Put on the target graphic while pressed; none leaves the graphic's material alone.</summary>
    public Material? Material;

    private Vector3 _beforeScale;
    private bool _isOnScale;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A second press before a release would remember the scaled size as the size to go back to.
        if (Scale is < 0.9999f or > 1.0001f && !_isOnScale)
        {
            _beforeScale = Transform.LocalScale;
            Transform.LocalScale = _beforeScale * Scale;
            _isOnScale = true;
        }
        if (Material != null && TargetGraphic != null) TargetGraphic.Material = Material;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Restore();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Restore();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        if (CanSelect) base.OnSelect(eventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        if (CanSelect) base.OnDeselect(eventData);
    }

    private void Restore()
    {
        if (_isOnScale)
        {
            _isOnScale = false;
            Transform.LocalScale = _beforeScale;
        }
        if (Material != null && TargetGraphic != null && ReferenceEquals(TargetGraphic.Material, Material)) TargetGraphic.Material = null;
    }
}
