namespace Vexa.Engine.Raylib;

/// <summary>
/// Places rectangles (glyph bitmaps) into square atlas pages as they arrive, never moving one already placed, so a
/// page on the GPU only ever gains new pixels. Rows ("shelves") are opened top-down per page; a rectangle goes to the
/// shelf that fits its height with the least waste, else to a new shelf, else to a new page. Pure; main thread.
/// </summary>
internal sealed class AtlasPacker
{
    /// <summary>Empty pixels kept around every rectangle, so filtering never samples a neighbour.</summary>
    public const int Padding = 1;

    private readonly List<List<Shelf>> _pages = [];
    private readonly List<int> _pageTops = [];

    public AtlasPacker(int pageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        PageSize = pageSize;
    }

    /// <summary>Width and height of every page in pixels.</summary>
    public int PageSize { get; }

    public int PageCount => _pages.Count;

    /// <summary>Whether a <paramref name="width"/> × <paramref name="height"/> rectangle fits an empty page.</summary>
    public bool Fits(int width, int height) => width + 2 * Padding <= PageSize && height + 2 * Padding <= PageSize;

    /// <summary>
    /// Reserves a <paramref name="width"/> × <paramref name="height"/> area and returns its page and top-left corner.
    /// An empty rectangle takes no space (page -1). A rectangle larger than a page is an error.
    /// </summary>
    public (int Page, int X, int Y) Place(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (width == 0 || height == 0) return (-1, 0, 0);
        int w = width + Padding, h = height + Padding;
        if (!Fits(width, height))
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width} x {height} rectangle does not fit a {PageSize} px atlas page.");

        for (var page = 0; page < _pages.Count; page++)
        {
            if (TryPlace(page, w, h, out var x, out var y)) return (page, x, y);
        }
        _pages.Add([]);
        _pageTops.Add(Padding);
        TryPlace(_pages.Count - 1, w, h, out var nx, out var ny);
        return (_pages.Count - 1, nx, ny);
    }

    private bool TryPlace(int page, int w, int h, out int x, out int y)
    {
        var shelves = _pages[page];
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < h || s.Used + w > PageSize) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        // A shelf much taller than the rectangle wastes its height; a new shelf is better while there is room.
        if (best >= 0 && shelves[best].Height > h * 2 && _pageTops[page] + h <= PageSize) best = -1;
        if (best < 0)
        {
            if (_pageTops[page] + h > PageSize)
            {
                x = y = 0;
                return false;
            }
            shelves.Add(new Shelf(_pageTops[page], h, Padding));
            _pageTops[page] += h;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.Used;
        y = shelf.Top;
        shelves[best] = shelf with { Used = shelf.Used + w };
        return true;
    }

    private readonly record struct Shelf(int Top, int Height, int Used);
}
