/*
 * Exercises SQLiteConnection against real database files: typed reads, keys and rekeying, open
 * failures, binding, shared locks, closing, logging and the encrypted file format. Tests open
 * connections through DatabaseDir and mostly drive them with the Run and Scalar extensions, going
 * down to Prepare, Bind, Step and Reset where the statement's state is the point. Several write
 * with one connection, dispose it and reopen the file, so that the result comes from disk.
 */
using System.Text;

namespace Vexa.Sqlite.Tests;

public sealed class SQLiteConnectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own empty folder
    /// and its file names need not differ from those of other tests.
    /// </summary>
    private readonly DatabaseDir _dir = new();

    public enum Tier
    {
        Low = 1,
        High = 3,
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Every_column_kind_reads_back_through_ReadCol_in_the_asked_type()
    {
        using (var db = _dir.Open("kinds"))
        {
            Assert.Equal(SQLite3.Result.Done, db.Run("CREATE TABLE t (i INTEGER, big INTEGER, d REAL, s TEXT, b BLOB, n, two INTEGER, e INTEGER)"));
            // The text carries a NUL and multi-byte characters, so binding and reading have to go
            // by length and not stop at a terminator. 1L << 40 does not fit in 32 bits.
            Assert.Equal(SQLite3.Result.Done, db.Run("INSERT INTO t VALUES (?, ?, ?, ?, ?, ?, ?, ?)",
                -42, 1L << 40, 2.5, "héllo 世界 \0 end", new byte[] { 0, 1, 255 }, null, 2, 3));
        }
        using var read = _dir.Open("kinds", flags: SQLiteOpenFlags.ReadOnly);
        read.CommandText = "SELECT i, big, d, s, b, n, two, e FROM t";
        read.Prepare();
        Assert.Equal(SQLite3.Result.Row, read.Step());
        Assert.Equal(8, read.GetColumnCont());
        Assert.Equal(["i", "big", "d", "s", "b", "n", "two", "e"], Enumerable.Range(0, 8).Select(read.ColumnName16));
        // Only the first six columns are compared, which covers the five storage classes; the last
        // two hold plain integers again.
        Assert.Equal([SQLite3.ColType.Integer, SQLite3.ColType.Integer, SQLite3.ColType.Float, SQLite3.ColType.Text, SQLite3.ColType.Blob, SQLite3.ColType.Null],
            Enumerable.Range(0, 6).Select(read.ColumnType));

        // Narrow types keep the low bits: 1L << 40 has 32 zero low bits and so reads as uint 0,
        // while -42 reads as ushort 65494. An enum comes back as its underlying int, here 3, and
        // object gives an int for a small integer.
        var cases = new (int Column, Type Type, object Expected)[]
        {
            (3, typeof(string), "héllo 世界 \0 end"),
            (0, typeof(int), -42),
            (0, typeof(bool), false),
            (2, typeof(double), 2.5),
            (2, typeof(float), 2.5f),
            (4, typeof(byte[]), new byte[] { 0, 1, 255 }),
            (7, typeof(Tier), 3),
            (0, typeof(object), -42),
            (1, typeof(long), 1L << 40),
            (1, typeof(uint), 0u),
            (2, typeof(decimal), 2.5m),
            (6, typeof(byte), (byte)2),
            (0, typeof(ushort), unchecked((ushort)-42)),
            (0, typeof(short), (short)-42),
            (0, typeof(sbyte), (sbyte)-42),
        };
        // The runtime type is checked beside the value, so a boxed long in place of an int fails.
        foreach (var (column, type, expected) in cases)
        {
            var value = read.ReadCol(column, type);
            Assert.Equal(expected, value);
            Assert.Equal(expected.GetType(), value!.GetType());
        }
        // 1 is the only true; 2 is not.
        Assert.False((bool)read.ReadCol(6, typeof(bool))!);
        // Unboxing an int straight to Tier works because int is the enum's underlying type.
        Assert.Equal(Tier.High, (Tier)read.ReadCol(7, typeof(Tier))!);
        // A NULL column gives null for each of these types, even DateTime, which throws for a
        // column that holds a value.
        foreach (var type in new[] { typeof(string), typeof(int), typeof(bool), typeof(byte[]), typeof(long), typeof(DateTime) }) Assert.Null(read.ReadCol(5, type));
        Assert.Equal("Don't know how to read DateTime", Assert.Throws<NotSupportedException>(() => read.ReadCol(0, typeof(DateTime))).Message);
        Assert.Equal((-42, 1L << 40, 2.5, 2.5f), (read.ReadInt(0), read.ReadLong(1), read.ReadDouble(2), read.ReadFloat(2)));
        Assert.Null(read.ReadString(5));
        Assert.Equal(SQLite3.Result.Done, read.Step());
    }

    [Fact]
    public void A_wrong_key_fails_at_the_first_statement_with_SQLites_own_text()
    {
        using (var db = _dir.Open("keyed")) db.Run("CREATE TABLE t (x)");

        // Opening with a wrong key succeeds, because SQLCipher finds the mismatch only when it
        // first reads a page; Prepare is the first call to do so.
        using var wrong = _dir.Open("keyed", "not the key", SQLiteOpenFlags.ReadOnly);
        wrong.CommandText = "SELECT x FROM t";
        var error = Assert.Throws<SQLiteException>(wrong.Prepare);
        Assert.Equal("sql error: file is not a database", error.Message);
        Assert.Equal(SQLite3.Result.NonDBFile, error.Result);
        // On a read-only connection Rekey reports ReadOnly; the writable one below gets as far as
        // the wrong key and reports NonDBFile.
        Assert.Equal(SQLite3.Result.ReadOnly, wrong.Rekey(DatabaseDir.Key));
        wrong.Close();
        using (var writable = _dir.Open("keyed", "not the key"))
        {
            Assert.Equal(SQLite3.Result.NonDBFile, writable.Rekey("yet another key"));
            Assert.False(writable.TestKey(DatabaseDir.Key));
        }
        // Reading with the right key shows that the failed Rekey calls left the file as it was.
        using var right = _dir.Open("keyed", flags: SQLiteOpenFlags.ReadOnly);
        Assert.Equal("0", right.Scalar("SELECT count(*) FROM t"));
    }

    [Fact]
    public void Rekey_moves_the_database_to_the_new_key()
    {
        using (var db = _dir.Open("rekeyed"))
        {
            db.Run("CREATE TABLE t (x)");
            db.Run("INSERT INTO t VALUES (?)", "kept");
            Assert.Equal(SQLite3.Result.OK, db.Rekey("the new key ключ"));
        }
        // The old key must stop working, not merely be joined by the new one.
        using (var old = _dir.Open("rekeyed")) Assert.Contains("file is not a database", Assert.Throws<SQLiteException>(() => old.Scalar("SELECT x FROM t")).Message);
        using var renewed = _dir.Open("rekeyed", "the new key ключ");
        Assert.Equal("kept", renewed.Scalar("SELECT x FROM t"));
        Assert.True(renewed.TestKey("the new key ключ"));
        // DatabaseDir puts a newline between the message and its stack trace, so it is trimmed
        // before comparing.
        Assert.Contains("TestKeyOK", _dir.Logs.Select(l => l.TrimEnd('\n')));
    }

    [Fact]
    public void Files_that_cannot_serve_fail_with_their_path_or_SQLites_text()
    {
        var missing = _dir.PathOf("missing");
        // Without the Create flag a missing file is an error of the constructor itself, and no
        // empty file may be left behind.
        var open = Assert.Throws<SQLiteException>(() => new SQLiteConnection(DatabaseDir.Key, missing, SQLiteOpenFlags.ReadWrite, false));
        Assert.Equal("Could not open database file: " + missing + " (CannotOpen)", open.Message);
        Assert.False(File.Exists(missing));

        // 43 characters repeated 200 times make 8600 bytes, more than two 4096-byte pages, so the
        // content is rejected and not a short length.
        File.WriteAllBytes(_dir.PathOf("text"), Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("this is a plain text file, not a database. ", 200))));
        using (var text = _dir.Open("text", flags: SQLiteOpenFlags.ReadOnly))
        {
            var error = Assert.Throws<SQLiteException>(() => text.Scalar("SELECT 1 FROM sqlite_master"));
            Assert.Equal("sql error: file is not a database", error.Message);
        }

        using var db = _dir.Open("syntax");
        Assert.Equal("sql error: near \"SELEKT\": syntax error", Assert.Throws<SQLiteException>(() => db.Scalar("SELEKT 1")).Message);
        Assert.Equal(SQLite3.Result.Done, db.Run("CREATE TABLE t (x)"));
        db.CommandText = "INSERT INTO t VALUES (?)";
        db.Prepare();
        // Parameter indexes start at 1 and the statement has a single one, so index 2 is out of
        // range.
        Assert.Equal(SQLite3.Result.Range, Assert.Throws<SQLiteException>(() => db.Bind(2, 1)).Result);
    }

    [Fact]
    public void A_read_only_connection_refuses_to_write_and_keeps_the_data()
    {
        using (var db = _dir.Open("ro")) db.Run("CREATE TABLE t (x)");
        using var ro = _dir.Open("ro", flags: SQLiteOpenFlags.ReadOnly);
        // Run hands back the result of the last step, so the refusal arrives as a return value and
        // not as an exception.
        Assert.Equal(SQLite3.Result.ReadOnly, ro.Run("INSERT INTO t VALUES (1)"));
        Assert.Equal("0", ro.Scalar("SELECT count(*) FROM t"));
    }

    [Fact]
    public void Values_are_bound_never_pasted_into_the_SQL()
    {
        using var db = _dir.Open("bound");
        db.Run("CREATE TABLE t (name TEXT)");
        // Pasted into the INSERT, this text would close the string and drop the table; bound, it
        // is stored as it stands and the count stays 1.
        const string hostile = "x'); DROP TABLE t; --";
        Assert.Equal(SQLite3.Result.Done, db.Run("INSERT INTO t VALUES (?)", hostile));
        Assert.Equal(hostile, db.Scalar("SELECT name FROM t"));
        Assert.Equal("1", db.Scalar("SELECT count(*) FROM t"));

        db.CommandText = "SELECT name FROM t WHERE name = ?";
        db.Prepare();
        db.Bind(1, hostile);
        Assert.Equal(SQLite3.Result.Row, db.Step());
        // Reset rewinds the statement but keeps its bindings, so the next Step finds the same row
        // without a new Bind.
        db.Reset();
        Assert.Equal(SQLite3.Result.Row, db.Step());
        // A statement that has been stepped must be reset before it takes new values; SQLite
        // answers Misuse until then.
        Assert.Equal(SQLite3.Result.Misuse, Assert.Throws<SQLiteException>(() => db.Bind(1, "other")).Result);
        db.Reset();
        db.Bind(1, "other");
        Assert.Equal(SQLite3.Result.Done, db.Step());
    }

    [Fact]
    public void Connections_to_one_file_share_its_lock_object()
    {
        using var a = _dir.Open("one");
        // The extra "." segment spells the same file differently, so the lock must be found by the
        // resolved path and not by the text passed in.
        using var b = new SQLiteConnection(DatabaseDir.Key, Path.Combine(_dir.Root, ".", "one"), SQLiteOpenFlags.ReadOnly, false);
        using var other = _dir.Open("two");
        Assert.Same(a.SyncObject, b.SyncObject);
        Assert.NotSame(a.SyncObject, other.SyncObject);
        // Closing one of two connections must not drop the lock object while the other is still
        // open, or a later connection would lock on a different one.
        a.Close();
        Assert.Same(b.SyncObject, _dir.Open("one").SyncObject);
    }

    [Fact]
    public void Close_is_safe_twice_and_finalises_a_live_statement()
    {
        var db = _dir.Open("closed");
        Assert.Equal(TimeSpan.FromMilliseconds(100), db.BusyTimeout);
        db.Run("CREATE TABLE t (x)");
        db.Run("INSERT INTO t VALUES (1), (2)");
        db.CommandText = "SELECT x FROM t";
        db.Prepare();
        // One of the two rows is still unread, so the statement is live when Close runs.
        Assert.Equal(SQLite3.Result.Row, db.Step());
        db.Close();
        Assert.Equal(SQLiteConnection.NullHandle, db.Handle);
        db.Close();
        // The timeout can still be set and read back after closing.
        db.BusyTimeout = TimeSpan.FromSeconds(1);
        Assert.Equal(TimeSpan.FromSeconds(1), db.BusyTimeout);
    }

    [Fact]
    public void Opening_logs_each_step_and_never_the_key()
    {
        using (var db = _dir.Open("logged")) db.Run("CREATE TABLE t (x)");
        // The whole list is compared, so an added log line, even one from running the statement,
        // fails here.
        Assert.Equal(["start SQLite3.Open", "open result = OK", "start SQLite3.Key", "key result = OK"], _dir.Logs.Select(l => l.TrimEnd('\n')));

        var errors = new List<string>();
        // This wrong key contains the right one, so the single search for "horse" below covers
        // both.
        using (var wrong = _dir.Open("logged", DatabaseDir.Key + "!"))
        {
            errors.Add(Assert.Throws<SQLiteException>(() => wrong.Scalar("SELECT x FROM t")).Message);
            wrong.TestKey(DatabaseDir.Key);
        }
        // The folder "absent" does not exist, so opening fails and adds an error text that carries
        // a path.
        errors.Add(Assert.Throws<SQLiteException>(() => _dir.Open("absent/db", flags: SQLiteOpenFlags.ReadOnly)).Message);
        foreach (var text in _dir.Logs.Concat(errors)) Assert.DoesNotContain("horse", text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_file_is_SQLCipher_4_with_its_default_settings_and_nothing_readable()
    {
        using (var db = _dir.Open("encrypted"))
        {
            Assert.StartsWith("4.", db.Scalar("PRAGMA cipher_version"));
            Assert.Equal("256000", db.Scalar("PRAGMA kdf_iter"));
            Assert.Equal("4096", db.Scalar("PRAGMA cipher_page_size"));
            Assert.Equal("HMAC_SHA512", db.Scalar("PRAGMA cipher_hmac_algorithm"));
            Assert.Equal("PBKDF2_HMAC_SHA512", db.Scalar("PRAGMA cipher_kdf_algorithm"));
            db.Run("CREATE TABLE secret_table (words TEXT)");
            db.Run("INSERT INTO secret_table VALUES (?)", "a very recognisable sentence");
        }
        var bytes = File.ReadAllBytes(_dir.PathOf("encrypted"));
        // A plain SQLite file starts with these 16 bytes, 15 characters and a NUL; SQLCipher keeps
        // its random salt there instead.
        Assert.NotEqual("SQLite format 3\0"u8.ToArray(), bytes[..16]);
        Assert.Equal(-1, bytes.AsSpan().IndexOf("secret_table"u8));
        Assert.Equal(-1, bytes.AsSpan().IndexOf("recognisable"u8));

        // The empty key leaves a plain SQLite file, which is how the unencrypted copies are made.
        using (var plain = _dir.Open("plain", "")) plain.Run("CREATE TABLE t (x)");
        Assert.Equal("SQLite format 3\0"u8.ToArray(), File.ReadAllBytes(_dir.PathOf("plain"))[..16]);
    }
}
