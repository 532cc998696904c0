using System.Globalization;
using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.Audio;

/// <summary>
/// The client's sound on five fixed channels (<see cref="AudioType"/>), each an audio source on this object that
/// plays one clip at a time. Clips are loaded by name through the resource facade and kept for the rest of the
/// run. Three volume scales (music, ambient, sounds) multiply the channels' own volumes. Timed plays, fade-ins,
/// cross-fades and fade-outs are routines of this behaviour that measure unscaled real time. The start-up adds it
/// to the boot object; the live one is <see cref="Instace"/> (the spelling the game code calls). Without an
/// audio device the channels keep exactly the same state and stay silent. Main thread.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    private readonly Dictionary<string, AudioClipInfo> m_audioClipInfoDIc = [];
    private readonly Dictionary<AudioType, AudioSourceInfo> m_audioSourceInfoDIc = [];
    private float m_bgmVolumeScale = 1;
    private float m_ambientVolumeScale = 1;
    private float m_soundVolumeScale = 1;

    /// <summary>The live manager of the current host, or none.</summary>
    public static AudioManager? Instace => State.Instance;

    /// <summary>Called with the clip name and 1 every time a clip is fetched from the resource facade; none by default.</summary>
    public static Action<string, int>? CounterFunc
    {
        get => State.CounterFunc;
        set => State.CounterFunc = value;
    }

    private static AudioManagerState State => EngineHost.Current.Services.GetOrAdd(static _ => new AudioManagerState());

    /// <summary>The music scale: above 0 it sets the music channel's volume and resumes it; 0 pauses the music. Never negative.</summary>
    public float BgmVolume
    {
        get => m_bgmVolumeScale;
        set
        {
            m_bgmVolumeScale = Math.Max(0, value);
            ApplyPausingScale(AudioType.AS_Bgm, m_bgmVolumeScale);
        }
    }

    /// <summary>The ambient scale, applied to the ambient channel like <see cref="BgmVolume"/> to the music.</summary>
    public float AmbientVolume
    {
        get => m_ambientVolumeScale;
        set
        {
            m_ambientVolumeScale = Math.Max(0, value);
            ApplyPausingScale(AudioType.AS_Ambient, m_ambientVolumeScale);
        }
    }

    /// <summary>The scale of channels 2 to 4; setting it sets their volumes and never pauses them.</summary>
    public float SoundVolume
    {
        get => m_soundVolumeScale;
        set
        {
            m_soundVolumeScale = Math.Max(0, value);
            for (var type = AudioType.AS_Operation; type <= AudioType.AS_Battle; type++)
            {
                if (m_audioSourceInfoDIc.TryGetValue(type, out var info)) info.m_source.Volume = m_soundVolumeScale * info.m_volume;
            }
        }
    }

    public float BgmPitch
    {
        get => Channel(AudioType.AS_Bgm)?.m_source.Pitch ?? 1;
        set => SetAudioSourcePitch(AudioType.AS_Bgm, value);
    }

    public float AmbientPitch
    {
        get => Channel(AudioType.AS_Ambient)?.m_source.Pitch ?? 1;
        set => SetAudioSourcePitch(AudioType.AS_Ambient, value);
    }

    /// <summary>"Audio/" followed by <paramref name="soundId"/> in decimal.</summary>
    public static string GetClipName(int soundId) => "Audio/" + soundId.ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="soundId"/> unchanged: a text id is the clip's name.</summary>
    public static string GetClipName(string soundId) => soundId;

    /// <summary>
    /// The clip <paramref name="clipName"/>: the one loaded before, or loaded now from the resource facade and kept.
    /// An empty name gives none; a clip that cannot be loaded gives none with one warning and is tried again next time.
    /// </summary>
    public AudioClipInfo? GetClipInfo(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return null;
        if (m_audioClipInfoDIc.TryGetValue(clipName, out var known)) return known;
        AudioClip? clip = null;
        try
        {
            clip = VXResources.Load<AudioClip>(clipName);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogWarning("AudioManager: the clip " + clipName + " cannot be loaded, so nothing plays (" + e.Message + ").");
        }
        State.CounterFunc?.Invoke(clipName, 1);
        if (clip == null) return null;
        var info = new AudioClipInfo(clip);
        m_audioClipInfoDIc[clipName] = info;
        return info;
    }

    /// <summary>Pauses the channel when it is playing.</summary>
    public void PauseSound(AudioType sourceType)
    {
        if (Channel(sourceType) is { } info && info.m_source.IsPlaying) info.m_source.Pause();
    }

    /// <summary>Plays the channel's clip when it is not playing; a paused channel goes on where it paused.</summary>
    public void ResumeSound(AudioType sourceType)
    {
        if (Channel(sourceType) is { } info && info.m_source.Clip != null && !info.m_source.IsPlaying) info.m_source.Play();
    }

    /// <summary>Fades a playing channel out over <paramref name="fadeDuration"/> seconds and stops it; at once when the fade is 0 or less.</summary>
    public void StopSound(AudioType sourceType, float fadeDuration = 0.25f)
    {
        if (Channel(sourceType) is not { } info || !info.m_source.IsPlaying) return;
        if (fadeDuration > 0) StartCoroutine(FadeOut(info, fadeDuration));
        else info.m_source.Stop();
    }

    /// <summary>Stops all five channels at once. Routines already running go on.</summary>
    public void StopAll()
    {
        foreach (var info in m_audioSourceInfoDIc.Values) info.m_source.Stop();
    }

    public void SetAudioSourcePitch(AudioType sourceType, float pitch)
    {
        if (Channel(sourceType) is { } info) info.m_source.Pitch = pitch;
    }

    /// <summary>Sets the channel's own volume; the source plays at that times the scale that applies to the channel.</summary>
    public void SetAudioSourceVolume(AudioType sourceType, float volume)
    {
        if (Channel(sourceType) is not { } info) return;
        info.m_volume = volume;
        info.m_source.Volume = PlayScale(sourceType) * volume;
    }

    public void SetAudioSourceMode(AudioType sourceType, bool isLoop)
    {
        if (Channel(sourceType) is { } info) info.m_source.Loop = isLoop;
    }

    /// <summary>Whether the channel exists, has a clip and is playing.</summary>
    public bool IsPlaying(AudioType sourceType) => Channel(sourceType) is { } info && info.m_source.Clip != null && info.m_source.IsPlaying;

    protected override void Awake()
    {
        for (var type = AudioType.AS_Bgm; type < AudioType.AM_Max; type++)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Loop = type <= AudioType.AS_Ambient;
            m_audioSourceInfoDIc[type] = new AudioSourceInfo(source);
        }
        if (GetComponent<AudioListener>() == null) GameObject.AddComponent<AudioListener>();
        State.Instance = this;
    }

    protected override void OnDestroy()
    {
        foreach (var info in m_audioSourceInfoDIc.Values)
        {
            if (info.m_source.IsAlive) info.m_source.Clip = null;
        }
        m_audioSourceInfoDIc.Clear();
        if (EngineHost.CurrentOrNull is { } host && host.Services.TryGet<AudioManagerState>(out var state) && state.Instance == this) state.Instance = null;
    }

    private AudioSourceInfo? Channel(AudioType sourceType) => m_audioSourceInfoDIc.TryGetValue(sourceType, out var info) ? info : null;

    /// <summary>The scale a play and <see cref="SetAudioSourceVolume"/> use: music for channels 0 and 1, sounds for 2 to 4.</summary>
    private float PlayScale(AudioType sourceType) => sourceType <= AudioType.AS_Ambient ? m_bgmVolumeScale : m_soundVolumeScale;

    private void ApplyPausingScale(AudioType sourceType, float scale)
    {
        if (Channel(sourceType) is not { } info) return;
        if (scale > 0)
        {
            info.m_source.Volume = scale * info.m_volume;
            ResumeSound(sourceType);
        }
        else
        {
            PauseSound(sourceType);
        }
    }

    private sealed class AudioManagerState
    {
        public AudioManager? Instance { get; set; }

        public Action<string, int>? CounterFunc { get; set; }
    }
}
