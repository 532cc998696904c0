using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>
/// Base of <see cref="Scheduler"/>: it turns the engine's destroy callback into a call the scheduler can also
/// offer publicly under the same name. Not meant for other components.
/// </summary>
public abstract class SchedulerBehaviour : Behaviour
{
    private protected SchedulerBehaviour()
    {
    }

    /// <summary>Runs <see cref="Destroyed"/> when the engine destroys the component.</summary>
    protected sealed override void OnDestroy() => Destroyed();

    private protected abstract void Destroyed();
}
