namespace Vexa.BundleBuilder;

/// <summary>One column of a table source: its name, SQLite type ("INTEGER", "REAL" or "TEXT") and whether it is the primary key.</summary>
internal sealed record TableColumn(string Name, string SqlType, bool IsKey);
