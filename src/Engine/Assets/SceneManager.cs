namespace Vexa.Engine;

/// <summary>
/// Loads scenes by name from the scene bundles that are open. A load takes effect at the start of a later frame
/// (<see cref="LoadScene"/>: the next one; <see cref="LoadSceneAsync"/>: the first after the scene was read): the
/// objects of the current scene are destroyed, except those given to <see cref="Object.DontDestroyOnLoad"/>, and
/// the new scene's objects are built and awoken. Main thread.
/// </summary>
public static class SceneManager
{
    /// <summary>The name of the scene loaded last; empty before any.</summary>
    public static string ActiveSceneName => AssetSystem.Current.Scenes.ActiveSceneName;

    /// <summary>
    /// Replaces the scene at the start of the next frame (or, behind a load asked for earlier that is still being
    /// read or held, right after it); logs an error and does nothing when no open bundle holds it.
    /// </summary>
    public static void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        AssetSystem.Current.Scenes.Request(name, readAhead: false);
    }

    /// <summary>
    /// As <see cref="LoadScene"/>, with an operation a routine can yield to resume once the new scene is in place. The
    /// scene is read and parsed on a worker thread, then put in place at the start of a later frame; with
    /// <see cref="AsyncOperation.AllowSceneActivation"/> false it is held, read, until that is set true. When no open
    /// bundle holds the scene the error is logged and the operation is done at once.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return AssetSystem.Current.Scenes.Request(name, readAhead: true);
    }
}
