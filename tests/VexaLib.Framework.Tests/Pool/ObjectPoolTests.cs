/*
 * Checks the counters of ObjectPool, its refusal of a second release, and the shared ListPool and
 * StringBuilderPool built for reuse. The constructor collects error messages from EngineLog in
 * _errors, which is how the double release test sees a refusal that does not throw.
 */
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Pool;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Pool;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _errors = [];

    public ObjectPoolTests()
    {
        // Field initialisers run before this body, so the engine is already up when the handler is
        // attached.
        EngineLog.MessageReceived += (condition, _, type) =>
        {
            if (type == LogType.Error) _errors.Add(condition);
        };
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Counts_follow_gets_and_releases()
    {
        var gets = 0;
        var pool = new ObjectPool<List<int>>(_ => gets++, l => l.Clear());
        var a = pool.Get();
        var b = pool.Get();
        a.Add(1);
        pool.Release(a);

        // Two objects were created; b is still out and a is back, hence 2, 1, 1. The get callback
        // also runs for a reused object, so the next Get brings gets to 3.
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Empty(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(3, gets);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_double_release_is_logged_and_never_hands_an_object_out_twice()
    {
        var releases = 0;
        var pool = new ObjectPool<StringBuilder>(null, _ => releases++);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);

        pool.Release(a); // not on top: still caught
        pool.Release(b);

        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Equal("Internal error. Trying to destroy object that is already released to pool.", e));
        // The refused releases must not run the callback, so the count stays at 2.
        Assert.Equal(2, releases);
        // The first two Gets empty the pool and the third has to create an object, taking countAll
        // from 2 to 3. Had a duplicate been stored, one object would appear twice here.
        var handed = new[] { pool.Get(), pool.Get(), pool.Get() };
        Assert.Equal(3, handed.Distinct().Count());
        Assert.Equal(3, pool.countAll);
    }

    [Fact]
    public void Shared_list_and_builder_pools_give_back_empty_objects()
    {
        var list = ListPool<string>.Get();
        list.Add("x");
        ListPool<string>.Release(list);
        var again = ListPool<string>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        // The pool is static and outlives the test, so what was taken goes back.
        ListPool<string>.Release(again);

        var builder = StringBuilderPool.Get();
        builder.Append("text");
        StringBuilderPool.Release(builder);
        var next = StringBuilderPool.Get();
        Assert.Same(builder, next);
        Assert.Equal(0, next.Length);
        StringBuilderPool.Release(next);
    }
}
