namespace Vexa.Engine;

/// <summary>
/// Plays one clip at a time: volume, pitch, looping, play, pause, resume and stop, and the playback position.
/// The engine advances the position with each frame's unscaled time times <see cref="Pitch"/> (never while the
/// application is paused); a clip that is not looped stops at its end, a looped one wraps. The backend plays what
/// this state says when an output device exists and keeps silent otherwise; the state is the same either way.
/// A disabled source stops. Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1;
    [SerializeField] private float _pitch = 1;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    private double _time;
    private bool _playing;
    private bool _paused;

    /// <summary>The clip to play. Setting a different clip stops the source and puts its position at the start.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1 (as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave up at twice the speed; 0 to 3, values outside are clamped.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 3);
    }

    /// <summary>Whether the clip starts again from its beginning when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Silences the source without changing its volume or its playback.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>Whether the clip is playing: started, not paused, not stopped, not at its end.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Whether <see cref="Pause"/> holds the playback; <see cref="Resume"/> or <see cref="Play"/> continues it.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>
    /// The playback position in seconds from the clip's start; 0 when stopped. Setting it moves the playback there
    /// (clamped to the clip's length).
    /// </summary>
    public float Time
    {
        get => (float)_time;
        set => _time = _clip == null || float.IsNaN(value) ? 0 : Math.Clamp(value, 0, _clip.Length);
    }

    /// <summary>
    /// Plays the clip: a paused source continues where it paused, a playing one starts again from the beginning,
    /// a stopped one starts from its position (the beginning unless <see cref="Time"/> was set). Without a clip,
    /// or while disabled, nothing plays (the latter with a warning).
    /// </summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.LogWarning("AudioSource " + Name + ": cannot play a disabled audio source.");
            return;
        }
        if (IsPlaying) _time = 0;
        _playing = true;
        _paused = false;
    }

    /// <summary>Holds the playback where it is; only a playing source pauses.</summary>
    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Continues a paused source where it paused; does nothing otherwise.</summary>
    public void Resume()
    {
        if (IsPaused) _paused = false;
    }

    /// <summary>Stops the playback and puts the position back at the start.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
    }

    /// <summary>One frame of playback: the position moves on by <paramref name="seconds"/> times the pitch.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || _clip == null) return;
        var length = (double)_clip.Length;
        _time += seconds * (double)_pitch;
        if (_time < length) return;
        if (_loop && length > 0) _time %= length;
        else Stop();
    }

    protected override void OnEnable() => AudioRuntime.Current.Add(this);

    protected override void OnDisable()
    {
        Stop();
        AudioRuntime.Current.Remove(this);
    }
}
