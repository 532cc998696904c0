using Vexa.Engine;
using VexaLib.Core;

namespace Vexa.Res;

/// <summary>Reads shipped plain files and leaves a writable copy of each for later reads. Main thread.</summary>
public static class VxPathInternal
{
    /// <summary>Read the shipped data directory with plain file access instead of the engine's package-file reader.</summary>
    public static bool UseFileApi { get; set; }

    /// <summary>The persistent data directory.</summary>
    public static string WritableDir => FileStrategy.WritableDir;

    /// <summary>
    /// The bytes of the shipped file <paramref name="fileName"/>, or null. With <see cref="UseFileApi"/> a missing
    /// file logs the error "The file … is not exists". Otherwise the file is read through the engine's
    /// package-file reader, blocking; a failed read logs its error text as a warning, and a successful one is
    /// written to <see cref="VxPath.GetWritePath"/> so that later reads find the writable copy first.
    /// </summary>
    public static byte[]? ReadAllBytesFromReadPath(string? fileName)
    {
        var path = VxPath.GetReadPath(fileName);
        if (path == null) return null;
        if (UseFileApi)
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
            EngineLog.LogError("The file " + path + " is not exists");
            return null;
        }

        byte[]? bytes;
        try
        {
            bytes = PackageFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidDataException)
        {
            EngineLog.LogWarning(e.Message);
            return null;
        }
        if (bytes == null)
        {
            EngineLog.LogWarning("Cannot read " + path + ": no such file");
            return null;
        }

        WriteCopy(VxPath.GetWritePath(fileName)!, bytes);
        return bytes;
    }

    // Written beside and moved into place: a crash mid-write must not leave a torn copy that would shadow the shipped file.
    private static void WriteCopy(string target, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = target + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, target, overwrite: true);
    }
}
