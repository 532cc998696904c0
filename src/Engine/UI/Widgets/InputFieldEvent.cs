namespace Vexa.Engine;

/// <summary>The callbacks an <see cref="InputField"/> calls with its text.</summary>
[Serializable]
public class InputFieldEvent : UIEvent<string>;
