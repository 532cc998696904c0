namespace Vexa.Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same object draws. Main thread.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;

    /// <summary>The mesh to draw; none draws nothing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
