using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Vexa.Engine;

namespace Vexa.Sqlite;

/// <summary>
/// A thin connection to an encrypted SQLite database: opened and keyed by the constructor, one current prepared
/// statement (<see cref="CommandText"/>, <see cref="Prepare"/>, <see cref="Step"/>) whose row is read by column
/// index (from 0) and whose parameters are bound by index (from 1). Values reach SQLite through parameters, never
/// through the SQL text. The key is used only while opening or re-keying and is not kept.
/// </summary>
/// <remarks>
/// A connection is not guarded: use it from one thread at a time. Connections to the same file share
/// <see cref="SyncObject"/>, which callers hold around each statement when they use the file from several
/// threads; SQLite itself waits up to <see cref="BusyTimeout"/> on a locked file before answering Busy.
/// </remarks>
public sealed unsafe class SQLiteConnection : IDisposable
{
    /// <summary>The handle of a closed connection.</summary>
    public static readonly nint NullHandle = 0;

    // Process-wide by nature: a lock object stands for a file, which every connection of the process shares, so
    // it cannot belong to one host. The full path is the key, so two spellings of one file share the lock.
    private static readonly ConcurrentDictionary<string, object> s_syncObjects = new(StringComparer.Ordinal);

    private readonly object _syncObject;
    private bool _open;
    private TimeSpan _busyTimeout;
    private nint _stmt;

    /// <summary>
    /// Opens <paramref name="databasePath"/> with <paramref name="openFlags"/> and applies <paramref name="key"/>
    /// (its UTF-8 bytes; with the empty key no key is applied, for a file that is not encrypted). The busy timeout
    /// starts at 100 ms. A wrong key
    /// is not noticed here: SQLite reports it at the first statement ("file is not a database").
    /// </summary>
    /// <exception cref="SQLiteException">"Could not open database file: {path} ({result})", or SQLite's text when the key cannot be applied; no handle is left open.</exception>
    public SQLiteConnection(string key, string databasePath, SQLiteOpenFlags openFlags, bool storeDateTimeAsTicks)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = databasePath;
        _syncObject = s_syncObjects.GetOrAdd(Path.GetFullPath(databasePath), static _ => new object());

        EngineLog.Log("start SQLite3.Open");
        var result = OpenFile(databasePath, openFlags, out var handle);
        EngineLog.Log(string.Format("open result = {0}", result));
        if (result != SQLite3.Result.OK)
        {
            // SQLite hands out a handle even for a failed open; it must be closed or it leaks.
            if (handle != NullHandle) SQLite3.Close(handle);
            throw new SQLiteException(result, string.Format("Could not open database file: {0} ({1})", databasePath, result));
        }
        _open = true;
        Handle = handle;
        StoreDateTimeAsTicks = storeDateTimeAsTicks;
        BusyTimeout = TimeSpan.FromSeconds(0.1);

        // SQLCipher refuses an empty key; a file without one is simply not encrypted.
        if (key.Length == 0) return;
        EngineLog.Log("start SQLite3.Key");
        var keyed = ApplyKey(key, rekey: false);
        EngineLog.Log(string.Format("key result = {0}", keyed));
        if (keyed != SQLite3.Result.OK)
        {
            var error = SQLite3.GetErrmsg(Handle);
            // The constructor fails, so nobody could close the connection later.
            SQLite3.Close(Handle);
            _open = false;
            Handle = NullHandle;
            throw new SQLiteException(keyed, error);
        }
    }

    /// <summary>The native database handle; <see cref="NullHandle"/> once closed.</summary>
    public nint Handle { get; private set; }

    /// <summary>The path the connection was opened with.</summary>
    public string DatabasePath { get; }

    /// <summary>The flag given at opening, kept for callers; no read of this class uses it.</summary>
    public bool StoreDateTimeAsTicks { get; }

    /// <summary>The SQL text that the next <see cref="Prepare"/> compiles.</summary>
    public string CommandText { get; set; } = "";

    /// <summary>How long SQLite waits on a locked file before answering Busy; handed to SQLite in whole milliseconds while open.</summary>
    public TimeSpan BusyTimeout
    {
        get => _busyTimeout;
        set
        {
            _busyTimeout = value;
            if (Handle != NullHandle) SQLite3.BusyTimeout(Handle, (int)value.TotalMilliseconds);
        }
    }

    /// <summary>The lock object shared by every connection of the process to this file.</summary>
    public object SyncObject => _syncObject;

    /// <summary>
    /// Re-keys the open database with <paramref name="key"/> (so the file then opens with that key) and tells
    /// whether that worked, which it does only when the database was opened with its right key. Logs "TestKey"
    /// followed by the result.
    /// </summary>
    public bool TestKey(string key)
    {
        var result = Rekey(key);
        EngineLog.Log("TestKey" + result);
        return result == SQLite3.Result.OK;
    }

    /// <summary>
    /// Re-encrypts the open database with <paramref name="key"/>; SQLite's result. SQLCipher answers OK even when it
    /// could not rewrite the file, so a read-only connection answers <see cref="SQLite3.Result.ReadOnly"/> without
    /// trying, and the database is read once afterwards: a wrong opening key answers
    /// <see cref="SQLite3.Result.NonDBFile"/>.
    /// </summary>
    public SQLite3.Result Rekey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (SQLite3.DbReadonly(Handle, MainDatabase) == 1) return SQLite3.Result.ReadOnly;
        var result = ApplyKey(key, rekey: true);
        return result == SQLite3.Result.OK ? ReadSchema() : result;
    }

    /// <summary>Finalises the current statement and closes the database. Closing a closed connection does nothing.</summary>
    /// <exception cref="SQLiteException">SQLite could not close the database (its text).</exception>
    public void Close()
    {
        var result = SQLite3.Result.OK;
        string? error = null;
        if (_open && Handle != NullHandle)
        {
            // SQLite refuses to close while a statement is alive; this class owns the only one.
            FinalizeStmt();
            result = SQLite3.Close(Handle);
            if (result != SQLite3.Result.OK) error = SQLite3.GetErrmsg(Handle);
        }
        _open = false;
        Handle = NullHandle;
        if (error != null) throw new SQLiteException(result, error);
    }

    /// <inheritdoc cref="Close"/>
    public void Dispose() => Close();

    /// <summary>
    /// Compiles <see cref="CommandText"/> into the current statement, finalising the one before (which callers
    /// may also do themselves with <see cref="ReleaseStmt"/>).
    /// </summary>
    /// <exception cref="SQLiteException">"sql error: " + SQLite's text, such as "file is not a database" for a wrong key.</exception>
    public void Prepare()
    {
        FinalizeStmt();
        var sql = CommandText ?? "";
        var length = Encoding.UTF8.GetByteCount(sql);
        var rented = length > 512 ? ArrayPool<byte>.Shared.Rent(length) : null;
        var utf8 = rented ?? stackalloc byte[512];
        Encoding.UTF8.GetBytes(sql, utf8);
        SQLite3.Result result;
        fixed (byte* text = utf8) result = SQLite3.Prepare2(Handle, text, length, out _stmt, 0);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        if (result != SQLite3.Result.OK)
        {
            _stmt = 0;
            throw new SQLiteException(result, "sql error: " + SQLite3.GetErrmsg(Handle));
        }
    }

    /// <summary>Steps the current statement: <see cref="SQLite3.Result.Row"/> while a row is available, <see cref="SQLite3.Result.Done"/> at the end, another result on failure.</summary>
    public SQLite3.Result Step() => SQLite3.Step(_stmt);

    /// <summary>Rewinds the current statement to run it again; bound values stay.</summary>
    public void Reset() => SQLite3.Reset(_stmt);

    /// <summary>The column count of the current statement.</summary>
    public int GetColumnCont() => SQLite3.ColumnCount(_stmt);

    /// <summary>The name of column <paramref name="i"/>, or null past the last column.</summary>
    public string? ColumnName16(int i)
    {
        var name = SQLite3.ColumnName16(_stmt, i);
        return name == null ? null : new string(name);
    }

    /// <summary>The storage class of column <paramref name="i"/> in the current row.</summary>
    public SQLite3.ColType ColumnType(int i) => SQLite3.ColumnType(_stmt, i);

    /// <summary>The column as a 32-bit integer (0 for NULL).</summary>
    public int ReadInt(int index) => SQLite3.ColumnInt(_stmt, index);

    /// <summary>The column as a 64-bit integer (0 for NULL).</summary>
    public long ReadLong(int index) => SQLite3.ColumnInt64(_stmt, index);

    /// <summary>The column as a double (0 for NULL).</summary>
    public double ReadDouble(int index) => SQLite3.ColumnDouble(_stmt, index);

    /// <summary>The column read as a double and narrowed to a float.</summary>
    public float ReadFloat(int index) => (float)SQLite3.ColumnDouble(_stmt, index);

    /// <summary>The column as text, or null for NULL.</summary>
    public string? ReadString(int index)
    {
        var text = SQLite3.ColumnText16(_stmt, index);
        return text == null ? null : new string(text, 0, SQLite3.ColumnBytes16(_stmt, index) / sizeof(char));
    }

    /// <summary>
    /// The column converted to <paramref name="clrType"/>, or null when it holds NULL. Tested in this order:
    /// string, int, bool (true exactly for 1), double, float, byte[] (a copy of the blob), an enumeration or any
    /// other reference type (as an int), long, uint, decimal, byte, ushort, short, sbyte.
    /// </summary>
    /// <exception cref="NotSupportedException">"Don't know how to read " + the type's name, for any other type.</exception>
    public object? ReadCol(int index, Type clrType)
    {
        ArgumentNullException.ThrowIfNull(clrType);
        if (ColumnType(index) == SQLite3.ColType.Null) return null;
        if (clrType == typeof(string)) return ReadString(index);
        if (clrType == typeof(int)) return ReadInt(index);
        if (clrType == typeof(bool)) return ReadInt(index) == 1;
        if (clrType == typeof(double)) return ReadDouble(index);
        if (clrType == typeof(float)) return ReadFloat(index);
        if (clrType == typeof(byte[])) return ReadBlob(index);
        if (clrType.IsEnum || !clrType.IsValueType) return ReadInt(index);
        if (clrType == typeof(long)) return ReadLong(index);
        if (clrType == typeof(uint)) return (uint)ReadLong(index);
        if (clrType == typeof(decimal)) return (decimal)ReadDouble(index);
        if (clrType == typeof(byte)) return (byte)ReadInt(index);
        if (clrType == typeof(ushort)) return (ushort)ReadInt(index);
        if (clrType == typeof(short)) return (short)ReadInt(index);
        if (clrType == typeof(sbyte)) return (sbyte)ReadInt(index);
        throw new NotSupportedException("Don't know how to read " + clrType.Name);
    }

    /// <summary>Binds <paramref name="value"/> to parameter <paramref name="index"/> (from 1) of the current statement.</summary>
    /// <exception cref="SQLiteException">No such parameter, or no statement.</exception>
    public void Bind(int index, int value) => Check(SQLite3.BindInt(_stmt, index, value), index);

    /// <inheritdoc cref="Bind(int, int)"/>
    public void Bind(int index, long value) => Check(SQLite3.BindInt64(_stmt, index, value), index);

    /// <inheritdoc cref="Bind(int, int)"/>
    public void Bind(int index, double value) => Check(SQLite3.BindDouble(_stmt, index, value), index);

    /// <summary>Binds a text, or NULL for null, to parameter <paramref name="index"/> (from 1) of the current statement.</summary>
    /// <exception cref="SQLiteException">No such parameter, or no statement.</exception>
    public void Bind(int index, string? value) => Check(value == null ? SQLite3.BindNull(_stmt, index) : SQLite3.BindText(_stmt, index, value), index);

    /// <summary>Binds a blob (copied), or NULL for null, to parameter <paramref name="index"/> (from 1) of the current statement.</summary>
    /// <exception cref="SQLiteException">No such parameter, or no statement.</exception>
    public void Bind(int index, byte[]? value) => Check(value == null ? SQLite3.BindNull(_stmt, index) : SQLite3.BindBlob(_stmt, index, value), index);

    /// <summary>Binds NULL to parameter <paramref name="index"/> (from 1) of the current statement.</summary>
    /// <exception cref="SQLiteException">No such parameter, or no statement.</exception>
    public void BindNull(int index) => Check(SQLite3.BindNull(_stmt, index), index);

    /// <summary>Finalises the current statement; nothing happens without one. The same as <see cref="FinalizeStmt"/>.</summary>
    public void ReleaseStmt() => FinalizeStmt();

    /// <summary>Finalises the current statement; nothing happens without one.</summary>
    public void FinalizeStmt()
    {
        if (_stmt == 0) return;
        SQLite3.Finalize(_stmt);
        _stmt = 0;
    }

    private static ReadOnlySpan<byte> MainDatabase => "main\0"u8;

    // Reads the first page through the cipher; the answer tells whether the key in force decrypts the file.
    private SQLite3.Result ReadSchema()
    {
        var sql = "SELECT count(*) FROM sqlite_master"u8;
        SQLite3.Result result;
        nint stmt;
        fixed (byte* text = sql) result = SQLite3.Prepare2(Handle, text, sql.Length, out stmt, 0);
        if (result == SQLite3.Result.OK) result = SQLite3.Step(stmt) == SQLite3.Result.Row ? SQLite3.Result.OK : SQLite3.Result.Error;
        if (stmt != 0) SQLite3.Finalize(stmt);
        return result;
    }

    private byte[] ReadBlob(int index)
    {
        var blob = SQLite3.ColumnBlob(_stmt, index);
        var length = SQLite3.ColumnBytes(_stmt, index);
        return length == 0 ? [] : new ReadOnlySpan<byte>(blob, length).ToArray();
    }

    private void Check(SQLite3.Result result, int index)
    {
        if (result == SQLite3.Result.OK) return;
        var reason = _stmt == 0 ? "no statement is prepared" : SQLite3.GetErrmsg(Handle);
        throw new SQLiteException(result, "Could not bind parameter " + index + ": " + reason);
    }

    private static SQLite3.Result OpenFile(string path, SQLiteOpenFlags flags, out nint handle)
    {
        var length = Encoding.UTF8.GetByteCount(path);
        var utf8 = new byte[length + 1];
        Encoding.UTF8.GetBytes(path, utf8);
        fixed (byte* name = utf8) return SQLite3.Open(name, out handle, (int)flags, 0);
    }

    private SQLite3.Result ApplyKey(string key, bool rekey)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(key) + 1];
        var length = Encoding.UTF8.GetBytes(key, bytes);
        try
        {
            fixed (byte* text = bytes) return rekey ? SQLite3.Rekey(Handle, text, length) : SQLite3.Key(Handle, text, length);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }
}
