namespace Vexa.Boot.Pending;

/// <summary>What the update check found.</summary>
// TODO(pending): moves to the version manager.
internal enum UpdateType
{
    NONE = 0,
    HOT_UPDATE = 1,
    PACKAGE_UPDATE = 2,
    Both = 3,
}
