using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// One language's texts: a language code and two parallel lists of keys and texts, stored with a template
/// object in a language bundle. The key map is rebuilt from the lists once the stored fields are restored
/// (after loading and on each copy); a key listed twice keeps its first text. Main thread.
/// </summary>
public sealed class LangSource : Component, ISerializationCallbackReceiver
{
    /// <summary>Stored with the texts; no lookup uses it.</summary>
    public string FilePath = "";

    /// <summary>Stored with the texts; no lookup uses it.</summary>
    public string LangSourcePath = "";

    [SerializeField] private string _langCode = "";
    [SerializeField] private List<string> _keys = [];
    [SerializeField] private List<string> _values = [];

    private Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>The language code the texts belong to.</summary>
    public string LangCode
    {
        get => _langCode;
        set => _langCode = value ?? "";
    }

    /// <summary>Appends a key and its text; a key already present is an <see cref="ArgumentException"/> and changes nothing.</summary>
    public void Add(string key, string translantionText)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_texts.ContainsKey(key)) throw new ArgumentException("The key \"" + key + "\" is already in the source of " + _langCode + ".", nameof(key));
        _texts.Add(key, translantionText ?? "");
        _keys.Add(key);
        _values.Add(translantionText ?? "");
    }

    /// <summary>Sets the text of a key, adding the key when it is absent.</summary>
    public void Replace(string key, string translantionText)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_texts.ContainsKey(key))
        {
            Add(key, translantionText);
            return;
        }
        translantionText ??= "";
        _values[_keys.IndexOf(key)] = translantionText;
        _texts[key] = translantionText;
    }

    /// <summary>True when the source holds the key.</summary>
    public bool HasKey(string key) => key != null && _texts.ContainsKey(key);

    /// <summary>The text of a key; null when absent.</summary>
    public string? Get(string key) => key != null && _texts.TryGetValue(key, out var text) ? text : null;

    /// <summary>A copy of the key map.</summary>
    public Dictionary<string, string> GetAll() => new(_texts, StringComparer.Ordinal);

    /// <summary>A copy of the key list (duplicates included, in stored order).</summary>
    public List<string> GetKeyList() => [.. _keys];

    /// <summary>The live key map; callers must not change it.</summary>
    public Dictionary<string, string> GetAllInternal() => _texts;

    /// <summary>The live key list, parallel to <see cref="GetTranslationListInternal"/>.</summary>
    public List<string> GetKeyListInternal() => _keys;

    /// <summary>The live text list, parallel to <see cref="GetKeyListInternal"/>.</summary>
    public List<string> GetTranslationListInternal() => _values;

    /// <summary>Empties the source: no code, no path, no texts.</summary>
    public void Clear()
    {
        FilePath = "";
        _langCode = "";
        _texts.Clear();
        _keys.Clear();
        _values.Clear();
    }

    /// <summary>Nothing to prepare: the lists are the stored form.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Rebuilds the key map from the restored lists; a repeated key keeps its first text.</summary>
    public void OnAfterDeserialize()
    {
        _keys ??= [];
        _values ??= [];
        _langCode ??= "";
        if (_keys.Count != _values.Count)
        {
            EngineLog.LogWarning("LangSource " + _langCode + ": " + _keys.Count + " keys but " + _values.Count + " texts; the unpaired ones are left out.");
        }
        // A copy shares the original's map reference until it is rebuilt here.
        _texts = new Dictionary<string, string>(_keys.Count, StringComparer.Ordinal);
        var count = Math.Min(_keys.Count, _values.Count);
        for (var i = 0; i < count; i++)
        {
            var key = _keys[i];
            if (key != null) _texts.TryAdd(key, _values[i] ?? "");
        }
    }
}
