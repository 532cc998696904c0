namespace Vexa.Engine;

/// <summary>The callbacks a <see cref="Button"/> calls when clicked.</summary>
[Serializable]
public class ButtonClickedEvent : UIEvent;
