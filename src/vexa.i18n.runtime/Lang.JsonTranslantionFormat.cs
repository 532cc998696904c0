namespace Vexa.I18n;

public static partial class Lang
{
    /// <summary>
    /// A translatable message from the server: <see cref="text"/> is a key or a nested message, each of
    /// <see cref="args"/> a key, a literal or a nested message.
    /// </summary>
    public sealed class JsonTranslantionFormat
    {
        public string text = "";
        public List<string>? args;
    }
}
