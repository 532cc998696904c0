using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Something a canvas draws: a rectangle's content in a colour, with an optional material, which catches the
/// pointer when <see cref="RaycastTarget"/> is set (even where it is transparent). A change marks it for the
/// canvas to redraw; what it draws is rebuilt only when its content or its rectangle's size changed.
/// Selectables tint it through cross-fades, on top of <see cref="Color"/>. Main thread.
/// </summary>
public abstract class Graphic : Behaviour, IColored
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Material? _material;
    [SerializeField] private bool _raycastTarget = true;

    private readonly List<MeshQuad> _mesh = [];
    private readonly List<DrawCommand> _commands = [];
    private bool _commandsValid;
    private Canvas? _placedIn;
    private bool _meshDirty = true;
    private Rect _meshRect;
    private Color _tint = Color.White;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fadeScaled;
    private Matrix4x4 _worldToLocal;
    private Matrix4x4 _world;
    private Rect _placedRect;

    /// <summary>The colour everything this graphic draws is multiplied with; fades animate its alpha.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkChanged();
        }
    }

    /// <summary>The material to draw with; none for the default one.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            MarkChanged();
        }
    }

    /// <summary>Whether the pointer stops at this graphic; only such graphics are hit by ray casts.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            MarkChanged();
        }
    }

    /// <summary>The texture the graphic samples; none draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    public RectTransform RectTransform => UIComponents.EnsureRect(this);

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
            }
            return null;
        }
    }

    /// <summary>The tint applied by cross-fades (white when none).</summary>
    public Color TintColor => _tint;

    /// <summary>The on-screen bounds of the graphic's rectangle at the last canvas rebuild.</summary>
    internal Rect ScreenBounds { get; private set; }

    internal Rect Clip { get; private set; }

    internal bool HasClip { get; private set; }

    /// <summary>The product of the canvas groups above, as of the last canvas rebuild.</summary>
    internal float GroupAlpha { get; private set; } = 1;

    /// <summary>Whether the canvas groups above let the pointer stop here, as of the last canvas rebuild.</summary>
    internal bool BlocksRaycasts { get; private set; } = true;

    /// <summary>Marks what the graphic draws as out of date.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        MarkChanged();
    }

    /// <summary>Marks the layout that depends on this graphic's preferred size as out of date.</summary>
    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (unscaled time when <paramref name="ignoreTimeScale"/>).</summary>
    /// <param name="useAlpha">Whether the tint's alpha fades too; otherwise only red, green and blue do.</param>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = _tint.A };
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            _fadeDuration = 0;
            SetTint(target);
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeScaled = !ignoreTimeScale;
        UIRuntime.Current.AddFade(this);
    }

    /// <summary>Fades the tint's alpha alone.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => CrossFadeColor(_tint with { A = alpha }, duration, ignoreTimeScale, useAlpha: true);

    /// <summary>Whether a hit at <paramref name="localPoint"/> (inside the rectangle) counts; graphics with holes override it.</summary>
    public virtual bool Raycast(Vector2 localPoint, Vector2 screenPoint) => true;

    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnEnable() => ChangeMembership();

    protected override void OnDisable() => ChangeMembership();

    /// <summary>Writes the quads this graphic draws, in its own space, for <paramref name="rect"/>.</summary>
    internal abstract void PopulateMesh(List<MeshQuad> quads, Rect rect);

    /// <summary>
    /// Marks what this graphic draws (not where) as changed: the canvas it was placed in re-emits its commands
    /// without laying out or walking its tree again. A graphic not placed yet flags its rectangle instead.
    /// </summary>
    internal void MarkChanged()
    {
        _commandsValid = false;
        if (_placedIn is { IsAlive: true } canvas) canvas.MarkCommandsDirty();
        else if (Transform is RectTransform rt) rt.MarkChanged();
    }

    /// <summary>Whether the quads depend on something besides the rectangle that has changed since they were built.</summary>
    internal virtual bool MeshStale => false;

    /// <summary>Records where the canvas placed this graphic; called during the canvas rebuild.</summary>
    internal void SetPlacement(Canvas canvas, in Matrix4x4 world, Rect screenBounds, Rect clip, bool hasClip, float groupAlpha, bool blocksRaycasts)
    {
        GroupAlpha = groupAlpha;
        BlocksRaycasts = blocksRaycasts;
        _placedIn = canvas;
        _commandsValid = false;
        _world = world;
        _worldToLocal = Matrix4x4.Invert(world, out var inverse) ? inverse : default;
        _placedRect = RectTransform.Rect;
        ScreenBounds = screenBounds;
        Clip = clip;
        HasClip = hasClip;
    }

    /// <summary>Where <paramref name="ray"/> meets the graphic's plane, in its own space, if that lies inside its rectangle.</summary>
    internal bool TryHitLocal(in Ray ray, out Vector2 local, out float distance)
    {
        var o = Vector3.Transform(ray.Origin, _worldToLocal);
        var d = Vector3.TransformNormal(ray.Direction, _worldToLocal);
        local = default;
        distance = 0;
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        if (!_placedRect.Contains(local)) return false;
        distance = Vector3.Distance(Vector3.Transform(hit, _world), ray.Origin);
        return true;
    }

    /// <summary>Appends this graphic's quads, projected to the screen, to <paramref name="target"/>; they are kept until something changes.</summary>
    internal void EmitCommands(List<DrawCommand> target, in CanvasProjector projector)
    {
        if (!_commandsValid || _meshDirty || MeshStale || RectTransform.Rect != _meshRect)
        {
            _commands.Clear();
            Project(_commands, projector);
            _commandsValid = true;
        }
        target.AddRange(_commands);
    }

    private void Project(List<DrawCommand> commands, in CanvasProjector projector)
    {
        var mesh = Mesh;
        if (mesh.Count == 0 || GroupAlpha <= 0) return;
        var origin = projector.Project(Vector3.Transform(Vector3.Zero, _world));
        var up = projector.Project(Vector3.Transform(Vector3.UnitY, _world));
        var pixelsPerUnit = Vector2.Distance(origin, up);
        foreach (ref readonly var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_mesh))
        {
            var c = q.OwnColor
                ? new Color(q.Color.R * _tint.R, q.Color.G * _tint.G, q.Color.B * _tint.B, q.Color.A * _color.A * _tint.A * GroupAlpha)
                : new Color(q.Color.R * _color.R * _tint.R, q.Color.G * _color.G * _tint.G, q.Color.B * _color.B * _tint.B, q.Color.A * _color.A * _tint.A * GroupAlpha);
            if (c.A <= 0) continue;
            var r = q.Local;
            Vector2 bl = r.Min, tl = new(r.X, r.YMax), tr = r.Max, br = new(r.XMax, r.Y);
            if (q.HasCorners) (bl, tl, tr, br) = (q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight);
            commands.Add(new DrawCommand(
                this,
                projector.Project(Vector3.Transform(new Vector3(bl, 0), _world)),
                projector.Project(Vector3.Transform(new Vector3(tl, 0), _world)),
                projector.Project(Vector3.Transform(new Vector3(tr, 0), _world)),
                projector.Project(Vector3.Transform(new Vector3(br, 0), _world)),
                q,
                c,
                q.FontSize * pixelsPerUnit,
                Clip,
                HasClip));
        }
    }

    /// <summary>The quads in the graphic's own space, rebuilt when its content or rectangle changed.</summary>
    internal List<MeshQuad> Mesh
    {
        get
        {
            var rect = RectTransform.Rect;
            if (_meshDirty || rect != _meshRect || MeshStale)
            {
                _mesh.Clear();
                PopulateMesh(_mesh, rect);
                _meshRect = rect;
                _meshDirty = false;
            }
            return _mesh;
        }
    }

    /// <summary>Moves a running cross-fade on; false once it has ended.</summary>
    internal bool AdvanceFade(float unscaledDelta)
    {
        if (_fadeDuration <= 0) return false;
        _fadeElapsed += _fadeScaled ? unscaledDelta * UIRuntime.Current.Clock.TimeScale : unscaledDelta;
        var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1);
        SetTint(Color.Lerp(_fadeFrom, _fadeTo, t));
        if (t < 1) return true;
        _fadeDuration = 0;
        return false;
    }

    /// <summary>The graphic joins or leaves what its canvas draws.</summary>
    private void ChangeMembership()
    {
        _commandsValid = false;
        if (Transform is RectTransform rt) rt.MarkChanged();
        SetLayoutDirty();
    }

    private void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        MarkChanged();
    }
}
