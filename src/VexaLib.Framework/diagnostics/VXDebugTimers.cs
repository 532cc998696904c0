namespace VexaLib.Framework.Diagnostics;

/// <summary>The timing marks of <see cref="VXDebug"/> for one engine host, whose clock they read. Main thread.</summary>
internal sealed class VXDebugTimers
{
    /// <summary>The times recorded by <see cref="VXDebug.TimeStart"/>, 16 at first, doubled as larger indices come.</summary>
    public float[] Marks { get; set; } = new float[16];
}
