namespace Vexa.Engine;

/// <summary>A control that calls <see cref="OnClick"/> when clicked (pressed and released on it without a drag), or submitted from the keyboard while selected, while interactable. Main thread.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>Clicks the button from code: the listeners run when it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        _onClick.Invoke();
    }
}
