namespace VexaLib.Framework.Platform;

/// <summary>A failed mission, for analytics; the field is spelled messionId, as the service reads it.</summary>
public sealed class TD_MissFailedData
{
    public string? messionId;
    public string? cause;
}
