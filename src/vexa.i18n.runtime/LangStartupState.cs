namespace Vexa.I18n;

/// <summary>The sprite loader that <see cref="LangStartup.Init"/> installed in one engine host, replaced by the next start-up. Main thread.</summary>
internal sealed class LangStartupState
{
    public ImageI18N.SpriteLoader? InstalledLoader { get; set; }
}
