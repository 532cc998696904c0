using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A shape of its object that rays, and through <see cref="PhysicsRaycaster"/> the pointer, can hit. The shape lives in
/// the object's own space and follows its transform, scale included. A ray that starts inside the shape does not hit
/// it. Only enabled colliders on active objects are hit. Main thread.
/// </summary>
public abstract class Collider : Behaviour
{
    private Matrix4x4 _worldToLocal;
    private long _epoch = -1;
    private bool _invertible;

    /// <summary>Where <paramref name="ray"/> first meets this collider within <paramref name="maxDistance"/>, if it does.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        TryRaycast(ray, maxDistance, EngineHost.Current.Scene.TransformEpoch, out hit);

    /// <summary>The ray test in the collider's own space: the first t ≥ 0 where origin + t × direction meets the shape, and the outward normal there.</summary>
    private protected abstract bool HitLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <param name="epoch">The scene's transform epoch: the cached world matrix is reused while no transform has changed.</param>
    internal bool TryRaycast(in Ray ray, float maxDistance, long epoch, out RaycastHit hit)
    {
        hit = default;
        if (_epoch != epoch)
        {
            _invertible = Matrix4x4.Invert(Transform.LocalToWorldMatrix, out _worldToLocal);
            _epoch = epoch;
        }
        if (!_invertible) return false;
        // The transform is linear, so t means the same in both spaces: with a unit direction it is the world distance.
        var origin = Vector3.Transform(ray.Origin, _worldToLocal);
        var direction = Vector3.TransformNormal(ray.Direction, _worldToLocal);
        if (!HitLocal(origin, direction, out var t, out var localNormal) || t > maxDistance) return false;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(_worldToLocal));
        var length = normal.Length();
        hit = new RaycastHit(this, ray.GetPoint(t), length > 0 ? normal / length : normal, t);
        return true;
    }

    protected override void OnEnable() => PhysicsRuntime.Current.Add(this);

    protected override void OnDisable() => PhysicsRuntime.Current.Remove(this);

    /// <summary>The outward normal of the face of <paramref name="box"/> that <paramref name="point"/> (on its surface) lies on.</summary>
    private protected static Vector3 BoxNormal(in Bounds box, Vector3 point)
    {
        var local = (point - box.Center) / Vector3.Max(box.Extents, new Vector3(1e-12f));
        var a = Vector3.Abs(local);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector3(MathF.Sign(local.X), 0, 0);
        return a.Y >= a.Z ? new Vector3(0, MathF.Sign(local.Y), 0) : new Vector3(0, 0, MathF.Sign(local.Z));
    }
}
