/*
 * Computes the splash, emblem and background textures pixel by pixel from formulas. Each drawing
 * method fills its texture completely, using the distance from the centre, the height of the row
 * or both, and calls Apply once before returning it. Gradients go through Mix, with row 0 taking
 * the bottom colour. No state is shared, so call order does not matter.
 */
using Vexa.Engine;

namespace Vexa.Tools.PackModules;

/// <summary>The sample's placeholder artwork, drawn in code so the repository holds no generated images.</summary>
internal static class Art
{
    /// <summary>A vertical gradient with a ring in the middle.</summary>
    public static Texture2D Splash(Color top, Color bottom, Color ring)
    {
        const int width = 376;
        const int height = 826;
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            var row = Mix(bottom, top, y / (float)(height - 1));
            for (var x = 0; x < width; x++)
            {
                var dx = x - width / 2f;
                var dy = y - height / 2f;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // The ring covers distances between 80 and 100 pixels from the centre; a solid
                // disc of radius 28 inside it takes the same colour.
                var onRing = MathF.Abs(distance - 90) < 10 || distance < 28;
                texture.SetPixel(x, y, onRing ? ring : row);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The login artwork: a gold disc with a darker rim on transparency.</summary>
    public static Texture2D Emblem(int size)
    {
        var texture = new Texture2D(size, size);
        var gold = new Color(0.98f, 0.78f, 0.25f);
        var rim = new Color(0.62f, 0.38f, 0.06f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - size / 2f;
                var dy = y - size / 2f;
                // Measured as a fraction of the radius, so the proportions hold at any size: at
                // 320 the rim runs from 137.6 to 160 pixels.
                var distance = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                texture.SetPixel(x, y, distance > 1 ? new Color(0, 0, 0, 0) : distance > 0.86f ? rim : gold);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The login background: a dusk gradient with a band of lighter sky.</summary>
    public static Texture2D Background(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var low = new Color(0.09f, 0.30f, 0.36f);
        var high = new Color(0.20f, 0.10f, 0.34f);
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            var row = Mix(low, high, t);
            // The weight peaks at 0.25 where t is 0.35 and falls to 0 at a distance of 0.125, so
            // only rows between 0.225 and 0.475 are tinted.
            var band = MathF.Max(0, 1 - MathF.Abs(t - 0.35f) * 8) * 0.25f;
            var color = Mix(row, new Color(0.95f, 0.75f, 0.55f), band);
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, color);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Does not clamp t; callers must keep it within 0 to 1.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
