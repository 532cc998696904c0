using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Spins <see cref="Model"/> about its own up axis by one degree a frame until it is touched, and turns it by a quarter
/// of a degree per pixel dragged across <see cref="EventTrigger"/> (the other way round to the pointer). A press stops
/// the spin; it starts again when a drag ends. Registers its four trigger entries when it starts. Main thread.
/// </summary>
public sealed class TouchRotateModel : Behaviour
{
    [SerializeField] private GameObject? model;
    [SerializeField] private EventTrigger? eventTrigger;
    private float _lastX = -1;
    private bool _isTouch;

    /// <summary>The object that turns.</summary>
    public GameObject? Model
    {
        get => model;
        set => model = value;
    }

    /// <summary>The area whose presses and drags control the turn; the model's own trigger works as well.</summary>
    public EventTrigger? EventTrigger
    {
        get => eventTrigger;
        set => eventTrigger = value;
    }

    /// <summary>Whether a touch holds the spin.</summary>
    public bool IsTouch => _isTouch;

    protected override void Start()
    {
        if (eventTrigger == null) return;
        eventTrigger.Triggers.Add(TouchRotate.Entry(EventTriggerType.Drag, _ => OnDrag()));
        eventTrigger.Triggers.Add(TouchRotate.Entry(EventTriggerType.BeginDrag, _ => Touch()));
        eventTrigger.Triggers.Add(TouchRotate.Entry(EventTriggerType.EndDrag, _ =>
        {
            _lastX = -1;
            _isTouch = false;
        }));
        eventTrigger.Triggers.Add(TouchRotate.Entry(EventTriggerType.PointerDown, _ => Touch()));
    }

    protected override void Update()
    {
        if (!_isTouch) Turn(-1);
    }

    private void Touch()
    {
        _lastX = -1;
        _isTouch = true;
    }

    private void OnDrag()
    {
        var x = Input.MousePosition.X;
        if (_lastX == -1)
        {
            _lastX = x;
            return;
        }
        Turn((x - _lastX) * -0.25f);
        _lastX = x;
    }

    // About the model's own up axis.
    private void Turn(float degrees)
    {
        if (model == null) return;
        var t = model.Transform;
        t.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180), t.LocalRotation);
    }
}
