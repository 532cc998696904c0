using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Draws a sprite (or, without one, plain colour) over its rectangle, simply stretched or nine-sliced by the
/// sprite's border. Its native and preferred size is the sprite's size in UI units: sprite pixels divided by
/// the sprite's pixels per unit over the canvas's reference pixels per unit. Main thread.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    private float _meshPixelsPerUnit;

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

    internal override bool MeshStale => _sprite != null && _type == ImageType.Sliced && PixelsPerUnit != _meshPixelsPerUnit;

    internal override void PopulateMesh(List<MeshQuad> quads, Rect rect)
    {
        _meshPixelsPerUnit = PixelsPerUnit;
        if (_sprite == null)
        {
            quads.Add(new MeshQuad { Local = rect, Uv = new Rect(0, 0, 1, 1), Color = Color.White });
            return;
        }
        var uv = UvOf(_sprite.Rect);
        var border = _sprite.Border;
        if (_type == ImageType.Sliced && border != Vector4.Zero)
        {
            AddSliced(quads, rect, uv, border);
            return;
        }
        if (_preserveAspect) rect = FitAspect(rect, _sprite.Rect.Size, RectTransform.Pivot);
        quads.Add(new MeshQuad { Local = rect, Uv = uv, Color = Color.White });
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
