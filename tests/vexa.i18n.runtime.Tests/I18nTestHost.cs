using Vexa.Engine;

namespace Vexa.I18n.Tests;

/// <summary>A headless host over a fresh persistent directory; the host starts a clean localisation state of its own.</summary>
internal sealed class I18nTestHost : IDisposable
{
    public I18nTestHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-i18n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Path.Combine(Root, "persistent"), ShippedDataPath = Path.Combine(Root, "shipped") });
        EngineLog.MessageReceived += (condition, _, type) => Logs.Add((type, condition));
    }

    public string Root { get; }
    public EngineHost Host { get; }
    public List<(LogType Type, string Text)> Logs { get; } = [];

    /// <summary>The folder holding Vexa.slnx, for the sample's assets.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Vexa.slnx is above no test directory.");
    }

    /// <summary>A source object of one language with the given pairs, outside any template.</summary>
    public static LangSource Source(string langCode, params (string Key, string Text)[] pairs)
    {
        var source = new GameObject("LangSource").AddComponent<LangSource>();
        source.LangCode = langCode;
        foreach (var (key, text) in pairs) source.Add(key, text);
        return source;
    }

    /// <summary>Installs sources and switches translation on in <paramref name="langCode"/>.</summary>
    public static void Start(string langCode, params LangSource[] sources)
    {
        Lang.Init(sources);
        Lang.Enabled = true;
        Lang.CurrentLangCode = langCode;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
