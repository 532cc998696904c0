namespace VexaLib.Framework.Platform;

/// <summary>The keys under which the SDK's game configuration is read (native method "getGameConfig").</summary>
public static class SDKConfigKey
{
    /// <summary>"1" for the overseas edition; read by <see cref="IPlatform.IsOversea"/>.</summary>
    public const string Oversea = "Oversea";

    /// <summary>"1" when the SDK has an exit flow of its own; read by <see cref="IPlatform.IsNeedSdkExit"/>.</summary>
    public const string NeedSdkExit = "NeedSdkExit";

    /// <summary>"1" when a relogin covers the running game; read by <see cref="IPlatform.IsCoverRelogin"/>.</summary>
    public const string CoverRelogin = "CoverRelogin";

    /// <summary>Which logo to show; read by <see cref="IPlatform.GetLogoType"/>.</summary>
    public const string LogoType = "LogoType";
}
