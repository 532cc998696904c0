namespace Vexa.Engine;

/// <summary>
/// Opens a bundle on a worker thread for <see cref="AssetBundle.LoadFromFileAsync"/>: the file, its end record and
/// its index are read there, and the bundle is made on the main thread. Requests for a bundle this job is opening
/// join it, so the file is opened once.
/// </summary>
internal sealed class BundleOpenJob(AssetSystem system, string path, ulong offset) : AssetLoadJob
{
    private readonly List<string> _warnings = [];
    private BundleArchive? _archive;
    private string _problem = "";

    public string Path => path;

    public ulong Offset => offset;

    /// <summary>A bundle of the same file opened synchronously while this job ran: the requests get it instead.</summary>
    public AssetBundle? OpenedMeanwhile { get; set; }

    protected override void Run(CancellationToken cancel)
    {
        Step(0.1f, cancel);
        _archive = AssetBundle.OpenArchive(path, offset, _warnings.Add, () => Step(0.4f, cancel), out _problem);
        Step(0.9f, cancel);
    }

    protected override void Finish()
    {
        system.EndOpening(this);
        var archive = _archive;
        _archive = null;
        AssetBundle? bundle = null;
        if (OpenedMeanwhile is { IsAlive: true } shared)
        {
            archive?.Dispose();
            bundle = shared;
        }
        else if (archive != null)
        {
            foreach (var warning in _warnings) EngineLog.LogWarning(warning);
            bundle = AssetBundle.Adopt(system, path, offset, archive);
        }
        else if (Crash == null)
        {
            AssetBundle.WarnCannotOpen(path, offset, _problem);
        }
        foreach (var request in Requests) ((AssetBundleCreateRequest)request).Complete(bundle);
    }

    internal override void Abandon()
    {
        _archive?.Dispose();
        _archive = null;
    }
}
