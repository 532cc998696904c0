using Vexa.Config;
using Vexa.Engine;
using Vexa.Res;

namespace Vexa.Desktop;

/// <summary>
/// The installation, checked before the boot: the shipped data directory holds the bundle manifest, and its deployment
/// settings file reads and holds every setting the client uses in the form it needs. A broken installation would
/// otherwise show as a blank window, or fail only when the setting is first needed.
/// </summary>
internal static class InstallCheck
{
    /// <summary>Where the bundle manifest lies in the shipped data directory.</summary>
    public const string ManifestFile = VxPath.AssetBundlePath + "/" + VxResData.ManifestBundleName + AssetBundle.FileSuffix;

    /// <summary>Null when the installation in <paramref name="shippedDir"/> looks whole, else one sentence naming the directory or file and what is wrong.</summary>
    public static string? Problem(string shippedDir)
    {
        // A package address ("://") is read through the engine and cannot be looked into from here.
        if (!shippedDir.Contains("://", StringComparison.Ordinal))
        {
            const string Remedy = "; reinstall the game or give its data directory with --shipped-dir DIR.";
            if (!Directory.Exists(shippedDir)) return "The shipped data directory " + shippedDir + " does not exist" + Remedy;
            if (!File.Exists(Path.Combine(shippedDir, ManifestFile)))
            {
                var what = Directory.EnumerateFileSystemEntries(shippedDir).Any() ? " has no bundle manifest " : " is empty: it has no bundle manifest ";
                return "The shipped data directory " + shippedDir + what + ManifestFile + Remedy;
            }
        }
        return SettingsProblem(DeploymentSettings.Load(shippedDir));
    }

    // Every setting of docs/settings.md, in the form its reader asks for; the exception names the setting and the file.
    private static string? SettingsProblem(DeploymentSettings settings)
    {
        if (settings.FileProblem != null) return "The deployment settings cannot be read: " + settings.FileProblem + ".";
        try
        {
            var server = settings.GetString(FrameworkConfig.LocalMainServerSetting);
            if (!Uri.TryCreate(server, UriKind.Absolute, out _))
                return "Deployment setting '" + FrameworkConfig.LocalMainServerSetting + "' in " + settings.Source + " must be an absolute address such as http://127.0.0.1:8470/zt9/zt9-main.";
            settings.GetString("net.defaultSocketKey", 7);
            settings.GetString("net.sessionKeySuffix", 6);
            settings.GetHexBytesArray("net.preSharedKeys", 8, 16);
            if (settings.GetString("db.key").Length == 0) return "Deployment setting 'db.key' in " + settings.Source + " must not be empty.";
            return null;
        }
        catch (DeploymentSettingException e)
        {
            return e.Message;
        }
    }
}
