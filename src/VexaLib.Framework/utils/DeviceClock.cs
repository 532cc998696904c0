namespace VexaLib.Framework.Utils;

/// <summary>
/// The device's wall clock and local time zone behind the date utilities. It is the one process-wide seam for the
/// wall clock, which every engine host of the process shares as it shares the device: tests put a fixed clock and
/// zone here, and nothing else changes it.
/// </summary>
internal static class DeviceClock
{
    public static TimeProvider Source { get; set; } = TimeProvider.System;
}
