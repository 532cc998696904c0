namespace Vexa.BundleBuilder;

/// <summary>A source the build cannot turn into a bundle; the message names the file and what is wrong with it.</summary>
public sealed class BundleBuildException : Exception
{
    public BundleBuildException(string file, string problem, Exception? inner = null)
        : base(file + ": " + problem, inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The source file (relative to the source folder where it lies inside it) at fault.</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
