using System.Buffers.Binary;

namespace Vexa.Engine;

/// <summary>
/// Reads the channel count, sample rate and length of an encoded WAV or Ogg Vorbis file from its headers, so a
/// clip knows its length without being decoded; decoding to sound is the backend's.
/// </summary>
internal readonly record struct AudioHeader(AudioFormat Format, int Channels, int Frequency, long Samples)
{
    public static bool TryRead(ReadOnlySpan<byte> data, out AudioHeader header)
    {
        header = default;
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return TryReadWav(data, out header);
        if (data.Length >= 58 && data[..4].SequenceEqual("OggS"u8)) return TryReadOgg(data, out header);
        return false;
    }

    private static bool TryReadWav(ReadOnlySpan<byte> data, out AudioHeader header)
    {
        header = default;
        int channels = 0, rate = 0, blockAlign = 0, format = 0;
        long dataBytes = -1, factSamples = -1;
        var i = 12;
        while (i + 8 <= data.Length)
        {
            var id = data.Slice(i, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            var body = i + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4 && body + 4 <= data.Length)
            {
                factSamples = BinaryPrimitives.ReadUInt32LittleEndian(data[body..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A stream cut short still plays what it holds.
                dataBytes = Math.Min(size, (long)data.Length - body);
            }
            i = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        if (channels <= 0 || rate <= 0 || dataBytes < 0) return false;
        // PCM and float frames have a fixed size; compressed WAV formats give their length in the fact chunk.
        long samples = (format is 1 or 3 or 0xFFFE) && blockAlign > 0 ? dataBytes / blockAlign : factSamples;
        if (samples < 0) return false;
        header = new AudioHeader(AudioFormat.Wav, channels, rate, samples);
        return true;
    }

    private static bool TryReadOgg(ReadOnlySpan<byte> data, out AudioHeader header)
    {
        header = default;
        // The first page holds only the identification packet: "\x01vorbis", version, channels, rate.
        int segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return false;
        int channels = data[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(data[(packet + 12)..]);
        if (channels == 0 || rate <= 0) return false;
        // The granule position of the last page is the number of samples a channel holds.
        long samples = 0;
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            samples = BinaryPrimitives.ReadInt64LittleEndian(data[(i + 6)..]);
            break;
        }
        header = new AudioHeader(AudioFormat.OggVorbis, channels, rate, Math.Max(0, samples));
        return true;
    }
}
