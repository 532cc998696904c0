using System.Text;
using Vexa.Engine;

namespace VexaLib.Core;

public static partial class FileStrategy
{
    /// <summary>The game's database file in the persistent data directory.</summary>
    public const string DatabaseFile = "cfg";

    /// <summary>
    /// The full path of the database <paramref name="dbName"/> in the persistent data directory, copied out of the
    /// shipped data directory first when it is not there yet. A database already in the persistent data directory
    /// is never replaced, whatever the shipped copy holds. Blocks until the copy is written. Main thread.
    /// </summary>
    /// <exception cref="FileNotFoundException">The database is in neither directory.</exception>
    /// <exception cref="IOException">The copy could not be read or written.</exception>
    public static string FindOrCopyDB(string dbName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbName);
        var destination = WritableDir + "/" + dbName;
        Directory.CreateDirectory(WritableDir);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var source = HotUpdatedFirst(dbName, out var present);
        if (present) return source;

        EngineLog.Log("Database not in Persistent path");
        // Written atomically: since an existing database is never replaced, a copy torn by a crash would stay broken for good.
        if (PackageFile.IsPackagePath(source))
        {
            AtomicFile.WriteAllBytes(destination, PackageFile.ReadAllBytes(source) ?? throw ShippedNowhere(dbName, source));
            return destination;
        }
        // A plain file is streamed across: a database can be large.
        FileStream input;
        try
        {
            input = File.OpenRead(source);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw ShippedNowhere(dbName, source);
        }
        using (input) AtomicFile.Write(destination, input.CopyTo);
        return destination;
    }

    /// <summary>
    /// The text (UTF-8) of the file <paramref name="name"/> of the shipped data directory, or the empty string when
    /// it does not exist. Blocks until the file is read; meant for small files at start-up. Main thread.
    /// </summary>
    public static string GetFileData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bytes = PackageFile.ReadAllBytes(ReadOnlyDir + "/" + name);
        if (bytes == null) return "";
        // A byte-order mark is not part of the text.
        var text = bytes.AsSpan();
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>Deletes the database file "cfg" of the persistent data directory; a missing file is no error. Main thread.</summary>
    public static void ClearDatabase() => Delete(DatabaseFile, "delete db file: ");

    /// <summary>Deletes the hot-update list "_files.txt" of the persistent data directory; a missing file is no error. Main thread.</summary>
    public static void ClearHotUpdateFile() => Delete(HotFixListFile, "delete db file: ");

    /// <summary>Deletes the file <paramref name="fileName"/> of the persistent data directory; a missing file is no error. Main thread.</summary>
    public static void ClearBinaryFile(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Delete(fileName, "delete binary file: ");
    }

    private static FileNotFoundException ShippedNowhere(string dbName, string source) =>
        new("The database " + dbName + " is neither in the persistent data directory nor shipped at " + source + ".", source);

    private static void Delete(string fileName, string logPrefix)
    {
        var path = string.Format("{0}/{1}", WritableDir, fileName);
        if (File.Exists(path)) File.Delete(path);
        EngineLog.Log(logPrefix + path);
    }
}
