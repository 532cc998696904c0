/*
 * Checks that images, switched objects and VXText follow the current language: which sprite loader
 * is asked, which child object shows, and which string is drawn. xUnit builds a new instance for
 * each test, so each starts with its own I18nTestHost and an empty request log, and Dispose ends
 * the host afterwards. The components do their work when they are enabled, so the helpers build
 * objects inactive wherever settings must be in place first. Target languages are static and are
 * set before the component that reads them is enabled.
 */
using Vexa.Engine;

namespace Vexa.I18n.Tests;

public sealed class LocalisedComponentTests : IDisposable
{
    private readonly I18nTestHost _host = new();
    /// <summary>
    /// Every request a Recording loader receives, in order, so a test can check both what was asked
    /// and that nothing was.
    /// </summary>
    private readonly List<(string Lang, string Sprite)> _asked = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fresh_image_in_the_target_language_asks_no_loader()
    {
        // The target language is left alone here and equals the component's own "zh", so there is
        // nothing to replace. The two frames below give a late request time to show up.
        ImageI18N.AddSpriteLoaderToBack(Recording(null));
        var (i18n, _) = MakeImage("gold", active: true);
        _host.Host.RunFrames(2, 1 / 60f);
        Assert.Empty(_asked);
        Assert.Equal("zh", i18n.CurrentLangCode);
    }

    [Fact]
    public void Without_a_localised_sprite_the_default_shows_and_the_next_enabling_tries_again()
    {
        ImageI18N.TargetLangCode = "en";
        ImageI18N.AddSpriteLoaderToBack(Recording(null));
        // Built inactive so that DefaultSprite is already set when SetActive triggers the first
        // localisation.
        var (i18n, image) = MakeImage("gold", active: false);
        var fallback = NamedSprite("fallback");
        i18n.DefaultSprite = fallback;
        i18n.GameObject.SetActive(true);
        Assert.Same(fallback, image.Sprite);
        // The code stays "zh" although "en" was wanted: showing the default does not count as
        // localised, and that is why enabling again below asks a second time.
        Assert.Equal("zh", i18n.CurrentLangCode);
        Assert.Equal([("en", "gold")], _asked);

        i18n.Enabled = false;
        i18n.Enabled = true;
        Assert.Equal(2, _asked.Count);
    }

    [Fact]
    public void The_first_loader_that_answers_wins()
    {
        ImageI18N.TargetLangCode = "ko";
        var localised = NamedSprite("gold");
        ImageI18N.AddSpriteLoaderToBack(Recording(localised));
        ImageI18N.AddSpriteLoaderToBack((_, _) => throw new InvalidOperationException("asked after a hit"));
        // Added last but asked first, because it goes to the front. It answers null, the second
        // loader answers with the sprite, and the throwing one is not reached, which makes two
        // requests.
        ImageI18N.AddSpriteLoaderToFront(Recording(null));
        var (i18n, image) = MakeImage("gold", active: true);
        Assert.Same(localised, image.Sprite);
        Assert.Equal("ko", i18n.CurrentLangCode);
        Assert.Equal(2, _asked.Count);

        // Applied once: enabling again asks nobody.
        i18n.Enabled = false;
        i18n.Enabled = true;
        Assert.Equal(2, _asked.Count);
    }

    [Fact]
    public void A_forced_localisation_runs_on_a_disabled_component()
    {
        ImageI18N.AddSpriteLoaderToBack(Recording(null));
        // Enabled while the target is still the component's own language, so the log is empty when
        // the target changes to "ja" below.
        var (i18n, _) = MakeImage("gold", active: true);
        i18n.Enabled = false;
        ImageI18N.TargetLangCode = "ja";
        // Without the force flag a disabled component ignores the call; with it, the loaders are
        // asked at once.
        i18n.OnLocalize(false, null);
        Assert.Empty(_asked);
        i18n.OnLocalize(true, null);
        Assert.Equal([("ja", "gold")], _asked);
        // A null sprite has no name to look up, so the log stays at one entry. A real sprite asks
        // again, yet the name passed is still "gold", not "other".
        i18n.SetSprite(null);
        Assert.Single(_asked);
        i18n.SetSprite(NamedSprite("other"));
        Assert.Equal(("ja", "gold"), _asked[1]);
    }

    [Fact]
    public void GameObjectI18N_shows_every_target_of_the_language_and_the_default_only_without_a_match()
    {
        GameObjectI18N.TargetLangCode = "en";
        var (view, en1, en2, ko, fallback) = MakeSwitch();
        view.Settings.Add(new GameObjectI18N.LocalizeSetting { Language = "en", Target = en1 });
        view.Settings.Add(new GameObjectI18N.LocalizeSetting { Language = "ko", Target = ko });
        // The second "en" entry stands after "ko" to show that the search goes on past its first
        // match.
        view.Settings.Add(new GameObjectI18N.LocalizeSetting { Language = "en", Target = en2 });
        view.DefaultObject = fallback;
        // The component was added to an active root before it had settings, so the view has to be
        // refreshed by hand.
        view.UpdateView();
        Assert.Equal((true, true, false, false), (en1.ActiveSelf, en2.ActiveSelf, ko.ActiveSelf, fallback.ActiveSelf));
        Assert.Equal("en", view.CurrentLangCode);

        GameObjectI18N.TargetLangCode = "ja";
        // Disabling and enabling makes the view read the new target; no setting has "ja", so the
        // default appears and the earlier matches are hidden.
        view.Enabled = false;
        view.Enabled = true;
        Assert.Equal((false, false, false, true), (en1.ActiveSelf, en2.ActiveSelf, ko.ActiveSelf, fallback.ActiveSelf));

        // A matching setting without a target still counts as a match.
        view.Settings.Add(new GameObjectI18N.LocalizeSetting { Language = "ja" });
        view.UpdateView();
        Assert.False(fallback.ActiveSelf);
    }

    [Fact]
    public void GameObjectI18N_without_settings_shows_its_default_when_created()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        var fallback = new GameObject("fallback");
        // Hidden beforehand, so that finding it active proves the component switched it on.
        fallback.SetActive(false);
        var view = root.AddComponent<GameObjectI18N>();
        view.DefaultObject = fallback;
        root.SetActive(true);
        Assert.True(fallback.ActiveSelf);
        Assert.Equal("zh", view.CurrentLangCode);
    }

    /// <summary>
    /// An empty version leaves the text as the key, "2" appends _2, and "3" is wrapped as _[3]_. In
    /// the last row a backslash followed by n or t, as typed in the data, becomes a real newline or
    /// tab.
    /// </summary>
    [Theory]
    [InlineData("确定", "", "确定")]
    [InlineData("确定", "2", "确定_2")]
    [InlineData("确定", "3", "确定_[3]_")]
    [InlineData("第一\\n第二\\t完", "", "第一\n第二\t完")]
    public void VXText_key_follows_its_version(string text, string ver, string key) => Assert.Equal(key, VXText.MakeKey(text, ver));

    [Fact]
    public void VXText_translates_itself_when_created_and_keeps_spaces_from_breaking()
    {
        I18nTestHost.Start("en", I18nTestHost.Source("en", ("确定_2", "O K"), ("取消", "Cancel")));
        // Version "2" makes the key 确定_2, which the source translates as "O K"; the space is then
        // replaced by U+00A0. Content assigned later goes through the same replacement.
        var ok = MakeText("确定", t => { t.Localize = true; t.Ver = "2"; t.NonBreakingSpace = true; });
        Assert.Equal("O\u00A0K", ok.Content);
        ok.Content = "a b";
        Assert.Equal("a\u00A0b", ok.Content);
        // The source has "Cancel" for this key, but Localize is not set, so the text stays as
        // written.
        var plain = MakeText("取消", _ => { });
        Assert.Equal("取消", plain.Content);
    }

    [Fact]
    public void VXText_draws_Arabic_shaped_and_keeps_its_text_as_written()
    {
        var mixed = MakeText("سلام VIP", t => { t.IsArabicMix = true; t.ArabicAlignRight = true; });
        // The string is in drawing order, left to right: the Latin word first, then the Arabic
        // word reversed. Its four letters give three glyphs, because lam and alef join into one.
        Assert.Equal("VIP \uFEE1\uFEFC\uFEB3", mixed.Shown);
        Assert.Equal("سلام VIP", mixed.Content);
        Assert.Equal(TextAnchor.UpperRight, mixed.Alignment);

        var latin = MakeText("سلام", _ => { });
        Assert.Equal("سلام", latin.Shown);
        // Changing the language reshapes an existing text without its content being set again.
        Lang.CurrentLangCode = "ar";
        Assert.Equal("\uFEE1\uFEFC\uFEB3", latin.Shown);
    }

    [Fact]
    public void VXText_breaks_shaped_lines_so_that_they_read_from_the_top()
    {
        var fonts = Path.Combine(I18nTestHost.RepositoryRoot(), "samples", "Assets", "fonts");
        var font = Font.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        Lang.CurrentLangCode = "ar";
        // كتاب مدرسة at a width that holds one word: the first word read (كتاب) is the first line.
        var label = MakeText("كتاب مدرسة", t =>
        {
            t.Font = font;
            t.FontSize = 40;
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            t.RectTransform.SizeDelta = new System.Numerics.Vector2(150, 200);
        });
        // Each line is reversed on its own after breaking. Reversing the whole text first would
        // put the second word on top.
        Assert.Equal("\uFE8F\uFE8E\uFE98\uFEDB\n\uFE94\uFEB3\uFEAD\uFEAA\uFEE3", label.Shown);
        Assert.Equal(2, label.LineCount);
        // Latin lines are left to the layout.
        label.Content = "a rather long English line";
        Assert.Equal("a rather long English line", label.Shown);
        // At 600 both words fit on one line, so the word read first now stands at the right end of
        // the string.
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(600, 200);
        label.Content = "كتاب مدرسة";
        Assert.Equal("\uFE94\uFEB3\uFEAD\uFEAA\uFEE3 \uFE8F\uFE8E\uFE98\uFEDB", label.Shown);
    }

    /// <summary>
    /// Logs before answering, so a null answer is recorded too; null passes the request on to the
    /// next loader.
    /// </summary>
    private ImageI18N.SpriteLoader Recording(Sprite? answer) => (lang, sprite) =>
    {
        _asked.Add((lang, sprite.Name));
        return answer;
    };

    private static Sprite NamedSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// The sprite is set before ImageI18N is added, because on an active object that component
    /// starts at once and needs the sprite's name.
    /// </summary>
    private static (ImageI18N, Image) MakeImage(string spriteName, bool active)
    {
        var go = new GameObject("icon");
        if (!active) go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Sprite = NamedSprite(spriteName);
        return (go.AddComponent<ImageI18N>(), image);
    }

    private static (GameObjectI18N, GameObject, GameObject, GameObject, GameObject) MakeSwitch()
    {
        var root = new GameObject("root");
        var view = root.AddComponent<GameObjectI18N>();
        GameObject Child(string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(root.Transform, false);
            return child;
        }
        return (view, Child("en1"), Child("en2"), Child("ko"), Child("default"));
    }

    /// <summary>
    /// The object stays inactive until content and options are set, so VXText first starts with all
    /// of them in place.
    /// </summary>
    private static ProbeText MakeText(string text, Action<ProbeText> setUp)
    {
        var go = new GameObject("label");
        go.SetActive(false);
        var t = go.AddComponent<ProbeText>();
        t.Content = text;
        setUp(t);
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// Gives tests the string that is drawn, which can differ from Content once text is shaped or
    /// broken into lines.
    /// </summary>
    private sealed class ProbeText : VXText
    {
        public string Shown => DisplayedText;
    }
}
