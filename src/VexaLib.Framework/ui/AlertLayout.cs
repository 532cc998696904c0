using Vexa.Engine;
using VexaLib.Framework.Audio;

namespace VexaLib.Framework.UI;

/// <summary>What the alert components share: the sizing rule, scrolling to the top, and the button sounds. Main thread.</summary>
internal static class AlertLayout
{
    /// <summary>The extra height the text background keeps around the text.</summary>
    public const float TextMargin = 40;

    /// <summary>The sorting order of the first alert under an empty root.</summary>
    public const int BaseSortingOrder = 500;

    /// <summary>
    /// Fits the dialog to its text: the text rectangle and the scroll content take the text's preferred height h
    /// at its width; when min(h, <paramref name="maxTextHeight"/>) + 40 is taller than the text background, the
    /// background and the outer background grow by the difference. Alerts never shrink; a taller text scrolls.
    /// </summary>
    public static void Resize(Text? text, RectTransform? textRect, RectTransform? content, RectTransform? bgRect, RectTransform? textBgRect, float maxTextHeight)
    {
        if (text == null) return;
        var h = text.PreferredHeight;
        textRect?.SetSizeWithCurrentAnchors(1, h);
        content?.SetSizeWithCurrentAnchors(1, h);
        if (textBgRect == null) return;
        var grow = Math.Min(h, maxTextHeight) - textBgRect.Rect.Height + TextMargin;
        if (grow <= 0) return;
        if (bgRect != null) bgRect.SetSizeWithCurrentAnchors(1, bgRect.Rect.Height + grow);
        textBgRect.SetSizeWithCurrentAnchors(1, textBgRect.Rect.Height + grow);
    }

    public static void ScrollToTop(ScrollRect? scrollRect)
    {
        if (scrollRect == null) return;
        scrollRect.StopMovement();
        scrollRect.VerticalNormalizedPosition = 1;
    }

    /// <summary>The confirming ("quedin") or cancelling ("quxiao") sound on the interface channel, when the audio manager lives.</summary>
    public static void PlayButtonSound(bool confirm) =>
        AudioManager.Instace?.PlaySound(AudioType.AS_Operation, confirm ? "quedin" : "quxiao", 1, 0, 0, 1, true);

    /// <summary>The screen height in pixels less <paramref name="reserved"/>: how tall the text may get before it scrolls.</summary>
    public static float MaxTextHeight(float reserved) => Screen.Height - reserved;

    /// <summary>Seconds the opening fade and pop take, in unscaled time so that a paused game still shows its dialogs.</summary>
    public const float OpenSeconds = 0.18f;

    /// <summary>
    /// The opening: a canvas group on the alert's root fades in from transparent, and the panel grows from 85 % to
    /// its size. A template without them opens at once.
    /// </summary>
    public static void PlayOpening(Component alert, RectTransform? panel)
    {
        if (alert.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0;
            Tweens.Fade(group, 1, OpenSeconds).SetEase(Ease.OutQuad).SetUnscaled();
        }
        if (panel == null) return;
        panel.LocalScale = new System.Numerics.Vector3(0.85f, 0.85f, 1);
        Tweens.Scale(panel, System.Numerics.Vector3.One, OpenSeconds).SetEase(Ease.OutCubic).SetUnscaled();
    }

    public static void Close(Component alert)
    {
        if (alert.IsAlive && alert.GameObject.IsAlive) Vexa.Engine.Object.Destroy(alert.GameObject);
    }
}
