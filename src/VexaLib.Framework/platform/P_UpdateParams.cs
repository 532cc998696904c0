namespace VexaLib.Framework.Platform;

/// <summary>A whole-package update handed to the SDK: the package's address, the update mode, whether it is forced, and the version.</summary>
public sealed class P_UpdateParams
{
    public string? url;
    public int mode;
    public int force;
    public string? ver;
}
