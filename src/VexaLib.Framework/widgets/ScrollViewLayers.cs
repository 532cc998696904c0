using System.Collections;
using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Lets a scroll view inside another hand drags across its own axis to the outer one (<see cref="ParentScrollRect"/>): one
/// frame after a gesture's first drag it compares the pointer's movement along both axes; a horizontal inner view hands
/// mostly vertical drags to the parent and a vertical one mostly horizontal drags, and sits out (disabled) while it does.
/// Main thread.
/// </summary>
public sealed class ScrollViewLayers : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] private ScrollRect? parentScrollRect;
    private ScrollRect? _own;
    private int _direct;
    private bool _shouldSendEvent;
    private Vector3 _oldPos;
    private bool _isCheckEnd;
    private bool _parentDragging;
    private bool _gesture;

    /// <summary>The outer scroll view.</summary>
    public ScrollRect? ParentScrollRect
    {
        get => parentScrollRect;
        set => parentScrollRect = value;
    }

    /// <summary>Whether this gesture's drags go to the parent.</summary>
    public bool ShouldSendEvent => _shouldSendEvent;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isCheckEnd = false;
        _gesture = true;
        if (_shouldSendEvent) BeginParent(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_shouldSendEvent && _parentDragging) parentScrollRect!.OnDrag(eventData);
        if (_isCheckEnd) return;
        _isCheckEnd = true;
        _oldPos = new Vector3(Input.MousePosition, 0);
        StartCoroutine(Decide(eventData));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _gesture = false;
        if (_parentDragging) EndParent(eventData);
    }

    protected override void Start()
    {
        _own = GetComponent<ScrollRect>();
        _direct = _own is { Horizontal: true } ? 1 : -1;
    }

    // One frame's time after the first drag: mostly across the own axis goes to the parent.
    private IEnumerator Decide(PointerEventData eventData)
    {
        yield return new WaitForSeconds(Time.DeltaTime);
        var d = new Vector3(Input.MousePosition, 0) - _oldPos;
        _shouldSendEvent = d.X * d.X * _direct < d.Y * d.Y * _direct;
        var ownWasOff = _own is { Enabled: false };
        if (_own != null) _own.Enabled = !_shouldSendEvent;
        // The decision also holds for the rest of this gesture: the view that takes it starts now, rather than from the
        // next gesture on (its begin-drag went by while it sat out).
        if (!_gesture) yield break;
        if (_shouldSendEvent && !_parentDragging) BeginParent(eventData);
        else if (!_shouldSendEvent && _parentDragging) EndParent(eventData);
        if (!_shouldSendEvent && ownWasOff) _own!.OnBeginDrag(eventData);
    }

    private void BeginParent(PointerEventData eventData)
    {
        if (parentScrollRect == null) return;
        parentScrollRect.OnBeginDrag(eventData);
        _parentDragging = true;
    }

    private void EndParent(PointerEventData eventData)
    {
        _parentDragging = false;
        parentScrollRect?.OnEndDrag(eventData);
    }
}
