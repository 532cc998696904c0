/*
 * Builds source trees whose build.json asks for a database, then opens the resulting encrypted
 * file and compares its rows with the sources. Bad tables and settings must instead raise an error
 * that names the file at fault. Most cases use a temporary tree written by the test, while the
 * last builds the repository's sample assets and searches the raw file for readable text. Rows
 * turns query results into strings for comparison, and SourceTexts gathers the words to search
 * for.
 */
using System.Text;
using System.Text.Json;
using Vexa.Config;
using Vexa.Sqlite;

namespace Vexa.BundleBuilder.Tests;

public sealed class DatabaseBuildTests
{
    /// <summary>
    /// The keySetting value is a dotted path into settings.json: db.key leads to "test key" in
    /// Settings below, which is also the key the finished database is opened with.
    /// </summary>
    private const string Description = "{ \"copy\": [\"settings.json\"], \"database\": { \"file\": \"cfg\", \"tables\": \"tables\", \"keySetting\": \"db.key\" } }";
    private const string Settings = "{ \"db\": { \"key\": \"test key\" } }";

    /// <summary>
    /// Row numbers in the messages count data rows from 1 without the header, so in
    /// "id:integer,name:text\n1,a\nx,b\n" the bad x is in row 2. Problems with the header, the
    /// quoting or the table name carry no row number here.
    /// </summary>
    public static TheoryData<string, string, string, string> BadTables => new()
    {
        // file, content, file named, problem
        { "tables/t.csv", "id:integer,name:word\n1,a\n", "tables/t.csv", "the column name has the type \"word\"; use integer, real or text" },
        { "tables/t.csv", "id:integer,name:text\n1,a,b\n", "tables/t.csv", "row 1: 3 fields where the header has 2 columns" },
        { "tables/t.csv", "id:integer,name:text\n1,a\nx,b\n", "tables/t.csv", "row 2: \"x\" in column id is not an integer" },
        { "tables/t.csv", "id:integer:key,name:text\n1,a\n1,b\n", "tables/t.csv", "row 2: its key is already used by an earlier row" },
        { "tables/t.csv", "id:integer,na me:text\n1,a\n", "tables/t.csv", "\"na me\" is not a usable column name" },
        { "tables/t.csv", "id:integer,name:text\n1,\"open\n", "tables/t.csv", "a quoted field is not closed" },
        { "tables/drop table.csv", "id:integer\n1\n", "tables/drop table.csv", "\"drop table\" is not a usable table name" },
        { "tables/t.json", "{ \"columns\": [\"h:real\"], \"rows\": [[\"high\"]] }", "tables/t.json", "row 1: \"high\" in column h is not a number" },
        { "tables/t.json", "{ \"columns\": [\"h:real\"], \"rows\": [[1, 2]] }", "tables/t.json", "row 1: not an array of 1 values" },
        { "tables/t.json", "{ \"rows\": [] }", "tables/t.json", "a JSON table is an object with \"columns\" and \"rows\"" },
        { "settings.json", "{ \"db\": {} }", "settings.json", "Deployment setting 'db.key' is missing" },
        { "settings.json", "{ \"db\": { \"key\": \"\" } }", "settings.json", "the database key db.key is empty" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_source_fails_naming_the_file(string file, string content, string named, string problem)
    {
        using var tree = new SourceTree();
        // The file under test is written last, so a settings.json case replaces the good settings,
        // while a table case is added beside the valid ok.csv.
        tree.Text("build.json", Description).Text("settings.json", Settings).Text("tables/ok.csv", "id:integer\n1\n").Text(file, content);

        var e = Assert.Throws<BundleBuildException>(() => tree.Build());
        Assert.Equal(named, e.File);
        Assert.Contains(problem, e.Problem);
        // SourceTree creates only the source folder, so an output folder here could only come from
        // the failed build.
        Assert.False(Directory.Exists(tree.Out));
    }

    [Fact]
    public void Tables_become_an_encrypted_database_and_no_bundle()
    {
        using var tree = new SourceTree();
        // The CSV mixes line endings and ends with a blank line that must not count as a row. Row
        // 1 ends in a pair of quotes and gives empty text, while the bare empty fields of row 2
        // give null. The quoted comma stays inside its cell, and doubled quotes become single
        // ones. In the JSON table true is stored as 1 and false as 0.
        tree.Text("build.json", Description).Text("settings.json", Settings)
            .Text("tables/items.csv", "id:integer:key,name:text,weight:real,note:text\r\n1,\"Sword, old\",2.5,\"\"\r\n2,\"say \"\"hi\"\"\",,\n\n")
            .Text("tables/grid.json", "{ \"columns\": [\"q:integer\", \"open:integer\", \"label:text\"], \"rows\": [[0, true, \"多\"], [-1, false, null]] }")
            .Text("tables/notes.md", "not a table");

        var report = tree.Build();

        // The tables are reported by name, not in the order they were written above, and notes.md
        // is passed over.
        Assert.Equal([("grid", 2), ("items", 2)], report.Tables);
        Assert.DoesNotContain(report.Bundles, b => b.Bundle != "d_shader" && b.Bundle != "resloadmanifest");
        Assert.DoesNotContain("cfg", report.ShippedList);
        using var db = new SQLiteConnection("test key", Path.Combine(tree.Out, "cfg"), SQLiteOpenFlags.ReadOnly, false);
        Assert.Equal(["1|Sword, old|2.5|", "2|say \"hi\"|null|null"], Rows(db, "SELECT id, name, weight, note FROM items ORDER BY id"));
        Assert.Equal(["-1|0|null", "0|1|多"], Rows(db, "SELECT q, open, label FROM grid ORDER BY q"));
    }

    [Fact]
    public void The_sample_database_opens_with_the_settings_key_alone_and_shows_none_of_its_text()
    {
        using var tree = new SourceTree();
        var source = Path.Combine(SourceTree.RepoRoot, "samples", "Assets");
        var report = BundleBuild.Run(new BuildRequest { SourceDir = source, OutDir = tree.Out });

        var bytes = File.ReadAllBytes(Path.Combine(tree.Out, "cfg"));
        // An unencrypted SQLite database starts with exactly these 16 bytes, so finding them would
        // mean that the file is plain.
        Assert.NotEqual("SQLite format 3\0"u8.ToArray(), bytes[..16]);
        var key = DeploymentSettings.Load(source).GetString("db.key");
        // Shorter texts turn up by chance in 16 KiB of cipher text.
        var texts = SourceTexts(Path.Combine(source, "tables")).Append(key).Where(t => Encoding.UTF8.GetByteCount(t) >= 4).ToList();
        // These two checks show that the list is filled and that the length filter keeps them: the
        // Chinese name is 12 bytes in UTF-8 and forest is 6. With an empty list the loop below
        // would pass without checking anything.
        Assert.Contains("英雄之剑", texts);
        Assert.Contains("forest", texts);
        foreach (var text in texts)
        {
            // SQLite can store text as UTF-8 or UTF-16, so each text is searched for in both
            // encodings.
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)));
        }

        Assert.Equal([("items", 5), ("map", 19), ("shop", 4)], report.Tables);
        using var db = new SQLiteConnection(key, Path.Combine(tree.Out, "cfg"), SQLiteOpenFlags.ReadOnly, false);
        // The items table is joined twice, once for the article on sale and once for the currency
        // its price is in.
        Assert.Equal(["宝石|Gem|보석|1200|Gold"], Rows(db, "SELECT i.name_zh, i.name_en, i.name_ko, s.price, c.name_en FROM shop s JOIN items i ON i.id = s.item_id JOIN items c ON c.id = s.currency_id WHERE s.slot = 1"));
        // Nothing but the key was set: the file carries SQLCipher 4's defaults.
        Assert.Equal(["4096"], Rows(db, "PRAGMA cipher_page_size"));
        Assert.Equal(["256000"], Rows(db, "PRAGMA kdf_iter"));
    }

    // Every cell, column declaration and table name of the sources, as the build read them.
    private static IEnumerable<string> SourceTexts(string dir)
    {
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            // The file name without its extension is the table name, which SQLite would keep in
            // its schema.
            yield return Path.GetFileNameWithoutExtension(file);
            if (file.EndsWith(".json", StringComparison.Ordinal))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                // A declaration such as "id:integer" is cut at the first colon, leaving the column
                // name.
                foreach (var column in doc.RootElement.GetProperty("columns").EnumerateArray()) yield return column.GetString()!.Split(':')[0];
                foreach (var row in doc.RootElement.GetProperty("rows").EnumerateArray())
                {
                    foreach (var cell in row.EnumerateArray()) if (cell.ValueKind == JsonValueKind.String) yield return cell.GetString()!;
                }
                continue;
            }
            foreach (var line in File.ReadAllLines(file))
            {
                // Header and data lines are treated alike: "id:integer" gives id and a plain cell
                // gives itself. A quoted cell that contains a comma comes out in pieces.
                foreach (var cell in line.Split(',')) yield return cell.Trim('"').Split(':')[0];
            }
        }
    }

    /// <summary>
    /// Runs one query and returns each row as its columns joined by "|". SQL null becomes the word
    /// null, which keeps it apart from empty text: "1|a|" ends in an empty string and "1|a|null" in
    /// a null. The statement is released at the end, before the caller reuses the connection for
    /// another query.
    /// </summary>
    private static List<string> Rows(SQLiteConnection db, string sql)
    {
        db.CommandText = sql;
        db.Prepare();
        var rows = new List<string>();
        while (db.Step() == SQLite3.Result.Row)
        {
            rows.Add(string.Join("|", Enumerable.Range(0, db.GetColumnCont()).Select(i => db.ColumnType(i) == SQLite3.ColType.Null ? "null" : db.ReadString(i))));
        }
        db.ReleaseStmt();
        return rows;
    }
}
