/*
 * Reads a table source into declared columns and typed rows. Read checks the table name, loads the
 * bytes and hands them to FromCsv or FromJson by extension. Both pass their declarations to
 * DeclaredColumns and their non-null values to Convert, so the two formats obey the same column
 * rules and give the same value types. Row numbers in errors start at 1 for the first data row and
 * do not count the header. A TableSource is constructed only after its whole source has been
 * accepted.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vexa.BundleBuilder;

/// <summary>
/// One table of the game database, read from a CSV or JSON source named after the table. Columns are declared
/// as "name:type" or "name:type:key", the type one of integer, real, text: in the CSV's header row, or in a JSON
/// object's "columns" array beside its "rows" (arrays of values in column order). An unquoted empty CSV field and a
/// JSON null are NULL. Table and column names are plain identifiers, since they are written into SQL text; values
/// are not (they are bound).
/// </summary>
internal sealed partial class TableSource
{
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private TableSource(string file, string name, List<TableColumn> columns, List<object?[]> rows)
    {
        File = file;
        Name = name;
        Columns = columns;
        Rows = rows;
    }

    /// <summary>The source file, relative to the source folder.</summary>
    public string File { get; }

    public string Name { get; }

    /// <summary>
    /// Holds at least one column and at most one key, with names that differ by more than case;
    /// DeclaredColumns enforces this.
    /// </summary>
    public IReadOnlyList<TableColumn> Columns { get; }

    /// <summary>The rows, each value a long, a double, a string or null, in column order.</summary>
    public IReadOnlyList<object?[]> Rows { get; }

    /// <summary>Reads the source <paramref name="path"/>; errors name <paramref name="file"/> and, where it helps, the row.</summary>
    public static TableSource Read(string file, string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (!Identifier().IsMatch(name)) throw new BundleBuildException(file, "\"" + name + "\" is not a usable table name (letters, digits and '_', not starting with a digit)");
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var bytes = ReadBytes(file, path);
        // A byte order mark survives UTF-8 decoding, so it is trimmed from CSV text; left in place
        // it would become part of the first column's name and fail the identifier test.
        return extension switch
        {
            ".csv" => FromCsv(file, name, Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF')),
            ".json" => FromJson(file, name, bytes),
            _ => throw new BundleBuildException(file, "a table source must be a .csv or .json file"),
        };
    }

    private static TableSource FromCsv(string file, string name, string text)
    {
        var records = CsvRecords(file, text);
        if (records.Count == 0) throw new BundleBuildException(file, "the table has no header row");
        var columns = DeclaredColumns(file, records[0].Select(f => f.Text));
        var rows = new List<object?[]>();
        // Record 0 is the header, so r doubles as the row number in messages. It counts records,
        // not lines of the file: blank lines are dropped and a quoted field may span several
        // lines.
        for (var r = 1; r < records.Count; r++)
        {
            var record = records[r];
            if (record.Count != columns.Count)
                throw new BundleBuildException(file, $"row {r}: {record.Count} fields where the header has {columns.Count} columns");
            var row = new object?[columns.Count];
            // Quoting tells NULL from empty text: under "id:integer,a:text,b:text" the record
            // 1,,"" gives 1, null and an empty string. A quoted empty field in an integer or real
            // column goes to Convert and is refused.
            for (var c = 0; c < columns.Count; c++) row[c] = record[c] is { Text: "", Quoted: false } ? null : Convert(file, r, columns[c], record[c].Text);
            rows.Add(row);
        }
        return new TableSource(file, name, columns, rows);
    }

    private static TableSource FromJson(string file, string name, byte[] bytes)
    {
        try
        {
            // The document is disposed on return, which is fine because the rows hold only
            // strings, numbers and nulls, not JSON elements.
            using var doc = JsonDocument.Parse(bytes, s_json);
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("columns", out var declared) || !root.TryGetProperty("rows", out var rowsElement))
                throw new BundleBuildException(file, "a JSON table is an object with \"columns\" and \"rows\"");
            // A JSON null among the declarations becomes an empty string, which DeclaredColumns
            // refuses as a bad declaration.
            var columns = DeclaredColumns(file, declared.EnumerateArray().Select(c => c.GetString() ?? ""));
            var rows = new List<object?[]>();
            var r = 0;
            foreach (var element in rowsElement.EnumerateArray())
            {
                r++;
                // The exact length also keeps the index c within the column list in the loop
                // below.
                if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != columns.Count)
                    throw new BundleBuildException(file, $"row {r}: not an array of {columns.Count} values");
                var row = new object?[columns.Count];
                var c = 0;
                foreach (var value in element.EnumerateArray())
                {
                    // Numbers go through as their raw text, not as a double, so large integers
                    // keep every digit and 1.50 in a text column stays "1.50". A string "12" is
                    // accepted in an integer column, and true and false become 1 and 0.
                    row[c] = value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => Convert(file, r, columns[c], value.GetString()!),
                        JsonValueKind.Number => Convert(file, r, columns[c], value.GetRawText()),
                        JsonValueKind.True or JsonValueKind.False => Convert(file, r, columns[c], value.ValueKind == JsonValueKind.True ? "1" : "0"),
                        _ => throw new BundleBuildException(file, $"row {r}: column {columns[c].Name} holds a JSON {value.ValueKind.ToString().ToLowerInvariant()}"),
                    };
                    c++;
                }
                rows.Add(row);
            }
            return new TableSource(file, name, columns, rows);
        }
        catch (JsonException e)
        {
            throw new BundleBuildException(file, "not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Reached when an element has the wrong kind for the call made on it, such as "rows"
            // being an object or a column declaration being a number.
            throw new BundleBuildException(file, "malformed table: " + e.Message, e);
        }
    }

    private static List<TableColumn> DeclaredColumns(string file, IEnumerable<string> declarations)
    {
        var columns = new List<TableColumn>();
        foreach (var declaration in declarations)
        {
            // Trim removes only the outer blanks: " id:integer:key " is accepted, but "id:
            // integer" leaves a type with a leading space, which is refused below.
            var parts = declaration.Trim().Split(':');
            if (parts.Length is < 2 or > 3 || (parts.Length == 3 && parts[2] != "key"))
                throw new BundleBuildException(file, "the column \"" + declaration + "\" must be declared as name:type or name:type:key");
            var name = parts[0];
            if (!Identifier().IsMatch(name)) throw new BundleBuildException(file, "\"" + name + "\" is not a usable column name (letters, digits and '_', not starting with a digit)");
            // SQLite compares column names without regard to ASCII case, so "Id" and "id" would
            // collide in the table.
            if (columns.Any(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase))) throw new BundleBuildException(file, "the column " + name + " is declared twice");
            // The type may be written in any case, unlike the "key" marker, and comes out as one
            // of three fixed SQL words that Convert also switches on.
            var type = parts[1].ToLowerInvariant() switch
            {
                "integer" => "INTEGER",
                "real" => "REAL",
                "text" => "TEXT",
                _ => throw new BundleBuildException(file, "the column " + name + " has the type \"" + parts[1] + "\"; use integer, real or text"),
            };
            columns.Add(new TableColumn(name, type, parts.Length == 3));
        }
        // Only a JSON source with an empty "columns" array can get here without columns, since a
        // CSV record has at least one field.
        if (columns.Count == 0) throw new BundleBuildException(file, "the table declares no columns");
        if (columns.Count(c => c.IsKey) > 1) throw new BundleBuildException(file, "only one column may be the key");
        return columns;
    }

    /// <summary>
    /// Returns a long, a double or the unchanged text, by column type; null values are dealt with
    /// by the callers. Parsing is culture-invariant, so the build machine's regional settings do
    /// not change the result.
    /// </summary>
    private static object Convert(string file, int row, TableColumn column, string text)
    {
        switch (column.SqlType)
        {
            case "INTEGER":
                // Only a leading sign is allowed besides digits, so "5.0", "1,000", " 5" and
                // values outside the range of a long are refused.
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer)) return integer;
                break;
            case "REAL":
                // Exponents and surrounding blanks are accepted here: "1e3" becomes 1000.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real)) return real;
                break;
            default:
                return text;
        }
        throw new BundleBuildException(file, $"row {row}: \"{text}\" in column {column.Name} is not {(column.SqlType == "REAL" ? "a number" : "an integer")}");
    }

    // RFC 4180 records: fields separated by commas, quoted fields may hold commas, quotes ("") and line breaks.
    private static List<List<(string Text, bool Quoted)>> CsvRecords(string file, string text)
    {
        var records = new List<List<(string, bool)>>();
        var record = new List<(string, bool)>();
        var field = new StringBuilder();
        var quoted = false;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // A quote opens a quoted field only as its first character; in a"b it is kept as
            // ordinary text.
            if (field.Length == 0 && !quoted && ch == '"')
            {
                quoted = true;
                i++;
                while (true)
                {
                    // The count of finished records is the index of the current one, which matches
                    // the row numbers of FromCsv, with 0 for the header.
                    if (i >= text.Length) throw new BundleBuildException(file, $"row {records.Count}: a quoted field is not closed");
                    if (text[i] == '"')
                    {
                        // A doubled quote stands for one quote and the field goes on: "a""b"
                        // yields a"b.
                        if (i + 1 < text.Length && text[i + 1] == '"')
                        {
                            field.Append('"');
                            i += 2;
                            continue;
                        }
                        // Steps past the closing quote but leaves quoted set until the field ends,
                        // so the field is recorded as quoted and any further text before the comma
                        // or line end is refused.
                        i++;
                        break;
                    }
                    field.Append(text[i++]);
                }
                continue;
            }
            switch (ch)
            {
                case ',':
                    record.Add((field.ToString(), quoted));
                    field.Clear();
                    quoted = false;
                    i++;
                    break;
                case '\r' or '\n':
                    // A CR LF pair is consumed as one line end; a lone CR or LF ends the record
                    // too.
                    i += ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                    EndRecord();
                    break;
                default:
                    if (quoted) throw new BundleBuildException(file, $"row {records.Count}: text after a closing quote");
                    field.Append(ch);
                    i++;
                    break;
            }
        }
        // Completes a last line that has no line end. After a final line end nothing is pending
        // and the call adds nothing.
        EndRecord();
        return records;

        // Adds the pending field and closes the record, so "a,," gives three fields: two from the
        // commas and the last one here. A line holding only "" is not blank, since quoted is set.
        void EndRecord()
        {
            // Blank lines separate nothing.
            if (record.Count == 0 && field.Length == 0 && !quoted) return;
            record.Add((field.ToString(), quoted));
            records.Add(record);
            // A new list is needed because the finished one now belongs to records; clearing it
            // would empty the stored row.
            record = [];
            field.Clear();
            quoted = false;
        }
    }

    private static byte[] ReadBytes(string file, string path)
    {
        try
        {
            // Written in full because the File property of this class hides the System.IO type.
            return System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleBuildException(file, "cannot be read: " + e.Message, e);
        }
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex Identifier();
}
