using System.Numerics;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>The quadratic Bézier point at <paramref name="t"/>.</summary>
    public static Vector3 Bezier2(Vector3 startPos, Vector3 controlPos, Vector3 endPos, float t)
    {
        var u = 1 - t;
        return u * u * startPos + 2 * t * u * controlPos + t * t * endPos;
    }

    /// <summary>The cubic Bézier point at <paramref name="t"/>.</summary>
    public static Vector3 Bezier3(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float t)
    {
        var u = 1 - t;
        return u * u * u * startPos + 3 * t * u * u * controlPos1 + 3 * t * t * u * controlPos2 + t * t * t * endPos;
    }

    /// <summary>The Catmull–Rom point from <paramref name="p2"/> (t = 0) to <paramref name="p3"/> (t = 1), with p1 and p4 as outer points.</summary>
    public static Vector3 CatmullRom(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p2 + (p3 - p1) * t + (2 * p1 - 5 * p2 + 4 * p3 - p4) * t2 + (3 * p2 - p1 - 3 * p3 + p4) * t3);
    }

    /// <summary>The square of the time to cover <paramref name="distance"/> from rest at constant acceleration <paramref name="acc"/>.</summary>
    public static float GetMoveTimeSqr(float distance, float acc) => 2 * distance / acc;
}
