namespace Vexa.Engine.Raylib;

/// <summary>One step of a frame: a camera's scene, or a canvas.</summary>
internal readonly record struct FrameStep(Camera? Camera, Canvas? Canvas);
