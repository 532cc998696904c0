using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace VexaLib.Framework.Net;

/// <summary>
/// One message decoded from a received frame: the request index the server echoed (any value for pushes), the
/// opcode, and the body, a JSON text for most opcodes and raw bytes for <see cref="Opcode.Recv.GAME_BINARY"/> and
/// <see cref="Opcode.Push.BINARY"/>. A message without a body has neither. Made on a socket's receive thread and
/// handed on as it is; not changed afterwards. A received text is kept as the UTF-8 bytes it came in: a short one
/// where it arrived (a slice of the receive storage, which the socket never writes again while messages may hold
/// it), a long one in an array of its own. The string is made from them only when <see cref="JsonString"/> is first
/// read.
/// </summary>
public sealed class NetMessage
{
    // The text's UTF-8 bytes: _utf8Length bytes of _utf8 from _utf8Start. For a text set as a string, the whole of
    // an array made from it on first read (start 0, length -1).
    private byte[]? _utf8;
    private int _utf8Start;
    private int _utf8Length = -1;
    private string? _jsonString;

    // True when the text was given as a string (JsonString's setter): the string is then the text and the bytes
    // are made from it, not the other way round.
    private bool _textIsString;

    /// <summary>A message without a body; set its members before handing it on.</summary>
    public NetMessage()
    {
    }

    /// <summary>
    /// A received message whose text is <paramref name="jsonUtf8"/>, held as it is: nothing may write those bytes while
    /// the message lives. A default (null-array) segment means no text.
    /// </summary>
    internal NetMessage(int index, int opcode, ArraySegment<byte> jsonUtf8, byte[]? byteStream)
    {
        Index = index;
        Opcode = opcode;
        _utf8 = jsonUtf8.Array;
        _utf8Start = jsonUtf8.Offset;
        _utf8Length = jsonUtf8.Count;
        ByteStream = byteStream;
    }

    public int Index { get; set; }

    public int Opcode { get; set; }

    /// <summary>
    /// The body text of a text message, or null: <c>Encoding.UTF8.GetString</c> of <see cref="JsonUtf8"/>, so bytes
    /// that are not UTF-8 read as U+FFFD. Made on the first read, on whichever thread reads first; every read from
    /// any thread gives that one string. Setting it replaces the text (before the message is handed on).
    /// </summary>
    public string? JsonString
    {
        get
        {
            var text = Volatile.Read(ref _jsonString);
            if (text != null || _textIsString || _utf8 is not { } utf8) return text;
            text = Encoding.UTF8.GetString(utf8, _utf8Start, _utf8Length);
            return Interlocked.CompareExchange(ref _jsonString, text, null) ?? text;
        }
        set
        {
            _jsonString = value;
            _utf8 = null;
            _utf8Start = 0;
            _utf8Length = -1;
            _textIsString = true;
        }
    }

    /// <summary>
    /// The body text of a text message as UTF-8 bytes, or null: for a received message the bytes as they came, made
    /// no string from; for a text set as a string its UTF-8 encoding, made on the first read. Read JSON straight from
    /// these with System.Text.Json (or <see cref="ParseJson"/>); a received message's bytes are a slice of storage
    /// shared with the messages received with it, so keep the message's string, not these, for long. Any thread.
    /// </summary>
    public ReadOnlyMemory<byte>? JsonUtf8
    {
        get
        {
            if (!_textIsString)
            {
                // Not a conditional expression: its null would become an empty Memory through the array conversion.
                if (_utf8 is not { } received) return null;
                return new ReadOnlyMemory<byte>(received, _utf8Start, _utf8Length);
            }
            var utf8 = Volatile.Read(ref _utf8);
            if (utf8 != null) return utf8;
            if (_jsonString is not { } text) return null;
            utf8 = Encoding.UTF8.GetBytes(text);
            return Interlocked.CompareExchange(ref _utf8, utf8, null) ?? utf8;
        }
    }

    /// <summary>The body of a binary message, or null.</summary>
    public byte[]? ByteStream { get; set; }

    /// <summary>
    /// The body text parsed as JSON, or null when there is no text: the same result, and the same exceptions, as
    /// <c>JsonNode.Parse(JsonString)</c>. A received text of valid UTF-8 is parsed from its bytes without making
    /// <see cref="JsonString"/>; one holding bytes that are not UTF-8 is parsed from the string, whose U+FFFD
    /// characters stand for them. Any thread.
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not JSON.</exception>
    public JsonNode? ParseJson()
    {
        if (_textIsString) return _jsonString is { } text ? JsonNode.Parse(text) : null;
        if (_utf8 is not { } utf8) return null;
        var bytes = utf8.AsSpan(_utf8Start, _utf8Length);
        return Utf8.IsValid(bytes) ? JsonNode.Parse(bytes) : JsonNode.Parse(JsonString!);
    }

    /// <summary>"index={0},opcdoe={1},jsonString={2}" with the index, the opcode and the body text.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "index={0},opcdoe={1},jsonString={2}", Index, Opcode, JsonString);
}
