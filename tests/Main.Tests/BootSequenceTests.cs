/*
 * Drives the boot from the splash pictures through the update check to the game's own calls, on an
 * engine host that each test builds for itself. A test ships code bundles and sets the platform's
 * answers through BootHost, creates the boot scene, then steps frames until the game reports a
 * call. Shipping and platform answers come before BootScene.Create, because the boot already
 * questions the platform while it is being created. The compiled game logs lines such as
 * "call:Start", which BootHost lists without the prefix in Calls, so the content and order of that
 * list are the evidence compared.
 */
using Vexa.DevServer.Update;
using System.Numerics;
using VexaLib.Framework.Update;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Audio;
using VexaLib.Framework.UI;
using VexaLib.Framework.Platform;
using VexaLib.Framework.Net;

namespace Vexa.Boot.Tests;

public sealed class BootSequenceTests
{
    /// <summary>
    /// A quarter second has an exact binary form, so adding frames up gives exactly 1.0, 2.0 and
    /// 3.0.
    /// </summary>
    private const float Frame = 0.25f;

    [Fact]
    public void First_boot_shows_each_splash_image_then_fades_it_and_starts_the_game_after_the_check()
    {
        using var boot = new BootHost();
        // The widths 8 and 6 differ on purpose: the checks on Texture.Width below use them to tell
        // which picture is on screen.
        boot.ShipSprites("flash", ("flash_vexa", 8), ("flash_0", 6));
        BootHost.WritePng(Path.Combine(boot.Shipped, Resources.FolderName, "Login", "background.png"), 4, 4);
        // GamePlay is compiled first because __Scripts references it. Start reads Rules.Name, so
        // the text "rules" can reach the call list only if GamePlay was loaded too.
        var gamePlay = BootHost.Compile("GamePlay", "public static class Rules { public static string Name => \"rules\"; }");
        var scripts = BootHost.Compile("__Scripts", "public class Game { public void Start() => Vexa.Engine.EngineLog.Log(\"call:Start with \" + Rules.Name); }", gamePlay);
        boot.ShipGame(scripts, gamePlay);

        var main = BootScene.Create();

        Assert.Empty(boot.Failures.Concat(boot.Texts(LogType.Warning)));
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(0.033f, Time.FixedDeltaTime);
        Assert.False(boot.Host.Clock.VSync);
        Assert.NotNull(main.GetComponent<SDKCallback>());
        Assert.Same(main.GetComponent<SDKCallback>(), boot.Platform.Callback);
        Assert.NotNull(main.GetComponent<VXHttp>());
        Assert.NotNull(main.GetComponent<VXSocketManager>());
        Assert.NotNull(main.GetComponent<AudioManager>());
        // Bg starts inactive, and GameObject.Find does not see inactive objects, so the active
        // Canvas is found first and its child is taken through Transform.Find.
        var background = GameObject.Find("/Background/Canvas")!.Transform.Find("Bg")!.GameObject;
        Assert.False(background.ActiveSelf);
        var flash = GameObject.Find(Main.FlashPath + "/flashScreen")!;
        var image = flash.GetComponent<Image>()!;
        Assert.Equal(new Vector2(752, 1652), image.RectTransform.SizeDelta);
        Assert.Equal(Main.UILayer, flash.Layer);
        Assert.Equal(8, image.Sprite!.Texture.Width);

        // Sampled at whole seconds: at 1.0 the first picture is opaque, at 2.0 it is still the
        // first one but partly faded, at 3.0 the second is shown at full alpha and the game has
        // not been called yet.
        RunUntilTime(boot, 1.0);
        Assert.Equal(1f, image.Color.A);
        RunUntilTime(boot, 2.0);
        Assert.Equal(8, image.Sprite!.Texture.Width);
        Assert.InRange(image.Color.A, 0.01f, 0.99f);
        RunUntilTime(boot, 3.0);
        Assert.Equal(6, image.Sprite!.Texture.Width);
        Assert.Equal(1f, image.Color.A);
        Assert.Empty(boot.Calls);

        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 40, Frame));
        Assert.False(flash.IsAlive);
        Assert.True(background.ActiveSelf);
        Assert.Equal(["Start with rules"], boot.Calls);
        // The sequences are compared in order, so registering the same three assemblies in another
        // order fails here as well.
        Assert.Equal(
            [("mscorlib", MetadataMode.Superset), ("System", MetadataMode.Superset), ("System.Core", MetadataMode.Superset)],
            CodeRuntime.RegisteredMetadata.Select(m => (m.Name, m.Mode)));
        // The finished check has cleared this flag; the test that turns the check off expects it
        // to stay true.
        Assert.False(VersionManager._isFirstUpdate);
        Assert.Empty(boot.Failures);
        // The code blobs were read through the resource layer, which closed their bundles again.
        string[] code = ["mscorlib", "system", "system.core", "gameplay", "__scripts"];
        // Contains is case-sensitive and bundle names are lower case, as in __scripts.vbundle. A
        // mixed-case entry in the list would match nothing and make both checks pass without
        // testing anything.
        Assert.DoesNotContain(VxResData.CachedBundle.Keys, code.Contains);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => code.Contains(b.Name));
    }

    [Fact]
    public void A_second_boot_component_of_the_host_skips_the_splash_and_checks_after_one_frame()
    {
        using var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        boot.ShipGame(BootHost.GameModule("again"));
        BootScene.Create();
        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, Frame));
        // Marks how many questions the first boot asked, so that Skip(asked) below looks at those
        // of the second boot alone.
        var asked = boot.Platform.Asked.Count;

        BootHost.ReturnToBootScene();
        // Calls is drawn from the log, so the first boot's Start has to be cleared away before the
        // second boot's calls can be told apart.
        boot.Logs.Clear();

        Assert.Null(GameObject.Find(Main.FlashPath + "/flashScreen"));
        Assert.DoesNotContain(boot.Platform.Asked.Skip(asked), a => a.StartsWith("IsFunctionOpen", StringComparison.Ordinal));
        Assert.Empty(boot.Calls);
        // Taken before the step because the first boot has already queried the server; exactly one
        // more request is expected, not merely some request.
        var queries = boot.Server.CountOf(boot.Server.ScriptUrl(UpdateServer.UpdateScript));
        boot.Host.Step(Frame);
        // One frame later the check has asked the update server; its answer starts the game.
        Assert.True(boot.RunUntil(() => boot.Server.CountOf(boot.Server.ScriptUrl(UpdateServer.UpdateScript)) == queries + 1, 0, Frame));
        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 0, Frame));
        Assert.Equal("again.Start", boot.Calls[0]);
    }

    [Fact]
    public void A_new_host_plays_the_splash_again()
    {
        // The first host must be disposed before the second is built, since the point is that the
        // skip of the splash ends with its host and does not outlive it in static state.
        using (var first = new BootHost())
        {
            first.Platform.ShowFlash = 0;
            first.Platform.FlashOpen = 0;
            first.ShipGame(BootHost.GameModule("first"));
            BootScene.Create();
            Assert.True(first.RunUntil(() => first.Calls.Count > 0, 20, Frame));
        }

        using var second = new BootHost();
        second.ShipGame(BootHost.GameModule("second"));
        BootScene.Create();

        // IsFunctionOpen is the trace of the splash path: the second boot component on one host
        // never asks it. No frame is stepped here, so the question must come up during Create
        // itself.
        Assert.Contains(second.Platform.Asked, a => a.StartsWith("IsFunctionOpen", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_version_check_neither_metadata_nor_GamePlay_is_read_and_the_game_starts()
    {
        using var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        // Only __Scripts is shipped. If the boot tried to read GamePlay or the metadata bundles it
        // would find none and report a failure.
        boot.WriteCodeBundle(boot.Shipped, "__Scripts", BootHost.GameModule("plain"));

        var main = BootScene.Create();
        // Setting the flag after Create still works because the boot reads it on a later frame;
        // reading it during creation would make this test run the check.
        main.enableVersinoCheck = false;

        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, Frame));
        Assert.Equal("plain.Start", boot.Calls[0]);
        Assert.Empty(CodeRuntime.RegisteredMetadata);
        Assert.True(VersionManager._isFirstUpdate);
        Assert.Empty(boot.Failures);
    }

    [Fact]
    public void The_hot_updated_scripts_bundle_is_preferred_over_the_shipped_one()
    {
        using var boot = new BootHost();
        boot.MarkInstalled();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        boot.ShipGame(BootHost.GameModule("shipped"));
        boot.WriteCodeBundle(boot.Persistent, "__Scripts", BootHost.GameModule("hot"));
        // Pins where the hot bundle lands and its lower-case file name, so that a failure below
        // speaks about the preference and not about a misplaced file.
        Assert.True(File.Exists(Path.Combine(boot.Persistent, "AssetBundle", "__scripts.vbundle")));

        BootScene.Create();

        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, Frame));
        Assert.Equal("hot.Start", boot.Calls[0]);
    }

    [Fact]
    public void An_entry_without_LateUpdate_gets_every_other_call_and_destruction_releases_the_banner_first()
    {
        using var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        // The second argument names the method left out of the compiled entry class.
        boot.ShipGame(BootHost.GameModule("partial", "LateUpdate"));
        BootScene.CreateLayout();
        // The banner is fetched before Main exists, because Main hides it and a hidden object can
        // no longer be found by its path.
        var banner = GameObject.Find(Main.BannerPath)!;
        var main = BootScene.Create();
        Assert.Same(banner.GetComponent<Canvas>(), BannerAdapter.BannerCanvas);
        // The design's own shape has no margins: the banner is hidden on the login screen.
        Assert.False(banner.ActiveSelf);
        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, Frame));

        boot.Host.Step(Frame);
        boot.Host.SetFocus(false);
        boot.Host.SetPaused(true);
        // Destroy takes effect at the end of the frame, so the step after it still forwards one
        // Update before Destroy. That explains the second "Update" in the expected list.
        Vexa.Engine.Object.Destroy(main.GameObject);
        boot.Host.Step(Frame);

        Assert.Equal(["partial.Start", "Update", "Focus False", "Pause True", "Update", "Destroy"], boot.Calls);
        // The static reference is gone as soon as Main is destroyed, whereas the banner object
        // itself is checked one frame later, when its own deferred destruction has run.
        Assert.Null(BannerAdapter.BannerCanvas);
        boot.Host.Step(Frame);
        Assert.False(banner.IsAlive);
        Assert.Empty(boot.Failures);
    }

    [Fact]
    public void Quitting_clears_the_banner_and_forwards_the_quit()
    {
        using var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        boot.ShipGame(BootHost.GameModule("quitting"));
        BootScene.Create();
        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, Frame));

        boot.Host.RequestQuit();
        boot.Host.Step(Frame);

        // Update and LateUpdate calls come before the quit, so only the last entry is compared.
        Assert.Equal("Quit", boot.Calls[^1]);
        Assert.Null(BannerAdapter.BannerCanvas);
    }

    [Fact]
    public void Errors_from_Start_are_dropped_with_a_warning_and_a_missing_Start_is_no_error()
    {
        using (var boot = new BootHost())
        {
            boot.Platform.ShowFlash = 0;
            boot.Platform.FlashOpen = 0;
            // Update logs a call while Start throws, so a non-empty call list proves that the
            // entry keeps receiving calls after its Start failed.
            boot.ShipGame(BootHost.Compile("__Scripts", "public class Game { public void Start() => throw new System.InvalidOperationException(\"boom\"); public void Update() => Vexa.Engine.EngineLog.Log(\"call:Update\"); }"));
            BootScene.Create();

            Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, Frame));
            Assert.Empty(boot.Failures);
            Assert.Contains("The game's Game.Start failed and was dropped: InvalidOperationException: boom", boot.Texts(LogType.Warning));
        }

        using var noStart = new BootHost();
        noStart.Platform.ShowFlash = 0;
        noStart.Platform.FlashOpen = 0;
        noStart.ShipGame(BootHost.GameModule("none", "Start"));
        BootScene.Create();
        Assert.True(noStart.RunUntil(() => noStart.Calls.Count > 0, 20, Frame));
        noStart.Host.Step(Frame);
        // The frame that starts the game forwards LateUpdate but no Update, which gives the first
        // entry; the one extra step then adds Update and LateUpdate.
        Assert.Equal(["LateUpdate", "Update", "LateUpdate"], noStart.Calls);
        Assert.Empty(noStart.Failures);
        Assert.DoesNotContain(noStart.Texts(LogType.Warning), w => w.Contains("Start failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_scripts_bundle_fails_the_start_with_an_error()
    {
        using var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        var main = BootScene.Create();
        // With the check off the boot goes straight to __Scripts, so the missing bundle is the
        // first thing it meets.
        main.enableVersinoCheck = false;

        boot.Host.RunFrames(3, Frame);

        // The exception ends up in the log instead of escaping from RunFrames, and Game stays
        // null.
        Assert.Contains(boot.Texts(LogType.Exception), t => t.Contains("The code bundle AssetBundle/__scripts.vbundle of __Scripts cannot be opened.", StringComparison.Ordinal));
        Assert.Null(main.Game);
    }

    [Fact]
    public void A_code_bundle_without_its_text_asset_is_an_error()
    {
        using var boot = new BootHost();
        // The bundle opens under the name GamePlay but its asset is called Other, so the lookup
        // inside the bundle fails, not the opening of the file.
        boot.WriteCodeBundle(boot.Shipped, "GamePlay", [1, 2, 3], assetInside: "Other");

        var e = Assert.Throws<InvalidDataException>(() => Main.ReadBytesFromStreamingAssets("GamePlay"));
        Assert.Contains("holds no text asset GamePlay", e.Message);
    }

    /// <summary>
    /// Steps whole frames until the game time is reached: from 0 to 1.0 that is four steps of 0.25.
    /// The tolerance keeps a time that falls a rounding error short from costing one more frame.
    /// </summary>
    private static void RunUntilTime(BootHost boot, double seconds)
    {
        while (Time.GameTime < seconds - 1e-6) boot.Host.Step(Frame);
    }
}
