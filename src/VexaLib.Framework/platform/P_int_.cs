namespace VexaLib.Framework.Platform;

/// <summary>A one-integer parameter record for the game code.</summary>
public sealed class P_int_
{
    public int d;
}
