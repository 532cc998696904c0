/*
 * Exercises VXPoolManager from spawning to releasing whole pools, with two templates and a loader
 * that knows them by name. Links is the state to watch: it maps a spawned clone to its
 * GameObjectPool, and despawning removes the entry. Game time moves when a test calls
 * _engine.Step, which delayed despawns wait for and after which destroyed objects are checked.
 * Every test has its own TestEngine, and with it its own manager and pools.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Pool;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Pool;

public sealed class PoolManagerTests : IDisposable
{
    /// <summary>
    /// Must be initialised before the constructor body runs, because the templates made there are
    /// engine objects.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly GameObject _bullet;
    private readonly GameObject _spark;

    public PoolManagerTests()
    {
        _bullet = Template("bullet");
        _spark = Template("spark");
        // Replaces the bundle lookup with fixed names, so no files are needed. The unknown case
        // throws as a failed load would, and the test on names expects that exception to reach the
        // caller of Spawn unchanged.
        VXPoolManager.TemplateLoader = name => name switch
        {
            "fx/bullet" => _bullet,
            "fx/spark" => _spark,
            _ => throw new InvalidOperationException("Can't load asset from Assets: " + name),
        };
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Looks the instance up on each use instead of keeping it, since a new engine brings a new
    /// manager.
    /// </summary>
    private static VXPoolManager Manager => VXPoolManager.Instance;

    /// <summary>
    /// The Counter shows how often a clone was enabled, and the child shows that cloning copies the
    /// hierarchy and not just the top object.
    /// </summary>
    private static GameObject Template(string name)
    {
        var template = new GameObject(name);
        template.AddComponent<Counter>();
        new GameObject("child").Transform.SetParent(template.Transform);
        return template;
    }

    [Fact]
    public void Spawn_places_a_clone_below_its_pool_root_and_despawn_returns_it_for_reuse()
    {
        var parent = new GameObject("parent").Transform;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);

        var clone = Manager.Spawn(_bullet, new Vector3(1, 2, 3), rotation, parent)!;

        Assert.Same(parent, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are the same rotation; the margin
        // absorbs float rounding.
        Assert.True(Quaternion.Dot(rotation, clone.Transform.Rotation) > 0.9999f);
        Assert.NotNull(clone.Transform.Find("child"));
        Assert.Same(clone.Transform.Parent, parent);
        var pool = Manager.Links[clone];
        Assert.Equal("bullet Pool", pool.GameObject.Name);
        Assert.Same(Manager.Root.Transform, pool.Transform.Parent);
        Assert.Equal("VXPool", Manager.Root.Name);

        // A delay of 0 acts at once, so the checks follow without a step. The clone goes inactive
        // under its pool's transform and loses its link.
        Manager.Despawn(clone, 0);
        Assert.False(clone.ActiveSelf);
        Assert.Same(pool.Transform, clone.Transform.Parent);
        Assert.Empty(Manager.Links);

        // No parent is passed this time, so the reused clone must leave the pool's transform and
        // end up with none. Its Counter reads 2: one enable for the first spawn and one for this.
        var again = Manager.Spawn(_bullet, Vector3.One)!;
        Assert.Same(clone, again);
        Assert.True(again.ActiveSelf);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(2, again.GetComponent<Counter>()!.Enables);
        Assert.Null(Manager.Spawn((GameObject?)null));
    }

    [Fact]
    public void Delayed_despawn_follows_game_time_and_is_dropped_when_the_clone_comes_back_first()
    {
        var clone = Manager.Spawn(_bullet)!;
        Manager.Despawn(clone, 0.5f);

        // Two steps of 0.25 add up to the delay of 0.5 exactly, as these values have exact binary
        // forms; after the first the clone must still be active.
        _engine.Step(0.25f);
        Assert.True(clone.ActiveSelf);
        _engine.Step(0.25f);
        Assert.False(clone.ActiveSelf);

        var again = Manager.Spawn(_bullet)!;
        // Leaves a despawn pending for 0.5, then returns the clone at 0.25 and spawns it again.
        // The two later steps bring the clock to 0.75, past the old deadline, so a delay that was
        // not cancelled would switch off a clone that is in use again.
        Manager.Despawn(again, 0.5f);
        _engine.Step(0.25f);
        Manager.Despawn(again);
        Assert.Same(again, Manager.Spawn(_bullet)); // respawned before the first delay ran out
        _engine.Step(0.25f);
        _engine.Step(0.25f);
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void Despawn_of_an_object_no_pool_knows_destroys_it()
    {
        var stranger = new GameObject("stranger");

        // The delay of 5 does not apply to an object without a pool: one step of 0.1 is enough for
        // it to be gone. A null object is ignored.
        Manager.Despawn(stranger, 5);
        Manager.Despawn(null, 0);
        _engine.Step(0.1f);

        Assert.False(stranger.IsAlive);
    }

    [Fact]
    public void Preload_makes_inactive_clones_that_spawning_takes_first()
    {
        Manager.Preload(_spark, 3);
        var pool = GameObjectPool.FindByTemplate(_spark)!;
        Assert.Equal((0, 3), (pool.ActiveCount, pool.InactiveCount));
        Assert.Equal(3, pool.Transform.ChildCount);

        // Three clones come from the preloaded ones and the fourth is created. ToList makes the
        // lazy query spawn exactly once, before the counts are read.
        var clones = Enumerable.Range(0, 4).Select(_ => Manager.Spawn(_spark)!).ToList();

        Assert.Equal((4, 0), (pool.ActiveCount, pool.InactiveCount));
        Assert.Equal(4, clones.Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_pool_gives_nothing_or_recycles_its_oldest_clone(bool recycle)
    {
        // The pool comes into being with the first spawn and is reached through the clone's link,
        // so its capacity can be set only afterwards.
        var first = Manager.Spawn(_bullet)!;
        var pool = Manager.Links[first];
        pool.Capacity = 2;
        pool.Recycle = recycle;
        var second = Manager.Spawn(_bullet)!;

        var third = Manager.Spawn(_bullet);

        if (!recycle)
        {
            Assert.Null(third);
            return;
        }
        // Recycling hands out the clone that has been active longest, here first, and keeps the
        // count at 2. That makes first the newest, so the next spawn has to take second.
        Assert.Same(first, third);
        Assert.Same(pool, Manager.Links[first]);
        Assert.Equal(2, pool.ActiveCount);
        Assert.Same(second, Manager.Spawn(_bullet));
    }

    [Fact]
    public void Despawn_all_and_release_all_cover_every_pool()
    {
        var bullets = new[] { Manager.Spawn(_bullet)!, Manager.Spawn(_bullet)! };
        var spark = Manager.Spawn(_spark)!;

        Manager.DespawnAll();
        Assert.All(bullets.Append(spark), c => Assert.False(c.ActiveSelf));
        Assert.Empty(Manager.Links);

        // Puts one clone back into use, so the release meets active and inactive clones alike and
        // must destroy both kinds.
        Manager.Spawn(_bullet);
        Manager.ReleaseAllGameObjectPool();
        _engine.Step(0.1f);
        Assert.All(bullets.Append(spark), c => Assert.False(c.IsAlive));
        Assert.Empty(Manager.Links);
        Assert.NotNull(Manager.Spawn(_spark)); // pools stay usable
    }

    [Fact]
    public void Releasing_through_a_clone_destroys_that_pool_only()
    {
        var bullets = new[] { Manager.Spawn(_bullet)!, Manager.Spawn(_bullet)! };
        var spark = Manager.Spawn(_spark)!;

        // Any clone identifies its pool, so both bullets die while the spark's pool is untouched.
        Manager.ReleaseGameObjectPool(bullets[0]);
        _engine.Step(0.1f);

        Assert.All(bullets, c => Assert.False(c.IsAlive));
        Assert.True(spark.IsAlive);
        // Releasing drops the link of the clone passed in, but the other bullet's entry stays
        // until it is despawned, even though the object is already destroyed.
        Assert.False(Manager.Links.ContainsKey(bullets[0]));
        Assert.True(Manager.Links.ContainsKey(bullets[1]));
        Manager.Despawn(bullets[1]); // a destroyed clone is simply forgotten
        Assert.False(Manager.Links.ContainsKey(bullets[1]));
    }

    [Fact]
    public void Templates_by_name_go_through_the_resource_loader()
    {
        Manager.Preload("fx/spark", 2);
        var clone = Manager.Spawn("fx/bullet", new Vector3(0, 1, 0))!;
        // A name and its template object must lead to the same pool; otherwise mixing the two ways
        // of spawning would split the clones.
        Assert.Same(GameObjectPool.FindByTemplate(_bullet), Manager.Links[clone]);
        Assert.Equal(2, GameObjectPool.FindByTemplate(_spark)!.InactiveCount);

        Manager.ReleaseGameObjectPool("fx/bullet");
        _engine.Step(0.1f);
        Assert.False(clone.IsAlive);
        Assert.Empty(Manager.Links);

        var missing = Assert.Throws<InvalidOperationException>(() => Manager.Spawn("fx/none"));
        Assert.Equal("Can't load asset from Assets: fx/none", missing.Message);
    }

    [Fact]
    public void A_new_engine_gets_a_new_manager_and_no_pools_of_the_old_one()
    {
        // Sets up a manager, a pool and a custom loader under the first engine. Starting the
        // second must drop all three, or clones and templates of a finished engine would leak into
        // the next.
        Manager.Spawn(_bullet);
        var old = Manager;
        var loader = VXPoolManager.TemplateLoader;

        using var next = new TestEngine();

        Assert.NotSame(old, Manager);
        Assert.Empty(GameObjectPool.All);
        Assert.NotSame(loader, VXPoolManager.TemplateLoader);
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Counted per clone, since each one carries its own component.
        /// </summary>
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }
}
