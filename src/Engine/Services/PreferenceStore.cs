using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Strings and integers by key, kept in one JSON file of the persistent data directory. Changes are
/// written at the end of the frame that made them, through a temporary file renamed over the old one,
/// so a crash leaves either the previous or the new contents. A file that cannot be read is set aside
/// beside the original (".corrupt") and the store starts empty.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _changed;

    public PreferenceStore(string path)
    {
        _path = path;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key) => _changed |= _values.Remove(key);

    public void DeleteAll()
    {
        _changed |= _values.Count > 0;
        _values.Clear();
    }

    public void SaveIfChanged()
    {
        if (_changed) Save();
    }

    public void Save()
    {
        AtomicFile.Write(_path, stream => JsonSerializer.Serialize(stream, _values));
        _changed = false;
    }

    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _changed = true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            using var stream = File.OpenRead(_path);
            var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream)
                ?? throw new JsonException("The file holds null.");
            foreach (var (key, value) in values)
            {
                if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number)) throw new JsonException("Key \"" + key + "\" holds neither a string nor an integer.");
                _values[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = _path + ".corrupt";
            File.Move(_path, aside, overwrite: true);
            EngineLog.LogWarning("Preferences file " + _path + " could not be read (" + e.Message + "); it was moved to " + aside + " and the preferences start empty.");
        }
    }
}
