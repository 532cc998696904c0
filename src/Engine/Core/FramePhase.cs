namespace Vexa.Engine;

/// <summary>The points of a frame at which engine systems run, in the order <see cref="EngineHost.Step"/> visits them.</summary>
internal enum FramePhase
{
    /// <summary>After the main-thread queue is drained and before any behaviour starts: input, request completions.</summary>
    EarlyUpdate,

    /// <summary>After behaviours' updates and routines: tweens and other per-frame animation.</summary>
    Update,

    /// <summary>After late updates: layout and anything that reads the settled scene.</summary>
    LateUpdate,

    /// <summary>After end-of-frame routines and destruction: persistence of what changed in the frame.</summary>
    EndOfFrame,
}
