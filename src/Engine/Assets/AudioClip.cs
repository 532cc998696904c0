namespace Vexa.Engine;

/// <summary>
/// A sound: its encoded data (WAV or Ogg Vorbis) and what its headers say (channels, sample rate, length).
/// Decoding to sound is the backend's; a clip made with <see cref="Create"/> has no data and plays as silence.
/// Main thread.
/// </summary>
public sealed class AudioClip : Object
{
    private NativeSlot? _native;
    private readonly byte[]? _encoded;

    private AudioClip(AudioFormat format, byte[]? encoded, int channels, int frequency, long samples)
    {
        Format = format;
        _encoded = encoded;
        Channels = channels;
        Frequency = frequency;
        Samples = (int)Math.Min(int.MaxValue, samples);
    }

    public AudioFormat Format { get; }

    /// <summary>The encoded file; empty for clips made in code.</summary>
    public ReadOnlyMemory<byte> EncodedData => _encoded;

    public int Channels { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples one channel holds.</summary>
    public int Samples { get; }

    /// <summary>The length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>
    /// The backend's loaded sound. The engine disposes it when the clip is destroyed, or in
    /// <see cref="Resources.UnloadUnusedAssets"/> once nothing references the clip; it must not reference the clip.
    /// </summary>
    public IDisposable? Native
    {
        get => _native?.Native;
        set => (_native ??= new NativeSlot()).Set(this, value);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples a channel.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(AudioFormat.None, null, channels, frequency, lengthSamples) { Name = name };
    }

    /// <summary>A clip over an encoded WAV or Ogg Vorbis file; null when the data is neither.</summary>
    internal static AudioClip? FromEncoded(byte[] data) =>
        AudioHeader.TryRead(data, out var h) ? new AudioClip(h.Format, data, h.Channels, h.Frequency, h.Samples) : null;

    protected override void OnObjectDestroyed() => _native?.Release();
}
