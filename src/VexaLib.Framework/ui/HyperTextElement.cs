namespace VexaLib.Framework.UI;

/// <summary>
/// One element of a <see cref="HyperText"/>'s text: its kind, where it lies in the text as written (from its "{" to
/// its "}"), its content (the emoji's name, the link's or underline's content, the picture's or effect's path) and its
/// transfer text (empty when it has none).
/// </summary>
public readonly record struct HyperTextElement(HyperTextElementKind Kind, int Start, int Length, string Content, string Transfer);
