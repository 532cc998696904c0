namespace Vexa.Engine;

/// <summary>Static reads of the current host's <see cref="EngineClock"/>, for game and framework code on the main thread.</summary>
public static class Time
{
    private static EngineClock Clock => EngineHost.Current.Clock;

    /// <summary>Game time at the start of this frame (<see cref="EngineClock.Time"/>).</summary>
    public static double GameTime => Clock.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static double UnscaledTime => Clock.UnscaledTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
