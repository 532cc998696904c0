using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// The base of controls the pointer works: it tracks whether the pointer is over it and pressed on it and
/// whether it is selected, shows that on its target graphic, and selects itself when pressed. Not
/// interactable, it shows the disabled state and its derived controls ignore input. While selected, the arrow
/// keys move the selection to the nearest selectable in their direction on the screen (see <see cref="Navigation"/>).
/// The pointer, selection and move handlers are virtual so that controls built on it add to them. Main thread.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private NavigationMode _navigation = NavigationMode.Automatic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } system && system.CurrentSelectedGameObject == GameObject) system.SetSelectedGameObject(null);
            Evaluate(instant: false);
        }
    }

    /// <summary>The graphic that shows the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            Evaluate(instant: true);
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            Evaluate(instant: true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Evaluate(instant: true);
        }
    }

    /// <summary>Whether the arrow keys and tab reach this control and leave it.</summary>
    public NavigationMode Navigation
    {
        get => _navigation;
        set => _navigation = value;
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Interactable, enabled on an active object, and not in a <see cref="CanvasGroup"/> that forbids interaction.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    public Selectable? FindSelectableOnLeft() => FindSelectable(-Vector2.UnitX);

    public Selectable? FindSelectableOnRight() => FindSelectable(Vector2.UnitX);

    public Selectable? FindSelectableOnUp() => FindSelectable(Vector2.UnitY);

    public Selectable? FindSelectableOnDown() => FindSelectable(-Vector2.UnitY);

    /// <summary>
    /// The interactable, navigable selectable whose centre on the screen lies most nearly in <paramref name="direction"/>
    /// from this one's, weighing closeness against straightness (the projection on the direction over the squared
    /// distance); none when no other lies that way.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero) return null;
        direction = Vector2.Normalize(direction);
        var from = ScreenCenter;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        var all = UIRuntime.Current.Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var other = all[i];
            if (other == this || !other.IsNavigable) continue;
            var offset = other.ScreenCenter - from;
            var along = Vector2.Dot(direction, offset);
            if (along <= 0) continue;
            var score = along / offset.LengthSquared();
            if (score <= bestScore) continue;
            bestScore = score;
            best = other;
        }
        return best;
    }

    /// <summary>Moves the selection to the neighbour in the arrow's direction, if there is one, and uses the event.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_navigation == NavigationMode.None) return;
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next == null) return;
        eventData.EventSystem.SetSelectedGameObject(next.GameObject, eventData);
        eventData.Use();
    }

    /// <summary>Keyboard navigation may select it: interactable, navigable, enabled on an active object.</summary>
    internal bool IsNavigable => _navigation != NavigationMode.None && IsInteractable();

    /// <summary>The centre of the control's rectangle on the screen, in pixels.</summary>
    internal Vector2 ScreenCenter
    {
        get
        {
            var rect = UIComponents.EnsureRect(this);
            var world = rect.TransformPoint(new Vector3(rect.Rect.Center, 0));
            Camera? camera = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not { IsActiveAndEnabled: true } canvas) continue;
                camera = canvas.EventCamera;
                break;
            }
            return RectTransformUtility.WorldToScreenPoint(camera, world);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable()) eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        IsPointerDown = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
        Evaluate(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Evaluate(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        Evaluate(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        Evaluate(instant: false);
    }

    protected override void Awake()
    {
        UIComponents.EnsureRect(this);
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UIRuntime.Current.AddSelectable(this);
        if (EventSystem.Current is { } system && system.CurrentSelectedGameObject == GameObject) HasSelection = true;
        Evaluate(instant: true);
    }

    protected override void OnDisable()
    {
        UIRuntime.Current.RemoveSelectable(this);
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        if (_transition == SelectableTransition.ColorTint) _targetGraphic?.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != SelectableTransition.ColorTint || _targetGraphic == null || !_targetGraphic.IsAlive) return;
        var tint = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        var m = _colors.ColorMultiplier;
        _targetGraphic.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant ? 0 : _colors.FadeDuration, true, true);
    }

    private void Evaluate(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, instant);
    }
}
