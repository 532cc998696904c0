namespace VexaLib.Framework.Widgets;

/// <summary>What a drag does to a <see cref="_CameraMove"/> rig.</summary>
public enum CameraMode
{
    /// <summary>Pans the camera over the ground.</summary>
    Move = 0,

    /// <summary>Turns the rig's pivot about its up axis.</summary>
    Rotate = 1,
}
