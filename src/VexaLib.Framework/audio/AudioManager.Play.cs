using System.Collections;
using Vexa.Engine;

namespace VexaLib.Framework.Audio;

public sealed partial class AudioManager
{
    /// <summary>Plays the clip "Audio/" + <paramref name="soundId"/> on a channel; see the string form.</summary>
    public void PlaySound(AudioType sourceType, int soundId, float volume = 1, float delayTime = 0, float fadeDuration = 0, float pitch = 1, bool forceWaitStop = true) =>
        PlayOnChannel(sourceType, GetClipName(soundId), volume, delayTime, fadeDuration, pitch, forceWaitStop);

    /// <summary>
    /// Plays the clip <paramref name="soundId"/> on a channel at <paramref name="volume"/> times the channel's scale.
    /// The clip the channel already has only takes the new volume and pitch and (re)starts unless it is playing
    /// and a fade is asked. Another clip starts at once without a fade; with one, the playing clip fades out over
    /// <paramref name="fadeDuration"/> (or, when none plays and <paramref name="forceWaitStop"/> is set, that time
    /// passes), then after <paramref name="delayTime"/> the new clip rises from silence over the same time.
    /// A channel number outside 0 to 4 or a clip that cannot be loaded plays nothing.
    /// </summary>
    public void PlaySound(AudioType sourceType, string soundId, float volume = 1, float delayTime = 0, float fadeDuration = 0, float pitch = 1, bool forceWaitStop = true) =>
        PlayOnChannel(sourceType, GetClipName(soundId), volume, delayTime, fadeDuration, pitch, forceWaitStop);

    /// <summary>Plays the clip "Audio/" + <paramref name="soundId"/> on a source of the caller's; see the string form.</summary>
    public void PlaySound(AudioSource audio, int soundId, float volume = 1, float delayTime = 0, float fadeDuration = 0, float pitch = 1, bool forceWaitStop = true) =>
        PlayOnSource(audio, GetClipName(soundId), volume, delayTime, fadeDuration, pitch, forceWaitStop);

    /// <summary>
    /// Plays the clip <paramref name="soundId"/> on <paramref name="audio"/>, a source of the caller's, as on a
    /// channel whose own volume starts at 1 for each call; the sounds scale applies, except that a new clip
    /// without a fade takes the music scale.
    /// </summary>
    /// <exception cref="ArgumentNullException">"the audioSource is null!"</exception>
    public void PlaySound(AudioSource audio, string soundId, float volume = 1, float delayTime = 0, float fadeDuration = 0, float pitch = 1, bool forceWaitStop = true) =>
        PlayOnSource(audio, GetClipName(soundId), volume, delayTime, fadeDuration, pitch, forceWaitStop);

    private static bool IsZero(float value) => MathF.Abs(value) < 1e-6f;

    private static double Now => Time.RealtimeSinceStartup;

    private void PlayOnChannel(AudioType sourceType, string clipName, float volume, float delayTime, float fadeDuration, float pitch, bool forceWaitStop)
    {
        if (Channel(sourceType) is not { } info) return;
        var clip = GetClipInfo(clipName)?.m_clip;
        if (clip == null) return;
        var source = info.m_source;
        var scale = PlayScale(sourceType);
        if (source.Clip == clip)
        {
            info.m_volume = volume;
            source.Volume = scale * volume;
            source.Pitch = pitch;
            if (scale > 0 && (IsZero(fadeDuration) || !source.IsPlaying)) source.Play();
            return;
        }
        if (fadeDuration > 0)
        {
            StartCoroutine(FadeIn(info, clip, volume, delayTime, fadeDuration, pitch, forceWaitStop, () => PlayScale(sourceType), playAtZeroScale: false));
            return;
        }
        info.m_volume = volume;
        source.Clip = clip;
        source.Volume = scale * volume;
        source.Pitch = pitch;
        if (scale > 0) source.Play();
    }

    private void PlayOnSource(AudioSource audio, string clipName, float volume, float delayTime, float fadeDuration, float pitch, bool forceWaitStop)
    {
        if (audio == null || !audio.IsAlive) throw new ArgumentNullException(nameof(audio), "the audioSource is null!");
        var clip = GetClipInfo(clipName)?.m_clip;
        if (clip == null) return;
        if (audio.Clip == clip)
        {
            audio.Volume = m_soundVolumeScale * volume;
            audio.Pitch = pitch;
            if (volume > 0 && (IsZero(fadeDuration) || !audio.IsPlaying)) audio.Play();
            return;
        }
        // The caller's source keeps no volume of its own between calls.
        var info = new AudioSourceInfo(audio);
        if (fadeDuration > 0)
        {
            StartCoroutine(FadeIn(info, clip, volume, delayTime, fadeDuration, pitch, forceWaitStop, () => m_soundVolumeScale, playAtZeroScale: true));
            return;
        }
        audio.Clip = clip;
        audio.Volume = m_bgmVolumeScale * volume;
        audio.Pitch = pitch;
        if (m_bgmVolumeScale > 0) audio.Play();
    }

    // The timed play: what plays fades out (or, with nothing playing, the fade time passes when asked), the new
    // clip is set, and after the delay it rises linearly from silence to its full volume over the fade time.
    private IEnumerator FadeIn(AudioSourceInfo info, AudioClip clip, float volume, float delayTime, float fadeDuration, float pitch, bool forceWaitStop, Func<float> scaleOf, bool playAtZeroScale)
    {
        var source = info.m_source;
        if (source.IsPlaying)
        {
            if (source.Clip == clip) yield break;
            yield return StartCoroutine(FadeOut(info, fadeDuration));
        }
        else if (forceWaitStop)
        {
            yield return new WaitForSecondsRealtime(fadeDuration);
        }
        if (!source.IsAlive) yield break;
        info.m_volume = volume;
        source.Pitch = pitch;
        source.Clip = clip;
        var scale = scaleOf();
        if (scale <= 0 && !playAtZeroScale)
        {
            source.Volume = scale * info.m_volume;
            yield break;
        }
        if (delayTime > 0) yield return new WaitForSecondsRealtime(delayTime);
        if (!source.IsAlive) yield break;
        source.Play();
        var start = Now;
        for (var elapsed = 0.0; elapsed < fadeDuration; elapsed = Now - start)
        {
            source.Volume = (float)(elapsed / fadeDuration) * scale * info.m_volume;
            yield return null;
            if (!source.IsAlive) yield break;
        }
        source.Volume = scale * info.m_volume;
    }

    // Fades always fall from the music scale, whatever the channel.
    private IEnumerator FadeOut(AudioSourceInfo info, float fadeDuration)
    {
        var source = info.m_source;
        var start = Now;
        for (var elapsed = 0.0; elapsed < fadeDuration; elapsed = Now - start)
        {
            source.Volume = (float)(1 - elapsed / fadeDuration) * info.m_volume * m_bgmVolumeScale;
            yield return null;
            if (!source.IsAlive) yield break;
        }
        source.Stop();
    }
}
