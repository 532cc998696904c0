using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// What a backend reads of its host's frame to draw it, play it and feed it: the cameras and canvases in drawing
/// order, the mesh and sprite renderers, the shaders by name, the enabled audio sources with the listener's volume, and the
/// input feed. It reads its own host's state, not the ambient <see cref="EngineHost.Current"/>'s, and hands out the
/// host's own lists read-only: nothing is copied or allocated, and a list shows the frame as it stands, so read it
/// again each frame rather than keep it. Camera viewports and canvas draw lists measure the current host's screen,
/// so read a view while its host is current (as it is after its <see cref="EngineHost.Step"/>). Main thread, between frames.
/// </summary>
public sealed class FrameView
{
    private readonly EngineHost _host;

    internal FrameView(EngineHost host) => _host = host;

    /// <summary>The enabled cameras in drawing order: by <see cref="Camera.Depth"/>, then in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _host.Rendering.CamerasInDrawOrder();

    /// <summary>
    /// The canvases that draw on their own (root canvases and nested ones that override the sorting), bottom first:
    /// by the depth of the camera they are seen through, then by sorting order. Each draws its <see cref="Canvas.DrawCommands"/>.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases => _host.UI.CanvasesInDrawOrder();

    /// <summary>The enabled mesh renderers, in the order they were enabled; <see cref="MeshSeenBy"/> tells which a camera draws.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _host.Rendering.Renderers;

    /// <summary>The enabled sprite renderers in drawing order (by sorting order, then the order they were enabled); <see cref="SpriteSeenBy"/> tells which a camera draws.</summary>
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _host.Rendering.SpritesInDrawOrder();

    /// <summary>Whether <paramref name="camera"/> draws <paramref name="renderer"/>: it has a sprite and its layer is in the camera's culling mask.</summary>
    public bool SpriteSeenBy(Camera camera, SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.IsSeenBy(camera);
    }

    /// <summary>The enabled audio sources, in the order they were enabled; the backend makes its device follow them.</summary>
    public IReadOnlyList<AudioSource> AudioSources => _host.Audio.Sources;

    /// <summary>The listener's master volume (0 to 1) that scales every source.</summary>
    public float ListenerVolume => _host.Audio.ListenerVolume;

    /// <summary>Where the backend puts the pointer, wheel and keyboard input before each step (<see cref="Engine.Input.Feed"/> of this host).</summary>
    public InputFeed Input => _host.UI.Input;

    /// <summary>The shader a material's <see cref="Material.ShaderName"/> names, as <see cref="Shader.Find"/> resolves it in this host; none when it does not exist.</summary>
    public Shader? FindShader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _host.Rendering.FindShader(name);
    }

    /// <summary>The mesh <paramref name="renderer"/> draws through <paramref name="camera"/>: its filter's mesh when it has triangles and the renderer's layer is in the camera's culling mask; none otherwise.</summary>
    public Mesh? MeshSeenBy(Camera camera, MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.IsSeenBy(camera) ? renderer.DrawnMesh : null;
    }

    /// <summary>
    /// World to <paramref name="camera"/>'s view space (x right, y up, z forward), for row vectors (<c>v * M</c>); its
    /// memory is the column-major matrix OpenGL expects.
    /// </summary>
    public Matrix4x4 WorldToViewOf(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.WorldToViewMatrix;
    }

    /// <summary>
    /// <paramref name="camera"/>'s view space to OpenGL clip space over its viewport and near to far planes, for row
    /// vectors like <see cref="WorldToViewOf"/>: the arithmetic of <see cref="Camera.WorldToScreenPoint"/> as a matrix.
    /// </summary>
    public Matrix4x4 ProjectionOf(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.ProjectionMatrix;
    }
}
