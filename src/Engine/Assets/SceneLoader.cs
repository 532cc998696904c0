using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Replaces the scene with one stored in an open bundle, at the start of the frame after the request (before
/// that frame's <c>Start</c> calls): every root object not marked to survive is destroyed, the new scene's roots
/// are built and awoken together. Requests run in the order made. Main thread.
/// </summary>
internal sealed class SceneLoader(AssetSystem system)
{
    private readonly List<(AssetBundle Bundle, string Name, AsyncOperation Operation)> _pending = [];

    public string ActiveSceneName { get; private set; } = "";

    public AsyncOperation Request(string name)
    {
        foreach (var bundle in system.OpenBundles)
        {
            if (!bundle.HasScene(name)) continue;
            var op = new AsyncOperation();
            _pending.Add((bundle, name, op));
            return op;
        }
        EngineLog.LogError("Scene '" + name + "' couldn't be loaded because no open bundle holds it.");
        return AsyncOperation.Done();
    }

    public void RunPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (bundle, name, op) in batch)
        {
            try { Load(bundle, name); }
            finally { op.Complete(); }
        }
    }

    private void Load(AssetBundle bundle, string name)
    {
        var payload = bundle.ReadScene(name, out var sceneName);
        if (payload == null)
        {
            EngineLog.LogError("Scene '" + name + "' couldn't be loaded because its bundle " + bundle.Name + " was closed or its data is damaged.");
            return;
        }
        var what = "Scene " + sceneName + " of bundle " + bundle.Name;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(payload);
        }
        catch (JsonException e)
        {
            EngineLog.LogError(what + ": the data is not valid JSON (" + e.Message + "); the current scene stays.");
            return;
        }
        using (document)
        {
            if (!TemplateSerializer.IsScene(document.RootElement, what)) return;
            var scene = system.Host.Scene;
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsAlive && !root.KeepOnSceneLoad) Object.DestroyImmediate(root);
            }
            TemplateSerializer.ReadSceneRoots(document.RootElement, what, bundle);
            ActiveSceneName = sceneName;
        }
    }
}
