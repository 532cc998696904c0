namespace VexaLib.Framework.Platform;

/// <summary>An item bought with virtual currency, for analytics.</summary>
public sealed class TD_PurchaseData
{
    public string? item;
    public int itemNumber;
    public int priceInVirtualCurrency;
}
