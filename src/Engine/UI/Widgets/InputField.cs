namespace Vexa.Engine;

/// <summary>
/// An editable line (or block) of text. Selecting it (pressing it) starts editing: the keyboard's typed text is
/// inserted at the caret, backspace and delete remove, the arrows, home and end move the caret. Each typed
/// character must get past <see cref="CharacterLimit"/> (in UTF-16 units), the content type, and then each of
/// <see cref="Validators"/> in turn, any of which may change it or drop it. Every change of the text calls
/// <see cref="OnValueChanged"/>. Editing ends on return (single line), when the field is deselected (a press
/// elsewhere) or disabled, or on escape, which restores the text editing began with; then <see cref="OnEndEdit"/>
/// gets the text. Main thread.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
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
    [SerializeField] private InputFieldEvent _onValueChanged = new();
    [SerializeField] private InputFieldEvent _onEndEdit = new();
    private readonly List<InputValidator> _validators = [];
    private string _originalText = "";
    private int _caret;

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

    /// <summary>Where typed characters go: 0 before the first, the text's length after the last.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            UpdateLabel();
        }
    }

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>Starts editing, with the caret after the text.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || _textComponent == null || !IsInteractable()) return;
        IsFocused = true;
        WasCanceled = false;
        _originalText = _text;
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
        base.OnPointerDown(eventData);
        if (!wasFocused || _textComponent == null || eventData.Button != InputButton.Left) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            CaretPosition = _textComponent.CaretIndexAt(local);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) ActivateInputField();
    }

    /// <summary>Reads this frame's keyboard while editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = UIRuntime.Current.Input;
        // The order within a frame is not known: editing keys first, then typed text, then the keys that end editing.
        if (input.GetKeyDown(KeyCode.Backspace) && !_readOnly && _caret > 0)
        {
            // A surrogate pair goes as one character.
            var length = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
            _caret -= length;
            Replace(_text.Remove(_caret, length));
        }
        if (input.GetKeyDown(KeyCode.Delete) && !_readOnly && _caret < _text.Length)
        {
            var length = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
            Replace(_text.Remove(_caret, length));
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = _caret - 1;
        if (input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = _text.Length;
        foreach (var c in input.TypedText) Append(c);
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

    private void Append(char c)
    {
        if (_readOnly) return;
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        if (!Accepts(c, _caret, _text)) return;
        foreach (var validator in _validators.ToArray())
        {
            c = validator(_text, _caret, c);
            if (c == '\0') return;
        }
        var at = _caret;
        _caret = at + 1;
        Replace(_text.Insert(at, c.ToString()));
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
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent != null && _textComponent.IsAlive)
        {
            _textComponent.SupportRichText = false;
            _textComponent.Content = _contentType == InputContentType.Password ? new string(_asteriskChar, _text.Length) : _text;
            _textComponent.SetCaret(IsFocused ? _caret : -1, _caretColor);
        }
        if (_placeholder != null && _placeholder.IsAlive) _placeholder.Enabled = _text.Length == 0;
    }
}
