/*
 * Covers Pool and its PoolFactory: how many objects are made ahead, how the pool grows when none
 * is free, and when the callbacks run. Make numbers the items through _made, and callbacks append
 * to _events, so a test can read both order and identity. MaxCount counts objects made, split into
 * FreeCount and UsingCount until Clear destroys free ones.
 */
using VexaLib.Framework.Pool;

namespace VexaLib.Framework.Tests.Pool;

public sealed class PoolTests
{
    private int _made;
    private readonly List<string> _events = [];

    private Item Make() => new(++_made);

    [Fact]
    public void Factory_pool_makes_its_initial_size_ahead_and_grows_by_it()
    {
        var pool = PoolFactory.Create(Make, onPut: i => _events.Add("put" + i.Id), initSize: 8);
        Assert.Equal(PoolFactory.PoolExpandRule.InitSize, pool.ExpandRule);
        Assert.Equal((8, 8, 0), (pool.MaxCount, pool.FreeCount, pool.UsingCount));
        // Objects made ahead enter the pool through onPut as well, hence eight events before any
        // Get.
        Assert.Equal(8, _events.Count);

        // The first eight Gets use up the stock and the ninth adds another 8: 16 made, 9 in use, 7
        // free.
        for (var i = 0; i < 9; i++) pool.Get();

        Assert.Equal((16, 7, 9), (pool.MaxCount, pool.FreeCount, pool.UsingCount));
    }

    /// <summary>
    /// The two initial objects are taken first, so the arrays start at the third Get. Double goes
    /// from 2 to 4 and, once those are used up, to 8; InitSize adds 2 each time.
    /// </summary>
    [Theory]
    [InlineData(PoolFactory.PoolExpandRule.One, new[] { 3, 4, 5, 6 })]
    [InlineData(PoolFactory.PoolExpandRule.Double, new[] { 4, 4, 8, 8 })]
    [InlineData(PoolFactory.PoolExpandRule.InitSize, new[] { 4, 4, 6, 6 })]
    public void Growth_rules(PoolFactory.PoolExpandRule rule, int[] maxAfterEachGet)
    {
        var pool = new Pool<Item>(Make, initSize: 2) { ExpandRule = rule };
        pool.Get();
        pool.Get();

        // The query is lazy, so the Gets run once, when ToArray enumerates it.
        var seen = maxAfterEachGet.Select(_ =>
        {
            pool.Get();
            return pool.MaxCount;
        });

        Assert.Equal(maxAfterEachGet, seen.ToArray());
    }

    [Fact]
    public void A_pool_made_directly_grows_one_at_a_time()
    {
        var pool = new Pool<Item>(Make, initSize: 1);
        Assert.Equal(PoolFactory.PoolExpandRule.One, pool.ExpandRule);

        pool.Get();
        pool.Get();
        pool.Get();

        Assert.Equal((3, 0), (pool.MaxCount, pool.FreeCount));
    }

    [Fact]
    public void Objects_come_back_through_the_callbacks()
    {
        var pool = PoolFactory.Create(Make, i => _events.Add("get" + i.Id), i => _events.Add("put" + i.Id), i => _events.Add("destroy" + i.Id), 1);
        var item = pool.Get();
        pool.Put(item);
        pool.Put(null);

        Assert.Same(item, pool.Get());
        // The first put1 comes from making the initial object. Putting null adds no event, and
        // nothing is destroyed.
        Assert.Equal(["put1", "get1", "put1", "get1"], _events);
    }

    [Fact]
    public void Clear_destroys_the_free_objects_only_and_the_next_Get_fills_again()
    {
        var pool = PoolFactory.Create(Make, onDestroy: i => _events.Add("destroy" + i.Id), initSize: 3);
        var held = pool.Get();

        pool.Clear();
        Assert.Equal(2, _events.Count);
        Assert.DoesNotContain("destroy" + held.Id, _events);
        // Clear leaves MaxCount at 3 although two objects are gone. The next Get therefore adds 3
        // to reach 6, hands out one and keeps 2 free; the held item can still be put back.
        Assert.Equal((0, 3), (pool.FreeCount, pool.MaxCount));

        pool.Get();
        Assert.Equal((6, 2), (pool.MaxCount, pool.FreeCount));
        pool.Put(held);
        Assert.Equal(3, pool.FreeCount);
    }

    [Fact]
    public void Initial_size_0_still_gives_objects()
    {
        // Growing by an initial size of 0 would add nothing, so the pool must make at least one
        // object. Nothing is free when Clear runs, and each Get makes one, giving 2.
        var pool = PoolFactory.Create(Make);
        Assert.NotNull(pool.Get());
        pool.Clear();
        Assert.NotNull(pool.Get());
        Assert.Equal(2, pool.MaxCount);
    }

    [Fact]
    public void Factory_needs_a_create_function()
    {
        var e = Assert.Throws<ArgumentNullException>(() => PoolFactory.Create<Item>(null!));
        // ArgumentNullException appends the parameter name to its message, so only the beginning
        // is compared.
        Assert.StartsWith("createFunc must not be null!", e.Message);
    }

    private sealed record Item(int Id);
}
