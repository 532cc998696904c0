namespace Vexa.Sqlite.Tests;

internal static class SqlExtensions
{
    /// <summary>Runs one statement to its end and finalises it; the result of its last step.</summary>
    public static SQLite3.Result Run(this SQLiteConnection db, string sql, params object?[] parameters)
    {
        db.CommandText = sql;
        db.Prepare();
        for (var i = 0; i < parameters.Length; i++)
        {
            switch (parameters[i])
            {
                case null: db.BindNull(i + 1); break;
                case int v: db.Bind(i + 1, v); break;
                case long v: db.Bind(i + 1, v); break;
                case double v: db.Bind(i + 1, v); break;
                case string v: db.Bind(i + 1, v); break;
                case byte[] v: db.Bind(i + 1, v); break;
                default: throw new ArgumentException("no binding for " + parameters[i]!.GetType());
            }
        }
        SQLite3.Result result;
        while ((result = db.Step()) == SQLite3.Result.Row)
        {
        }
        db.ReleaseStmt();
        return result;
    }

    /// <summary>The first column of the first row of <paramref name="sql"/>, as text.</summary>
    public static string? Scalar(this SQLiteConnection db, string sql)
    {
        db.CommandText = sql;
        db.Prepare();
        var value = db.Step() == SQLite3.Result.Row ? db.ReadString(0) : null;
        db.ReleaseStmt();
        return value;
    }
}
