using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Draws <see cref="Sprite"/> as a flat picture in the scene, in the object's x-y plane at its transform, tinted by
/// <see cref="Color"/>, in every enabled camera whose culling mask holds the object's layer. Its size in world units is the
/// sprite's size in pixels over its pixels per unit, placed by the sprite's pivot. Cameras draw sprites after their
/// meshes, lowest <see cref="SortingOrder"/> first (the order they were enabled among equals); the material's shader and
/// properties apply as on images. Main thread.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Material? _material;
    [SerializeField] private int _sortingOrder;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Multiplies the sprite's colours (and the material's colour); white until set.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The material to draw with; none for the default one (the texture times the colour).</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Sprites with a higher order are drawn over those with a lower one.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (IsRegistered) RenderingRuntime.Current.InvalidateSpriteOrder();
        }
    }

    /// <summary>The sprite's rectangle in the object's own space, in world units; empty without a sprite.</summary>
    public Rect LocalRect
    {
        get
        {
            if (_sprite is not { } sprite) return default;
            var ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100;
            var size = sprite.Rect.Size / ppu;
            var min = -sprite.Pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The sprite's part of its texture in texture coordinates, (0, 0) at the texture's lower-left corner; empty without a sprite.</summary>
    public Rect TextureRect
    {
        get
        {
            if (_sprite is not { } sprite) return default;
            var texture = sprite.Texture;
            var size = new Vector2(Math.Max(1, texture.Width), Math.Max(1, texture.Height));
            return new Rect(sprite.Rect.X / size.X, sprite.Rect.Y / size.Y, sprite.Rect.Width / size.X, sprite.Rect.Height / size.Y);
        }
    }

    /// <summary>Enable order among the sprite renderers, for a stable drawing order.</summary>
    internal int Serial { get; set; }

    internal bool IsRegistered { get; private set; }

    /// <summary>Whether <paramref name="camera"/> draws this renderer: its layer is in the camera's mask and it has a live sprite.</summary>
    internal bool IsSeenBy(Camera camera) => (camera.CullingMask & (1 << GameObject.Layer)) != 0 && _sprite is { IsAlive: true };

    protected override void OnEnable()
    {
        RenderingRuntime.Current.AddSprite(this);
        IsRegistered = true;
    }

    protected override void OnDisable()
    {
        RenderingRuntime.Current.RemoveSprite(this);
        IsRegistered = false;
    }
}
