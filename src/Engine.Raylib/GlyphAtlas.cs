using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Glyphs rasterised on first use into atlas pages on the GPU. Any code point of any font works without a list
/// declared up front: a glyph missing from the atlas is rasterised by its <see cref="Font"/>, placed by an
/// <see cref="AtlasPacker"/> and uploaded into its page alone; pages are added as they fill, never rebuilt.
/// Main thread; needs an open window.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;

    private readonly AtlasPacker _packer = new(PageSize);
    private readonly List<RlTexture> _pages = [];
    private readonly Dictionary<(Font Font, int Glyph, int Size), Entry> _entries = [];

    /// <summary>The atlas entry of <paramref name="glyph"/> of <paramref name="font"/> at an em size of <paramref name="size"/> pixels, rasterising it on first use.</summary>
    public Entry Get(Font font, int glyph, int size)
    {
        var key = (font, glyph, size);
        if (_entries.TryGetValue(key, out var entry)) return entry;
        var bitmap = font.RasterizeGlyph(glyph, size);
        if (!_packer.Fits(bitmap.Width, bitmap.Height))
        {
            EngineLog.LogWarning($"Glyph {glyph} of {font.Name} at {size} px is larger than an atlas page ({PageSize} px); it is not drawn.");
            bitmap = bitmap with { Width = 0, Height = 0 };
        }
        var (page, x, y) = _packer.Place(bitmap.Width, bitmap.Height);
        if (page >= 0)
        {
            while (_pages.Count <= page) _pages.Add(NewPage());
            Upload(_pages[page], x, y, bitmap);
        }
        entry = new Entry(page < 0 ? 0 : _pages[page].Id, x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY);
        _entries.Add(key, entry);
        return entry;
    }

    public void Dispose()
    {
        foreach (var page in _pages) RL.UnloadTexture(page);
        _pages.Clear();
        _entries.Clear();
    }

    private static unsafe RlTexture NewPage()
    {
        // Grey and alpha: white everywhere, the coverage in alpha, so a glyph takes the colour it is drawn with.
        var pixels = new byte[PageSize * PageSize * 2];
        for (var i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        fixed (byte* data = pixels)
        {
            var image = new RlImage { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static unsafe void Upload(RlTexture page, int x, int y, GlyphBitmap bitmap)
    {
        var region = new byte[bitmap.Width * bitmap.Height * 2];
        for (var i = 0; i < bitmap.Pixels.Length; i++)
        {
            region[i * 2] = 255;
            region[i * 2 + 1] = bitmap.Pixels[i];
        }
        fixed (byte* data = region) RL.UpdateTextureRec(page, new Rectangle(x, y, bitmap.Width, bitmap.Height), data);
    }

    /// <summary>
    /// Where a glyph sits: its page texture (0 for a glyph that draws nothing), its pixel rectangle there (top-left
    /// origin), and its bitmap's offset from the pen (x right, y down from the baseline) at the rasterised size.
    /// </summary>
    public readonly record struct Entry(uint Texture, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
}
