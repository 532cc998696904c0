using System.Numerics;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Orders a canvas's quads so that quads of one batch key (texture and material) and clip are drawn together, in fewer GPU draw calls: a quad
/// joins the latest earlier run of its key and clip when no quad it would move past overlaps it, so what
/// overlaps is still drawn in the UI's order. Reused frame after frame
/// without allocating once its lists have grown. Main thread.
/// </summary>
internal sealed class QuadBatcher
{
    private readonly List<Run> _runs = [];
    private readonly List<int> _next = [];
    private readonly List<int> _order = [];

    /// <summary>
    /// The drawing order of quads given bottom first by batch key, clip and screen bounds: indices into the input, run
    /// by run. The result is valid until the next call.
    /// </summary>
    public IReadOnlyList<int> Plan(ReadOnlySpan<ulong> keys, ReadOnlySpan<Rect?> clips, ReadOnlySpan<Rect> bounds)
    {
        _runs.Clear();
        _next.Clear();
        _order.Clear();
        for (var i = 0; i < keys.Length; i++)
        {
            _next.Add(-1);
            var target = -1;
            for (var r = _runs.Count - 1; r >= 0; r--)
            {
                var run = _runs[r];
                if (run.Key == keys[i] && run.Clip == clips[i])
                {
                    target = r;
                    break;
                }
                if (Covers(run, bounds, bounds[i])) break;
            }
            if (target < 0)
            {
                _runs.Add(new Run(keys[i], clips[i], bounds[i], i, i));
                continue;
            }
            var joined = _runs[target];
            _next[joined.Last] = i;
            _runs[target] = joined with { Bounds = Union(joined.Bounds, bounds[i]), Last = i };
        }
        foreach (var run in _runs)
        {
            for (var i = run.First; i >= 0; i = _next[i]) _order.Add(i);
        }
        return _order;
    }

    /// <summary>The number of runs of the last plan: the draw calls it costs.</summary>
    public int RunCount => _runs.Count;

    // Whether a quad of the run overlaps box; the run's bounds answer most cases at once.
    private bool Covers(Run run, ReadOnlySpan<Rect> bounds, Rect box)
    {
        if (!Overlaps(run.Bounds, box)) return false;
        for (var i = run.First; i >= 0; i = _next[i])
        {
            if (Overlaps(bounds[i], box)) return true;
        }
        return false;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    // Quads of one texture and clip drawn together; Bounds covers them all. First and Last chain the run's quads
    // through _next.
    private readonly record struct Run(ulong Key, Rect? Clip, Rect Bounds, int First, int Last);
}
