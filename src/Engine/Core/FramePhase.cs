namespace Vexa.Engine;

/// <summary>The points of a frame at which frame systems run, in the order <see cref="EngineHost.Step"/> visits them.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue is drained and before any behaviour starts: request time-outs, input, audio, resource loads.</summary>
    EarlyUpdate,

    /// <summary>After behaviours' updates and routines: tweens, fades, schedules.</summary>
    Update,

    /// <summary>After late updates: layout and anything that reads the settled scene.</summary>
    LateUpdate,

    /// <summary>After end-of-frame routines and destruction: persistence of what changed in the frame.</summary>
    EndOfFrame,
}
