namespace VexaLib.Framework.Platform;

/// <summary>An item used, for analytics.</summary>
public sealed class TD_UserData
{
    public int item;
    public int itemNumber;
}
