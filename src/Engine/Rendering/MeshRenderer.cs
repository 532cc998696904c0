namespace Vexa.Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with <see cref="Material"/>, at the object's
/// transform, in every enabled camera whose culling mask holds the object's layer. Cameras draw in depth order,
/// each before the canvases seen through it and all before the screen-overlay canvases. The material's shader
/// and properties apply as on images; its colour tints the vertex colours (white where the mesh has none).
/// Main thread.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    [SerializeField] private Material? _material;

    /// <summary>The material to draw with; none for the default one (vertex colours, untextured).</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The mesh this renderer draws now: its filter's, when it has triangles; none otherwise.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            return mesh != null && mesh.IsAlive && mesh.Triangles.Length > 0 ? mesh : null;
        }
    }

    /// <summary>Whether <paramref name="camera"/> draws this renderer: its layer is in the camera's mask and it has a mesh.</summary>
    internal bool IsSeenBy(Camera camera) => (camera.CullingMask & (1 << GameObject.Layer)) != 0 && DrawnMesh != null;

    protected override void OnEnable() => RenderingRuntime.Current.AddRenderer(this);

    protected override void OnDisable() => RenderingRuntime.Current.RemoveRenderer(this);
}
