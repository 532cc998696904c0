using System.Numerics;
using Vexa.Engine;

namespace GamePlay;

/// <summary>Short texts that rise from a point and fade out, then remove themselves. Main thread.</summary>
public static class FloatingTexts
{
    /// <summary>How far a floating text rises, in UI units.</summary>
    public const float Rise = 160;

    /// <summary>How long it takes to rise and fade, in seconds of game time.</summary>
    public const float Seconds = 1.2f;

    /// <summary>Shows <paramref name="content"/> under <paramref name="parent"/> at <paramref name="position"/> and lets it float away.</summary>
    public static Text Show(Transform parent, Font font, string content, Vector2 position)
    {
        var rect = (RectTransform)new GameObject("FloatingText", typeof(RectTransform)).Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.SizeDelta = new Vector2(600, 80);
        rect.AnchoredPosition = position;
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.86f, 0.3f);
        text.Content = content;
        Tweens.LocalMove(rect, new Vector3(0, Rise, 0), Seconds).SetRelative();
        Tweens.Fade(text, 0, Seconds).OnComplete(() => Vexa.Engine.Object.Destroy(rect.GameObject));
        return text;
    }
}
