namespace Vexa.Engine;

/// <summary>Yielded by a routine: resume after this frame's late updates, before destruction (the next frame's, when yielded there).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance; the wait holds no state.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}
