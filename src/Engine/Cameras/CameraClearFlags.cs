namespace Vexa.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, with the sky.</summary>
    Skybox = 1,

    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor = 2,

    /// <summary>Depth only: what earlier cameras drew stays visible.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
