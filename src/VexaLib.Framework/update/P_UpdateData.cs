namespace VexaLib.Framework.Update;

/// <summary>The update server's reply to the update query, mapped by field name.</summary>
public sealed class P_UpdateData
{
    /// <summary>Which update applies, an <see cref="UpdateType"/> value.</summary>
    public int type;

    /// <summary>Carried, not used.</summary>
    public long time;

    /// <summary>The details; required for a hot and a package update.</summary>
    public UpdateInfo? data;
}
