using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// The root of a piece of UI. A root canvas fills the screen (overlay) or a camera's viewport (through a
/// camera) with a rectangle of screen size divided by its <see cref="ScaleFactor"/>, and draws and catches
/// the pointer as one layer, ordered among the others by <see cref="SortingOrder"/>. A canvas below
/// another belongs to it, unless it overrides the sorting, in which case it sorts on its own. Inside a
/// canvas, children draw after (on top of) their parents and later siblings on top of earlier ones.
/// Main thread.
/// </summary>
public sealed partial class Canvas : Behaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1;
    [SerializeField] private float _referencePixelsPerUnit = 100;
    private (int Group, float Depth, int Order, bool Sorting) _sortKey;
    private Vector3 _placedPosition;
    private Quaternion _placedRotation;
    private Vector3 _placedScale;
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) _placedLocal;
    private bool _placed;

    /// <summary>How a root canvas is placed; a canvas below another follows its root.</summary>
    public RenderMode RenderMode
    {
        get => IsRootCanvas ? _renderMode : RootCanvas._renderMode;
        set
        {
            _renderMode = value;
            Invalidate();
        }
    }

    /// <summary>The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas is placed in front of.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            Invalidate();
        }
    }

    /// <summary>Distance of the canvas plane in front of its camera, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            Invalidate();
        }
    }

    /// <summary>Among canvases of the same kind, higher orders draw on top and catch the pointer first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Invalidate();
        }
    }

    /// <summary>A canvas below another sorts on its own with its <see cref="SortingOrder"/> when set.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            Invalidate();
        }
    }

    /// <summary>Screen pixels per UI unit; a <see cref="CanvasScaler"/> sets it on a root canvas each frame.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
    }

    /// <summary>Sprite pixels per unit that make one UI unit (images' native size divides by it).</summary>
    public float ReferencePixelsPerUnit
    {
        get => IsRootCanvas ? _referencePixelsPerUnit : RootCanvas._referencePixelsPerUnit;
        set
        {
            if (_referencePixelsPerUnit == value) return;
            _referencePixelsPerUnit = value;
            MarkGeometryDirty();
        }
    }

    public RectTransform RectTransform => UIComponents.EnsureRect(this);

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            }
            return true;
        }
    }

    /// <summary>The top-most enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
            }
            return root;
        }
    }

    /// <summary>The screen area the root canvas covers, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            var camera = root.PlacementCamera;
            return camera != null ? camera.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>The camera that turns screen points into this canvas's world space; none for an overlay.</summary>
    public Camera? EventCamera => RootCanvas.PlacementCamera;

    internal CanvasScaler? Scaler { get; set; }

    /// <summary>Order of enabling, the last tie-break of the drawing order.</summary>
    internal int Serial { get; set; }

    internal bool IsSortingCanvas => IsActiveAndEnabled && (_overrideSorting || IsRootCanvas);

    private Camera? PlacementCamera => _renderMode == RenderMode.ScreenSpaceCamera && _worldCamera is { IsAlive: true } cam ? cam : null;

    /// <summary>Brings layout, placement and the drawing data of every canvas up to date now rather than late in the frame.</summary>
    public static void ForceUpdateCanvases() => UIRuntime.Current.UpdateCanvases();

    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnEnable()
    {
        Scaler ??= GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } s ? s : null;
        UIRuntime.Current.AddCanvas(this);
        _placed = false;
        MarkBranchChanged();
    }

    protected override void OnDisable()
    {
        UIRuntime.Current.RemoveCanvas(this);
        MarkBranchChanged();
    }

    /// <summary>Applies the scaler and places a root canvas on its screen area or camera plane.</summary>
    internal void UpdatePlacement()
    {
        Scaler?.Apply(this);
        var pixel = PixelRect;
        var scale = _scaleFactor;
        var rt = RectTransform;
        rt.RootSize = pixel.Size / scale;
        var pivot = rt.Pivot;
        var anchor = new Vector2(pixel.X + pivot.X * pixel.Width, pixel.Y + pivot.Y * pixel.Height);
        Vector3 position;
        Quaternion rotation;
        Vector3 worldScale;
        if (PlacementCamera is { } camera)
        {
            var unitsPerPixel = camera.WorldUnitsPerPixel(_planeDistance);
            position = camera.ScreenToWorldPoint(new Vector3(anchor, _planeDistance));
            rotation = camera.Transform.Rotation;
            worldScale = new Vector3(scale * unitsPerPixel);
        }
        else
        {
            position = new Vector3(anchor, 0);
            rotation = Quaternion.Identity;
            worldScale = new Vector3(scale);
        }
        // Only a real change is written, so a still canvas stays clean; edits by others are undone.
        var t = Transform;
        if (_placed && position == _placedPosition && rotation == _placedRotation && worldScale == _placedScale && !MovedByOthers()) return;
        t.Position = position;
        t.Rotation = rotation;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        _placedPosition = position;
        _placedRotation = rotation;
        _placedScale = worldScale;
        _placedLocal = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        _placed = true;
    }

    /// <summary>Recomputes the key the drawing order sorts on; true when it changed.</summary>
    internal bool RefreshSortKey()
    {
        var sorting = IsSortingCanvas;
        var root = sorting && !IsRootCanvas ? RootCanvas : this;
        var camera = root.PlacementCamera;
        var key = (camera != null ? 0 : 1, camera?.Depth ?? 0, _sortingOrder, sorting);
        if (key == _sortKey) return false;
        _sortKey = key;
        return true;
    }

    /// <summary>Drawing order: canvases through cameras first (by camera depth), overlays last; then by sorting order, then by enabling order.</summary>
    internal int CompareDrawOrder(Canvas other)
    {
        var c = _sortKey.Group.CompareTo(other._sortKey.Group);
        if (c == 0) c = _sortKey.Depth.CompareTo(other._sortKey.Depth);
        if (c == 0) c = _sortKey.Order.CompareTo(other._sortKey.Order);
        return c != 0 ? c : Serial.CompareTo(other.Serial);
    }

    private bool MovedByOthers()
    {
        var t = Transform;
        return t.LocalPosition != _placedLocal.Position || t.LocalRotation != _placedLocal.Rotation || t.LocalScale != _placedLocal.Scale;
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;

    private void Invalidate()
    {
        _placed = false;
        UIRuntime.Current.InvalidateCanvasOrder();
        MarkBranchChanged();
    }

    private void MarkBranchChanged()
    {
        if (GameObject.Transform is RectTransform rt) rt.MarkChanged();
    }
}
