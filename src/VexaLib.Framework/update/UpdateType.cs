namespace VexaLib.Framework.Update;

/// <summary>Which update the update server says applies (the reply's "type").</summary>
public enum UpdateType
{
    NONE = 0,
    HOT_UPDATE = 1,
    PACKAGE_UPDATE = 2,
    Both = 3,
}
