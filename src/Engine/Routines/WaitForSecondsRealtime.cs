namespace Vexa.Engine;

/// <summary>Yielded by a routine: resume in the first frame at which <see cref="Seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
