/*
 * Checks the parsed documents of templates, scenes and data assets, rewrites their references in
 * place and returns what they refer to. Check enters by kind: CheckNode descends through the
 * object tree, and Walk searches each "fields" value for references, which Resolve looks up among
 * the built assets. One list travels through all of these calls and collects the result in
 * document order. Code modules must be loaded and the assets' bundles assigned beforehand, because
 * types and bundle names are read here. The first problem throws, possibly after some references
 * were rewritten.
 */
using System.Text.Json.Nodes;

namespace Vexa.BundleBuilder;

/// <summary>
/// Checks the documents of templates, scenes and data assets against the loaded types and turns their asset
/// references into the stored form. A source reference names an asset by its asset name,
/// <c>{ "asset": "sprite", "name": "UI/Icons/Gold" }</c>; it becomes the entry's file name and the bundle
/// the build gave that asset. A reference that already names a "bundle" points outside this build and is kept.
/// </summary>
internal sealed class TemplateChecker(IReadOnlyDictionary<string, List<SourceAsset>> assetsByName)
{
    private static readonly HashSet<string> s_kindNames = new(StringComparer.Ordinal)
    {
        "texture2d", "sprite", "audioclip", "textasset", "font", "material", "shader", "mesh", "scriptableobject", "gameobject",
    };

    /// <summary>What a document refers to: a built asset, or a bundle outside the build.</summary>
    public readonly record struct Reference(SourceAsset? Target, string Bundle);

    /// <summary>
    /// The document must have been parsed already, as SourceScanner does for these kinds. Other
    /// kinds give an empty list, and an asset referred to twice appears twice.
    /// </summary>
    public List<Reference> Check(SourceAsset asset)
    {
        var doc = asset.Document!;
        var refs = new List<Reference>();
        switch (asset.Kind)
        {
            case SourceKind.Template:
                if (doc["root"] is not JsonObject root) throw Bad(asset, "a template needs a \"root\" object");
                CheckNode(asset, root, "", refs);
                break;
            case SourceKind.Scene:
                if (doc["roots"] is not JsonArray roots) throw Bad(asset, "a scene needs a \"roots\" array");
                foreach (var node in roots)
                {
                    if (node is not JsonObject o) throw Bad(asset, "every scene root must be an object");
                    CheckNode(asset, o, "", refs);
                }
                break;
            case SourceKind.DataAsset:
                // A missing type becomes an empty name, for which TypeCatalog.Find returns null,
                // so it ends in the same error as an unknown type.
                var typeName = (doc["type"] as JsonValue)?.GetValue<string>() ?? "";
                var type = TypeCatalog.Find(typeName);
                if (type == null) throw Bad(asset, "data asset type \"" + typeName + "\" is defined by no loaded module");
                if (!TypeCatalog.IsDataAsset(type)) throw Bad(asset, "\"" + typeName + "\" is not a data asset type");
                Walk(asset, doc["fields"], "/", refs);
                break;
        }
        return refs;
    }

    /// <summary>
    /// Paths serve error messages only: a child "Icon" of the root "Panel" is reported as
    /// "/Panel/Icon". An object may lack "components" or "children", but not a name.
    /// </summary>
    private void CheckNode(SourceAsset asset, JsonObject node, string parentPath, List<Reference> refs)
    {
        var name = (node["name"] as JsonValue)?.GetValue<string>();
        if (string.IsNullOrEmpty(name)) throw Bad(asset, "an object under \"" + (parentPath.Length == 0 ? "/" : parentPath) + "\" has no name");
        var path = parentPath + "/" + name;
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                // A null entry yields an empty type name and is refused just below, which is why c
                // can be taken as non-null when its fields are walked.
                var typeName = (c?["type"] as JsonValue)?.GetValue<string>() ?? "";
                var type = TypeCatalog.Find(typeName);
                if (type == null) throw Bad(asset, path + ": component type \"" + typeName + "\" is defined by no loaded module");
                if (!TypeCatalog.IsComponent(type)) throw Bad(asset, path + ": \"" + typeName + "\" is not a component type");
                Walk(asset, c!["fields"], path, refs);
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not JsonObject o) throw Bad(asset, path + ": every child must be an object");
                CheckNode(asset, o, path, refs);
            }
        }
    }

    /// <summary>
    /// Nested values keep the path of the object that owns the component, so errors name that
    /// object and not the field. Plain values and null match no case and are passed over.
    /// </summary>
    private void Walk(SourceAsset asset, JsonNode? value, string path, List<Reference> refs)
    {
        switch (value)
        {
            // Must precede the general object case: a plain value under "asset" marks a reference,
            // which is resolved and not searched further. If "asset" holds an object or array, the
            // node is walked like any other.
            case JsonObject o when o["asset"] is JsonValue kindValue:
                Resolve(asset, o, kindValue.GetValue<string>(), path, refs);
                break;
            case JsonObject o:
                // Resolve changes the nested reference object and not the one being enumerated
                // here, so the loop stays valid.
                foreach (var (_, v) in o) Walk(asset, v, path, refs);
                break;
            case JsonArray a:
                foreach (var v in a) Walk(asset, v, path, refs);
                break;
        }
    }

    private void Resolve(SourceAsset asset, JsonObject reference, string kind, string path, List<Reference> refs)
    {
        if (!s_kindNames.Contains(kind)) throw Bad(asset, path + ": \"" + kind + "\" is not an asset kind");
        var name = (reference["name"] as JsonValue)?.GetValue<string>() ?? "";
        // An external reference keeps its name and bundle as written; only its kind has been
        // checked, and it is reported without a target.
        if (reference["bundle"] is JsonValue external)
        {
            refs.Add(new Reference(null, external.GetValue<string>()));
            return;
        }
        if (name.Length > Vexa.Res.VxResData.MaxAssetNameLength)
            throw Bad(asset, path + ": the referenced name \"" + name + "\" is longer than the limit of " + Vexa.Res.VxResData.MaxAssetNameLength);
        // SourceScanner applies the same conversion to source names, so both sides meet on one
        // key.
        var key = Vexa.Res.VxResData.GetToLowerAssetName(name).ToString();
        // Sources of different kinds can share a name, such as Gold.png and Gold.txt, so the first
        // candidate that provides the requested kind is taken.
        var target = assetsByName.TryGetValue(key, out var candidates) ? candidates.FirstOrDefault(c => c.Provides(kind)) : null;
        if (target == null) throw Bad(asset, path + ": refers to the " + kind + " \"" + name + "\", which no source provides");
        // Once rewritten, the reference carries a "bundle" and would count as external in a second
        // pass, so a document should go through Check only once.
        reference["name"] = target.FileName;
        reference["bundle"] = target.EngineBundleName;
        refs.Add(new Reference(target, target.Bundle));
    }

    private static BundleBuildException Bad(SourceAsset asset, string problem) => new(asset.File, problem);
}
