namespace Vexa.Engine;

/// <summary>Yielded by a routine: resume in the first following frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !_condition();
}
