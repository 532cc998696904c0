namespace VexaLib.Framework.Update;

/// <summary>One finished download of the <see cref="Downloader"/>: exactly one of <see cref="Data"/> and <see cref="Error"/> is set.</summary>
public sealed class DownloadResult
{
    /// <summary>The body, present only when the download succeeded and its MD5 matched.</summary>
    public byte[]? Data;

    /// <summary>Why the download failed (possibly the empty body of an error reply); null on success.</summary>
    public string? Error;

    /// <summary>The address that was requested.</summary>
    public string Url = "";

    /// <summary>True when made; not read.</summary>
    public bool ContinueDownloading = true;

    /// <summary>Whether the download succeeded: no error, even an empty one, was recorded.</summary>
    public bool Succeeded => Error == null;
}
