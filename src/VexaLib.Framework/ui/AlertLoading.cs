using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>A busy box without buttons: a text over an optional background, with a spinner that turns while it is shown. Main thread.</summary>
public sealed class AlertLoading : Behaviour
{
    /// <summary>Degrees a second the spinner turns, clockwise.</summary>
    public const float SpinSpeed = 360;

    [SerializeField] private Text? _alertText;
    [SerializeField] private Graphic? _imageBg;
    [SerializeField] private RectTransform? _spinner;

    public void SetBackgroundEnable(bool enable)
    {
        if (_imageBg != null) _imageBg.Enabled = enable;
    }

    /// <summary>Shows <paramref name="msg"/> as it is: no cut, no resizing.</summary>
    public void SetText(string msg)
    {
        if (_alertText != null) _alertText.Content = msg;
    }

    /// <summary>Destroys the box at the end of the frame.</summary>
    public void Close() => AlertLayout.Close(this);

    protected override void Awake() => AlertLayout.PlayOpening(this, null);

    protected override void Update() => Spinner.Turn(_spinner, SpinSpeed);
}
