using System.Security.Cryptography;
using System.Text;

namespace Vexa.BundleBuilder;

/// <summary>The hot-update file list "_files.txt": one "path|md5|size" line per file, each ended by a line feed.</summary>
internal static class FileList
{
    public const string FileName = "_files.txt";

    /// <summary>The list of <paramref name="relativePaths"/> under <paramref name="root"/>, in the given order.</summary>
    public static string Of(string root, IEnumerable<string> relativePaths)
    {
        var text = new StringBuilder();
        foreach (var relative in relativePaths)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, relative));
            text.Append(relative).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length).Append('\n');
        }
        return text.ToString();
    }
}
