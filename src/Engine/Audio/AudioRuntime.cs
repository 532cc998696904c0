namespace Vexa.Engine;

/// <summary>
/// The audio state of one host: its enabled audio sources, the listener's volume and the frame system that
/// advances the sources' playback by the unscaled time of each frame (audio does not follow the time scale, and
/// stands still while the application is paused). Main thread.
/// </summary>
internal sealed class AudioRuntime
{
    private readonly EngineHost _host;
    private readonly List<AudioSource> _sources = [];

    internal AudioRuntime(EngineHost host)
    {
        _host = host;
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.Audio, "audio", Advance);
    }

    /// <summary>The audio state of <see cref="EngineHost.Current"/>.</summary>
    public static AudioRuntime Current => EngineHost.Current.Audio;

    /// <summary>The enabled sources, in the order they were enabled; the backend plays these.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The master volume the listener applies to every source, 0 to 1.</summary>
    public float ListenerVolume { get; set; } = 1;

    public void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Remove(AudioSource source) => _sources.Remove(source);

    private void Advance()
    {
        if (_host.IsPaused) return;
        var dt = _host.Clock.UnscaledDeltaTime;
        // A source may stop itself at its clip's end; that never removes it from the list.
        for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
    }
}
