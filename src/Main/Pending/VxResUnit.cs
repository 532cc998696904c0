namespace Vexa.Boot.Pending;

/// <summary>The bundle cache.</summary>
internal static class VxResUnit
{
    // TODO(pending): unloading every cached bundle and clearing the manifest's initialised flag.
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
    }
}
