namespace VexaLib.Framework.Platform;

/// <summary>Names the platform bridge shares with the native side.</summary>
public static class PlatfomConfig
{
    /// <summary>The boot scene object that carries <see cref="SDKCallback"/> and to which the native side sends its answers.</summary>
    public const string GAMEOBJECT_NAME = "Main";
}
