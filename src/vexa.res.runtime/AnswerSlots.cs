namespace Vexa.Res;

/// <summary>Numbers the asset kinds that <see cref="LoadedByName{T}"/> answers for, so a host finds a kind's answers by index. Any thread.</summary>
internal static class AnswerSlots
{
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
