/*
 * Runs a build in a fixed order: read the sources, give each a bundle, check documents and gather
 * their dependencies, plan the bundle writers, make the manifest, then write to staged directories
 * and commit them. The steps pass their results on through the SourceAsset objects: AssignBundle
 * sets Bundle and Listed, RunLocked fills document payloads, CollectDeps fills Deps, and Plan and
 * ManifestOf read them. Moving a step ahead of the one that feeds it would therefore give wrong
 * output without an error. Bad input found on the way is reported as a BundleBuildException that
 * names the file concerned.
 */
using System.Text;
using Vexa.Engine;
using Vexa.Res;

namespace Vexa.BundleBuilder;

/// <summary>
/// Turns a folder of asset sources into a shipped data directory (bundles under "AssetBundle", "_files.txt",
/// "Version", copied settings, the encrypted game database) and a hot-update set (the same bundles with their "_files.txt"). Every asset gets
/// its bundle from the runtime's own naming rules (<see cref="VxResData"/>): templates "p/" + name, scenes
/// "s_" + name, language assets "lang/" + code, kinds with type packs their pack, the rest their folder's bundle,
/// unless the build description names another; the manifest "resloadmanifest" lists what the rules cannot
/// tell and the dependencies found in the templates' asset references. Nothing is written to the outputs
/// until everything is built. The runtime's name buffers are shared, so builds in one process run one at a time.
/// </summary>
public static class BundleBuild
{
    private const string AssetBundleDir = VxPath.AssetBundlePath;
    private const string VersionFile = "Version";
    private static readonly Lock s_gate = new();

    /// <summary>Builds; throws <see cref="BundleBuildException"/> naming the file for a bad source, leaving the outputs as they were.</summary>
    public static BuildReport Run(BuildRequest request)
    {
        lock (s_gate) return RunLocked(request);
    }

    private static BuildReport RunLocked(BuildRequest request)
    {
        var sourceDir = Path.GetFullPath(request.SourceDir);
        if (!Directory.Exists(sourceDir)) throw new BundleBuildException(sourceDir, "the source folder does not exist");
        var descriptionFile = Path.GetFullPath(request.DescriptionFile ?? Path.Combine(sourceDir, BuildDescription.FileName));
        // Only a description the caller named must exist. A missing default "build.json" goes on
        // to Load, which answers with the defaults.
        if (request.DescriptionFile != null && !File.Exists(descriptionFile)) throw new BundleBuildException(descriptionFile, "the build description does not exist");
        var description = BuildDescription.Load(descriptionFile);
        TypeCatalog.LoadModules(request.Modules);

        var assets = SourceScanner.Scan(sourceDir, description, descriptionFile);
        // Extra texts join before bundles are assigned, so they follow the same rules and name
        // checks as files of the source folder.
        foreach (var (name, file) in description.Texts.Concat(request.Texts)) assets.Add(SourceScanner.ReadText(name, file, description));

        var typePacks = TypePacksOf(description, descriptionFile);
        foreach (var asset in assets) AssignBundle(asset, description, typePacks);
        // Compares Bundle and Listed, so it has to follow the loop that assigns them.
        CheckSharedNames(assets);

        // A name maps to a list because assets of different kinds may share one.
        var byName = assets.GroupBy(a => a.AssetName, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var checker = new TemplateChecker(byName);
        var refs = new Dictionary<SourceAsset, List<TemplateChecker.Reference>>();
        // The "or" parts belong to the "is" pattern, so the Document test applies to all three
        // kinds.
        foreach (var asset in assets.Where(a => a.Document != null && a.Kind is SourceKind.Template or SourceKind.Scene or SourceKind.DataAsset))
        {
            try
            {
                refs[asset] = checker.Check(asset);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // A member of the wrong JSON kind, such as a number where a type name belongs.
                throw new BundleBuildException(asset.File, "malformed document: " + e.Message, e);
            }
            // Serialised after Check, so a change Check makes to the document would reach the
            // bundle.
            asset.Payload = Encoding.UTF8.GetBytes(asset.Document!.ToJsonString());
        }
        // A second loop, because following references from one asset to the next needs the lists
        // of all documents. Each owner starts with an empty set of visited assets.
        foreach (var asset in refs.Keys) CollectDeps(asset, asset, refs, []);

        var extras = description.Entries.Concat(request.Entries).ToList();
        var bundles = Plan(assets, extras);
        var manifest = ManifestOf(assets, extras, typePacks);
        var database = description.Database;
        List<TableSource> tables = [];
        var databaseKey = "";
        if (database != null)
        {
            // GetFileName drops any folder part, so "db/cfg" differs from its result and is
            // refused while "cfg" passes. "." and ".." come through it unchanged and need their
            // own test.
            if (database.File.Length == 0 || Path.GetFileName(database.File) != database.File || database.File is "." or "..")
                throw new BundleBuildException(descriptionFile, "the database's \"file\" must be a plain file name, such as \"cfg\"");
            // The tables and the key are read before any staging starts, so mistakes in them end
            // the build early.
            tables = DatabaseBuild.ReadTables(sourceDir, database.Tables);
            databaseKey = DatabaseBuild.KeyOf(sourceDir, database.KeySetting);
        }

        // From here until the commits, an exception leaves through Dispose with neither directory
        // committed.
        using var shipped = new StagedDirectory(request.OutDir);
        using var hot = request.HotDir == null ? null : new StagedDirectory(request.HotDir);
        var written = new List<(string Bundle, string Relative, long Size)>();
        // Ordinal order makes the writing order and the report independent of dictionary order and
        // of the machine's culture.
        foreach (var (bundle, writer) in bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            var relative = AssetBundleDir + "/" + bundle + VxResData.BundleSuffix;
            var path = Path.Combine(shipped.Dir, relative);
            // Plan opens this writer without the manifest payload; it is added here, just before
            // the bundle is written.
            if (bundle == VxResData.ManifestBundleName) writer.AddRaw(VxResData.ManifestBundleName, "scriptableobject", manifest.ToJson());
            writer.WriteTo(path, HeadOf(bundle));
            written.Add((bundle, relative, new FileInfo(path).Length));
        }
        // Sorted again because the suffix can change the order: "a" comes before "a-", but with a
        // suffix such as ".x" the name "a-.x" comes before "a.x", as '-' is 45 and '.' is 46.
        var relatives = written.Select(w => w.Relative).Order(StringComparer.Ordinal).ToList();
        // The list is made from the bundles only; the version file, the copied files and the
        // database are not passed to it.
        var shippedList = FileList.Of(shipped.Dir, relatives);
        File.WriteAllText(Path.Combine(shipped.Dir, FileList.FileName), shippedList, new UTF8Encoding(false));
        // The request's version wins over the description's. The encoding writes no byte order
        // mark, so the file starts with the version itself.
        File.WriteAllText(Path.Combine(shipped.Dir, VersionFile), request.Version ?? description.Version, new UTF8Encoding(false));
        foreach (var copy in description.Copy)
        {
            var from = Path.Combine(sourceDir, copy);
            if (!File.Exists(from)) throw new BundleBuildException(copy, "listed under \"copy\" in the build description but missing");
            var to = Path.Combine(shipped.Dir, copy);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Without the overwrite flag the copy fails on an existing target, so a copied file
            // cannot replace a bundle, the file list or the version file.
            File.Copy(from, to);
        }

        if (database != null) DatabaseBuild.Write(Path.Combine(shipped.Dir, database.File), databaseKey, tables);

        var hotList = "";
        if (hot != null)
        {
            // The hot-update bundles are copied from the staged ones, so both sets hold the same
            // bytes; only the list is worked out anew. The database stays out of this set.
            foreach (var relative in relatives)
            {
                var to = Path.Combine(hot.Dir, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(shipped.Dir, relative), to);
            }
            hotList = FileList.Of(hot.Dir, relatives);
            File.WriteAllText(Path.Combine(hot.Dir, FileList.FileName), hotList, new UTF8Encoding(false));
        }

        // Committing comes after all writing. If the first commit throws, the hot-update set is
        // not committed either.
        shipped.Commit();
        hot?.Commit();
        return new BuildReport
        {
            Bundles = written.Select(w => (w.Bundle, w.Size)).ToList(),
            ShippedList = shippedList,
            HotList = hotList,
            Tables = tables.Select(t => (t.Name, t.Rows.Count)).ToList(),
        };
    }

    /// <summary>The head written before a bundle's archive: as many bytes as <see cref="VxResData.GetHeadOffset"/> skips.</summary>
    internal static byte[] HeadOf(string bundle)
    {
        // The checked cast throws on an offset too large for an int instead of cutting it short.
        var head = new byte[checked((int)VxResData.GetHeadOffset(bundle))];
        var text = bundle + VxResData.BundleSuffix;
        // The head spells the bundle's file name and is padded or cut to length: with 6 bytes,
        // "ab.x" becomes "ab.x__". Characters outside ASCII also become '_', which keeps one byte
        // for each character.
        for (var i = 0; i < head.Length; i++) head[i] = i < text.Length && text[i] < 128 ? (byte)text[i] : (byte)'_';
        return head;
    }

    private static Dictionary<ResTypeEnum, int> TypePacksOf(BuildDescription description, string file)
    {
        var packs = new Dictionary<ResTypeEnum, int>();
        foreach (var (kindName, count) in description.TypePacks)
        {
            // Tries the enum values 1 to 15. FirstOrDefault gives 0 when none has this name, so 0
            // stands for an unknown kind below. The names were lower-cased on loading and are
            // compared exactly.
            var kind = Enumerable.Range(1, 15).Select(k => (ResTypeEnum)k).FirstOrDefault(k => VxResData.Enum2TypeName(k) == kindName);
            if (kind == 0) throw new BundleBuildException(file, "\"" + kindName + "\" under \"typePacks\" is not a resource kind");
            // AssignBundle divides by this count, so zero must not get through.
            if (count < 1) throw new BundleBuildException(file, "the pack count of " + kindName + " must be at least 1");
            packs[kind] = count;
        }
        return packs;
    }

    private static void AssignBundle(SourceAsset asset, BuildDescription description, Dictionary<ResTypeEnum, int> typePacks)
    {
        var name = asset.AssetName;
        // The language code alone decides the bundle, ahead of kind, type packs and overrides. The
        // asset is listed without condition, because its name does not tell its language.
        if (asset.LangCode != null)
        {
            asset.Bundle = CheckBundle(asset, "lang/" + asset.LangCode);
            asset.Listed = true;
            return;
        }
        // These two return with Listed left alone: the prefix and the asset name are enough to
        // find the bundle.
        switch (asset.Kind)
        {
            case SourceKind.Template:
                asset.Bundle = CheckBundle(asset, VxResData.PrefabPrefix + name);
                return;
            case SourceKind.Scene:
                asset.Bundle = CheckBundle(asset, VxResData.ScenePrefix + name);
                return;
        }
        string rule;
        if (typePacks.TryGetValue(asset.PackKind, out var packs))
        {
            // A single pack is named after the kind alone. Otherwise the remainder keeps the sign
            // of the hash, and adding the count makes it positive: with 4 packs a hash of 7 gives
            // 3 + 4 = 7 and a hash of -7 gives -3 + 4 = 1. The numbers thus run from 1 to 7 and
            // must match what the runtime works out.
            rule = packs == 1
                ? VxResData.Enum2TypeName(asset.PackKind)!
                : VxResData.GetTypeBundleName(VxResData.Enum2TypeName(asset.PackKind), VxResData.GetHashCode(name) % packs + packs).ToString();
        }
        else
        {
            rule = VxResData.GetAssetPathBundleName(name).ToString();
        }
        // An override comes first, then the common shader bundle, then the rule; a type pack for
        // shaders therefore does not move them out of the shader bundle.
        var chosen = description.OverrideFor(name) ?? (asset.Kind == SourceKind.Shader ? VxResData.ShaderBundleName : rule);
        asset.Bundle = CheckBundle(asset, chosen);
        // Listed only when the rule leads to another bundle. The rule's name is fixed first, since
        // asset.Bundle already is, and comparing a raw name would list assets for a mere
        // difference in spelling.
        asset.Listed = asset.Bundle != Fixed(rule);
    }

    // The runtime fixes every bundle name but the language bundles' before it opens one.
    private static string CheckBundle(SourceAsset asset, string raw)
    {
        // An override whose value is null in the JSON is loaded as an empty string and ends here.
        if (raw.Length == 0) throw new BundleBuildException(asset.File, "the build description gives an empty bundle name");
        // A name over the limit is not fixed, so the error below shows it as it was given. The
        // length is tested after fixing, which covers a name that fixing made longer.
        var bundle = asset.LangCode != null ? raw : raw.Length <= VxResData.MaxNameLength ? Fixed(raw) : raw;
        if (bundle.Length > VxResData.MaxNameLength)
            throw new BundleBuildException(asset.File, "the bundle name \"" + bundle + "\" has " + bundle.Length + " characters; the limit is " + VxResData.MaxNameLength);
        return bundle;
    }

    private static string Fixed(string raw) => VxResData.GetFixBundleName(raw).ToString();

    // The manifest maps a name to one bundle for all kinds, so assets sharing a name must share the bundle it lists.
    private static void CheckSharedNames(List<SourceAsset> assets)
    {
        // Leaves out plain templates and scenes, whose bundles come from a prefix and not from the
        // manifest. Language assets of those kinds stay in, because they are listed.
        foreach (var group in assets.Where(a => a.Kind is not SourceKind.Template and not SourceKind.Scene || a.LangCode != null).GroupBy(a => a.AssetName))
        {
            var listed = group.FirstOrDefault(a => a.Listed);
            // With no listed member the name gets no manifest line from these assets, and the
            // naming rules find each one, so they may lie in different bundles.
            if (listed == null) continue;
            // For example, an image "icon" moved to another bundle by an override clashes with a
            // text "icon" left in its folder's bundle. A language asset also clashes with an
            // ordinary one of the same name.
            var other = group.FirstOrDefault(a => a.Bundle != listed.Bundle || (a.LangCode == null) != (listed.LangCode == null));
            if (other != null)
            {
                throw new BundleBuildException(other.File, "the asset name \"" + listed.AssetName + "\" is also used by " + listed.File
                    + ", which lies in bundle " + listed.Bundle + "; the manifest can name only one bundle for a name, so rename one");
            }
        }
    }

    /// <summary>
    /// Walks the references depth first on behalf of owner, which stays the same while asset moves
    /// along. If A refers to B in bundle "b" and B to C in "c", A gets "c" and then "b", so deeper
    /// bundles come first.
    /// </summary>
    private static void CollectDeps(SourceAsset owner, SourceAsset asset, Dictionary<SourceAsset, List<TemplateChecker.Reference>> refs, HashSet<SourceAsset> seen)
    {
        // The visited set ends cycles such as A to B to A. Assets without a reference list end the
        // walk as well.
        if (!seen.Add(asset) || !refs.TryGetValue(asset, out var list)) return;
        foreach (var (target, bundle) in list)
        {
            // A reference may have no source asset behind it; its bundle still counts as a
            // dependency.
            if (target != null) CollectDeps(owner, target, refs, seen);
            if (bundle != owner.Bundle && !owner.Deps.Contains(bundle)) owner.Deps.Add(bundle);
        }
    }

    private static Dictionary<string, AssetBundleWriter> Plan(List<SourceAsset> assets, IEnumerable<ExtraEntry> extras)
    {
        var bundles = new Dictionary<string, AssetBundleWriter>(StringComparer.Ordinal);
        // Remembers which file claimed an entry, so that a duplicate can be reported with both
        // files.
        var entries = new Dictionary<(string Bundle, string Entry), string>();
        AssetBundleWriter WriterOf(string bundle) => bundles.TryGetValue(bundle, out var w) ? w : bundles[bundle] = new AssetBundleWriter(bundle);
        void Claim(string bundle, string fileName, string kind, string file)
        {
            // The engine looks entries up ignoring the case of ASCII letters only.
            var key = (bundle, VxResData.GetToLowerAssetName(fileName).ToString() + "." + kind);
            if (entries.TryGetValue(key, out var first))
                throw new BundleBuildException(file, "duplicate asset name \"" + fileName + "\" (" + kind + ") in bundle " + bundle + ": " + first + " has it too");
            entries[key] = file;
        }

        // The loader opens these two whatever the sources hold.
        WriterOf(VxResData.ManifestBundleName);
        WriterOf(VxResData.ShaderBundleName);
        foreach (var asset in assets)
        {
            var w = WriterOf(asset.Bundle);
            try
            {
                switch (asset.Kind)
                {
                    // One image yields two entries under the same name, a texture and a sprite
                    // that refers to it, so both kinds are claimed.
                    case SourceKind.Image:
                        Claim(asset.Bundle, asset.FileName, "texture2d", asset.File);
                        Claim(asset.Bundle, asset.FileName, "sprite", asset.File);
                        w.AddImage(asset.FileName, asset.Payload);
                        w.AddSprite(asset.FileName, asset.FileName, null, asset.Sprite.Pivot, asset.Sprite.PixelsPerUnit, asset.Sprite.Border);
                        break;
                    default:
                        var kind = KindName(asset.Kind);
                        Claim(asset.Bundle, asset.FileName, kind, asset.File);
                        if (asset.Kind == SourceKind.Audio) w.AddAudio(asset.FileName, asset.Payload);
                        else w.AddRaw(asset.FileName, kind, asset.Payload);
                        break;
                }
            }
            catch (ArgumentException e)
            {
                // The writer's complaint does not know the source, so the file is added here.
                throw new BundleBuildException(asset.File, e.Message, e);
            }
        }
        foreach (var extra in extras)
        {
            if (!File.Exists(extra.File)) throw new BundleBuildException(extra.File, "the prebuilt entry " + extra.Name + " of bundle " + extra.Bundle + " has no such file");
            // The name is used as given, without the runtime's fixing. Refusing '/' keeps prebuilt
            // entries out of the template and language bundles, whose names contain one.
            if (extra.Bundle.Length == 0 || extra.Bundle.Length > VxResData.MaxNameLength || extra.Bundle.Contains('/'))
                throw new BundleBuildException(extra.File, "\"" + extra.Bundle + "\" is not a usable bundle name for a prebuilt entry");
            // Sources were claimed first, so a clash with one of them is reported against the
            // prebuilt file.
            Claim(extra.Bundle, extra.Name, extra.Kind, extra.File);
            try
            {
                WriterOf(extra.Bundle).AddRaw(extra.Name, extra.Kind, File.ReadAllBytes(extra.File));
            }
            catch (ArgumentException e)
            {
                throw new BundleBuildException(extra.File, e.Message, e);
            }
        }
        return bundles;
    }

    private static ManifestPayload ManifestOf(List<SourceAsset> assets, List<ExtraEntry> extras, Dictionary<ResTypeEnum, int> typePacks)
    {
        var m = new ManifestPayload();
        // Shared by the assets and the prebuilt entries, so a name gets one line and the first to
        // bring it wins. For assets nothing is lost, since CheckSharedNames has made sure that
        // they agree on the bundle.
        var named = new HashSet<string>(StringComparer.Ordinal);
        var spriteNamed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            // && binds tighter than ||, so a language asset is listed whatever its kind, even a
            // template.
            if (a.Listed && a.Kind != SourceKind.Template || a.LangCode != null)
            {
                if (named.Add(a.AssetName)) m.AssetBundles.Add((a.AssetName, a.Bundle));
                // Images get a second line for sprite lookup; language images are left out of it.
                if (a.Kind == SourceKind.Image && a.LangCode == null && spriteNamed.Add(a.AssetName)) m.SpriteBundles.Add((a.AssetName, a.Bundle));
            }
            if (a.Deps.Count == 0) continue;
            // Plain templates go under their own heading by asset name, scenes under their bundle
            // name, and the rest, language templates included, under their asset name.
            if (a.Kind == SourceKind.Template && a.LangCode == null) m.GameObjectDeps.Add((a.AssetName, a.Deps));
            else if (a.Kind == SourceKind.Scene) m.AssetDeps.Add((a.Bundle, a.Deps));
            else m.AssetDeps.Add((a.AssetName, a.Deps));
        }
        // Listed so that the resource facade finds them by name too: the code loaders read "__Scripts" through it.
        foreach (var extra in extras)
        {
            var name = VxResData.GetToLowerAssetName(extra.Name).ToString();
            if (named.Add(name)) m.AssetBundles.Add((name, extra.Bundle));
        }
        // Sorted by enum value, so the order in the description does not change the manifest.
        foreach (var (kind, packs) in typePacks.OrderBy(p => p.Key)) m.TypePacks.Add((kind, packs));
        return m;
    }

    /// <summary>
    /// These names become the entry kinds in Claim and AddRaw. Images do not come this way, because
    /// Plan handles them in a case of their own.
    /// </summary>
    private static string KindName(SourceKind kind) => kind switch
    {
        SourceKind.Audio => "audioclip",
        SourceKind.Text => "textasset",
        SourceKind.Font => "font",
        SourceKind.Shader => "shader",
        SourceKind.Material => "material",
        SourceKind.Mesh => "mesh",
        SourceKind.DataAsset => "scriptableobject",
        SourceKind.Template => "gameobject",
        SourceKind.Scene => "scene",
        _ => "texture2d",
    };
}
