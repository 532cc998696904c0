using Vexa.Engine;

namespace VexaLib.Framework.Audio;

/// <summary>A clip <see cref="AudioManager"/> has loaded; it stays loaded for the rest of the run.</summary>
public sealed class AudioClipInfo(AudioClip clip)
{
    public AudioClip m_clip = clip;
}
