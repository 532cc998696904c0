namespace Vexa.Engine;

/// <summary>A callback that <see cref="EngineHost.Step"/> runs once per frame at <see cref="Phase"/>, ordered by <see cref="Order"/>.</summary>
/// <param name="Name">Names the system in the frame order and in the log when it fails.</param>
public readonly record struct FrameSystem(string Name, FramePhase Phase, int Order, Action Run);
