namespace VexaLib.Framework.Platform;

/// <summary>
/// The native SDK's operations as the framework reaches them. So far the two that error capture and crash
/// reports ask; the platform bridge adds the rest.
/// </summary>
public interface IPlatform
{
    /// <summary>The SDK's platform (distribution) name.</summary>
    string GetPlatformName();

    /// <summary>The distribution channel identifier.</summary>
    string GetChannel();
}
