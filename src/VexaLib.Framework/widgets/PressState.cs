namespace VexaLib.Framework.Widgets;

/// <summary>Where a press on a <see cref="ModelClick"/> stands.</summary>
public enum PressState
{
    Click = 0,
    LongClick = 1,
    None = 2,
}
