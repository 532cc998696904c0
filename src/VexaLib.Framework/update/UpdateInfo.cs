namespace VexaLib.Framework.Update;

/// <summary>The details of an update in the update server's reply.</summary>
public sealed class UpdateInfo
{
    /// <summary>The version the client has after the hot update; stored as the current version on success.</summary>
    public string? ver;

    /// <summary>Carried, not used.</summary>
    public string? desc;

    /// <summary>Hot update: the base address of the hot-update files; package update: the address handed to the platform.</summary>
    public string? url;

    /// <summary>Carried, not used.</summary>
    public long size;

    /// <summary>1 when the update is forced.</summary>
    public int force;

    /// <summary>Hot update: the MD5 of the server's file list.</summary>
    public string? md5;

    /// <summary>Package update: how the platform offers it, a <see cref="PackageUpdateMode"/> value.</summary>
    public int mode;
}
