using System.Reflection;
using System.Runtime.InteropServices;

namespace Vexa.Sqlite;

/// <summary>
/// The SQLite C interface of the native library "sqlite3", which must be a build with the key extension
/// (<c>sqlite3_key</c>, <c>sqlite3_rekey</c>). The name is resolved to the SQLCipher library that ships with the
/// application (SQLitePCLRaw's e_sqlcipher), never to a system SQLite without a cipher. The entry points are
/// internal: game code goes through <see cref="SQLiteConnection"/>. Any thread, one connection at a time.
/// </summary>
public static unsafe partial class SQLite3
{
    /// <summary>The library name the entry points are bound to.</summary>
    public const string LibraryName = "sqlite3";

    /// <summary>The file name stem of the SQLCipher build that <see cref="LibraryName"/> resolves to.</summary>
    public const string CipherLibraryName = "e_sqlcipher";

    // SQLite copies a bound value before the bind call returns.
    private static readonly nint s_transient = -1;

    static SQLite3() => NativeLibrary.SetDllImportResolver(typeof(SQLite3).Assembly, Resolve);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_open_v2")]
    internal static partial Result Open(byte* filename, out nint db, int flags, nint vfs);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_close")]
    internal static partial Result Close(nint db);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_db_readonly")]
    private static partial int DbReadonly(nint db, byte* name);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_busy_timeout")]
    internal static partial Result BusyTimeout(nint db, int milliseconds);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_prepare_v2")]
    internal static partial Result Prepare2(nint db, byte* sql, int numBytes, out nint stmt, nint tail);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_key")]
    internal static partial Result Key(nint db, byte* key, int keyLength);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_rekey")]
    internal static partial Result Rekey(nint db, byte* key, int keyLength);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_step")]
    internal static partial Result Step(nint stmt);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_reset")]
    internal static partial Result Reset(nint stmt);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_finalize")]
    internal static partial Result Finalize(nint stmt);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_errmsg16")]
    internal static partial char* Errmsg16(nint db);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_count")]
    internal static partial int ColumnCount(nint stmt);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_name16")]
    internal static partial char* ColumnName16(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_type")]
    internal static partial ColType ColumnType(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_int")]
    internal static partial int ColumnInt(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_int64")]
    internal static partial long ColumnInt64(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_double")]
    internal static partial double ColumnDouble(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_text16")]
    internal static partial char* ColumnText16(nint stmt, int index);

    // The text's length in bytes, so that text holding NUL characters is read whole.
    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_bytes16")]
    internal static partial int ColumnBytes16(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_blob")]
    internal static partial byte* ColumnBlob(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_column_bytes")]
    internal static partial int ColumnBytes(nint stmt, int index);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_bind_int")]
    internal static partial Result BindInt(nint stmt, int index, int value);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_bind_int64")]
    internal static partial Result BindInt64(nint stmt, int index, long value);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_bind_double")]
    internal static partial Result BindDouble(nint stmt, int index, double value);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_bind_text16")]
    private static partial Result BindText16(nint stmt, int index, char* value, int numBytes, nint destructor);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_bind_blob")]
    private static partial Result BindBlob(nint stmt, int index, byte* value, int numBytes, nint destructor);

    [LibraryImport(LibraryName, EntryPoint = "sqlite3_bind_null")]
    internal static partial Result BindNull(nint stmt, int index);

    internal static Result BindText(nint stmt, int index, string value)
    {
        fixed (char* text = value) return BindText16(stmt, index, text, checked(value.Length * sizeof(char)), s_transient);
    }

    internal static Result BindBlob(nint stmt, int index, ReadOnlySpan<byte> value)
    {
        // An empty span has no address; SQLite takes a null pointer of length 0 as NULL, so point at something.
        byte none = 0;
        fixed (byte* bytes = value) return BindBlob(stmt, index, value.IsEmpty ? &none : bytes, value.Length, s_transient);
    }

    /// <summary>1 when the database <paramref name="name"/> (NUL-terminated UTF-8) of <paramref name="db"/> is read-only, 0 when not, -1 when there is none.</summary>
    internal static int DbReadonly(nint db, ReadOnlySpan<byte> name)
    {
        fixed (byte* text = name) return DbReadonly(db, text);
    }

    /// <summary>The English text of the most recent failure on <paramref name="db"/>, as SQLite words it.</summary>
    internal static string GetErrmsg(nint db) => new(Errmsg16(db));

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LibraryName) return 0;
        if (NativeLibrary.TryLoad(CipherLibraryName, assembly, searchPath, out var handle)) return handle;
        throw new DllNotFoundException("The SQLCipher library " + CipherLibraryName + " (package SQLitePCLRaw.lib.e_sqlcipher) was not found beside the application; "
            + "the game's database needs an SQLite build with the key extension.");
    }
}
