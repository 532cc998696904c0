/*
 * Checks when a scene load takes effect and which objects outlive it. OpenBattleBundle stores a
 * scene named "battle" and opens its bundle, after which the tests advance the host frame by frame
 * and look for the old and new objects. Loader waits for the asynchronous load from a coroutine,
 * so it has to sit on an object that survives the change of scene.
 */
using System.Collections;

namespace Vexa.Engine.Tests.Assets;

public sealed class SceneTests : IDisposable
{
    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_async_scene_load_replaces_the_scene_once_read_keeping_the_objects_marked_to_survive()
    {
        OpenBattleBundle();
        var main = new GameObject("Main", typeof(Loader));
        Object.DontDestroyOnLoad(main);
        var old = new GameObject("OldLevel", typeof(TestLabel));
        var loader = main.GetComponent<Loader>()!;

        // The first frame runs Start, which begins the load. The load is still pending afterwards,
        // so the old scene must be untouched.
        _t.Host.Step(1f / 60);
        Assert.True(loader.Operation is { IsDone: false });
        Assert.True(old.IsAlive);
        Assert.Null(GameObject.Find("Hud"));

        _t.RunUntil(() => loader.Resumed);
        Assert.True(main.IsAlive);
        Assert.False(old.IsAlive);
        var hud = GameObject.Find("Hud")!;
        var button = hud.GetComponent<TestButton>()!;
        // "Fight" is already there in Awake, so the reference to the child and the child's own
        // text are restored before Awake runs.
        Assert.Equal("Fight", button.LabelTextAtAwake);
        Assert.Same(GameObject.Find("/Hud/Caption")!.GetComponent<TestLabel>(), button.Label);
        Assert.NotNull(GameObject.Find("/World"));
        Assert.Equal("battle", SceneManager.ActiveSceneName);
        Assert.Equal(1, loader.CompletedCalls);
    }

    [Fact]
    public void Load_scene_waits_for_the_next_frame_and_an_unknown_scene_is_an_error_that_changes_nothing()
    {
        OpenBattleBundle();
        var old = new GameObject("OldLevel");

        var missing = SceneManager.LoadSceneAsync("nowhere");
        // An unknown scene gives back a finished operation and one logged error, not null or an
        // exception.
        Assert.True(missing.IsDone);
        Assert.Contains("nowhere", Assert.Single(_t.Errors));

        // The scene was stored as "battle", so the lookup by name ignores case.
        SceneManager.LoadScene("Battle");
        Assert.True(old.IsAlive);
        _t.Host.Step(1f / 60);
        Assert.False(old.IsAlive);
        Assert.NotNull(GameObject.Find("Hud"));
    }

    private void OpenBattleBundle()
    {
        var hud = new GameObject("Hud", typeof(TestButton));
        var caption = new GameObject("Caption", typeof(TestLabel));
        caption.Transform.SetParent(hud.Transform, false);
        caption.GetComponent<TestLabel>()!.Text = "Fight";
        hud.GetComponent<TestButton>()!.Label = caption.GetComponent<TestLabel>();
        var world = new GameObject("World");
        var writer = new AssetBundleWriter("s_battle");
        writer.AddScene("battle", [hud, world]);
        _t.Write(writer);
        // The originals have to go once they are written, or Find would return them and the tests
        // could not tell whether the scene had been loaded.
        Object.DestroyImmediate(hud);
        Object.DestroyImmediate(world);
        AssetBundle.LoadFromFile(Path.Combine(_t.Root, "s_battle" + AssetBundle.FileSuffix));
    }

    private sealed class Loader : Behaviour
    {
        public AsyncOperation? Operation;
        public bool Resumed;
        public int CompletedCalls;

        protected override void Start() => StartCoroutine(Load());

        private IEnumerator Load()
        {
            Operation = SceneManager.LoadSceneAsync("battle");
            // Subscribing after the call is in time because the load is not finished within the
            // frame that starts it.
            Operation.Completed += _ => CompletedCalls++;
            yield return Operation;
            Resumed = true;
        }
    }
}
