namespace VexaLib.Framework.Platform;

/// <summary>Virtual currency given to the player, for analytics.</summary>
public sealed class TD_RewardData
{
    public int virtualCurrencyMoney;
    public string? reason;
}
