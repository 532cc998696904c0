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

    /// <summary>Where a filled image's fill starts: 0 the left (or bottom) edge, 1 the right (or top) edge.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            value = value == 0 ? 0 : 1;
            if (_fillOrigin == value) return;
            _fillOrigin = value;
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
        var f = _fillAmount;
        var fromEnd = _fillOrigin == 1;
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
