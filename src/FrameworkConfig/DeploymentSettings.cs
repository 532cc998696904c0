using System.Globalization;
using System.Text.Json;
using Vexa.Engine;

namespace Vexa.Config;

/// <summary>
/// The deployment values that client and servers must hold alike (keys, addresses, service ids), read from
/// the file "settings.json" of the shipped data directory so that none of them is a constant in code.
/// Settings are named by dotted paths into the file's JSON objects ("net.defaultSocketKey").
/// A missing file, a file that is not JSON, or a missing or malformed setting is reported when the setting is
/// first asked for, by a <see cref="DeploymentSettingException"/> whose message names the setting; the
/// values themselves never appear in a message. An instance is immutable and may be read from any thread.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>The name of the settings file in the shipped data directory.</summary>
    public const string FileName = "settings.json";

    private static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly JsonElement _root;
    private readonly string? _problem;
    private readonly Dictionary<string, JsonElement>? _overrides;

    private DeploymentSettings(string source, JsonElement root, string? problem, Dictionary<string, JsonElement>? overrides = null)
    {
        Source = source;
        _root = root;
        _problem = problem;
        _overrides = overrides;
    }

    /// <summary>
    /// Where <see cref="Shared"/> finds the settings file's directory for the current engine host: the host's shipped
    /// data directory unless set otherwise. Setting it drops the host's shared instance. Any thread of the host.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static Func<string> DirectoryProvider
    {
        get => State.DirectoryProvider;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.DirectoryProvider = value;
        }
    }

    /// <summary>
    /// The settings of the directory that <see cref="DirectoryProvider"/> names, read once per engine host on first
    /// use. Without a host the directory is not known, and every setting asked of the answer reports that. Any thread
    /// of the host; its first use comes from the main thread.
    /// </summary>
    public static DeploymentSettings Shared =>
        EngineHost.CurrentOrNull is { } host
            ? StateOf(host).Shared
            : Broken(FileName, "the shipped data directory is not known yet (no engine host is running)");

    /// <summary>
    /// Gives the text setting <paramref name="name"/> the value <paramref name="value"/> in the current engine host's
    /// <see cref="Shared"/> settings, over what the file holds: for a value the running process decides itself, such as
    /// the address of a server it started. Drops the host's shared instance, so set it before the setting is first
    /// read. A file that cannot be used still fails every setting. Any thread of the host.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static void Override(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        State.Override(name, value);
    }

    /// <summary>The path of the file these settings came from.</summary>
    public string Source { get; }

    /// <summary>Why the file as a whole cannot be used (missing, unreadable, not a JSON object), for a check at start; null when it reads.</summary>
    public string? FileProblem => _problem;

    /// <summary>
    /// Reads "settings.json" from <paramref name="directory"/>, a plain directory or a package address holding
    /// "://". Problems with the file do not fail here: they are reported with the first setting asked for.
    /// </summary>
    public static DeploymentSettings Load(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var path = directory.EndsWith('/') || directory.EndsWith('\\') ? directory + FileName : directory + "/" + FileName;
        byte[]? bytes;
        try
        {
            bytes = PackageFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidDataException)
        {
            return Broken(path, $"{path} could not be read ({e.Message})");
        }
        return bytes == null ? Broken(path, $"{path} does not exist") : Parse(bytes, path);
    }

    /// <summary>Settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static DeploymentSettings Parse(byte[] json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            // Editors on some systems start the file with a byte-order mark, which the JSON reader does not skip.
            var text = json.AsMemory();
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            using var document = JsonDocument.Parse(text, s_jsonOptions);
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? new DeploymentSettings(source, document.RootElement.Clone(), null)
                : Broken(source, $"{source} does not hold a JSON object");
        }
        catch (JsonException e)
        {
            return Broken(source, $"{source} is not valid JSON ({e.Message})");
        }
    }

    /// <summary>The text setting <paramref name="name"/>.</summary>
    public string GetString(string name) => Text(Find(name), name, "a text");

    /// <summary>The text setting <paramref name="name"/>, which must be exactly <paramref name="length"/> characters long.</summary>
    public string GetString(string name, int length)
    {
        var expectation = $"a text of {length.ToString(CultureInfo.InvariantCulture)} characters";
        var text = Text(Find(name), name, expectation);
        return text.Length == length ? text : throw Malformed(name, expectation);
    }

    /// <summary>The setting <paramref name="name"/>, a text of hexadecimal digits for exactly <paramref name="length"/> bytes.</summary>
    public byte[] GetHexBytes(string name, int length) => HexBytes(Find(name), name, length, HexExpectation(length));

    /// <summary>The setting <paramref name="name"/>, an array of <paramref name="count"/> hexadecimal texts of <paramref name="length"/> bytes each.</summary>
    public byte[][] GetHexBytesArray(string name, int count, int length)
    {
        var expectation = $"an array of {count.ToString(CultureInfo.InvariantCulture)} entries, each {HexExpectation(length)}";
        var value = Find(name);
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count) throw Malformed(name, expectation);
        var result = new byte[count][];
        var i = 0;
        foreach (var entry in value.EnumerateArray()) result[i++] = HexBytes(entry, name, length, expectation);
        return result;
    }

    /// <summary>These settings with the texts of <paramref name="texts"/> (setting name to value) over those of the file.</summary>
    internal DeploymentSettings With(IReadOnlyDictionary<string, string> texts)
    {
        if (texts.Count == 0) return this;
        var overrides = new Dictionary<string, JsonElement>(_overrides ?? [], StringComparer.Ordinal);
        foreach (var (name, text) in texts) overrides[name] = JsonSerializer.SerializeToElement(text);
        return new DeploymentSettings(Source, _root, _problem, overrides);
    }

    /// <summary>The settings of the directory <paramref name="directoryProvider"/> names; a provider that cannot tell yet gives settings reporting that.</summary>
    internal static DeploymentSettings LoadFrom(Func<string> directoryProvider)
    {
        string directory;
        try
        {
            directory = directoryProvider();
        }
        catch (InvalidOperationException e)
        {
            return Broken(FileName, $"the shipped data directory is not known yet ({e.Message})");
        }
        return Load(directory);
    }

    private static DeploymentSettingsState State => StateOf(EngineHost.Current);

    private static DeploymentSettingsState StateOf(EngineHost host) => host.Services.GetOrAdd(static h => new DeploymentSettingsState(h));

    private static DeploymentSettings Broken(string source, string problem) => new(source, default, problem);

    private static string HexExpectation(int length) => $"{(length * 2).ToString(CultureInfo.InvariantCulture)} hexadecimal digits ({length.ToString(CultureInfo.InvariantCulture)} bytes)";

    private JsonElement Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_problem != null) throw new DeploymentSettingException(name, $"Deployment setting '{name}' cannot be read: {_problem}.");
        if (_overrides != null && _overrides.TryGetValue(name, out var given)) return given;
        var current = _root;
        foreach (var part in name.Split('.'))
        {
            if (current.ValueKind != JsonValueKind.Object || !current.TryGetProperty(part, out current))
                throw new DeploymentSettingException(name, $"Deployment setting '{name}' is missing from {Source}.");
        }
        return current;
    }

    private string Text(JsonElement value, string name, string expectation) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Malformed(name, expectation);

    private byte[] HexBytes(JsonElement value, string name, int length, string expectation)
    {
        var text = Text(value, name, expectation);
        if (text.Length != length * 2) throw Malformed(name, expectation);
        try
        {
            return Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw Malformed(name, expectation);
        }
    }

    private DeploymentSettingException Malformed(string name, string expectation) =>
        new(name, $"Deployment setting '{name}' in {Source} must be {expectation}.");
}
