namespace Vexa.Engine;

/// <summary>The encoding of an <see cref="AudioClip"/>'s data; the backend decodes it to sound.</summary>
public enum AudioFormat
{
    /// <summary>No encoded data: a clip made in code, which plays as silence.</summary>
    None,

    /// <summary>A RIFF WAVE file.</summary>
    Wav,

    /// <summary>An Ogg Vorbis stream.</summary>
    OggVorbis,
}
