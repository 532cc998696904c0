/*
 * Boots the scene on a BootHost whose platform answers, preferences and image files are prepared
 * first, then reads what the boot left behind: the saved language, the login background with its
 * children, and the splash image. The preparation has to come before BootScene.Create, because
 * most assertions look at the result straight after that call without stepping any frames.
 * PrepareBackground builds the layout early so that a test can mark it; Create then works on that
 * same background.
 */
using System.Numerics;
using Vexa.I18n;
using Vexa.Engine;

namespace Vexa.Boot.Tests;

public sealed class LoginAndLanguageTests
{
    /// <summary>
    /// Rows are saved code, platform language, platform country and expected code. A saved ja_jp
    /// survives a Korean device, but a saved en_us is replaced by ko_kr. The country decides
    /// between the two Chinese codes (sg gives zh_cn, tw gives zh_tw) but does not affect Japanese,
    /// and English ends as zh_tw.
    /// </summary>
    [Theory]
    [InlineData("", "ko", "kr", "ko_kr")]
    [InlineData("", "ja", "us", "ja_jp")]
    [InlineData("", "zh", "sg", "zh_cn")]
    [InlineData("", "zh", "tw", "zh_tw")]
    [InlineData("", "en", "us", "zh_tw")]
    [InlineData("en_us", "ko", "kr", "ko_kr")]
    [InlineData("ja_jp", "ko", "kr", "ja_jp")]
    [InlineData("zh_tw", "zh", "cn", "zh_tw")]
    public void The_saved_language_is_kept_only_when_it_is_one_of_the_four(string saved, string language, string country, string expected)
    {
        using var boot = new BootHost();
        // With an empty saved value the key is not written at all, so those rows boot without a
        // stored choice.
        if (saved.Length > 0) Preferences.SetString(LangSave.LangSaveKey, saved);
        boot.Platform.Language = language;
        boot.Platform.Country = country;

        BootScene.Create();

        Assert.Equal(expected, Preferences.GetString(LangSave.LangSaveKey));
        // The country follows the platform even when the saved language wins: the ja_jp row still
        // expects kr.
        Assert.Equal(country, Lang.CurrentLangCountry);
    }

    [Fact]
    public void An_unknown_image_code_leaves_the_background_as_it_was_and_the_hero_art_goes_under_it()
    {
        using var boot = new BootHost();
        boot.Platform.Common["NeedResetBack"] = "7";
        boot.Platform.Common["NeedResetLogo"] = "0";
        var background = PrepareBackground(out var original);

        BootScene.Create();

        var image = background.GetComponent<Image>()!;
        Assert.Same(original, image.Sprite);
        Assert.Equal(new Vector2(10, 20), image.RectTransform.SizeDelta);
        // The hero is appended behind the existing child, which is why it is fetched at index 1
        // below.
        Assert.Equal(["Existing", "LoginHero(Clone)"], Children(background));
        var hero = background.Transform.GetChild(1);
        Assert.Equal(Main.UILayer, hero.GameObject.Layer);
        // The layer has to reach the child as well as the root, since a layer belongs to a single
        // GameObject.
        Assert.Equal(Main.UILayer, hero.GetChild(0).GameObject.Layer);
        Assert.Equal(Vector3.One, hero.LocalScale);
        Assert.Equal(new Vector2(5, -20), ((RectTransform)hero).AnchoredPosition);
    }

    [Fact]
    public void Png_and_jpeg_codes_read_the_hot_updated_file_and_size_the_image()
    {
        using var boot = new BootHost();
        boot.MarkInstalled();
        // One image lies in the persistent folder and the other in the shipped one, so the test
        // covers a read from both places.
        BootHost.WritePng(Path.Combine(boot.Persistent, "Login", "background.png"), 30, 40);
        BootHost.WritePng(Path.Combine(boot.Shipped, "Login", "logo.png"), 12, 6);
        boot.Platform.Common["NeedResetBack"] = "3";
        boot.Platform.Common["NeedResetLogo"] = "3";
        var background = PrepareBackground(out _);

        BootScene.Create();

        var image = background.GetComponent<Image>()!;
        Assert.Equal(30, image.Sprite!.Texture.Width);
        Assert.Equal(TextureFormat.RGBA32, image.Sprite.Texture.Format);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);
        // The width is fixed at 750 and the height follows the screen's proportions: a 1000 by
        // 2000 screen would give 750 by 1500. Vector2 equality is exact, so keep the division
        // before the multiplication.
        Assert.Equal(new Vector2(750, 750f / Screen.Width * Screen.Height), image.RectTransform.SizeDelta);
        // The child that PrepareBackground added is gone here, whereas the hero art leaves it in
        // place.
        Assert.Equal(["logo"], Children(background));
        var logo = background.Transform.GetChild(0);
        var logoImage = logo.GameObject.GetComponent<Image>()!;
        Assert.Equal(12, logoImage.Sprite!.Texture.Width);
        Assert.True(logoImage.PreserveAspect);
        // The logo keeps its pixel size, unlike the background, which is stretched to the screen.
        Assert.Equal(new Vector2(12, 6), logoImage.RectTransform.SizeDelta);
        Assert.Equal(new Vector3(0, 400, 0), logo.LocalPosition);
        Assert.Equal(Main.UILayer, logo.GameObject.Layer);
        Assert.True(Directory.Exists(Path.Combine(boot.Persistent, "Login")));
    }

    [Fact]
    public void The_extra_splash_image_of_the_platform_is_shown_last()
    {
        using var boot = new BootHost();
        boot.ShipSprites("flash", ("flash_oversea", 8));
        BootHost.WritePng(Path.Combine(boot.Shipped, "Login", "flash_0.png"), 3, 3);
        boot.Platform.ShowFlash = 0;
        boot.Platform.Common["NeedAddFlash"] = "2";
        // A PNG under the JPEG name: the code, not the content, picks the three-channel format.
        File.Move(Path.Combine(boot.Shipped, "Login", "flash_0.png"), Path.Combine(boot.Shipped, "Login", "flash_0.jpg"));

        BootScene.Create();
        var image = GameObject.Find(Main.FlashPath + "/flashScreen")!.GetComponent<Image>()!;

        // The widths tell the two images apart: 8 is the sprite from the bundle, 3 the file from
        // the Login folder.
        Assert.Equal(8, image.Sprite!.Texture.Width);
        Assert.Equal(new Vector2(752, 1652), image.RectTransform.SizeDelta);
        boot.RunUntil(() => image.Sprite!.Texture.Width == 3, 40, 0.25f);
        Assert.Equal(TextureFormat.RGB24, image.Sprite!.Texture.Format);
    }

    /// <summary>
    /// Gives the background a 2 by 2 sprite, a size of 10 by 20 and one child, so that a test can
    /// tell an untouched background from a changed one. Call it before BootScene.Create.
    /// </summary>
    private static GameObject PrepareBackground(out Sprite original)
    {
        // The boot scene as the game ships it, with art already under the background.
        var background = BootScene.CreateLayout();
        var image = background.GetComponent<Image>()!;
        original = Sprite.Create(new Texture2D(2, 2));
        image.Sprite = original;
        image.RectTransform.SizeDelta = new Vector2(10, 20);
        new GameObject("Existing", typeof(RectTransform)).Transform.SetParent(background.Transform, false);
        return background;
    }

    /// <summary>
    /// Names the live children in sibling order; destroyed objects that are still listed are left
    /// out.
    /// </summary>
    private static List<string> Children(GameObject parent) =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject).Where(g => g.IsAlive).Select(g => g.Name).ToList();
}
