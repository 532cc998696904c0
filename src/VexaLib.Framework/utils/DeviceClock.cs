namespace VexaLib.Framework.Utils;

/// <summary>
/// The device's wall clock and local time zone behind the date utilities. Tests put a fixed clock and zone here;
/// nothing else changes it.
/// </summary>
internal static class DeviceClock
{
    public static TimeProvider Source { get; set; } = TimeProvider.System;
}
