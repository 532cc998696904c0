using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>The name of a toggle's caption, a child text.</summary>
    private const string ToggleLabel = "Label";

    /// <summary>Shows or hides the toggle's object.</summary>
    public static void SetActive(this Toggle toggle, bool active)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        toggle.GameObject.SetActive(active);
    }

    /// <summary>Sets the text of the toggle's child "Label".</summary>
    public static void SetText(this Toggle toggle, string text)
    {
        var label = Label(toggle);
        label.Content = text;
    }

    /// <summary>Replaces the characters <paramref name="startIndex"/> to <paramref name="endIndex"/> (both included) of the toggle's label by <paramref name="text"/>.</summary>
    public static void ReplaceText(this Toggle toggle, string text, int startIndex, int endIndex)
    {
        var label = Label(toggle);
        var content = label.Content;
        if (startIndex < 0 || endIndex < startIndex || endIndex >= content.Length)
            throw new ArgumentOutOfRangeException(nameof(endIndex), "Characters " + startIndex + " to " + endIndex + " are not inside the label of " + toggle.Name + " (" + content.Length + " characters).");
        label.Content = content[..startIndex] + text + content[(endIndex + 1)..];
    }

    /// <summary>Replaces every listener of the toggle's value event by <paramref name="callback"/>.</summary>
    public static void SetListener(this Toggle toggle, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(callback);
    }

    /// <summary>Replaces every listener of the input field's change event by <paramref name="callback"/>.</summary>
    public static void SetListener(this InputField input, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.OnValueChanged.RemoveAllListeners();
        input.OnValueChanged.AddListener(callback);
    }

    /// <summary>
    /// Accepted for the game code's sake and does nothing: validators are added to <see cref="InputField.Validators"/>
    /// (as <c>InputFieldLimit</c> does), which this form never did.
    /// </summary>
    public static void SetListener(this InputField input, InputValidator callback)
    {
    }

    /// <summary>Replaces every listener of the scroll view's value event by <paramref name="callback"/>.</summary>
    public static void SetListener(this ScrollRect scroll, Action<Vector2> callback)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        scroll.OnValueChanged.RemoveAllListeners();
        scroll.OnValueChanged.AddListener(callback);
    }

    private static Text Label(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        return toggle.Transform.Find(ToggleLabel)?.GetComponent<Text>()
            ?? throw new InvalidOperationException("Can't find the component: " + toggle.Name + "/" + ToggleLabel + " - " + nameof(Text));
    }
}
