using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A dialog with a message, a yes and a no button, whose text may grow to the screen height less 400 pixels before
/// it scrolls; otherwise as every two-button dialog (<see cref="AlertTwoButtons{TSelf}"/>). Main thread.
/// </summary>
public class AlertYesNo : AlertTwoButtons<AlertYesNo>
{
    protected override int TextMargin => 400;

    /// <summary>The class-wide callback run whenever an <see cref="AlertYesNo"/> (or <see cref="AlertError"/>) is created.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.YesNoOpen = callback;

    public virtual void SetTextFontStyle(int fontSize, Color fontColor)
    {
        if (AlertText == null) return;
        AlertText.FontSize = fontSize;
        AlertText.Color = fontColor;
        Resize();
        ScrollToTop();
    }

    public AlertYesNo SetYesCallback(Action? callback) => SetYes(callback);

    protected override void Opened() => AlertState.Current.YesNoOpen?.Invoke();
}
