namespace VexaLib.Framework.Update;

/// <summary>One download order of the <see cref="Downloader"/>.</summary>
public sealed class DownloadCfg
{
    /// <summary>The expected size in bytes; used only for the progress total.</summary>
    public int size;

    /// <summary>The address to GET.</summary>
    public string url = "";

    /// <summary>The expected MD5 of the body, 32 lower-case hexadecimal digits.</summary>
    public string md5 = "";

    /// <summary>The relative path of the file in the persistent data directory.</summary>
    public string path = "";

    /// <summary>The list entry the order was made from, if any.</summary>
    public HotfixMetaInfo? hotFix;
}
