/*
 * Plays the splash pictures in turn and then starts the game or the version check. PlaySplash
 * queues the sprites the platform asks for and hands them to the ShowSplash coroutine, which ends
 * by calling onEnd. Awake passes an onEnd that starts DelayedStart, or starts it directly when the
 * splash has already been played.
 */
using System.Collections;
using System.Numerics;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Platform;

namespace Vexa.Boot;

public sealed partial class Main
{
    /// <summary>How long each splash image is shown fully, and then how long it fades, in seconds of game time.</summary>
    public const float SplashShowSeconds = 1.2f;

    /// <inheritdoc cref="SplashShowSeconds"/>
    public const float SplashFadeSeconds = 1.2f;

    private void PlaySplash(Action onEnd)
    {
        var platform = PlatformSdk.GetInstance();
        var sprites = new Queue<Sprite>(5);
        var names = new Queue<string>(5);
        var showFlash = platform.NeedShowFlashScreen();
        // An answer of 1 queues flash_0 as well; any other non-zero answer gives flash_vexa alone,
        // and 0 gives flash_oversea.
        if (platform.IsFunctionOpen("vexa_flash") == 1) QueueSprite(showFlash != 0 ? "flash/flash_vexa" : "flash/flash_oversea", sprites, names);
        if (showFlash == 1) QueueSprite("flash/flash_0", sprites, names);

        var flash = new GameObject("flashScreen", typeof(RectTransform), typeof(Image));
        var image = flash.GetComponent<Image>()!;
        if (platform.SendCommonFunc(new P_CommonSendData { func = "NeedAddFlash", param = "" }) == "2")
        {
            var extra = LoadImage("2", "Login/flash_0", image, Vector2.Zero);
            if (extra != null) sprites.Enqueue(extra);
        }

        var parent = GameObject.Find(FlashPath) ?? throw new InvalidOperationException("The boot scene has no " + FlashPath + ".");
        flash.Transform.SetParent(parent.Transform, worldPositionStays: false);
        flash.Layer = UILayer;
        flash.Transform.LocalScale = Vector3.One;
        flash.Transform.LocalPosition = Vector3.Zero;
        flash.Transform.LocalRotation = Quaternion.Identity;
        // Set after LoadImage, which has already sized the image to its texture.
        image.RectTransform.SizeDelta = new Vector2(752, 1652);
        StartCoroutine(ShowSplash(flash, image, sprites, names, onEnd));
    }

    private static void QueueSprite(string name, Queue<Sprite> sprites, Queue<string> names)
    {
        var sprite = VXResources.Load<Sprite>(name, true);
        if (sprite != null) sprites.Enqueue(sprite);
        // The name is queued even when no sprite was found, so ShowSplash unloads it either way.
        names.Enqueue(name);
    }

    private static IEnumerator ShowSplash(GameObject flash, Image image, Queue<Sprite> sprites, Queue<string> names, Action onEnd)
    {
        // Two sprites take 2 × (1.2 + 1.2) = 4.8 seconds; with an empty queue onEnd follows
        // without a wait.
        while (sprites.TryDequeue(out var sprite))
        {
            // The previous fade left the image transparent.
            image.Color = Color.White;
            image.Sprite = sprite;
            yield return new WaitForSeconds(SplashShowSeconds);
            yield return Tweens.Fade(image, 0, SplashFadeSeconds);
        }
        DestroyImmediate(flash);
        foreach (var name in names) VXResources.Unload(name);
        onEnd();
    }

    private IEnumerator DelayedStart()
    {
        yield return null;
        // The background may have been destroyed while the splash ran.
        if (_background is { IsAlive: true }) _background.SetActive(true);
        if (enableVersinoCheck) CheckVersionUpdate();
        else StartGame();
    }
}
