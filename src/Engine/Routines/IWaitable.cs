namespace Vexa.Engine;

/// <summary>An operation a routine can wait on by yielding it: the routine resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
