namespace VexaLib.Framework.Schedule;

/// <summary>A callback of a schedule: no arguments, no result. Called on the main thread.</summary>
public delegate void SchedulerCallback();
