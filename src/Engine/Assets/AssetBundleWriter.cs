using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Writes a bundle file: the head bytes it is given, then a zip archive of one entry per asset, named
/// "file name.kind" (docs/assets.md). Already-compressed payloads (images, Ogg files) and small ones are
/// stored, the rest deflated. Templates, scenes and data assets are serialised when the file is written, so
/// the objects they refer to may be added in any order; a reference to an object that is neither inside what
/// is written nor an asset of this bundle or of an open one is an error. Two assets of one name and kind are an
/// error. Entry times are fixed so that the same content gives the same file. Main thread.
/// </summary>
public sealed class AssetBundleWriter
{
    private const int StoreBelowBytes = 256;

    private readonly List<(string Entry, bool Compress, Func<byte[]> Payload)> _entries = [];
    private readonly HashSet<string> _entryNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<Object, AssetReference> _own = new(ReferenceEqualityComparer.Instance);

    /// <param name="bundleName">The bundle's name (its file name without ".vbundle"), for error messages.</param>
    public AssetBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>
    /// Adds an asset of the engine's kinds: a texture (its original file when it was loaded from one and not
    /// decoded, otherwise its pixels as PNG), a sprite (its texture is added under the sprite's name unless it
    /// was added itself), an audio clip with encoded data, a text asset, a material, a mesh, a data asset, or a
    /// scene object as a template.
    /// </summary>
    public void Add(string name, Object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        switch (asset)
        {
            case Texture2D texture:
                var encoded = texture.EncodedSource;
                AddEntry(name, AssetKind.Texture2D, () => encoded ?? PngEncoder.Encode(texture.GetPixelData(), texture.Width, texture.Height, texture.Format), asset, compress: false);
                break;
            case Sprite sprite:
                AddSprite(name, sprite);
                break;
            case AudioClip clip:
                if (clip.Format == AudioFormat.None) throw new ArgumentException("The clip " + clip.Name + " has no encoded data to store.", nameof(asset));
                var audio = clip.EncodedData.ToArray();
                AddEntry(name, AssetKind.AudioClip, () => audio, asset, compress: clip.Format != AudioFormat.OggVorbis);
                break;
            case TextAsset text:
                var bytes = text.Bytes.ToArray();
                AddEntry(name, AssetKind.TextAsset, () => bytes, asset, compress: true);
                break;
            case Material material:
                AddEntry(name, AssetKind.Material, () => Json(w => AssetPayloads.WriteMaterial(w, material)), asset, compress: true);
                break;
            case Mesh mesh:
                AddEntry(name, AssetKind.Mesh, () => Json(w => AssetPayloads.WriteMesh(w, mesh)), asset, compress: true);
                break;
            case ScriptableObject data:
                AddEntry(name, AssetKind.ScriptableObject, () => Json(w => TemplateSerializer.WriteScriptableObject(w, data, Writer("Data asset " + name))), asset, compress: true);
                break;
            case GameObject root:
                AddEntry(name, AssetKind.GameObject, () => Json(w => TemplateSerializer.WriteTemplate(w, root, Writer("Template " + name))), asset, compress: true);
                break;
            default:
                throw new ArgumentException("A " + asset.GetType().Name + " cannot be stored in a bundle through this call.", nameof(asset));
        }
    }

    /// <summary>Adds a texture from an encoded PNG or JPEG file, stored unchanged.</summary>
    public void AddImage(string name, byte[] encodedImage)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        if (!ImageHeader.TryRead(encodedImage, out _)) throw new ArgumentException("The data is not a PNG or JPEG image.", nameof(encodedImage));
        AddEntry(name, AssetKind.Texture2D, () => encodedImage, null, compress: false);
    }

    /// <summary>
    /// Adds a sprite of the texture <paramref name="textureName"/> of this bundle (added with <see cref="AddImage"/>
    /// or <see cref="Add"/>): its rectangle in pixels (null: the whole texture), pivot, pixels per unit and nine-slice
    /// border. The rectangle is checked against the texture when the sprite is loaded.
    /// </summary>
    public void AddSprite(string name, string textureName, Rect? rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        var record = AssetPayloads.WriteSprite(string.Equals(textureName, name, StringComparison.Ordinal) ? null : textureName, rect, pivot, border, pixelsPerUnit);
        AddEntry(name, AssetKind.Sprite, () => record, null, compress: false);
    }

    /// <summary>Adds an audio clip from an encoded WAV or Ogg Vorbis file, stored unchanged.</summary>
    public void AddAudio(string name, byte[] encodedAudio)
    {
        ArgumentNullException.ThrowIfNull(encodedAudio);
        if (!AudioHeader.TryRead(encodedAudio, out var header)) throw new ArgumentException("The data is not a WAV or Ogg Vorbis file.", nameof(encodedAudio));
        AddEntry(name, AssetKind.AudioClip, () => encodedAudio, null, compress: header.Format != AudioFormat.OggVorbis);
    }

    /// <summary>Adds a font from its TrueType or OpenType file.</summary>
    public void AddFont(string name, byte[] fontFile)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        AddEntry(name, AssetKind.Font, () => fontFile, null, compress: true);
    }

    /// <summary>Adds a shader from its source text.</summary>
    public void AddShader(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        AddEntry(name, AssetKind.Shader, () => Encoding.UTF8.GetBytes(source), null, compress: true);
    }

    /// <summary>Adds a scene made of <paramref name="roots"/> and everything below them.</summary>
    public void AddScene(string name, IReadOnlyList<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var copy = roots.ToArray();
        AddEntry(name, AssetKind.Scene, () => Json(w => TemplateSerializer.WriteScene(w, copy, Writer("Scene " + name))), null, compress: true);
    }

    /// <summary>Adds a payload already in the stored form of <paramref name="kind"/> (a kind name such as "gameobject"), unchanged.</summary>
    public void AddRaw(string name, string kind, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var assetKind = AssetKind.FromName(kind ?? "") ?? throw new ArgumentException("\"" + kind + "\" is not an asset kind.", nameof(kind));
        AddEntry(name, assetKind, () => payload, null, compress: assetKind != AssetKind.Texture2D);
    }

    /// <summary>Writes <paramref name="head"/>, then the archive, to a new file at <paramref name="path"/> (replacing one that exists).</summary>
    public void WriteTo(string path, ReadOnlySpan<byte> head)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        using var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        WriteTo(file, head);
    }

    /// <summary>Writes <paramref name="head"/>, then the archive, at the current position of a seekable stream.</summary>
    public void WriteTo(Stream stream, ReadOnlySpan<byte> head)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("The stream must be writable and seekable.", nameof(stream));
        stream.Write(head);
        var archive = new BundleArchiveWriter(stream);
        foreach (var (entryName, compress, produce) in _entries)
        {
            var payload = produce();
            archive.Add(entryName, payload, deflate: compress && payload.Length >= StoreBelowBytes);
        }
        archive.Finish();
    }

    private void AddSprite(string name, Sprite sprite)
    {
        if (!_own.TryGetValue(sprite.Texture, out var texture))
        {
            Add(name, sprite.Texture);
            texture = _own[sprite.Texture];
        }
        var t = sprite.Texture;
        var record = AssetPayloads.WriteSprite(texture.Name == name ? null : texture.Name, sprite.Rect == new Rect(0, 0, t.Width, t.Height) ? null : sprite.Rect, sprite.Pivot, sprite.Border, sprite.PixelsPerUnit);
        AddEntry(name, AssetKind.Sprite, () => record, sprite, compress: false);
    }

    private void AddEntry(string name, AssetKind kind, Func<byte[]> payload, Object? asset, bool compress)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Any(char.IsControl)) throw new ArgumentException("An asset's file name cannot hold '/', '\\' or control characters: " + name, nameof(name));
        var entryName = name + "." + kind.Name;
        if (!_entryNames.Add(entryName)) throw new InvalidOperationException("Bundle " + BundleName + " already holds the " + kind.Name + " " + name + ".");
        _entries.Add((entryName, compress, payload));
        if (asset != null) _own[asset] = new AssetReference(kind.Name, name, null);
    }

    private SerializedWriter Writer(string what) => new(what + " of bundle " + BundleName, NameAsset);

    private AssetReference? NameAsset(Object asset)
    {
        if (_own.TryGetValue(asset, out var own)) return own;
        if (asset is Component c && _own.TryGetValue(c.GameObject, out var template)) return template;
        foreach (var bundle in AssetSystem.Current.OpenBundles)
        {
            if (bundle.TryNameOf(asset, out var reference)) return reference;
        }
        return null;
    }

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            write(writer);
        }
        return buffer.ToArray();
    }
}
