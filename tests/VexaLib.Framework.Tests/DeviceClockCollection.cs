namespace VexaLib.Framework.Tests;

/// <summary>Tests that replace the wall clock and zone behind the date utilities, one test seam for the whole process.</summary>
[CollectionDefinition(Name)]
public sealed class DeviceClockCollection
{
    public const string Name = "Device clock";
}
