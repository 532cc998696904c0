/*
 * Covers how LangStartup picks the starting language, finds its source and sets up Lang and the
 * two localised components. The code comes from the saved preference or else from the platform's
 * language and country; the search then tries that code, its base and English, and the code that
 * was found becomes the current one. FakeLangAssets stands in for the asset system and records
 * which sources were asked for, so the tests can check the order of the search as well as its
 * result.
 */
using Vexa.Engine;

namespace Vexa.I18n.Tests;

public sealed class LangStartupTests : IDisposable
{
    private readonly I18nTestHost _host = new();
    private readonly FakeLangAssets _assets = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The returned code is folded for lookup while the preference keeps the region: "zh" with "tw"
    /// returns "zh_hant" but saves "zh_tw". A saved code wins over the platform's language.
    /// </summary>
    [Theory]
    [InlineData("", "ko", "kr", "ko_kr", "ko_kr")]
    [InlineData("", "zh", "cn", "zh", "zh_cn")]
    [InlineData("", "zh", "tw", "zh_hant", "zh_tw")]
    [InlineData("zh_hk", "en", "us", "zh_hant", "zh_hk")]
    [InlineData("ja_jp", "en", "us", "ja_jp", "ja_jp")]
    public void The_default_code_is_the_saved_one_or_the_platform_one_which_is_then_saved(string saved, string language, string country, string expected, string savedAfter)
    {
        // An empty value means that no preference is written, as on a first start.
        if (saved.Length > 0) LangSave.SavedLangCode = saved;
        Assert.Equal(expected, LangStartup.GetDefaultLangCode(language, country));
        Assert.Equal(savedAfter, LangSave.SavedLangCode);
        Assert.Equal(savedAfter, Preferences.GetString(LangSave.LangSaveKey));
        // The country is the platform's even when a saved code decides the language: with "zh_hk"
        // saved it is still "us".
        Assert.Equal(country, Lang.CurrentLangCountry);
        LangSave.Clear();
        Assert.False(Preferences.HasKey("vexa_lang_saved"));
    }

    /// <summary>
    /// The search ends at the first hit, so "asked" lists the failed steps and the hit. "de" has no
    /// region, hence no separate base step. When nothing is found the source is null and the final
    /// code stays the one asked for.
    /// </summary>
    [Theory]
    [InlineData("ko_kr", new[] { "ko_kr", "ko", "en" }, "ko_kr", "ko_kr_pfb/LangSource")]
    [InlineData("ko_kr", new[] { "ko", "en" }, "ko", "ko_kr_pfb/LangSource,ko_pfb/LangSource")]
    [InlineData("ko_kr", new[] { "en" }, "en", "ko_kr_pfb/LangSource,ko_pfb/LangSource,en_pfb/LangSource")]
    [InlineData("de", new[] { "en" }, "en", "de_pfb/LangSource,en_pfb/LangSource")]
    [InlineData("ko_kr", new string[0], "ko_kr", "ko_kr_pfb/LangSource,ko_pfb/LangSource,en_pfb/LangSource")]
    public void LoadLangSource_falls_back_to_the_base_code_then_English(string code, string[] present, string final, string asked)
    {
        foreach (var p in present) _assets.AddSource(p);
        var source = LangStartup.LoadLangSource(_assets, code, LangStartup.LangSourceFileName, out var finalCode);
        Assert.Equal(final, finalCode);
        Assert.Equal(present.Length > 0 ? final : null, source?.LangCode);
        Assert.Equal(asked, string.Join(',', _assets.Asked));
    }

    /// <summary>
    /// The keys are themselves simplified Chinese text, so no source is needed. The sprite loader
    /// is registered all the same.
    /// </summary>
    [Fact]
    public void Init_in_simplified_Chinese_switches_translation_off_and_loads_nothing()
    {
        _assets.AddSource("en");
        Lang.Enabled = true;
        LangStartup.Init("zh", "cn", _assets);
        Assert.False(Lang.Enabled);
        Assert.Empty(_assets.Asked);
        Assert.Equal("zh", Lang.CurrentLangCode);
        Assert.Equal("zh", ImageI18N.TargetLangCode);
        Assert.Single(ImageI18N.SpriteLoaders);
    }

    [Fact]
    public void Init_loads_the_found_source_and_points_both_components_at_its_language()
    {
        // Only "ko" exists, so the search for "ko_kr" falls back and "ko" becomes the current code
        // everywhere.
        _assets.AddSource("ko", ("确定", "확인"));
        // Set to another policy first, to show that Init puts Fallback back.
        Lang.HowToResolveTranslationMissing = Lang.TranslationMissingResolvingType.Empty;
        LangStartup.Init("ko", "kr", _assets);

        Assert.Equal(Lang.TranslationMissingResolvingType.Fallback, Lang.HowToResolveTranslationMissing);
        Assert.True(Lang.Enabled);
        Assert.Equal("ko", Lang.CurrentLangCode);
        Assert.Equal("확인", Lang.Get("确定"));
        Assert.Equal(("ko", "ko"), (ImageI18N.TargetLangCode, GameObjectI18N.TargetLangCode));

        // The sprite loader looks for "UI/" + the sprite's name in the language's folder, ahead of loaders added before.
        var localised = Sprite.Create(new Texture2D(1, 1));
        _assets.Add("ko/UI/gold", localised);
        var source = Sprite.Create(new Texture2D(1, 1));
        source.Name = "gold";
        Assert.Same(localised, ImageI18N.SpriteLoaders[0]("ko", source));
        // Nothing is stored under "en/UI/gold", and the loader answers null instead of trying
        // another language.
        Assert.Null(ImageI18N.SpriteLoaders[0]("en", source));

        // Started again (after a reload), the loader is replaced rather than doubled.
        Lang.Reload();
        // With this loader and the one from Init the list must end at two; three would mean that
        // Init had added its own twice.
        ImageI18N.AddSpriteLoaderToFront((_, _) => null);
        LangStartup.Init("ko", "kr", _assets);
        Assert.Equal(2, ImageI18N.SpriteLoaders.Count);
    }

    /// <summary>
    /// With no source found, Lang.Init never takes effect: lookups return the key, and the current
    /// code stays "fr_fr" instead of moving to "en".
    /// </summary>
    [Fact]
    public void Init_without_any_source_keeps_translation_off_in_the_asked_language()
    {
        LangStartup.Init("fr", "fr", _assets);
        Assert.False(Lang.Enabled);
        Assert.False(Lang.HasInited);
        Assert.Equal("fr_fr", Lang.CurrentLangCode);
        Assert.Equal("确定", Lang.Get("确定"));
    }

    private sealed class FakeLangAssets : ILangAssetLoader
    {
        private readonly Dictionary<string, Vexa.Engine.Object> _assets = [];

        public List<string> Asked { get; } = [];

        public void Add(string path, Vexa.Engine.Object asset) => _assets[path] = asset;

        /// <summary>
        /// Stores the GameObject and not the component, because sources are requested as game
        /// objects.
        /// </summary>
        public void AddSource(string langCode, params (string, string)[] pairs)
        {
            var template = I18nTestHost.Source(langCode, pairs).GameObject;
            Add(langCode + "_pfb/LangSource", template);
        }

        public T? LoadLangAsset<T>(string langCode, string assetName) where T : Vexa.Engine.Object
        {
            var path = langCode + "/" + assetName;
            // Only requests for game objects are recorded, so sprite lookups do not appear in the
            // search order.
            if (typeof(T) == typeof(GameObject)) Asked.Add(path);
            // An unknown path and an asset of another type both give null, which the callers see
            // as not found.
            return _assets.GetValueOrDefault(path) as T;
        }
    }
}
