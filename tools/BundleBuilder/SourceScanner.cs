/*
 * Turns a source folder into a list of SourceAsset objects, one per file that becomes part of a
 * bundle. Scan walks the tree, drops what the build leaves out, and works out kind, name and
 * language from the relative path; Read then checks the name, loads the bytes and tests them by
 * kind. ReadText joins at Read for a file elsewhere, with its name and kind already settled.
 * Problems surface as a BundleBuildException naming the source, and the first one ends the scan.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;
using Vexa.Res;

namespace Vexa.BundleBuilder;

/// <summary>
/// Finds the sources of a folder, names them as the runtime looks them up and reads and checks each payload.
/// Sources below "lang/&lt;folder&gt;/" are language assets: named by their path below "lang/" and held by the
/// bundle "lang/&lt;code&gt;", the code being the folder's name without a "_pfb" ending.
/// </summary>
internal static class SourceScanner
{
    public const string LangFolder = "lang";
    private const string LangSourceSuffix = "_pfb";

    /// <summary>
    /// Shared by SniffJson and ParseObject, so a document accepted while its kind is worked out
    /// parses the same way when it is loaded.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The description file is compared as an exact, case-sensitive string against full paths, so
    /// the caller must pass it as a full path for it to be left out.
    /// </summary>
    public static List<SourceAsset> Scan(string sourceDir, BuildDescription description, string? descriptionFile)
    {
        var found = new List<SourceAsset>();
        var root = Path.GetFullPath(sourceDir);
        var skip = new HashSet<string>(description.Copy.Select(Slashes), StringComparer.Ordinal);
        // The file system promises no order, so the ordinal sort gives the list the same sequence
        // on each machine.
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Slashes(Path.GetRelativePath(root, path));
            // These filters must run before KindOf, which throws on an unknown extension: a
            // README.md or an excluded file would otherwise stop the build.
            if (skip.Contains(relative) || IsDocumentation(relative) || description.IsExcluded(relative)) continue;
            if (descriptionFile != null && Path.GetFullPath(path) == descriptionFile) continue;
            var kind = KindOf(relative, path);
            var withoutExtension = relative[..^Path.GetExtension(relative).Length];
            string? lang = null;
            var name = withoutExtension;
            // For "lang/en_pfb/UI/Title.png" the name becomes "en_pfb/UI/Title" and the language
            // "en": the suffix is cut from the language only, and the name keeps the folder as
            // written.
            if (withoutExtension.StartsWith(LangFolder + "/", StringComparison.OrdinalIgnoreCase))
            {
                name = withoutExtension[(LangFolder.Length + 1)..];
                var slash = name.IndexOf('/');
                // IndexOf gives -1 for a file directly in the language folder, such as
                // "lang/title.png", which belongs to no language.
                if (slash <= 0) throw new BundleBuildException(relative, "a language asset must lie in a language's folder (lang/<code>/ or lang/<code>_pfb/)");
                var folder = name[..slash];
                lang = VxResData.GetToLowerAssetName(folder.EndsWith(LangSourceSuffix, StringComparison.OrdinalIgnoreCase) ? folder[..^LangSourceSuffix.Length] : folder).ToString();
            }
            found.Add(Read(relative, path, name, kind, lang, description));
        }
        return found;
    }

    /// <summary>A text asset from a file outside the source folder.</summary>
    public static SourceAsset ReadText(string assetName, string file, BuildDescription description)
    {
        if (!File.Exists(file)) throw new BundleBuildException(file, "the text asset " + assetName + " has no such file");
        // The file serves as both label and path, so errors show it as the caller gave it. The
        // kind is Text whatever the extension, so even a .json file is not parsed here.
        return Read(file, file, assetName, SourceKind.Text, null, description);
    }

    /// <summary>
    /// The raw name is checked before it is converted to its lookup form and file name. Audio, text
    /// and shader sources have no case in the switch, so their bytes become the payload without a
    /// look at the content.
    /// </summary>
    private static SourceAsset Read(string relative, string path, string name, SourceKind kind, string? lang, BuildDescription description)
    {
        CheckName(relative, name);
        var assetName = VxResData.GetToLowerAssetName(name).ToString();
        var asset = new SourceAsset(relative, assetName, VxResData.GetAssetFile(name).ToString(), kind, lang);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleBuildException(relative, "cannot be read: " + e.Message, e);
        }
        asset.Payload = bytes;
        switch (kind)
        {
            case SourceKind.Image:
                CheckImage(relative, bytes);
                // Sprite settings are found by the converted asset name, not by the spelling of
                // the source file.
                if (description.Sprites.TryGetValue(assetName, out var sprite)) asset.Sprite = sprite;
                break;
            case SourceKind.Font:
                // The length test comes first because taking four bytes from a shorter file would
                // throw. The accepted signatures are the two TrueType ones, "OTTO" for OpenType
                // with CFF outlines and "ttcf" for a font collection; nothing after them is
                // examined.
                if (bytes.Length < 4 || !(bytes.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || bytes.AsSpan(0, 4).SequenceEqual("OTTO"u8) || bytes.AsSpan(0, 4).SequenceEqual("true"u8) || bytes.AsSpan(0, 4).SequenceEqual("ttcf"u8)))
                    throw new BundleBuildException(relative, "unreadable font: not a TrueType or OpenType file");
                break;
            case SourceKind.Material or SourceKind.Mesh or SourceKind.DataAsset or SourceKind.Template or SourceKind.Scene:
                // TemplateChecker later rewrites references in this parsed document, while Payload
                // holds the bytes as read.
                asset.Document = ParseObject(relative, bytes);
                break;
        }
        return asset;
    }

    private static void CheckName(string file, string name)
    {
        if (name.Length > VxResData.MaxAssetNameLength)
            throw new BundleBuildException(file, "the asset name \"" + name + "\" has " + name.Length + " characters; the limit is " + VxResData.MaxAssetNameLength);
        // An empty part means a leading, trailing or doubled slash: a file "UI/.png" yields the
        // name "UI/" and is refused. Scan has already turned backslashes into slashes, so that
        // last test matters for names given to ReadText.
        if (name.Length == 0 || name.Split('/').Any(part => part.Length == 0) || name.Any(char.IsControl) || name.Contains('\\'))
            throw new BundleBuildException(file, "\"" + name + "\" is not a usable asset name");
    }

    /// <summary>
    /// Decodes the whole image only to prove that it can be decoded; the pixels are dropped and the
    /// payload stays in its encoded form.
    /// </summary>
    private static void CheckImage(string file, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // Thrown inside the try on purpose of the message: the catch below wraps it, giving
            // "unreadable image: no pixels".
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("no pixels");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BundleBuildException(file, "unreadable image: " + e.Message, e);
        }
    }

    private static JsonObject ParseObject(string file, byte[] bytes)
    {
        try
        {
            // The cast yields null for an array, a plain value or the literal null, so those
            // report a wrong shape and not a syntax error.
            return JsonNode.Parse(bytes, documentOptions: s_json) as JsonObject ?? throw new BundleBuildException(file, "the document is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new BundleBuildException(file, "not valid JSON: " + e.Message, e);
        }
    }

    private static SourceKind KindOf(string relative, string path)
    {
        switch (Path.GetExtension(relative).ToLowerInvariant())
        {
            case ".png" or ".jpg" or ".jpeg": return SourceKind.Image;
            case ".wav" or ".ogg": return SourceKind.Audio;
            case ".txt" or ".bytes" or ".csv" or ".xml": return SourceKind.Text;
            case ".ttf" or ".otf": return SourceKind.Font;
            case ".shader": return SourceKind.Shader;
            case ".mat": return SourceKind.Material;
            case ".mesh": return SourceKind.Mesh;
            case ".asset": return SourceKind.DataAsset;
            case ".prefab": return SourceKind.Template;
            case ".scene": return SourceKind.Scene;
            // The extension does not settle the kind of a .json file, so its content is read here
            // and once more by Read.
            case ".json": return SniffJson(relative, path);
            default: throw new BundleBuildException(relative, "unknown source kind \"" + Path.GetExtension(relative) + "\"; leave it out through the build description's \"exclude\"");
        }
    }

    // A .json source is a template, a scene or a data asset when it has their shape, and a text asset otherwise.
    // Either way it must be JSON.
    private static SourceKind SniffJson(string relative, string path)
    {
        JsonObject? doc;
        try
        {
            doc = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: s_json) as JsonObject;
        }
        catch (JsonException e)
        {
            // A broken template must not slip through as a text asset.
            throw new BundleBuildException(relative, "not valid JSON: " + e.Message, e);
        }
        catch (IOException e)
        {
            throw new BundleBuildException(relative, "cannot be read: " + e.Message, e);
        }
        if (doc == null) return SourceKind.Text;
        // Only the presence of the keys counts, and the first match wins: a document with both
        // "root" and "roots" is a template. An object with "type" but no "fields" stays text.
        // TemplateChecker examines the shape itself later.
        if (doc.ContainsKey("root")) return SourceKind.Template;
        if (doc.ContainsKey("roots")) return SourceKind.Scene;
        if (doc.ContainsKey("type") && doc.ContainsKey("fields")) return SourceKind.DataAsset;
        return SourceKind.Text;
    }

    /// <summary>
    /// Looks at the file name alone, not its folders, and takes precedence over the extension:
    /// "LICENSE-fonts.txt" is skipped although .txt is a text source.
    /// </summary>
    private static bool IsDocumentation(string relative)
    {
        var file = Path.GetFileName(relative);
        return file.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".LICENSE", StringComparison.OrdinalIgnoreCase)
            || file.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase);
    }

    private static string Slashes(string path) => path.Replace('\\', '/');
}
