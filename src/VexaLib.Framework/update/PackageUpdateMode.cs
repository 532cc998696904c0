namespace VexaLib.Framework.Update;

/// <summary>How the platform offers a package update (the reply's "mode").</summary>
public enum PackageUpdateMode
{
    DOWNLOAD = 1,
    OPEN_URL = 2,
    OPEN_STORE = 3,
    NOTICE = 4,
}
