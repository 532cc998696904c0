namespace Vexa.Engine;

/// <summary>The two places of a frame where routines resume.</summary>
internal enum RoutineWake
{
    /// <summary>After the behaviours' updates.</summary>
    Frame,

    /// <summary>After the late updates.</summary>
    EndOfFrame,
}
