namespace Vexa.Boot.Pending;

/// <summary>Crash reports queued by other threads.</summary>
internal static class BugReport
{
    // TODO(pending): delivering the crash reports queued by other threads.
    public static void Update()
    {
    }
}
