/*
 * Names the numbers the native calls return, so each value must equal SQLite's own code, and each
 * member name ends up in text such as "Could not open database file: {path} (CannotOpen)".
 */
namespace Vexa.Sqlite;

public static partial class SQLite3
{
    /// <summary>SQLite's primary result codes; messages show the member name.</summary>
    public enum Result
    {
        OK = 0,
        Error = 1,
        Internal = 2,
        Perm = 3,
        Abort = 4,
        Busy = 5,
        Locked = 6,
        NoMem = 7,
        ReadOnly = 8,
        Interrupt = 9,
        IOError = 10,
        Corrupt = 11,
        NotFound = 12,
        Full = 13,
        CannotOpen = 14,
        LockErr = 15,
        Empty = 16,
        SchemaChngd = 17,
        TooBig = 18,
        Constraint = 19,
        Mismatch = 20,
        Misuse = 21,
        NotImplementedLFS = 22,
        AccessDenied = 23,
        Format = 24,
        Range = 25,
        NonDBFile = 26,
        Notice = 27,
        Warning = 28,
        /// <summary>
        /// Row and Done are Step's normal answers, so comparing a step with OK would misread both.
        /// </summary>
        Row = 100,
        Done = 101,
    }
}
