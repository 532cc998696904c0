namespace Vexa.Engine;

/// <summary>Yielded by a routine: resume in the first frame at which <see cref="Seconds"/> of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
