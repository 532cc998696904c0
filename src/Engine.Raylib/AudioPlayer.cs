using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources on the output device, once a frame after the engine stepped: each enabled
/// source with a clip gets a stream of its encoded data, started, paused, stopped, moved, sped up and turned up or
/// down as the source's state says. The engine's state is the authority; the device only follows it, so without a
/// device nothing here runs and the sources keep exactly the same state. Main thread.
/// </summary>
internal sealed class AudioPlayer(AudioDevice device) : IDisposable
{
    // How far the stream may drift from the engine's position before it is moved back to it.
    private const float MaxDrift = 0.2f;

    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _gone = [];

    /// <summary>Brings the device in line with every enabled source of <paramref name="frame"/>'s host.</summary>
    public void Sync(FrameView frame)
    {
        if (!device.IsAvailable) return;
        var sources = frame.AudioSources;
        for (var i = 0; i < sources.Count; i++) Follow(sources[i], frame.ListenerVolume);
        foreach (var (source, voice) in _voices)
        {
            if (!source.IsActiveAndEnabled || !ReferenceEquals(voice.Clip, source.Clip)) _gone.Add(source);
        }
        foreach (var source in _gone)
        {
            if (_voices.Remove(source, out var voice)) voice.Dispose();
        }
        _gone.Clear();
    }

    /// <summary>Stops and releases every stream; safe to call twice.</summary>
    public void Dispose()
    {
        foreach (var voice in _voices.Values) voice.Dispose();
        _voices.Clear();
    }

    private void Follow(AudioSource source, float listenerVolume)
    {
        var clip = source.Clip;
        if (clip == null || clip.EncodedData.IsEmpty) return;
        if (!_voices.TryGetValue(source, out var voice) || !ReferenceEquals(voice.Clip, clip))
        {
            voice?.Dispose();
            voice = Voice.Load(clip);
            if (voice == null) return;
            _voices[source] = voice;
        }
        voice.Follow(source, listenerVolume);
    }

    // One source's stream of its clip. The decoder reads the encoded bytes while it plays, so they are copied into
    // native memory that stays put until the stream is unloaded.
    private sealed unsafe class Voice(AudioClip clip, Music music, byte* data) : IDisposable
    {
        private Music _music = music;
        private bool _started;
        private bool _paused;
        private bool _disposed;

        public AudioClip Clip { get; } = clip;

        public static Voice? Load(AudioClip clip)
        {
            var encoded = clip.EncodedData.Span;
            var data = (byte*)NativeMemory.Alloc((nuint)encoded.Length);
            encoded.CopyTo(new Span<byte>(data, encoded.Length));
            Music music;
            var fileType = clip.Format == AudioFormat.OggVorbis ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* type = fileType) music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, encoded.Length);
            if (!RL.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                EngineLog.LogWarning("Audio: clip " + clip.Name + " could not be decoded; it plays silent.");
                return null;
            }
            return new Voice(clip, music, data);
        }

        public void Follow(AudioSource source, float listenerVolume)
        {
            _music.Looping = source.Loop;
            if (source.IsPlaying)
            {
                if (!_started)
                {
                    RL.PlayMusicStream(_music);
                    RL.SeekMusicStream(_music, source.Time);
                    _started = true;
                }
                else if (_paused)
                {
                    RL.ResumeMusicStream(_music);
                }
                _paused = false;
                if (MathF.Abs(RL.GetMusicTimePlayed(_music) - source.Time) > MaxDrift) RL.SeekMusicStream(_music, source.Time);
                RL.SetMusicVolume(_music, source.Mute ? 0 : source.Volume * listenerVolume);
                RL.SetMusicPitch(_music, Math.Max(source.Pitch, 0.01f));
                RL.UpdateMusicStream(_music);
            }
            else if (source.IsPaused)
            {
                if (_started && !_paused) RL.PauseMusicStream(_music);
                _paused = true;
            }
            else if (_started)
            {
                RL.StopMusicStream(_music);
                _started = false;
                _paused = false;
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            RL.StopMusicStream(_music);
            RL.UnloadMusicStream(_music);
            NativeMemory.Free(data);
        }
    }
}
