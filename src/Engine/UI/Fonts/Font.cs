using StbTrueTypeSharp;

namespace Vexa.Engine;

/// <summary>
/// A TrueType or OpenType face read from its file's bytes: code points to glyphs, glyph metrics, kerning and
/// rasterised glyphs. Text layout takes every measure from here, so it is the same headless and in a window.
/// A code point the face lacks is looked up along <see cref="Fallbacks"/> (depth first; a chain that loops is cut), so
/// that one font can stand for Latin, CJK and Arabic presentation forms together. Main thread.
/// </summary>
public sealed class Font : Object
{
    private static int s_chainVersion;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphs = [];
    private readonly Dictionary<int, GlyphMetrics> _metrics = [];
    private readonly Dictionary<long, int> _kerning = [];
    private readonly Dictionary<int, (Font Face, int Glyph)> _resolved = [];
    private IReadOnlyList<Font> _fallbacks = [];
    private int _resolvedVersion;

    /// <summary>Reads the face at <paramref name="faceIndex"/> of a font file (a collection may hold several).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font this reader understands.</exception>
    public unsafe Font(string name, byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        int offset;
        fixed (byte* p = data)
        {
            offset = data.Length >= 12 ? StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex) : -1;
        }
        var info = offset >= 0 ? StbTrueType.CreateFont(data, offset) : null;
        _info = info ?? throw new InvalidDataException("\"" + name + "\" is not a readable TrueType or OpenType font.");
        UnitsPerEm = MathF.Round(1 / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1));
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = -descent;
        LineGap = lineGap;
    }

    /// <summary>Font units per em; a size of s puts s / <see cref="UnitsPerEm"/> pixels (UI units) in each font unit.</summary>
    public float UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units (positive).</summary>
    public int Descent { get; }

    /// <summary>Extra space between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>The faces asked, in order, for a code point this one lacks.</summary>
    public IReadOnlyList<Font> Fallbacks
    {
        get => _fallbacks;
        set
        {
            _fallbacks = value ?? [];
            // Any face's chain may reach this one: every resolved answer of every face is asked again. Fonts may be shared by hosts on other threads.
            Interlocked.Increment(ref s_chainVersion);
        }
    }

    /// <summary>Loads the first face of the font file at <paramref name="path"/>, named after the file.</summary>
    public static Font Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Whether this face itself (not its fallbacks) has a glyph for <paramref name="codePoint"/>.</summary>
    public bool HasCharacter(int codePoint) => GetGlyphIndex(codePoint) != 0;

    /// <summary>The glyph of <paramref name="codePoint"/> in this face; 0 (the missing-glyph box) when it has none.</summary>
    public int GetGlyphIndex(int codePoint)
    {
        if (_glyphs.TryGetValue(codePoint, out var glyph)) return glyph;
        glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);
        _glyphs[codePoint] = glyph;
        return glyph;
    }

    public unsafe GlyphMetrics GetGlyphMetrics(int glyph)
    {
        if (_metrics.TryGetValue(glyph, out var m)) return m;
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        if (StbTrueType.stbtt_GetGlyphBox(_info, glyph, &x0, &y0, &x1, &y1) == 0) x0 = y0 = x1 = y1 = 0;
        m = new GlyphMetrics(advance, bearing, x0, y0, x1, y1);
        _metrics[glyph] = m;
        return m;
    }

    /// <summary>The kerning between two glyphs of this face, in font units (usually negative or zero).</summary>
    public int GetKerning(int first, int second)
    {
        var key = ((long)first << 32) | (uint)second;
        if (_kerning.TryGetValue(key, out var k)) return k;
        k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, first, second);
        _kerning[key] = k;
        return k;
    }

    /// <summary>The face along the fallback chain that has <paramref name="codePoint"/>, with its glyph; this face's missing-glyph box when none has.</summary>
    public (Font Face, int Glyph) Resolve(int codePoint)
    {
        var version = Volatile.Read(ref s_chainVersion);
        if (_resolvedVersion != version)
        {
            _resolved.Clear();
            _resolvedVersion = version;
        }
        if (_resolved.TryGetValue(codePoint, out var found)) return found;
        found = FindInChain(codePoint, this, 0) ?? (this, 0);
        _resolved[codePoint] = found;
        return found;
    }

    /// <summary>Rasterises <paramref name="glyph"/> at an em size of <paramref name="pixelSize"/> pixels; the window backend fills its glyph atlas with these.</summary>
    public unsafe GlyphBitmap RasterizeGlyph(int glyph, float pixelSize)
    {
        var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        var pixels = new byte[w * h];
        if (w > 0 && h > 0)
        {
            fixed (byte* p = pixels) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        }
        return new GlyphBitmap(w, h, x0, y0, pixels);
    }

    protected override void OnObjectDestroyed() => _info.Dispose();

    private (Font Face, int Glyph)? FindInChain(int codePoint, Font start, int depth)
    {
        var glyph = GetGlyphIndex(codePoint);
        if (glyph != 0) return (this, glyph);
        // Chains are short; the depth bound stops a cycle of fonts that name each other.
        if (depth > 8) return null;
        foreach (var f in _fallbacks)
        {
            if (ReferenceEquals(f, start) || !f.IsAlive) continue;
            if (f.FindInChain(codePoint, start, depth + 1) is { } hit) return hit;
        }
        return null;
    }
}
