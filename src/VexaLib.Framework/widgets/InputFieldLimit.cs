using System.Globalization;
using System.Text.RegularExpressions;
using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Limits the text input beside it by weight: a CJK ideograph (U+4E00 to U+9FBA) weighs 2, any other code unit 1, and
/// a typed character that would take the text over <see cref="CharLimit"/> is dropped. Surrogate halves are always
/// dropped; with <see cref="EmojiFileter"/> (on by default) dingbats are too. Set up when the component is created: the
/// input's own limit becomes <see cref="CharLimit"/> code units and the check joins its validators. Main thread.
/// </summary>
public sealed partial class InputFieldLimit : Behaviour
{
    private const int IdeographFirst = 0x4E00;
    private const int IdeographLast = 0x9FBA;

    [SerializeField] private int charLimit = 40;
    [SerializeField] private bool emojiFileter = true;
    [SerializeField] private InputField? inputField;
    private readonly List<Regex> _patterns = [];
    private InputValidator? _validator;

    /// <summary>The limit in weighted characters.</summary>
    public int CharLimit
    {
        get => charLimit;
        set => charLimit = value;
    }

    /// <summary>Whether emoji and dingbats are rejected.</summary>
    public bool EmojiFileter
    {
        get => emojiFileter;
        set => emojiFileter = value;
    }

    /// <summary>The input it limits: the one on its object unless set in the scene.</summary>
    public InputField? InputField => inputField;

    /// <summary>The weight of one code unit: 2 for the CJK ideographs U+4E00 to U+9FBA, 1 for any other.</summary>
    public static int GetCount(char c) => c is >= (char)IdeographFirst and <= (char)IdeographLast ? 2 : 1;

    /// <summary>The character to insert for <paramref name="addedChar"/> typed at <paramref name="charIndex"/> of <paramref name="text"/>, or '\0' to drop it.</summary>
    public char OnValidateInput(string text, int charIndex, char addedChar)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (emojiFileter)
        {
            Span<char> one = [addedChar];
            foreach (var pattern in _patterns)
            {
                foreach (var _ in pattern.EnumerateMatches(one)) return '\0';
            }
        }
        if (CharUnicodeInfo.GetUnicodeCategory(addedChar) == UnicodeCategory.Surrogate) return '\0';
        var weight = GetCount(addedChar);
        foreach (var c in text) weight += GetCount(c);
        return charLimit < weight ? '\0' : addedChar;
    }

    protected override void Awake()
    {
        _patterns.Add(SurrogatePattern());
        _patterns.Add(DingbatPattern());
        inputField ??= GetComponent<InputField>();
        if (inputField == null) return;
        inputField.CharacterLimit = charLimit;
        if (charLimit <= 0) return;
        _validator = OnValidateInput;
        inputField.Validators.Add(_validator);
    }

    protected override void OnDestroy()
    {
        if (_validator != null && inputField is { IsAlive: true }) inputField.Validators.Remove(_validator);
    }

    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex SurrogatePattern();

    [GeneratedRegex(@"[\u2702-\u27B0]")]
    private static partial Regex DingbatPattern();
}
