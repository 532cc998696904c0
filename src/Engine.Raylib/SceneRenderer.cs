using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Draws what one camera sees: its viewport is cleared as its clear flags say, then every enabled mesh renderer on
/// a layer of the camera's culling mask, then every such sprite renderer in its sorting order, is drawn through the
/// camera's projection with depth testing, as triangles and quads in Raylib's batch (vertices are placed in view space here, the projection is the camera's own). Both faces of a
/// triangle are drawn. Main thread, between the frame's begin and end of drawing.
/// </summary>
internal sealed class SceneRenderer(MaterialBinder materials)
{
    /// <summary>Draws <paramref name="camera"/>'s view of <paramref name="frame"/> into its viewport.</summary>
    public unsafe void Draw(Camera camera, FrameView frame)
    {
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y);
        int w = (int)MathF.Round(r.XMax) - x, h = (int)MathF.Round(r.YMax) - y;
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // GL's viewport counts from the lower-left, like the engine; Raylib's scissor from the top-left.
        Rlgl.Viewport(x, y, w, h);
        RL.BeginScissorMode(x, RL.GetScreenHeight() - (y + h), w, h);
        Clear(camera);

        var projection = frame.ProjectionOf(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var view = frame.WorldToViewOf(camera);
        var renderers = frame.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (frame.MeshSeenBy(camera, renderer) is not { } mesh) continue;
            materials.Bind(renderer.Material);
            DrawMesh(mesh, renderer.Transform.LocalToWorldMatrix * view, renderer.Material?.Color ?? Color.White);
        }
        var sprites = frame.SpriteRenderers;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (!frame.SpriteSeenBy(camera, sprite)) continue;
            var texture = GpuTexture.For(sprite.Sprite!.Texture);
            if (texture == 0) continue;
            materials.Bind(sprite.Material);
            DrawSprite(sprite, texture, sprite.Transform.LocalToWorldMatrix * view);
        }
        Rlgl.SetTexture(0);

        Rlgl.DrawRenderBatchActive();
        materials.Reset();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RL.EndScissorMode();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                // The background fills the viewport whatever its alpha: the window has nothing behind it.
                Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // Clearing honours the colour mask: only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private static void DrawMesh(Mesh mesh, Matrix4x4 modelView, Color tint)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : null;
        var uv = mesh.Uv.Length == vertices.Length ? mesh.Uv : null;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[t + k];
                var c = colors != null ? colors[index] : Color.White;
                Rlgl.Color4ub(ToByte(c.R * tint.R), ToByte(c.G * tint.G), ToByte(c.B * tint.B), ToByte(c.A * tint.A));
                if (uv != null) Rlgl.TexCoord2f(uv[index].X, 1 - uv[index].Y);
                var p = Vector3.Transform(vertices[index], modelView);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
    }

    private static void DrawSprite(SpriteRenderer sprite, uint texture, Matrix4x4 modelView)
    {
        var r = sprite.LocalRect;
        var uv = sprite.TextureRect;
        var c = sprite.Color;
        var m = sprite.Material?.Color ?? Color.White;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(ToByte(c.R * m.R), ToByte(c.G * m.G), ToByte(c.B * m.B), ToByte(c.A * m.A));
        // Engine texture coordinates start at the bottom row; the GPU copy starts at the top row.
        SpriteVertex(new Vector3(r.X, r.YMax, 0), uv.X, 1 - uv.YMax, modelView);
        SpriteVertex(new Vector3(r.X, r.Y, 0), uv.X, 1 - uv.Y, modelView);
        SpriteVertex(new Vector3(r.XMax, r.Y, 0), uv.XMax, 1 - uv.Y, modelView);
        SpriteVertex(new Vector3(r.XMax, r.YMax, 0), uv.XMax, 1 - uv.YMax, modelView);
        Rlgl.End();
    }

    private static void SpriteVertex(Vector3 local, float u, float v, Matrix4x4 modelView)
    {
        Rlgl.TexCoord2f(u, v);
        var p = Vector3.Transform(local, modelView);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);
}
