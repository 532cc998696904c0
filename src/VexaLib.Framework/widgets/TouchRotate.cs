using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Turns <see cref="UiCamera"/> about the world's up axis as the pointer is dragged across <see cref="EventTrigger"/>
/// (an area of the user interface): a quarter of a degree per pixel of horizontal movement. Registers its two trigger
/// entries when it starts. Main thread.
/// </summary>
public sealed class TouchRotate : Behaviour
{
    [SerializeField] private GameObject? model;
    [SerializeField] private EventTrigger? eventTrigger;
    [SerializeField] private GameObject? uiCamera;
    private float _lastX = -1;

    /// <summary>The model the area shows (not turned by this component).</summary>
    public GameObject? Model
    {
        get => model;
        set => model = value;
    }

    /// <summary>The area whose drags turn <see cref="UiCamera"/>.</summary>
    public EventTrigger? EventTrigger
    {
        get => eventTrigger;
        set => eventTrigger = value;
    }

    /// <summary>The object that turns.</summary>
    public GameObject? UiCamera
    {
        get => uiCamera;
        set => uiCamera = value;
    }

    protected override void Start()
    {
        if (eventTrigger == null) return;
        eventTrigger.Triggers.Add(Entry(EventTriggerType.Drag, _ => OnDrag()));
        eventTrigger.Triggers.Add(Entry(EventTriggerType.BeginDrag, _ => _lastX = -1));
    }

    private void OnDrag()
    {
        var x = Input.MousePosition.X;
        if (_lastX == -1)
        {
            _lastX = x;
            return;
        }
        if (uiCamera != null)
        {
            var t = uiCamera.Transform;
            t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (x - _lastX) * 0.25f * MathF.PI / 180));
        }
        _lastX = x;
    }

    internal static EventTriggerEntry Entry(EventTriggerType type, Action<BaseEventData> callback)
    {
        var entry = new EventTriggerEntry(type);
        entry.Callback.AddListener(callback);
        return entry;
    }
}
