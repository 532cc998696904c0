namespace Vexa.I18n;

public static partial class Lang
{
    /// <summary>What a lookup gives when the current language has no text for a key.</summary>
    public enum TranslationMissingResolvingType
    {
        /// <summary>The empty text.</summary>
        Empty = 0,

        /// <summary>A visible marker naming the key and the language.</summary>
        Warnning = 1,

        /// <summary>The base language without region, then English, then the key itself.</summary>
        Fallback = 2,
    }
}
