namespace Vexa.Engine;

/// <summary>Facts about the device the engine runs on.</summary>
public static class DeviceInfo
{
    /// <summary>A stable identifier of this device.</summary>
    public static string DeviceIdentifier => EngineHost.Current.Backend.DeviceIdentifier;
}
