using Vexa.Config;
using Vexa.Sqlite;
using VexaLib.Core;

/// <summary>
/// One shelf of the sample's shop, read from the game database "cfg": the first three offers with the item's name
/// and the price in the currency's name, both in the given language. Main thread.
/// </summary>
public static class ShopShelf
{
    /// <summary>The deployment setting that holds the database key.</summary>
    public const string KeySetting = "db.key";

    // The names of items and currencies in Chinese, English and Korean, then count and price. The shelf is bound.
    private const string OffersSql =
        "SELECT i.name_zh, i.name_en, i.name_ko, c.name_zh, c.name_en, c.name_ko, s.count, s.price"
        + " FROM shop s JOIN items i ON i.id = s.item_id JOIN items c ON c.id = s.currency_id"
        + " WHERE s.shelf = ? ORDER BY s.slot LIMIT 3";

    /// <summary>The offers of <paramref name="shelf"/> as display lines in <paramref name="langCode"/> (Chinese, Korean, else English).</summary>
    /// <exception cref="SQLiteException">The database cannot be opened or read.</exception>
    /// <exception cref="DeploymentSettingException">The key setting is missing.</exception>
    public static List<string> Offers(string shelf, string langCode)
    {
        var language = langCode.StartsWith("zh", StringComparison.Ordinal) ? 0 : langCode.StartsWith("ko", StringComparison.Ordinal) ? 2 : 1;
        var key = DeploymentSettings.Shared.GetString(KeySetting);
        using var db = new SQLiteConnection(key, FileStrategy.FindOrCopyDB(FileStrategy.DatabaseFile), SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: false);
        db.CommandText = OffersSql;
        db.Prepare();
        db.Bind(1, shelf);
        var offers = new List<string>();
        while (db.Step() == SQLite3.Result.Row)
        {
            var count = db.ReadInt(6);
            var name = db.ReadString(language) + (count > 1 ? " ×" + count : "");
            offers.Add(name + "  " + db.ReadLong(7).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " " + db.ReadString(3 + language));
        }
        db.ReleaseStmt();
        return offers;
    }
}
