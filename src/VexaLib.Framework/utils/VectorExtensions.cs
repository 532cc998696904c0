using System.Numerics;

namespace VexaLib.Framework.Utils;

/// <summary>Rotations of points for game code. Any thread.</summary>
public static class VectorExtensions
{
    /// <summary>
    /// <paramref name="before"/> turned a quarter about the vertical axis through <paramref name="pivot"/>:
    /// with v = before − pivot, pivot + (−v.z, v.y, v.x).
    /// </summary>
    public static Vector3 MoveMinusQuarterCircle(this Vector3 pivot, Vector3 before)
    {
        var v = before - pivot;
        return pivot + new Vector3(-v.Z, v.Y, v.X);
    }
}
