/*
 * Collects what the manifest must say in five lists and turns them into one compact JSON document
 * in memory. The lists start empty and are filled from outside; ToJson only reads them, so
 * everything must be added before it is called. Pairs and Deps write the four asset lists sorted
 * by asset name, which keeps the output independent of the order of adding, as long as no name
 * occurs twice.
 */
using System.Text.Json;
using Vexa.Res;

namespace Vexa.BundleBuilder;

/// <summary>
/// The stored form of the manifest data asset: the engine's data-asset document of <see cref="VxResManifest"/>
/// with its six fields in their order, field names taken from the runtime type itself.
/// </summary>
internal sealed class ManifestPayload
{
    public List<(string Asset, string Bundle)> AssetBundles { get; } = [];
    public List<(string Asset, string Bundle)> SpriteBundles { get; } = [];
    public List<(string Asset, IReadOnlyList<string> Deps)> GameObjectDeps { get; } = [];
    public List<(string Asset, IReadOnlyList<string> Deps)> AssetDeps { get; } = [];
    /// <summary>
    /// Feeds two fields, the kinds and the pack counts, and is written in list order, unsorted.
    /// </summary>
    public List<(ResTypeEnum Kind, int Packs)> TypePacks { get; } = [];

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read because disposing the writer flushes it;
        // without that, the array could lack buffered JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteString("type", typeof(VxResManifest).FullName);
            w.WriteStartObject("fields");
            Pairs(w, nameof(VxResManifest.AssetBundleNameInfo), AssetBundles);
            Pairs(w, nameof(VxResManifest.SpriteBundleNameInfo), SpriteBundles);
            Deps(w, nameof(VxResManifest.GameObjectDepsInfo), GameObjectDeps);
            Deps(w, nameof(VxResManifest.AssetDepsInfo), AssetDeps);
            w.WriteStartArray(nameof(VxResManifest.HashTypes));
            foreach (var (kind, _) in TypePacks) w.WriteNumberValue((int)kind);
            w.WriteEndArray();
            // Parallel to the array before it: the count at index i belongs to the kind at index
            // i, so both loops must walk the list in the same order.
            w.WriteStartArray(nameof(VxResManifest.HashParams));
            foreach (var (_, packs) in TypePacks) w.WriteNumberValue(packs);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Pairs(Utf8JsonWriter w, string field, List<(string Asset, string Bundle)> pairs)
    {
        w.WriteStartArray(field);
        // Pairs are flattened into one string array, names at even indexes and bundles at odd
        // ones: (a, x), (b, y) becomes a, x, b, y.
        foreach (var (asset, bundle) in pairs.OrderBy(p => p.Asset, StringComparer.Ordinal))
        {
            w.WriteStringValue(asset);
            w.WriteStringValue(bundle);
        }
        w.WriteEndArray();
    }

    private static void Deps(Utf8JsonWriter w, string field, List<(string Asset, IReadOnlyList<string> Deps)> records)
    {
        w.WriteStartArray(field);
        foreach (var (asset, deps) in records.OrderBy(p => p.Asset, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            w.WriteString(nameof(ResDepInfo.AssetName), asset);
            w.WriteStartArray(nameof(ResDepInfo.DepBundleNames));
            // Only the records are sorted; the bundles within one keep the order they were given
            // in.
            foreach (var d in deps) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
