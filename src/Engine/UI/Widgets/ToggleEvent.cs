namespace Vexa.Engine;

/// <summary>The callbacks a <see cref="Toggle"/> calls with its new state.</summary>
[Serializable]
public class ToggleEvent : UIEvent<bool>;
