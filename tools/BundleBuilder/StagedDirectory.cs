namespace Vexa.BundleBuilder;

/// <summary>
/// A directory built beside its target and swapped in whole: until <see cref="Commit"/> the target is untouched,
/// and disposing an uncommitted stage deletes it, so a failed build leaves the previous output as it was.
/// </summary>
internal sealed class StagedDirectory : IDisposable
{
    private const string StageMark = ".building-";
    private const string OldMark = ".replaced-";
    private readonly string _old;
    private bool _committed;

    public StagedDirectory(string target)
    {
        Target = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(Target)!;
        var name = Path.GetFileName(Target);
        Directory.CreateDirectory(parent);
        // Stages of builds that died before their swap.
        foreach (var stale in Directory.EnumerateDirectories(parent, "." + name + StageMark + "*")
                     .Concat(Directory.EnumerateDirectories(parent, "." + name + OldMark + "*")))
        {
            TryDelete(stale);
        }
        var id = Guid.NewGuid().ToString("N");
        Dir = Path.Combine(parent, "." + name + StageMark + id);
        _old = Path.Combine(parent, "." + name + OldMark + id);
        Directory.CreateDirectory(Dir);
    }

    /// <summary>The directory the output is written into.</summary>
    public string Dir { get; }

    public string Target { get; }

    /// <summary>Moves the previous output aside, the stage into its place, and deletes the previous output.</summary>
    public void Commit()
    {
        var hadOld = Directory.Exists(Target);
        if (hadOld) Directory.Move(Target, _old);
        try
        {
            Directory.Move(Dir, Target);
        }
        catch
        {
            if (hadOld) Directory.Move(_old, Target);
            throw;
        }
        _committed = true;
        if (hadOld) TryDelete(_old);
    }

    public void Dispose()
    {
        if (!_committed) TryDelete(Dir);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left for the next build's clean-up
        }
    }
}
