using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// The emoji a <see cref="HyperText"/> draws, by name: cells of one sprite sheet cut in a grid, named row by row from the
/// top-left cell, or sprites named one by one. Names compare exactly. Main thread.
/// </summary>
public sealed class EmojiSheet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    /// <summary>Cuts <paramref name="sheet"/> into <paramref name="columns"/> × <paramref name="rows"/> cells named by <paramref name="names"/>, row by row from the top; extra names are an error, missing ones leave cells unnamed.</summary>
    public EmojiSheet(Sprite sheet, int columns, int rows, IReadOnlyList<string> names)
        : this()
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        if (names.Count > columns * rows) throw new ArgumentException(names.Count + " names do not fit a sheet of " + columns + " x " + rows + " cells.", nameof(names));
        var r = sheet.Rect;
        var cell = new Vector2(r.Width / columns, r.Height / rows);
        for (var i = 0; i < names.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var rect = new Rect(r.X + column * cell.X, r.YMax - (row + 1) * cell.Y, cell.X, cell.Y);
            Add(names[i], Sprite.Create(sheet.Texture, rect, new Vector2(0.5f, 0.5f), sheet.PixelsPerUnit));
        }
    }

    /// <summary>An empty sheet; <see cref="Add"/> names sprites one by one.</summary>
    public EmojiSheet()
    {
        _lookup = _sprites.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => _sprites.Count;

    /// <summary>Names <paramref name="sprite"/> <paramref name="name"/>, replacing an earlier sprite of that name.</summary>
    public void Add(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
    }

    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) => _lookup.TryGetValue(name, out sprite!);
}
