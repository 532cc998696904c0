namespace Vexa.Sqlite;

/// <summary>A failure of <see cref="SQLiteConnection"/>, with SQLite's result where SQLite reported one.</summary>
public sealed class SQLiteException : Exception
{
    public SQLiteException(SQLite3.Result result, string message)
        : base(message)
    {
        Result = result;
    }

    /// <summary>SQLite's result; <see cref="SQLite3.Result.Error"/> for failures of this layer's own.</summary>
    public SQLite3.Result Result { get; }
}
