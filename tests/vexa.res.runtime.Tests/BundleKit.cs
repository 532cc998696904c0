using System.Numerics;
using System.Text;
using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res.Tests;

/// <summary>Writes bundle files with the head their name asks for into a test host's data directories.</summary>
internal sealed class BundleKit(ResTestHost host)
{
    public string ShippedBundle(string bundleName) => Path.Combine(host.ShippedDir, "AssetBundle", bundleName + ".vbundle");

    public string WritableBundle(string bundleName) => Path.Combine(host.PersistentDir, "AssetBundle", bundleName + ".vbundle");

    /// <summary>Writes the manifest bundle "resloadmanifest" and an empty "d_shader".</summary>
    public void Manifest(Action<VxResManifest> fill)
    {
        var manifest = ScriptableObject.CreateInstance<VxResManifest>();
        fill(manifest);
        Write(ShippedBundle(VxResData.ManifestBundleName), VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, manifest));
        Write(ShippedBundle(VxResData.ShaderBundleName), VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
    }

    public void Texts(string bundleName, params string[] names) => TextsAt(ShippedBundle(bundleName), bundleName, names);

    public static void TextsAt(string path, string bundleName, params string[] names) =>
        Write(path, bundleName, w =>
        {
            foreach (var name in names) w.Add(name, new TextAsset(bundleName + ":" + name));
        });

    /// <summary>A bundle with a 2 × 2 texture and a whole-texture sprite of each name.</summary>
    public void Sprites(string bundleName, params string[] names) =>
        Write(ShippedBundle(bundleName), bundleName, w =>
        {
            foreach (var name in names)
            {
                w.Add(name, new Texture2D(2, 2));
                w.AddSprite(name, name, null, new Vector2(0.5f, 0.5f));
            }
        });

    /// <summary>A template bundle "p_" + its fixed name holding one template object.</summary>
    public void Template(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var root = new GameObject(file);
        var bundleName = "p_" + assetName.Replace('/', '_');
        Write(ShippedBundle(bundleName), bundleName, w => w.Add(file, root));
        Object.DestroyImmediate(root);
    }

    public static void Write(string path, string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        // The head is as long as the bundle's file name; its bytes are not read.
        writer.WriteTo(path, Encoding.ASCII.GetBytes(bundleName.Replace('/', '_') + VxResData.BundleSuffix));
    }

    public static string Text(TextAsset? asset) => asset?.Text ?? "<null>";
}
