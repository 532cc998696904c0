/*
 * Spawns by name without replacing the manager's TemplateLoader, so the name has to resolve
 * through real bundle files. The test first writes the manifest, shader and template bundles with
 * the Bundle helper, then calls Preload and Spawn; the name "FX/Orb" leads to the asset "orb" in
 * the bundle "p_fx_orb".
 */
using System.Text;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Pool;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Pool;

/// <summary>The manager's own template loader: the resource facade over bundles in the shipped data directory.</summary>
public sealed class PoolManagerResourceTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Templates_by_name_come_from_the_resource_facade_and_a_missing_one_fails()
    {
        Bundle(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        Bundle(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        var template = new GameObject("orb");
        new GameObject("glow").Transform.SetParent(template.Transform);
        Bundle("p_fx_orb", w => w.Add("orb", template));
        // With the source object gone, the clone and its "glow" child can come only from the
        // bundle.
        Vexa.Engine.Object.DestroyImmediate(template);

        var manager = VXPoolManager.Instance;
        // The two spellings must reach one pool: two clones preloaded less one spawned leaves the
        // single inactive clone checked below. The failure message shows the lower-cased name too.
        manager.Preload("FX/Orb", 2);
        var clone = manager.Spawn("fx/orb")!;

        Assert.NotNull(clone.Transform.Find("glow"));
        Assert.Equal("orb Pool", manager.Links[clone].GameObject.Name);
        Assert.Equal(1, manager.Links[clone].InactiveCount);
        var missing = Assert.Throws<InvalidOperationException>(() => manager.Spawn("FX/None"));
        Assert.Equal("Can't load asset from Assets: fx/none", missing.Message);
    }

    /// <summary>
    /// Writes one bundle where the engine's shipped data is looked up; the callback fills it before
    /// it goes to disk. Creating the directory again for a later bundle does no harm.
    /// </summary>
    private void Bundle(string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        var path = Path.Combine(_engine.Shipped, "AssetBundle", bundleName + VxResData.BundleSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The head is as long as the bundle's file name; its bytes are not read.
        writer.WriteTo(path, Encoding.ASCII.GetBytes(bundleName + VxResData.BundleSuffix));
    }
}
