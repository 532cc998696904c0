using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// A text input that reports the on-screen keyboard: after a press starts editing it reads the visible display height
/// every sixth frame and calls <see cref="OnKeyboardHeightChange"/> when it differs from the last reading (the first
/// reading only records it), and calls <see cref="OnKeyboardClose"/> when editing ends. Main thread.
/// </summary>
public sealed class TouchKeyboardInputField : InputField
{
    private const int FramesPerReading = 6;

    private bool _isPutDown;
    private int _lastHeight;
    private int _countFrame;

    /// <summary>Called with the new visible display height, in pixels.</summary>
    public Action<int>? OnKeyboardHeightChange { get; set; }

    public Action? OnKeyboardClose { get; set; }

    /// <summary>
    /// The height in pixels of the part of the display the on-screen keyboard leaves visible. A desktop window has no
    /// on-screen keyboard, so that is the whole screen's height.
    /// </summary>
    public int GetTouchKeyBoardHeight() => Screen.Height;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _isPutDown = true;
    }

    protected override void Awake()
    {
        base.Awake();
        OnEndEdit.AddListener(_ => EditingEnded());
    }

    protected override void Update()
    {
        if (!_isPutDown) return;
        if (++_countFrame < FramesPerReading) return;
        var height = GetTouchKeyBoardHeight();
        if (_lastHeight > 0 && height != _lastHeight) OnKeyboardHeightChange?.Invoke(height);
        _lastHeight = height;
        _countFrame = 0;
    }

    private void EditingEnded()
    {
        _isPutDown = false;
        _countFrame = 0;
        OnKeyboardClose?.Invoke();
    }
}
