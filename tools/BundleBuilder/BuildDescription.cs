using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vexa.BundleBuilder;

/// <summary>
/// The optional build description ("build.json" in the source folder): the package version, files copied as
/// they are into the shipped directory, sources to leave out, the pack count of each kind spread over type
/// packs, bundle overrides by asset-name pattern, sprite settings, and extra text assets and prebuilt entries
/// from outside the source folder. Paths in it are relative to its own folder.
/// </summary>
public sealed class BuildDescription
{
    /// <summary>Stands for the folder of the running .NET runtime's assemblies in an entry's file path.</summary>
    public const string RuntimeDirToken = "{runtime}";

    /// <summary>The file name looked for in the source folder.</summary>
    public const string FileName = "build.json";

    /// <summary>The text of the shipped "Version" file.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>Source-relative files copied unchanged into the shipped directory (settings); never bundled.</summary>
    public List<string> Copy { get; init; } = [];

    /// <summary>Patterns ('*' for any characters) of source-relative paths that are not sources.</summary>
    public List<string> Exclude { get; init; } = [];

    /// <summary>Kind name → number of bundles the kind is spread over.</summary>
    public Dictionary<string, int> TypePacks { get; init; } = [];

    /// <summary>Asset-name pattern → the bundle of the matching assets (other than templates, scenes and language assets), first match wins.</summary>
    public List<(string Pattern, string Bundle)> Bundles { get; init; } = [];

    /// <summary>Lower-case asset name → the sprite settings of that image.</summary>
    public Dictionary<string, SpriteSettings> Sprites { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Text assets from files outside the source folder: asset name → file.</summary>
    public List<(string AssetName, string File)> Texts { get; init; } = [];

    /// <summary>Prebuilt entries put into a named bundle unchanged.</summary>
    public List<ExtraEntry> Entries { get; init; } = [];

    /// <summary>The encrypted game database built from table sources, or null for none.</summary>
    public DatabaseDescription? Database { get; init; }

    /// <summary>Reads a description; a missing file gives the defaults. Errors name the file.</summary>
    public static BuildDescription Load(string path)
    {
        if (!File.Exists(path)) return new BuildDescription();
        var baseDir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var d = new BuildDescription();
            var result = new BuildDescription
            {
                Version = root.TryGetProperty("version", out var v) ? v.GetString() ?? d.Version : d.Version,
                Copy = Strings(root, "copy"),
                Exclude = Strings(root, "exclude"),
                Database = root.TryGetProperty("database", out var database) ? ReadDatabase(database) : null,
            };
            if (root.TryGetProperty("typePacks", out var packs))
            {
                foreach (var p in packs.EnumerateObject()) result.TypePacks[p.Name.ToLowerInvariant()] = p.Value.GetInt32();
            }
            if (root.TryGetProperty("bundles", out var bundles))
            {
                foreach (var p in bundles.EnumerateObject()) result.Bundles.Add((p.Name, p.Value.GetString() ?? ""));
            }
            if (root.TryGetProperty("sprites", out var sprites))
            {
                foreach (var p in sprites.EnumerateObject()) result.Sprites[p.Name.ToLowerInvariant()] = ReadSprite(p.Value);
            }
            if (root.TryGetProperty("texts", out var texts))
            {
                foreach (var p in texts.EnumerateObject()) result.Texts.Add((p.Name, Path.GetFullPath(Path.Combine(baseDir, p.Value.GetString() ?? ""))));
            }
            if (root.TryGetProperty("entries", out var entries))
            {
                foreach (var e in entries.EnumerateArray())
                {
                    var file = (e.GetProperty("file").GetString() ?? "").Replace(RuntimeDirToken, RuntimeDir);
                    result.Entries.Add(new ExtraEntry(e.GetProperty("bundle").GetString() ?? "", e.GetProperty("name").GetString() ?? "",
                        e.GetProperty("kind").GetString() ?? "", Path.GetFullPath(Path.Combine(baseDir, file))));
                }
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new BundleBuildException(path, "not a valid build description: " + e.Message, e);
        }
    }

    /// <summary>The override bundle of <paramref name="assetName"/> (lower-case), or null.</summary>
    internal string? OverrideFor(string assetName)
    {
        foreach (var (pattern, bundle) in Bundles)
        {
            if (Matches(pattern.ToLowerInvariant(), assetName)) return bundle;
        }
        return null;
    }

    internal bool IsExcluded(string relativePath)
    {
        // Table sources become the database, never assets of a bundle.
        if (Database != null && relativePath.StartsWith(Database.Tables.TrimEnd('/') + "/", StringComparison.Ordinal)) return true;
        foreach (var pattern in Exclude)
        {
            if (Matches(pattern, relativePath)) return true;
        }
        return false;
    }

    internal static bool Matches(string pattern, string text) =>
        Regex.IsMatch(text, "^" + Regex.Escape(pattern).Replace("\\*", ".*") + "$", RegexOptions.CultureInvariant);

    private static string RuntimeDir => Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    private static List<string> Strings(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) ? a.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : [];

    private static DatabaseDescription ReadDatabase(JsonElement e) =>
        new(e.GetProperty("file").GetString() ?? "", (e.GetProperty("tables").GetString() ?? "").Replace('\\', '/'), e.GetProperty("keySetting").GetString() ?? "");

    private static SpriteSettings ReadSprite(JsonElement e)
    {
        var s = SpriteSettings.Default;
        var pivot = e.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : s.Pivot;
        var border = e.TryGetProperty("border", out var b) ? new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : s.Border;
        var ppu = e.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : s.PixelsPerUnit;
        return new SpriteSettings(pivot, border, ppu);
    }
}
