using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Vexa.Sqlite;

namespace Vexa.Bench.Sqlite;

/// <summary>
/// Reading 100,000 rows of (integer, text, double) through <see cref="SQLiteConnection"/> from the encrypted file and
/// from an unencrypted copy (the difference is the cipher's own cost), beside Microsoft.Data.Sqlite reading the
/// unencrypted copy. Connections are opened once, so the key derivation is not measured; each operation prepares
/// the query and reads every row. The integer-and-double case shows what a column read allocates.
/// </summary>
[MemoryDiagnoser]
public class SqliteReadBenchmarks
{
    private const int Rows = 100_000;
    private const string Key = "bench key";
    private const string Query = "SELECT id, name, score FROM rows";

    private string _dir = "";
    private SQLiteConnection? _encrypted;
    private SQLiteConnection? _plain;
    private SqliteConnection? _baseline;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vexa-bench-sqlite-").FullName;
        Write(Path.Combine(_dir, "encrypted"), Key);
        Write(Path.Combine(_dir, "plain"), "");
        _encrypted = new SQLiteConnection(Key, Path.Combine(_dir, "encrypted"), SQLiteOpenFlags.ReadOnly, false);
        _plain = new SQLiteConnection("", Path.Combine(_dir, "plain"), SQLiteOpenFlags.ReadOnly, false);
        _baseline = new SqliteConnection("Data Source=" + Path.Combine(_dir, "plain") + ";Mode=ReadOnly;Pooling=False");
        _baseline.Open();
        if (Read(_encrypted) != Read(_plain) || Read(_plain) != MicrosoftDataSqlitePlain()) throw new InvalidOperationException("The three readers disagree.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _encrypted?.Close();
        _plain?.Close();
        _baseline?.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public double MicrosoftDataSqlitePlain()
    {
        using var command = _baseline!.CreateCommand();
        command.CommandText = Query;
        using var reader = command.ExecuteReader();
        var sum = 0.0;
        while (reader.Read()) sum += reader.GetInt64(0) + reader.GetString(1).Length + reader.GetDouble(2);
        return sum;
    }

    [Benchmark]
    public double OursEncrypted() => Read(_encrypted!);

    [Benchmark]
    public double OursPlain() => Read(_plain!);

    /// <summary>200,000 column reads (integer and double) and nothing else: the allocation column is per 200,000 reads.</summary>
    [Benchmark]
    public double OursEncryptedIntegerAndDoubleColumns()
    {
        var db = _encrypted!;
        db.CommandText = Query;
        db.Prepare();
        var sum = 0.0;
        while (db.Step() == SQLite3.Result.Row) sum += db.ReadLong(0) + db.ReadDouble(2);
        db.ReleaseStmt();
        return sum;
    }

    private static double Read(SQLiteConnection db)
    {
        db.CommandText = Query;
        db.Prepare();
        var sum = 0.0;
        while (db.Step() == SQLite3.Result.Row) sum += db.ReadLong(0) + db.ReadString(1)!.Length + db.ReadDouble(2);
        db.ReleaseStmt();
        return sum;
    }

    private static void Write(string path, string key)
    {
        using var db = new SQLiteConnection(key, path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, false);
        Run(db, "BEGIN");
        Run(db, "CREATE TABLE rows (id INTEGER, name TEXT, score REAL)");
        db.CommandText = "INSERT INTO rows VALUES (?, ?, ?)";
        db.Prepare();
        for (var i = 0; i < Rows; i++)
        {
            db.Bind(1, (long)i);
            db.Bind(2, "item name " + i);
            db.Bind(3, i * 0.25);
            if (db.Step() != SQLite3.Result.Done) throw new InvalidOperationException("insert failed at row " + i);
            db.Reset();
        }
        db.ReleaseStmt();
        Run(db, "COMMIT");
    }

    private static void Run(SQLiteConnection db, string sql)
    {
        db.CommandText = sql;
        db.Prepare();
        db.Step();
        db.ReleaseStmt();
    }
}
