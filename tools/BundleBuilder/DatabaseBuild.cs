using Vexa.Config;
using Vexa.Sqlite;

namespace Vexa.BundleBuilder;

/// <summary>
/// Writes the game database: one table per source of the tables folder, encrypted by SQLCipher under the key of
/// the deployment settings, with SQLCipher's default settings (nothing but the key is set), so that any SQLCipher 4
/// build opens it with the key alone. SQLCipher salts each file at random, so two builds never give the same bytes.
/// </summary>
internal static class DatabaseBuild
{
    /// <summary>The table sources of <paramref name="tablesDir"/> (relative to <paramref name="sourceDir"/>), read and checked.</summary>
    public static List<TableSource> ReadTables(string sourceDir, string tablesDir)
    {
        var dir = Path.Combine(sourceDir, tablesDir);
        if (!Directory.Exists(dir)) throw new BundleBuildException(tablesDir, "the database's tables folder does not exist");
        var tables = new List<TableSource>();
        foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceDir, path).Replace('\\', '/');
            if (Path.GetFileName(path).EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            var table = TableSource.Read(relative, path);
            var twin = tables.FirstOrDefault(t => string.Equals(t.Name, table.Name, StringComparison.OrdinalIgnoreCase));
            if (twin != null) throw new BundleBuildException(relative, "the table " + table.Name + " also comes from " + twin.File);
            tables.Add(table);
        }
        if (tables.Count == 0) throw new BundleBuildException(tablesDir, "the database's tables folder holds no table source");
        return tables;
    }

    /// <summary>The database key: the text setting <paramref name="keySetting"/> of "settings.json" in <paramref name="sourceDir"/>.</summary>
    public static string KeyOf(string sourceDir, string keySetting)
    {
        try
        {
            var key = DeploymentSettings.Load(sourceDir).GetString(keySetting);
            return key.Length > 0 ? key : throw new BundleBuildException(DeploymentSettings.FileName, "the database key " + keySetting + " is empty; the database would not be encrypted");
        }
        catch (DeploymentSettingException e)
        {
            throw new BundleBuildException(DeploymentSettings.FileName, e.Message, e);
        }
    }

    /// <summary>Writes <paramref name="tables"/> into a new database at <paramref name="path"/>, encrypted with <paramref name="key"/>.</summary>
    public static void Write(string path, string key, IReadOnlyList<TableSource> tables)
    {
        using var db = new SQLiteConnection(key, path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: false);
        Run(db, "BEGIN");
        foreach (var table in tables)
        {
            var columns = string.Join(", ", table.Columns.Select(c => "\"" + c.Name + "\" " + c.SqlType + (c.IsKey ? " PRIMARY KEY" : "")));
            Run(db, "CREATE TABLE \"" + table.Name + "\" (" + columns + ")");
            db.CommandText = "INSERT INTO \"" + table.Name + "\" VALUES (" + string.Join(", ", table.Columns.Select(_ => "?")) + ")";
            db.Prepare();
            for (var r = 0; r < table.Rows.Count; r++)
            {
                var row = table.Rows[r];
                for (var c = 0; c < row.Length; c++)
                {
                    switch (row[c])
                    {
                        case long integer: db.Bind(c + 1, integer); break;
                        case double real: db.Bind(c + 1, real); break;
                        case string text: db.Bind(c + 1, text); break;
                        default: db.BindNull(c + 1); break;
                    }
                }
                var result = db.Step();
                if (result == SQLite3.Result.Constraint) throw new BundleBuildException(table.File, $"row {r + 1}: its key is already used by an earlier row");
                if (result != SQLite3.Result.Done) throw new BundleBuildException(table.File, $"row {r + 1}: SQLite answered {result}");
                db.Reset();
            }
            db.ReleaseStmt();
        }
        Run(db, "COMMIT");
    }

    private static void Run(SQLiteConnection db, string sql)
    {
        db.CommandText = sql;
        db.Prepare();
        var result = db.Step();
        db.ReleaseStmt();
        if (result != SQLite3.Result.Done) throw new InvalidOperationException("SQLite answered " + result + " to " + sql);
    }
}
