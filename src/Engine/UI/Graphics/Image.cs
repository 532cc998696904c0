using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Draws a sprite (or, without one, plain colour) over its rectangle: simply stretched, nine-sliced by the sprite's
/// border, tiled at its native size, or filled to a fraction along one axis (see <see cref="ImageType"/>). Its native
/// and preferred size is the sprite's size in UI units: sprite pixels divided by the sprite's pixels per unit over the
/// canvas's reference pixels per unit. Main thread.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _fillAmount = 1;
    [SerializeField] private bool _fillClockwise = true;
    private float _meshPixelsPerUnit;

    // A tiled image of a tiny sprite over a large rectangle is drawn with larger tiles past this many.
    private const int MaxTiles = 4096;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>A simple image keeps the sprite's aspect, fitted inside the rectangle and placed by its pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value) return;
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre piece.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            if (_fillCenter == value) return;
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The axis a filled image fills along.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Where a filled image's fill starts, 0 to 3 (see <see cref="Vexa.Engine.FillMethod"/>): for the linear fills 0 the
    /// left (or bottom) edge and any other value the right (or top) edge.
    /// </summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            value = Math.Clamp(value, 0, 3);
            if (_fillOrigin == value) return;
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a radial fill turns clockwise from its origin (as seen on the screen); otherwise counter-clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            if (_fillClockwise == value) return;
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The fraction, 0 to 1, of a filled image that is shown.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100;
            return reference > 0 ? spritePpu / reference : spritePpu / 100;
        }
    }

    public float PreferredWidth => _sprite != null ? _sprite.Rect.Width / PixelsPerUnit : 0;

    public float PreferredHeight => _sprite != null ? _sprite.Rect.Height / PixelsPerUnit : 0;

    /// <summary>Sizes the rectangle to the sprite's native size (its anchors meet at their lower-left point).</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
        SetAllDirty();
    }

    internal override bool MeshStale => _sprite != null && _type is ImageType.Sliced or ImageType.Tiled && PixelsPerUnit != _meshPixelsPerUnit;

    internal override void PopulateMesh(List<MeshQuad> quads, Rect rect)
    {
        _meshPixelsPerUnit = PixelsPerUnit;
        var uv = _sprite != null ? UvOf(_sprite.Rect) : new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Filled:
                AddFilled(quads, rect, uv);
                return;
            case ImageType.Tiled when _sprite != null:
                AddTiled(quads, rect, uv, _sprite.Border);
                return;
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                AddSliced(quads, rect, uv, _sprite.Border);
                return;
        }
        if (_sprite != null && _preserveAspect) rect = FitAspect(rect, _sprite.Rect.Size, RectTransform.Pivot);
        quads.Add(new MeshQuad { Local = rect, Uv = uv, Color = Color.White });
    }

    private void AddFilled(List<MeshQuad> quads, Rect rect, Rect uv)
    {
        if (_fillAmount <= 0) return;
        if (_sprite != null && _preserveAspect) rect = FitAspect(rect, _sprite.Rect.Size, RectTransform.Pivot);
        if (_fillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360)
        {
            AddRadial(quads, rect, uv);
            return;
        }
        var f = _fillAmount;
        var fromEnd = _fillOrigin != 0;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var width = rect.Width * f;
            var u = uv.Width * f;
            rect = fromEnd ? rect with { X = rect.XMax - width, Width = width } : rect with { Width = width };
            uv = fromEnd ? uv with { X = uv.XMax - u, Width = u } : uv with { Width = u };
        }
        else
        {
            var height = rect.Height * f;
            var v = uv.Height * f;
            rect = fromEnd ? rect with { Y = rect.YMax - height, Height = height } : rect with { Height = height };
            uv = fromEnd ? uv with { Y = uv.YMax - v, Height = v } : uv with { Height = v };
        }
        quads.Add(new MeshQuad { Local = rect, Uv = uv, Color = Color.White });
    }

    // A radial fill is cut into quarter turns, each about a corner of its own part of the rectangle: Radial90 one about a
    // corner, Radial180 two about the middle of an edge, Radial360 four about the centre. The directions, clockwise on
    // the screen, are up, right, down, left; a quarter turns from one to the next.
    private void AddRadial(List<MeshQuad> quads, Rect rect, Rect uv)
    {
        int pieces, first;
        Vector2 pivot;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                pieces = 1;
                first = _fillOrigin;
                pivot = _fillOrigin switch { 0 => rect.Min, 1 => new Vector2(rect.X, rect.YMax), 2 => rect.Max, _ => new Vector2(rect.XMax, rect.Y) };
                break;
            case FillMethod.Radial180:
                pieces = 2;
                first = (_fillOrigin + 3) % 4;
                pivot = _fillOrigin switch
                {
                    0 => new Vector2(rect.Center.X, rect.Y),
                    1 => new Vector2(rect.X, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                break;
            default:
                pieces = 4;
                first = (6 - _fillOrigin) % 4;
                pivot = rect.Center;
                break;
        }
        var turned = _fillAmount * pieces;
        for (var i = 0; i < pieces && turned > 0; i++, turned -= 1)
        {
            // Counter-clockwise runs the same quarters backwards, each from its far direction to its near one.
            var k = _fillClockwise ? first + i : first + pieces - 1 - i;
            var near = Direction(rect, pivot, k);
            var far = Direction(rect, pivot, k + 1);
            if (!_fillClockwise) (near, far) = (far, near);
            AddQuarter(quads, rect, uv, pivot, near, far, Math.Min(1, turned));
        }
    }

    // From the pivot to the rectangle's edge in direction k (0 up, 1 right, 2 down, 3 left, counted round).
    private static Vector2 Direction(Rect rect, Vector2 pivot, int k) => (k % 4) switch
    {
        0 => new Vector2(0, rect.YMax - pivot.Y),
        1 => new Vector2(rect.XMax - pivot.X, 0),
        2 => new Vector2(0, rect.Y - pivot.Y),
        _ => new Vector2(rect.X - pivot.X, 0),
    };

    // The part of the box spanned by a and b from the pivot that a hand turning from a towards b sweeps through the
    // fraction f of a quarter turn; angles are measured with the box taken as a square. Up to half way the hand meets the
    // far side (a triangle), after that the side along b (a four-cornered shape).
    private static void AddQuarter(List<MeshQuad> quads, Rect rect, Rect uv, Vector2 pivot, Vector2 a, Vector2 b, float f)
    {
        if (a == Vector2.Zero || b == Vector2.Zero) return;
        var angle = f * MathF.PI / 2;
        Vector2 p0 = pivot, p1 = pivot + a, p2, p3;
        if (f <= 0.5f)
        {
            p2 = p3 = pivot + a + b * MathF.Tan(angle);
        }
        else
        {
            p2 = pivot + a + b;
            p3 = pivot + b + a * (f >= 1 ? 0 : 1 / MathF.Tan(angle));
        }
        // A rectangle's corners run clockwise (y up); a turn from a to b that runs the other way is listed backwards.
        var clockwise = a.X * b.Y - a.Y * b.X < 0;
        if (!clockwise) (p1, p3) = (p3, p1);
        quads.Add(new MeshQuad { Local = rect, Uv = uv, Color = Color.White, HasCorners = true, BottomLeft = p0, TopLeft = p1, TopRight = p2, BottomRight = p3 });
    }

    private void AddTiled(List<MeshQuad> quads, Rect rect, Rect uv, Vector4 border)
    {
        var sprite = _sprite!;
        var ppu = PixelsPerUnit;
        var texture = sprite.Texture;
        float tw = Math.Max(1, texture.Width), th = Math.Max(1, texture.Height);
        // Border: x left, y bottom, z right, w top, in sprite pixels; in UI units and in texture coordinates.
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        if (left + right > rect.Width && left + right > 0)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [uv.X, uv.X + border.X / tw, uv.XMax - border.Z / tw, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + border.Y / th, uv.YMax - border.W / th, uv.YMax];
        // The repeated piece's size in UI units: the sprite less its border.
        var tile = new Vector2(sprite.Rect.Width - border.X - border.Z, sprite.Rect.Height - border.Y - border.W) / ppu;
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !_fillCenter && border != Vector4.Zero) continue;
                var area = Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]));
                if (area.Width <= 0 || area.Height <= 0) continue;
                var piece = Rect.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]));
                // Corners are drawn once; edges repeat along their length, the centre both ways.
                var size = new Vector2(column == 1 ? tile.X : area.Width, row == 1 ? tile.Y : area.Height);
                Repeat(quads, area, piece, size);
            }
        }
    }

    private static void Repeat(List<MeshQuad> quads, Rect area, Rect piece, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var columns = MathF.Ceiling(area.Width / size.X);
        var rows = MathF.Ceiling(area.Height / size.Y);
        if (columns * rows > MaxTiles)
        {
            var k = MathF.Sqrt(columns * rows / MaxTiles);
            size *= k;
        }
        for (var y = area.Y; y < area.YMax - 1e-4f; y += size.Y)
        {
            var h = Math.Min(size.Y, area.YMax - y);
            for (var x = area.X; x < area.XMax - 1e-4f; x += size.X)
            {
                var w = Math.Min(size.X, area.XMax - x);
                quads.Add(new MeshQuad
                {
                    Local = new Rect(x, y, w, h),
                    // A cut tile shows the part of the piece from its lower-left corner.
                    Uv = new Rect(piece.X, piece.Y, piece.Width * w / size.X, piece.Height * h / size.Y),
                    Color = Color.White,
                });
            }
        }
    }

    private void AddSliced(List<MeshQuad> quads, Rect rect, Rect uv, Vector4 border)
    {
        var sprite = _sprite!;
        // Border: x left, y bottom, z right, w top, in sprite pixels.
        var ppu = PixelsPerUnit;
        var left = border.X / ppu;
        var bottom = border.Y / ppu;
        var right = border.Z / ppu;
        var top = border.W / ppu;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (left + right > rect.Width && left + right > 0)
        {
            var f = rect.Width / (left + right);
            left *= f;
            right *= f;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var f = rect.Height / (bottom + top);
            bottom *= f;
            top *= f;
        }
        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        var texture = sprite.Texture;
        Span<float> us = [uv.X, uv.X + border.X / texture.Width, uv.XMax - border.Z / texture.Width, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + border.Y / texture.Height, uv.YMax - border.W / texture.Height, uv.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !_fillCenter) continue;
                if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row]) continue;
                quads.Add(new MeshQuad
                {
                    Local = Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1])),
                    Uv = Rect.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1])),
                    Color = Color.White,
                });
            }
        }
    }

    private Rect UvOf(Rect pixels)
    {
        var texture = _sprite!.Texture;
        float w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        return new Rect(pixels.X / w, pixels.Y / h, pixels.Width / w, pixels.Height / h);
    }

    private static Rect FitAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteAspect = spriteSize.X / spriteSize.Y;
        if (rect.Width / rect.Height > spriteAspect)
        {
            var width = rect.Height * spriteAspect;
            return new Rect(rect.X + (rect.Width - width) * pivot.X, rect.Y, width, rect.Height);
        }
        var height = rect.Width / spriteAspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) * pivot.Y, rect.Width, height);
    }
}
