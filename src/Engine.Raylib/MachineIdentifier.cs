using System.Security.Cryptography;
using System.Text;

namespace Vexa.Engine.Raylib;

/// <summary>
/// A stable identifier of the machine that reveals nothing of it: a hash of the system's machine id where the
/// system keeps one, else of the machine and user names.
/// </summary>
internal static class MachineIdentifier
{
    /// <summary>Where Linux systems keep the machine id, most specific first.</summary>
    internal static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The identifier from the first readable, non-empty file of <paramref name="candidates"/>, else from the names.</summary>
    public static string Compute(IEnumerable<string> candidates)
    {
        foreach (var file in candidates)
        {
            var id = ReadId(file);
            if (id.Length > 0) return Hash("machine-id:" + id);
        }
        return Hash("names:" + Environment.MachineName + "/" + Environment.UserName);
    }

    private static string ReadId(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file).Trim() : ""; }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    // The raw machine id is a secret of the system (it must not leave the machine); only a hash of it is shown.
    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("vexa/" + text)).AsSpan(0, 16));
}
