using Vexa.Engine;

namespace VexaLib.Framework.Audio;

/// <summary>
/// One channel of <see cref="AudioManager"/>: its engine audio source and its own volume, which the manager
/// multiplies by the scale that applies to the channel to get the source's volume.
/// </summary>
public sealed class AudioSourceInfo(AudioSource source)
{
    public AudioSource m_source = source;

    /// <summary>The channel's own volume, 0 to 1; 1 at first.</summary>
    public float m_volume = 1;
}
