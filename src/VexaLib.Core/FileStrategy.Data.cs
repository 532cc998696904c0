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
        var source = ReadOnlyDir + "/" + dbName;
        var destination = WritableDir + "/" + dbName;
        Directory.CreateDirectory(WritableDir);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        if (File.Exists(destination)) return destination;

        EngineLog.Log("Database not in Persistent path");
        // The copy is finished beside its place and moved in: since an existing database is never replaced, a copy
        // torn by a crash would otherwise stay broken for good.
        var partial = destination + ".part";
        if (PackageFile.IsPackagePath(source))
        {
            var bytes = PackageFile.ReadAllBytes(source) ?? throw new FileNotFoundException("The shipped database " + dbName + " does not exist.", source);
            File.WriteAllBytes(partial, bytes);
        }
        else
        {
            File.Copy(source, partial, overwrite: true);
        }
        File.Move(partial, destination, overwrite: true);
        return destination;
    }

    /// <summary>
    /// The text (UTF-8) of the file <paramref name="name"/> of the shipped data directory, or the empty string when
    /// it does not exist. Blocks until the file is read; meant for small files at start-up. Main thread.
    /// </summary>
    public static string GetFileData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = ReadOnlyDir + "/" + name;
        if (!PackageFile.IsPackagePath(path)) return File.Exists(path) ? File.ReadAllText(path) : "";
        var bytes = PackageFile.ReadAllBytes(path);
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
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

    private static void Delete(string fileName, string logPrefix)
    {
        var path = string.Format("{0}/{1}", WritableDir, fileName);
        if (File.Exists(path)) File.Delete(path);
        EngineLog.Log(logPrefix + path);
    }
}
