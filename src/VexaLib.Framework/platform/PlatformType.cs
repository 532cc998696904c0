namespace VexaLib.Framework.Platform;

/// <summary>Which implementation of <see cref="IPlatform"/> <see cref="PlatformSdk"/> makes.</summary>
public enum PlatformType
{
    Local = 0,
    Android = 1,
    Ios = 2,
}
