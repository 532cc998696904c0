namespace VexaLib.Framework.Platform;

/// <summary>An empty parameter record for the game code.</summary>
public sealed class P_None;
