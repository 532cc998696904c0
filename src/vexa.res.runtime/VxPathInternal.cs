using Vexa.Engine;
using VexaLib.Core;

namespace Vexa.Res;

/// <summary>Reads shipped plain files of the current engine host and leaves a writable copy of each for later reads. Main thread.</summary>
public static class VxPathInternal
{
    /// <summary>Read the shipped data directory with plain file access instead of the engine's package-file reader; off in a new host.</summary>
    public static bool UseFileApi
    {
        get => ResState.Current.UseFileApi;
        set => ResState.Current.UseFileApi = value;
    }

    /// <summary>The persistent data directory.</summary>
    public static string WritableDir => FileStrategy.WritableDir;

    /// <summary>
    /// The bytes of the shipped file <paramref name="fileName"/>, or null. With <see cref="UseFileApi"/> the file
    /// is read as it is and a missing file logs the error "The file … is not exists". Otherwise the file is read
    /// through the engine's package-file reader, blocking; a failed read logs its error text as a warning, and a
    /// successful one is written to <see cref="VxPath.GetWritePath"/> so that later reads find the writable copy first.
    /// </summary>
    public static byte[]? ReadAllBytesFromReadPath(string? fileName)
    {
        var path = VxPath.GetReadPath(fileName);
        if (path == null) return null;
        if (UseFileApi)
        {
            var plain = PackageFile.ReadAllBytes(path);
            if (plain == null) EngineLog.LogError("The file " + path + " is not exists");
            return plain;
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

        // Atomic: a torn copy would shadow the shipped file for good.
        AtomicFile.WriteAllBytes(VxPath.GetWritePath(fileName)!, bytes);
        return bytes;
    }
}
