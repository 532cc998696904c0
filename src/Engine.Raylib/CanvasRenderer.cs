using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Draws one canvas's draw commands as textured quads in Raylib's batch. Images sample their texture's GPU copy,
/// plain quads the default white texture, glyphs the <see cref="GlyphAtlas"/>; a graphic's material binds its shader
/// (<see cref="MaterialBinder"/>) and tints its quads with the material's colour. A canvas seen through a camera is
/// cut to the camera's viewport, and a command with a clip rectangle to that. Within a canvas the quads are grouped
/// by texture, material and clip where nothing in between overlaps them (<see cref="QuadBatcher"/>), so a screen of
/// images and texts costs a few draw calls. Main thread, between the frame's begin and end of drawing.
/// </summary>
internal sealed class CanvasRenderer(GlyphAtlas atlas, MaterialBinder materials)
{
    private readonly QuadBatcher _batcher = new();
    private readonly List<Quad> _quads = [];
    private readonly List<ulong> _keys = [];
    private readonly List<Material?> _materials = [];
    private readonly List<Rect?> _clips = [];
    private readonly List<Rect> _bounds = [];
    private uint _texture;
    private int _material;
    private Rect? _scissor;
    private int _screenHeight;

    /// <summary>The GPU draw calls of the canvases drawn since the count was last reset: one per run of quads.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Starts drawing canvases (at the frame's start, and again after a camera's scene).</summary>
    public void Begin()
    {
        _screenHeight = RL.GetScreenHeight();
        _texture = uint.MaxValue;
        _material = -1;
        _scissor = null;
    }

    /// <summary>Draws <paramref name="canvas"/> over what is drawn already.</summary>
    public void Draw(Canvas canvas)
    {
        var viewport = canvas.EventCamera?.PixelRect;
        Clear();
        foreach (ref readonly var command in canvas.DrawCommands)
        {
            var clip = Intersect(viewport, command.HasClip ? command.Clip : null);
            var material = MaterialIndex(command.Material);
            if (command.IsGlyph) AddGlyph(command, clip, material);
            else AddQuad(command, clip, material);
        }
        var quads = CollectionsMarshal.AsSpan(_quads);
        var order = _batcher.Plan(CollectionsMarshal.AsSpan(_keys), CollectionsMarshal.AsSpan(_clips), CollectionsMarshal.AsSpan(_bounds));
        DrawCalls += _batcher.RunCount;
        for (var i = 0; i < order.Count; i++) Emit(quads[order[i]]);
        // The next canvas may use other materials at the same indices.
        materials.Reset();
        _material = -1;
        _texture = uint.MaxValue;
    }

    /// <summary>Ends drawing canvases: no scissor, the default texture and program.</summary>
    public void End()
    {
        SetScissor(null);
        materials.Reset();
        Rlgl.SetTexture(0);
    }

    // The index of a material among this canvas's; 0 is none.
    private int MaterialIndex(Material? material)
    {
        if (material == null) return 0;
        for (var i = 0; i < _materials.Count; i++)
        {
            if (ReferenceEquals(_materials[i], material)) return i + 1;
        }
        _materials.Add(material);
        return _materials.Count;
    }

    private void AddQuad(in DrawCommand command, Rect? clip, int material)
    {
        var texture = command.Texture != null ? GpuTexture.For(command.Texture) : Rlgl.GetTextureIdDefault();
        if (texture == 0) return;
        // Each corner has its own texture coordinates (a radial fill's quads are no rectangles).
        Add(new Quad(texture, material, Tint(command), clip, command.TopLeft, command.BottomLeft, command.BottomRight, command.TopRight,
            Gpu(command.UvTopLeft), Gpu(command.UvBottomLeft), Gpu(command.UvBottomRight), Gpu(command.UvTopRight)));
    }

    private void AddGlyph(in DrawCommand command, Rect? clip, int material)
    {
        var font = command.Font!;
        var metrics = font.GetGlyphMetrics(command.Glyph);
        if (metrics.IsEmpty) return;
        var size = Math.Max(1, (int)MathF.Round(command.PixelSize));
        var entry = atlas.Get(font, command.Glyph, size);
        if (entry.Texture == 0) return;

        var bold = (command.Style & FontStyle.Bold) != 0;
        var italic = (command.Style & FontStyle.Italic) != 0;
        var uvMin = new Vector2(entry.X, entry.Y) / GlyphAtlas.PageSize;
        var uvMax = new Vector2(entry.X + entry.Width, entry.Y + entry.Height) / GlyphAtlas.PageSize;
        // Synthetic bold: the glyph drawn again, shifted by the width it gained.
        var passes = bold ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            var (tl, bl, br, tr) = GlyphPlacement.Corners(command.BottomLeft, command.BottomRight, command.TopLeft, metrics, font.UnitsPerEm,
                command.PixelSize, bold, italic, size, entry.OffsetX, entry.OffsetY, entry.Width, entry.Height, pass * GlyphPlacement.BoldWidth(bold, command.PixelSize));
            Add(new Quad(entry.Texture, material, Tint(command), clip, tl, bl, br, tr, uvMin, new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y)));
        }
    }

    private void Add(in Quad quad)
    {
        _quads.Add(quad);
        _keys.Add((ulong)(uint)quad.Material << 32 | quad.Texture);
        _clips.Add(quad.Clip);
        var min = Vector2.Min(Vector2.Min(quad.TopLeft, quad.BottomLeft), Vector2.Min(quad.BottomRight, quad.TopRight));
        var max = Vector2.Max(Vector2.Max(quad.TopLeft, quad.BottomLeft), Vector2.Max(quad.BottomRight, quad.TopRight));
        _bounds.Add(Rect.FromMinMax(min, max));
    }

    private void Clear()
    {
        _quads.Clear();
        _keys.Clear();
        _materials.Clear();
        _clips.Clear();
        _bounds.Clear();
    }

    // Corners in screen pixels from the bottom-left, counter-clockwise from the top-left as Raylib's own quads.
    private void Emit(in Quad quad)
    {
        SetScissor(quad.Clip);
        if (quad.Material != _material)
        {
            _material = quad.Material;
            if (materials.Bind(quad.Material == 0 ? null : _materials[quad.Material - 1])) _texture = uint.MaxValue;
        }
        Rlgl.CheckRenderBatchLimit(4);
        if (quad.Texture != _texture)
        {
            Rlgl.SetTexture(quad.Texture);
            _texture = quad.Texture;
        }
        var color = quad.Color;
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Rlgl.Normal3f(0, 0, 1);
        Vertex(quad.TopLeft, quad.UvTopLeft);
        Vertex(quad.BottomLeft, quad.UvBottomLeft);
        Vertex(quad.BottomRight, quad.UvBottomRight);
        Vertex(quad.TopRight, quad.UvTopRight);
        Rlgl.End();
    }

    private void Vertex(Vector2 position, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, _screenHeight - position.Y);
    }

    private void SetScissor(Rect? clip)
    {
        if (clip == _scissor) return;
        _scissor = clip;
        if (clip is not { } r)
        {
            RL.EndScissorMode();
            return;
        }
        var x = (int)MathF.Floor(r.X);
        var top = (int)MathF.Floor(_screenHeight - r.YMax);
        RL.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(_screenHeight - r.Y) - top));
        // Raylib's scissor begin flushes the batch and unbinds; the next quad binds its texture again.
        _texture = uint.MaxValue;
    }

    private static Rect? Intersect(Rect? a, Rect? b)
    {
        if (a is not { } x) return b;
        if (b is not { } y) return a;
        var min = Vector2.Max(x.Min, y.Min);
        var max = Vector2.Max(min, Vector2.Min(x.Max, y.Max));
        return Rect.FromMinMax(min, max);
    }

    private static Color Tint(in DrawCommand command)
    {
        if (command.Material is not { } m) return command.Color;
        Color a = command.Color, b = m.Color;
        return new Color(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    }

    // Engine texture coordinates start at the bottom row; the GPU copy starts at the top row.
    private static Vector2 Gpu(Vector2 uv) => new(uv.X, 1 - uv.Y);

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);

    // One quad ready to draw: its texture's GPU id, its material (an index into the canvas's, 0 for none), colour, clip, screen corners (y up) and
    // each corner's texture coordinates (in the GPU's coordinates, v down).
    private readonly record struct Quad(uint Texture, int Material, Color Color, Rect? Clip, Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight,
        Vector2 UvTopLeft, Vector2 UvBottomLeft, Vector2 UvBottomRight, Vector2 UvTopRight);
}
