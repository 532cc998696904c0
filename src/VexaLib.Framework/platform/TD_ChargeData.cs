namespace VexaLib.Framework.Platform;

/// <summary>A charge request for analytics.</summary>
public sealed class TD_ChargeData
{
    public string? orderId;
    public string? productName;
    public int money;
    public int ug;
    public string? channelId;
}
