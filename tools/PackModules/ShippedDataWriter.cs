/*
 * Builds the data directory in one pass through Write, which returns the number of files written.
 * Its local function Bundle creates a writer, lets a callback fill it, then writes the file with
 * its head and counts it. The background image and the settings copy bypass Bundle and are counted
 * by hand. Images come from Art, and an engine host on a scratch directory stays alive while
 * assets are built. Existing files in the output directory that this run does not write are left
 * there.
 */
using System.Numerics;
using System.Text;
using StbImageWriteSharp;
using Vexa.Engine;
using Vexa.Res;

namespace Vexa.Tools.PackModules;

/// <summary>
/// Writes the sample's shipped data directory: each code module as a text asset in its own bundle, the three
/// supplementary metadata blobs likewise, an empty bundle manifest and the shader bundle, the fonts, the splash
/// sprites, the login artwork template, the built-in login background and the deployment settings. Every bundle
/// starts with the head its name asks for (<see cref="VxResData.GetHeadOffset"/>).
/// </summary>
internal static class ShippedDataWriter
{
    private static readonly string[] s_metadata = ["mscorlib", "System", "System.Core"];

    public static int Write(string scriptsDll, string gamePlayDll, string assetsDir, string outDir)
    {
        var bundles = Directory.CreateDirectory(Path.Combine(outDir, VxPath.AssetBundlePath)).FullName;
        var scratch = Directory.CreateTempSubdirectory("vexa-pack-").FullName;
        var written = 0;
        try
        {
            // Both data paths point at the scratch directory, not at outDir. The host is disposed
            // when the try block ends, before the finally block deletes that directory.
            using var host = new EngineHost(new EngineOptions { PersistentDataPath = scratch, ShippedDataPath = scratch });
            void Bundle(string name, Action<AssetBundleWriter> add)
            {
                var writer = new AssetBundleWriter(name);
                add(writer);
                var fileName = name + VxResData.BundleSuffix;
                // The head is as long as the file name; its bytes are the name itself and are never read.
                var head = Encoding.ASCII.GetBytes(fileName);
                // The head length must equal the offset computed from the name, or the bundle's
                // content would not start where that rule says. The check runs before the file is
                // written, but bundles finished earlier stay on disk.
                if ((ulong)head.Length != VxResData.GetHeadOffset(name)) throw new InvalidOperationException("The head of " + name + " does not match its offset rule.");
                writer.WriteTo(Path.Combine(bundles, fileName), head);
                written++;
            }

            // Only the file name is lowercased; the asset inside keeps the module name's own
            // casing.
            Bundle(FileNameOf(VexaLib.Core.FileStrategy.HotFixDll), w => w.Add(VexaLib.Core.FileStrategy.HotFixDll, new TextAsset(File.ReadAllBytes(scriptsDll))));
            Bundle("gameplay", w => w.Add("GamePlay", new TextAsset(File.ReadAllBytes(gamePlayDll))));
            // The metadata assemblies are taken from the directory of the runtime that executes
            // this tool, so their content follows that runtime.
            var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
            foreach (var name in s_metadata) Bundle(FileNameOf(name), w => w.Add(name, new TextAsset(File.ReadAllBytes(Path.Combine(runtimeDir, name + ".dll")))));

            Bundle(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
            Bundle(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "// drawn by the backend's built-in UI pipeline"));
            Bundle("o_fonts", w =>
            {
                w.AddFont("DejaVuSans", File.ReadAllBytes(Path.Combine(assetsDir, "fonts", "DejaVuSans.ttf")));
                w.AddFont("DroidSansFallback", File.ReadAllBytes(Path.Combine(assetsDir, "fonts", "DroidSansFallback.ttf")));
            });
            Bundle("o_flash", w =>
            {
                AddSprite(w, "flash_vexa", Art.Splash(new Color(0.10f, 0.16f, 0.42f), new Color(0.02f, 0.04f, 0.12f), new Color(1f, 1f, 1f)));
                AddSprite(w, "flash_0", Art.Splash(new Color(0.36f, 0.10f, 0.08f), new Color(0.08f, 0.02f, 0.02f), new Color(1f, 0.63f, 0f)));
            });
            Bundle("p_logo_loginhero", w =>
            {
                // The same sprite object is added under its own name and assigned to the Image of
                // the template below, so the two entries refer to one artwork.
                var emblem = Sprite.Create(Art.Emblem(320));
                emblem.Name = "loginhero_art";
                w.Add(emblem.Name, emblem);
                var root = new GameObject("LoginHero", typeof(RectTransform)) { Layer = 5 };
                ((RectTransform)root.Transform).AnchoredPosition = new Vector2(0, 120);
                var art = new GameObject("Art", typeof(RectTransform), typeof(Image)) { Layer = 5 };
                // Passing false keeps the child's local placement instead of preserving its world
                // position, so it follows the offset set on the root.
                art.Transform.SetParent(root.Transform, false);
                ((RectTransform)art.Transform).SizeDelta = new Vector2(320, 320);
                art.GetComponent<Image>()!.Sprite = emblem;
                w.Add("LoginHero", root);
            });

            var background = Path.Combine(outDir, Resources.FolderName, "Login", "background.png");
            Directory.CreateDirectory(Path.GetDirectoryName(background)!);
            // The braces close the stream before the file is counted. File.Create replaces an
            // existing image, so the tool can run again over the same output.
            using (var file = File.Create(background))
            {
                var texture = Art.Background(375, 667);
                // The pixel data must hold four bytes per pixel in red, green, blue, alpha order
                // to match the component setting.
                new ImageWriter().WritePng(texture.GetPixelData().ToArray(), texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, file);
            }
            written++;
            File.Copy(Path.Combine(assetsDir, "settings.json"), Path.Combine(outDir, "settings.json"), overwrite: true);
            written++;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        // A complete run returns 12: ten bundles, three of them metadata, plus the background and
        // the settings.
        return written;
    }

    /// <summary>
    /// Invariant lowercasing keeps file names independent of the machine's culture: "System.Core"
    /// gives "system.core".
    /// </summary>
    private static string FileNameOf(string moduleName) => moduleName.ToLowerInvariant();

    /// <summary>
    /// Stores the texture and a sprite under one shared name, the texture first, with the sprite's
    /// vector at the midpoint (0.5, 0.5).
    /// </summary>
    private static void AddSprite(AssetBundleWriter writer, string name, Texture2D texture)
    {
        texture.Name = name;
        writer.Add(name, texture);
        writer.AddSprite(name, name, null, new Vector2(0.5f, 0.5f));
    }
}
