using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Reads and parses a stored scene on a worker thread for <see cref="SceneManager.LoadSceneAsync"/>; the scene
/// loader builds it on the main thread once it is read and its activation is allowed.
/// </summary>
internal sealed class SceneReadJob(AssetBundle bundle, BundleArchive archive, string sceneName, ArchiveEntry location) : AssetLoadJob
{
    public AssetBundle Bundle => bundle;

    /// <summary>The scene's name as stored.</summary>
    public string SceneName => sceneName;

    /// <summary>Whether the worker's part is done and the scene waits for the main thread. Main thread.</summary>
    public bool IsRead { get; private set; }

    /// <summary>The parsed scene; null when it could not be read or parsed (see <see cref="Problem"/>). The loader disposes it.</summary>
    public JsonDocument? Document { get; private set; }

    public string Problem { get; private set; } = "";

    protected override void Run(CancellationToken cancel)
    {
        Step(0.1f, cancel);
        byte[] payload;
        try
        {
            payload = archive.ReadDetached(location, sceneName, cancel);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Problem = "its data cannot be read (" + e.Message + ")";
            return;
        }
        catch (ObjectDisposedException)
        {
            Problem = "its bundle " + bundle.Name + " was unloaded";
            return;
        }
        Step(0.5f, cancel);
        try
        {
            Document = JsonDocument.Parse(payload);
        }
        catch (JsonException e)
        {
            Problem = "the data is not valid JSON (" + e.Message + ")";
        }
        Step(0.8f, cancel);
    }

    protected override void Finish()
    {
        IsRead = true;
        foreach (var request in Requests) request.ReportProgress(0.9f);
    }

    /// <summary>Hands the parsed scene over; the caller disposes it.</summary>
    public JsonDocument? TakeDocument()
    {
        var document = Document;
        Document = null;
        return document;
    }

    internal override void Abandon() => TakeDocument()?.Dispose();
}
