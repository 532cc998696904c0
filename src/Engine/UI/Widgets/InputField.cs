namespace Vexa.Engine;

/// <summary>
/// An editable line (or block) of text. Selecting it (pressing it) starts editing: the keyboard's typed text is
/// inserted at the caret (replacing the selection), backspace and delete remove, the arrows, home and end move the
/// caret and, with shift held, extend the selection; control with A selects everything, with C copies the selection
/// to the clipboard, with X cuts it and with V pastes (a password field copies nothing). Dragging over the text of a
/// field already being edited selects; a drag that begins on a field not being edited goes to the scroll view holding
/// it. Each typed or pasted character must get past <see cref="CharacterLimit"/> (in UTF-16 units), the content type,
/// and then each of <see cref="Validators"/> in turn, any of which may change it or drop it. Every change of the text
/// calls <see cref="OnValueChanged"/>. The caret blinks at <see cref="CaretBlinkRate"/> and shows steadily again after
/// every key. Editing ends on return (single line), when the field is deselected (a press elsewhere, tab) or disabled,
/// or on escape, which restores the text editing began with; then <see cref="OnEndEdit"/> gets the text. Main thread.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private InputContentType _contentType;
    [SerializeField] private InputLineType _lineType;
    [SerializeField] private bool _readOnly;
    [SerializeField] private Color _caretColor = new(50 / 255f, 50 / 255f, 50 / 255f);
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private Color _selectionColor = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);
    [SerializeField] private InputFieldEvent _onValueChanged = new();
    [SerializeField] private InputFieldEvent _onEndEdit = new();
    private readonly List<InputValidator> _validators = [];
    private string _originalText = "";
    private int _caret;
    private int _anchor;
    private double _blinkStart;
    private bool _dragging;
    private bool _focusedBeforePress;

    /// <summary>The text; setting it applies the character limit and the content type (not the validators) and calls <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    /// <summary>The text component that shows the text; its rich text is turned off so that typed tags show as written.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The most UTF-16 units the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, sendCallback: true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, sendCallback: true);
        }
    }

    public InputLineType LineType
    {
        get => _lineType;
        set => _lineType = value;
    }

    /// <summary>Editing shows the caret but changes nothing.</summary>
    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    public Color CaretColor
    {
        get => _caretColor;
        set
        {
            _caretColor = value;
            UpdateLabel();
        }
    }

    /// <summary>Caret blinks per second; 0 or less keeps it shown.</summary>
    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = value;
    }

    /// <summary>The colour behind the selected characters.</summary>
    public Color SelectionColor
    {
        get => _selectionColor;
        set
        {
            _selectionColor = value;
            UpdateLabel();
        }
    }

    /// <summary>Checks on each typed character, in order; see <see cref="InputValidator"/>.</summary>
    public List<InputValidator> Validators => _validators;

    public InputFieldEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new InputFieldEvent();
    }

    public InputFieldEvent OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new InputFieldEvent();
    }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The last editing was ended by escape.</summary>
    public bool WasCanceled { get; private set; }

    /// <summary>Where typed characters go: 0 before the first, the text's length after the last. Setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>The end of the selection that stays put while the caret moves; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            UpdateLabel();
        }
    }

    /// <summary>The selected part of the text; empty when nothing is selected.</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    private int SelectionStart => Math.Min(_anchor, _caret);

    private int SelectionEnd => Math.Max(_anchor, _caret);

    private bool HasSelectedText => _anchor != _caret;

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>Starts editing, with the caret after the text.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || _textComponent == null || !IsInteractable()) return;
        IsFocused = true;
        WasCanceled = false;
        _originalText = _text;
        _caret = _anchor = _text.Length;
        RestartBlink();
        UpdateLabel();
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        UpdateLabel();
    }

    /// <summary>Ends editing and calls <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        var wasFocused = IsFocused;
        _focusedBeforePress = wasFocused;
        base.OnPointerDown(eventData);
        if (!wasFocused || eventData.Button != InputButton.Left) return;
        if (CaretIndexAt(eventData) is { } index) CaretPosition = index;
    }

    /// <summary>Return or space on the selected field starts editing it.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    /// <summary>
    /// A drag that begins on a field that was being edited before the press selects text; any other is handed to the
    /// nearest drag handler above (a scroll view holding the field), which then takes the whole drag, and the press that
    /// started editing is undone.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _dragging = _focusedBeforePress && IsFocused && eventData.Button == InputButton.Left;
        if (_dragging || Transform.Parent is not { } parent) return;
        var outer = ExecuteEvents.GetEventHandler<IDragHandler>(parent.GameObject);
        if (outer == null) return;
        if (eventData.EventSystem.CurrentSelectedGameObject == GameObject) eventData.EventSystem.SetSelectedGameObject(null, eventData);
        eventData.PointerDrag = outer;
        ExecuteEvents.Execute(outer, eventData, ExecuteEvents.InitializePotentialDragHandler);
        ExecuteEvents.Execute(outer, eventData, ExecuteEvents.BeginDragHandler);
    }

    /// <summary>Dragging while editing selects from where the press put the caret to the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsFocused) return;
        if (CaretIndexAt(eventData) is { } index) MoveCaret(index, extend: true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) ActivateInputField();
    }

    /// <summary>Reads this frame's keyboard while editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = UIRuntime.Current.Input;
        // Tab is left to keyboard navigation, which moves the selection on and so ends editing.
        if (input.GetKeyDown(KeyCode.Tab)) return;
        if (AnyKeyDown(input)) RestartBlink();
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        // The order within a frame is not known: editing keys first, then typed text, then the keys that end editing.
        if (input.GetKeyDown(KeyCode.Backspace) && !_readOnly)
        {
            if (HasSelectedText) DeleteSelection();
            else if (_caret > 0)
            {
                // A surrogate pair goes as one character.
                var length = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _caret -= length;
                _anchor = _caret;
                Replace(_text.Remove(_caret, length));
            }
        }
        if (input.GetKeyDown(KeyCode.Delete) && !_readOnly)
        {
            if (HasSelectedText) DeleteSelection();
            else if (_caret < _text.Length)
            {
                var length = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                Replace(_text.Remove(_caret, length));
            }
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(!shift && HasSelectedText ? SelectionStart : _caret - 1, shift);
        if (input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(!shift && HasSelectedText ? SelectionEnd : _caret + 1, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (control)
        {
            if (input.GetKeyDown(KeyCode.A)) SelectAll();
            if (input.GetKeyDown(KeyCode.C) && HasSelectedText && _contentType != InputContentType.Password) Clipboard.Text = SelectedText;
            if (input.GetKeyDown(KeyCode.X) && HasSelectedText && _contentType != InputContentType.Password && !_readOnly)
            {
                Clipboard.Text = SelectedText;
                DeleteSelection();
            }
            if (input.GetKeyDown(KeyCode.V) && !_readOnly) Paste(Clipboard.Text);
        }
        else
        {
            foreach (var c in input.TypedText) Append(c);
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            if (_lineType == InputLineType.MultiLineNewline) Append('\n');
            else EndEditing(eventData);
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            WasCanceled = true;
            SetText(_originalText, sendCallback: true);
            EndEditing(eventData);
        }
        UpdateCaret();
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void EndEditing(BaseEventData eventData)
    {
        DeactivateInputField();
        if (eventData.EventSystem.CurrentSelectedGameObject == GameObject) eventData.EventSystem.SetSelectedGameObject(null);
    }

    private static bool AnyKeyDown(InputFeed input)
    {
        for (var key = KeyCode.Backspace; key <= KeyCode.X; key++)
        {
            if (input.GetKeyDown(key)) return true;
        }
        return input.TypedText.Length > 0;
    }

    private int? CaretIndexAt(PointerEventData eventData)
    {
        if (_textComponent == null) return null;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, eventData.Position, eventData.PressEventCamera, out var local)
            ? _textComponent.CaretIndexAt(local)
            : null;
    }

    // The caret moves to index; extending keeps the anchor (a selection grows or shrinks), otherwise it follows.
    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
        RestartBlink();
        UpdateLabel();
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        var text = _text.Remove(start, SelectionEnd - start);
        _caret = _anchor = start;
        Replace(text);
    }

    // Pasted text goes in as if typed, character by character, so the limit, the content type and the validators apply.
    private void Paste(string text)
    {
        if (HasSelectedText) DeleteSelection();
        foreach (var c in text)
        {
            if (c == '\r') continue;
            Append(c);
        }
    }

    private void Append(char c)
    {
        if (_readOnly) return;
        if (HasSelectedText) DeleteSelection();
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        if (!Accepts(c, _caret, _text)) return;
        foreach (var validator in _validators.ToArray())
        {
            c = validator(_text, _caret, c);
            if (c == '\0') return;
        }
        var at = _caret;
        _caret = _anchor = at + 1;
        Replace(_text.Insert(at, c.ToString()));
    }

    private void RestartBlink() => _blinkStart = UIRuntime.Current.Clock.UnscaledTime;

    // Shows or hides the caret for the blink phase; the text redraws only when that changes.
    private void UpdateCaret()
    {
        if (_textComponent == null || !_textComponent.IsAlive) return;
        var shown = IsFocused && !HasSelectedText;
        if (shown && _caretBlinkRate > 0)
        {
            var phase = (UIRuntime.Current.Clock.UnscaledTime - _blinkStart) * _caretBlinkRate;
            shown = phase - Math.Floor(phase) < 0.5;
        }
        _textComponent.SetCaret(shown ? _caret : -1, _caretColor);
    }

    private bool Accepts(char c, int index, string text) => _contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && !text.StartsWith('-')),
        _ => _lineType == InputLineType.MultiLineNewline || c != '\n',
    };

    private void Replace(string text)
    {
        if (text == _text)
        {
            UpdateLabel();
            return;
        }
        _text = text;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateLabel();
        _onValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (_contentType == InputContentType.IntegerNumber)
        {
            var filtered = new System.Text.StringBuilder(value.Length);
            foreach (var c in value)
            {
                if (Accepts(c, filtered.Length, filtered.ToString())) filtered.Append(c);
            }
            value = filtered.ToString();
        }
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text)
        {
            UpdateLabel();
            return;
        }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent != null && _textComponent.IsAlive)
        {
            _textComponent.SupportRichText = false;
            _textComponent.Content = _contentType == InputContentType.Password ? new string(_asteriskChar, _text.Length) : _text;
            _textComponent.SetSelection(IsFocused ? SelectionStart : 0, IsFocused ? SelectionEnd : 0, _selectionColor);
            UpdateCaret();
        }
        if (_placeholder != null && _placeholder.IsAlive) _placeholder.Enabled = _text.Length == 0;
    }
}
