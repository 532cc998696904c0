using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>
/// The scheduler of one engine host: the live <see cref="Scheduler"/> component, made on an object of its own
/// that survives scene loads when there is none. Main thread.
/// </summary>
internal sealed class SchedulerService
{
    /// <summary>The name of the object the service makes to carry its scheduler.</summary>
    public const string ObjectName = "Scheduler";

    private Scheduler? _live;

    /// <summary>The live scheduler, made (with its object) when there is none or the last one was destroyed.</summary>
    public Scheduler Live
    {
        get
        {
            if (_live is { IsAlive: true }) return _live;
            _live = null;
            var holder = new GameObject(ObjectName);
            Vexa.Engine.Object.DontDestroyOnLoad(holder);
            // The new object is active, so the component awakes here and offers itself.
            var added = holder.AddComponent<Scheduler>();
            _live ??= added;
            return _live;
        }
    }

    /// <summary>A scheduler just made becomes the live one when there is none.</summary>
    public void Offer(Scheduler scheduler)
    {
        if (_live is not { IsAlive: true }) _live = scheduler;
    }

    /// <summary>A scheduler that ends stops being the live one.</summary>
    public void Forget(Scheduler scheduler)
    {
        if (_live == scheduler) _live = null;
    }
}
