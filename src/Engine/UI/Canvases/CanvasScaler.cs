using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Sets the scale factor of the canvas on the same object, so that a layout made for one resolution fits
/// other screens. It is applied before each layout pass. Derived scalers configure it in their own
/// lifecycle callbacks. Main thread.
/// </summary>
public class CanvasScaler : Behaviour
{
    [SerializeField] private UIScaleMode _uiScaleMode = UIScaleMode.ConstantPixelSize;
    [SerializeField] private float _scaleFactor = 1;
    [SerializeField] private Vector2 _referenceResolution = new(800, 600);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _referencePixelsPerUnit = 100;
    private Canvas? _canvas;

    public UIScaleMode UIScaleMode
    {
        get => _uiScaleMode;
        set => _uiScaleMode = value;
    }

    /// <summary>Pixels per UI unit in <see cref="UIScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = Math.Max(0.01f, value);
    }

    /// <summary>The resolution the layout was made for, in UI units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set => _screenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0, 1);
    }

    /// <summary>Sprite pixels per unit that count as one UI unit.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    /// <summary>The factor this scaler gives a canvas whose screen area is <paramref name="screenSize"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (_uiScaleMode == UIScaleMode.ConstantPixelSize) return _scaleFactor;
        var reference = _referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return 1;
        var w = screenSize.X / reference.X;
        var h = screenSize.Y / reference.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(w, h),
            ScreenMatchMode.Shrink => Math.Max(w, h),
            // Blending in log space keeps the factor symmetric: half way between x2 and x0.5 is x1.
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), _matchWidthOrHeight)),
        };
    }

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) _canvas.Scaler = this;
    }

    protected override void OnDisable()
    {
        if (_canvas != null && _canvas.Scaler == this)
        {
            _canvas.Scaler = null;
            _canvas.ScaleFactor = 1;
            _canvas.ReferencePixelsPerUnit = 100;
        }
        _canvas = null;
    }

    internal void Apply(Canvas canvas)
    {
        canvas.ScaleFactor = ComputeScaleFactor(canvas.PixelRect.Size);
        canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
    }
}
