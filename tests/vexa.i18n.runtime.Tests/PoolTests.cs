/*
 * Checks that pools hand back the same object after a release, emptied, and refuse to take one
 * object twice. ListPool and StringBuilderPool are static, so each test returns or accounts for
 * what it takes.
 */
namespace Vexa.I18n.Tests;

public sealed class PoolTests
{
    [Fact]
    public void Released_objects_come_back_cleaned_and_a_second_release_is_refused()
    {
        var pool = new ObjectPool<List<int>>(onRelease: l => l.Clear());
        var a = pool.Get();
        a.Add(1);
        pool.Release(a);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        var b = pool.Get();
        Assert.Same(a, b);
        Assert.Empty(b);
        // The single object is out again after the second Get, hence one in total, one active and
        // none inactive.
        Assert.Equal((1, 1, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
    }

    [Fact]
    public void List_and_builder_pools_hand_out_empty_reused_objects()
    {
        var list = ListPool<string>.Get();
        list.Add("x");
        ListPool<string>.Release(list);
        Assert.Same(list, ListPool<string>.Get());
        Assert.Empty(list);

        var sb = StringBuilderPool.Get();
        sb.Append("abc");
        Assert.Equal("abc", StringBuilderPool.GetStringAndRelease(sb));
        var again = StringBuilderPool.Get();
        Assert.Same(sb, again);
        Assert.Equal(0, again.Length);
        StringBuilderPool.Release(again);
    }
}
