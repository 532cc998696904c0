using System.Numerics;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>What the benchmarks that build a screen share: the sample fonts and interface elements placed from the bottom left.</summary>
internal static class BenchScene
{
    /// <summary>The sample game's font folder, found above the benchmark's build output.</summary>
    public static string FontDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) return Path.Combine(dir.FullName, "samples", "Assets", "fonts");
        }
        throw new DirectoryNotFoundException("The repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A new element under <paramref name="parent"/>, its bottom-left corner at <paramref name="min"/>.</summary>
    public static T Element<T>(string name, Transform parent, Vector2 min, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }
}
