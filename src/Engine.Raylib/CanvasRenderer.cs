using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Draws the UI: every canvas in drawing order (through cameras first, then overlays; by sorting order), each
/// canvas's draw commands bottom first, as textured quads in Raylib's batch. Images sample their texture's GPU
/// copy, plain quads the default white texture, glyphs the <see cref="GlyphAtlas"/>. A canvas seen through a
/// camera is cut to the camera's viewport, and a command with a clip rectangle to that. Main thread, between
/// the frame's begin and end of drawing.
/// </summary>
internal sealed class CanvasRenderer(GlyphAtlas atlas)
{
    private uint _texture;
    private Rect? _scissor;
    private int _screenHeight;

    public void Draw()
    {
        _screenHeight = RL.GetScreenHeight();
        _texture = uint.MaxValue;
        _scissor = null;
        var canvases = UIRuntime.Current.CanvasesInDrawOrder();
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var viewport = canvas.EventCamera?.PixelRect;
            foreach (ref readonly var command in canvas.DrawCommands)
            {
                SetScissor(Intersect(viewport, command.HasClip ? command.Clip : null));
                if (command.IsGlyph) DrawGlyph(command);
                else DrawQuad(command);
            }
        }
        SetScissor(null);
        Rlgl.SetTexture(0);
    }

    private void DrawQuad(in DrawCommand command)
    {
        var texture = command.Texture != null ? GpuTexture.For(command.Texture) : Rlgl.GetTextureIdDefault();
        if (texture == 0) return;
        var uv = command.Uv;
        // Engine texture coordinates start at the bottom row; the GPU copy starts at the top row.
        Emit(texture, command.Color, command.TopLeft, command.BottomLeft, command.BottomRight, command.TopRight,
            new Vector2(uv.X, 1 - uv.YMax), new Vector2(uv.X, 1 - uv.Y), new Vector2(uv.XMax, 1 - uv.Y), new Vector2(uv.XMax, 1 - uv.YMax));
    }

    private void DrawGlyph(in DrawCommand command)
    {
        var font = command.Font!;
        var metrics = font.GetGlyphMetrics(command.Glyph);
        if (metrics.IsEmpty) return;
        var size = Math.Max(1, (int)MathF.Round(command.PixelSize));
        var entry = atlas.Get(font, command.Glyph, size);
        if (entry.Texture == 0) return;

        var bold = (command.Style & FontStyle.Bold) != 0;
        var italic = (command.Style & FontStyle.Italic) != 0;
        float u0 = (float)entry.X / GlyphAtlas.PageSize, u1 = (float)(entry.X + entry.Width) / GlyphAtlas.PageSize;
        float v0 = (float)entry.Y / GlyphAtlas.PageSize, v1 = (float)(entry.Y + entry.Height) / GlyphAtlas.PageSize;
        // Synthetic bold: the glyph drawn again, shifted by the width it gained.
        var passes = bold ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            var (tl, bl, br, tr) = GlyphPlacement.Corners(command.BottomLeft, command.BottomRight, command.TopLeft, metrics, font.UnitsPerEm,
                command.PixelSize, bold, italic, size, entry.OffsetX, entry.OffsetY, entry.Width, entry.Height, pass * GlyphPlacement.BoldWidth(bold, command.PixelSize));
            Emit(entry.Texture, command.Color, tl, bl, br, tr, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
        }
    }

    // Corners in screen pixels from the bottom-left, counter-clockwise from the top-left as Raylib's own quads.
    private void Emit(uint texture, Color color, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr)
    {
        Rlgl.CheckRenderBatchLimit(4);
        if (texture != _texture)
        {
            Rlgl.SetTexture(texture);
            _texture = texture;
        }
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Rlgl.Normal3f(0, 0, 1);
        Vertex(tl, uvTl);
        Vertex(bl, uvBl);
        Vertex(br, uvBr);
        Vertex(tr, uvTr);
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

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);
}
