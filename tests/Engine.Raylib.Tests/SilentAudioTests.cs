/*
 * Tests that an AudioPlayer on a silent device leaves playback to the engine. Each frame steps the
 * host by 0.25 s and then lets the player sync with the host's frame; after six frames, a looping,
 * a finished and a paused source must stand where the engine's clock put them. WavClip builds the
 * sound in memory and loads it through an asset bundle.
 */
using System.Buffers.Binary;

namespace Vexa.Engine.Raylib.Tests;

[Collection("Engine")]
public sealed class SilentAudioTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexa-audio-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public SilentAudioTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Without_a_device_the_player_leaves_every_source_as_the_engine_moves_it()
    {
        using var player = new AudioPlayer(AudioDevice.Silent());
        var clip = WavClip(seconds: 1);
        var music = Source(clip, loop: true);
        var effect = Source(clip, loop: false);
        var held = Source(clip, loop: false);
        music.Play();
        effect.Play();
        held.Play();

        for (var frame = 0; frame < 6; frame++)
        {
            // Two steps have passed by now, so the source stops at 2 * 0.25 = 0.5 s and the
            // remaining four steps must not move it.
            if (frame == 2) held.Pause();
            _host.Step(0.25f);
            player.Sync(_host.Frame);
        }

        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 5);   // 1.5 s wrapped in a 1 s clip
        Assert.False(effect.IsPlaying);      // ended after 1 s
        // A source that has ended goes back to the start and does not stay at the clip's length.
        Assert.Equal(0, effect.Time);
        Assert.True(held.IsPaused);
        Assert.Equal(0.5f, held.Time, 5);
    }

    private static AudioSource Source(AudioClip clip, bool loop)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    // A real encoded clip, so a player that wrongly reached for a device would try to decode it.
    private AudioClip WavClip(float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        // A 44-byte header and 2 bytes a sample: 1 s at 8000 samples a second gives 16044 bytes.
        // The samples stay zero, which is silence.
        var wav = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own 8-byte chunk header, so it is 16036 here.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // The format chunk: 16 bytes long, format 1 (PCM), one channel.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes a second, then bytes a sample frame, then bits a sample; these must agree, with 2
        // bytes for one 16-bit channel.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        // The size of the sample data alone, 16000 bytes for 1 s.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples * 2);
        var bundle = Path.Combine(_dir, "sounds.vbundle");
        var writer = new AssetBundleWriter("sounds");
        writer.AddAudio("tone", wav);
        writer.WriteTo(bundle, []);
        var opened = AssetBundle.LoadFromFile(bundle)!;
        var clip = opened.LoadAsset<AudioClip>("tone")!;
        // Checks the clip itself, so a header mistake fails here and not as a puzzling playback
        // time in the test.
        Assert.Equal(seconds, clip.Length, 5);
        return clip;
    }
}
