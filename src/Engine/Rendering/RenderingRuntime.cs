namespace Vexa.Engine;

/// <summary>
/// The rendering state of one host: the shaders known by name (built-in ones made on first use, loaded ones held
/// weakly so unloading can release them), the enabled cameras, mesh renderers and sprite renderers. Main thread.
/// </summary>
internal sealed class RenderingRuntime
{
    private readonly Dictionary<string, WeakReference<Shader>> _loadedShaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> _builtInShaders = new(StringComparer.Ordinal);
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _sortedCameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private bool _camerasDirty;
    private bool _spritesDirty;
    private int _cameraSerial;
    private int _spriteSerial;

    /// <summary>The rendering state of <see cref="EngineHost.Current"/>.</summary>
    public static RenderingRuntime Current => EngineHost.Current.Rendering;

    /// <summary>The enabled mesh renderers, in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public void AddLoadedShader(Shader shader) => _loadedShaders[shader.Name] = new WeakReference<Shader>(shader);

    /// <summary>A loaded shader of that name (the latest loaded), else the built-in one; none when neither exists.</summary>
    public Shader? FindShader(string name)
    {
        if (_loadedShaders.TryGetValue(name, out var weak))
        {
            if (weak.TryGetTarget(out var loaded) && loaded.IsAlive) return loaded;
            _loadedShaders.Remove(name);
        }
        if (_builtInShaders.TryGetValue(name, out var builtIn)) return builtIn;
        var source = BuiltInShaders.SourceOf(name);
        if (source == null) return null;
        builtIn = Shader.CreateBuiltIn(name, source);
        _builtInShaders[name] = builtIn;
        return builtIn;
    }

    public void AddCamera(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        camera.Serial = ++_cameraSerial;
        _cameras.Add(camera);
        _camerasDirty = true;
    }

    public void RemoveCamera(Camera camera)
    {
        if (_cameras.Remove(camera)) _camerasDirty = true;
    }

    public void InvalidateCameraOrder() => _camerasDirty = true;

    /// <summary>The enabled cameras in drawing order: by depth, then in the order they were enabled.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        if (!_camerasDirty) return _sortedCameras;
        _camerasDirty = false;
        _sortedCameras.Clear();
        _sortedCameras.AddRange(_cameras);
        _sortedCameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial));
        return _sortedCameras;
    }

    public void AddRenderer(MeshRenderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    public void RemoveRenderer(MeshRenderer renderer) => _renderers.Remove(renderer);

    public void AddSprite(SpriteRenderer renderer)
    {
        if (_sprites.Contains(renderer)) return;
        renderer.Serial = ++_spriteSerial;
        _sprites.Add(renderer);
        _spritesDirty = true;
    }

    public void RemoveSprite(SpriteRenderer renderer) => _sprites.Remove(renderer);

    public void InvalidateSpriteOrder() => _spritesDirty = true;

    /// <summary>The enabled sprite renderers in drawing order: by sorting order, then in the order they were enabled.</summary>
    public IReadOnlyList<SpriteRenderer> SpritesInDrawOrder()
    {
        if (!_spritesDirty) return _sprites;
        _spritesDirty = false;
        _sprites.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial));
        return _sprites;
    }
}
