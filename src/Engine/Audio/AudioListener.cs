namespace Vexa.Engine;

/// <summary>
/// Where the sound is heard. The engine's sound is not placed in space, so the listener's only setting is the
/// master <see cref="Volume"/> that scales every source. Main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume of the current host, 0 to 1 (values outside are clamped); 1 until set.</summary>
    public static float Volume
    {
        get => AudioRuntime.Current.ListenerVolume;
        set => AudioRuntime.Current.ListenerVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
