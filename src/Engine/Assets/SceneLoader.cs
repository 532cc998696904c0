using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Replaces the scene with one stored in an open bundle, at the start of a frame after the request (before that
/// frame's <c>Start</c> calls): every root object not marked to survive is destroyed, the new scene's roots are
/// built and awoken together. An asynchronous load reads and parses the scene on a worker thread first, and may be
/// held before activation. Requests take effect in the order made: a request waits for those before it. Main thread.
/// </summary>
internal sealed class SceneLoader(AssetSystem system)
{
    private readonly List<Pending> _pending = [];

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Asks for the scene <paramref name="name"/>; <paramref name="readAhead"/> reads it on a worker thread while frames go on.</summary>
    public AsyncOperation Request(string name, bool readAhead)
    {
        foreach (var bundle in system.OpenBundles)
        {
            if (!bundle.HasScene(name)) continue;
            var op = new AsyncOperation();
            var read = readAhead ? bundle.ReadSceneAsync(name) : null;
            if (read != null)
            {
                read.Join(op);
                system.Workers.Start(read);
            }
            _pending.Add(new Pending(bundle, name, op, read));
            return op;
        }
        EngineLog.LogError("Scene '" + name + "' couldn't be loaded because no open bundle holds it.");
        return AsyncOperation.Done();
    }

    /// <summary>Activates the scenes asked for before this frame, in order, up to one still being read or held.</summary>
    public void RunPending()
    {
        // Scenes asked for by the scenes built now wait for the next frame.
        for (var n = _pending.Count; n > 0 && _pending.Count > 0; n--)
        {
            var (bundle, name, op, read) = _pending[0];
            if (read is { IsRead: false }) return;
            if (!op.AllowSceneActivation)
            {
                op.ReportProgress(0.9f);
                return;
            }
            _pending.RemoveAt(0);
            try { Load(bundle, name, read); }
            finally { op.Complete(); }
        }
    }

    private void Load(AssetBundle bundle, string name, SceneReadJob? read)
    {
        var sceneName = name;
        JsonDocument? document = null;
        try
        {
            document = read != null ? read.TakeDocument() : Parse(bundle, name, out sceneName);
            if (read != null)
            {
                sceneName = read.SceneName;
                if (document == null) EngineLog.LogError("Scene " + sceneName + " of bundle " + bundle.Name + ": " + read.Problem + "; the current scene stays.");
            }
            if (document == null) return;
            if (!bundle.IsAlive)
            {
                EngineLog.LogError("Scene '" + name + "' couldn't be loaded because its bundle " + bundle.Name + " was closed.");
                return;
            }
            var what = "Scene " + sceneName + " of bundle " + bundle.Name;
            if (!TemplateSerializer.IsScene(document.RootElement, what)) return;
            var scene = system.Host.Scene;
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsAlive && !root.KeepOnSceneLoad) Object.DestroyImmediate(root);
            }
            TemplateSerializer.ReadSceneRoots(document.RootElement, what, bundle);
            ActiveSceneName = sceneName;
        }
        finally
        {
            document?.Dispose();
        }
    }

    private static JsonDocument? Parse(AssetBundle bundle, string name, out string sceneName)
    {
        var payload = bundle.ReadScene(name, out sceneName);
        if (payload == null)
        {
            EngineLog.LogError("Scene '" + name + "' couldn't be loaded because its bundle " + bundle.Name + " was closed or its data is damaged.");
            return null;
        }
        try
        {
            return JsonDocument.Parse(payload);
        }
        catch (JsonException e)
        {
            EngineLog.LogError("Scene " + sceneName + " of bundle " + bundle.Name + ": the data is not valid JSON (" + e.Message + "); the current scene stays.");
            return null;
        }
    }

    private readonly record struct Pending(AssetBundle Bundle, string Name, AsyncOperation Operation, SceneReadJob? Read);
}
