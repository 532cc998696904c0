namespace Vexa.Sqlite;

public static partial class SQLite3
{
    /// <summary>The storage class of a column value in the current row.</summary>
    public enum ColType
    {
        Integer = 1,
        Float = 2,
        Text = 3,
        Blob = 4,
        Null = 5,
    }
}
