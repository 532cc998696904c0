using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>Turns a busy indicator's icon by unscaled time, so it keeps turning while the game is paused. Main thread.</summary>
internal static class Spinner
{
    public static void Turn(Transform? icon, float degreesPerSecond)
    {
        if (icon == null) return;
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degreesPerSecond * Time.UnscaledDeltaTime * MathF.PI / 180);
        icon.LocalRotation = Quaternion.Normalize(icon.LocalRotation * step);
    }
}
