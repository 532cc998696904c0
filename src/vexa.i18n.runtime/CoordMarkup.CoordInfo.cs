using System.Numerics;
using Vexa.Engine;

namespace Vexa.I18n;

public static partial class CoordMarkup
{
    /// <summary>One marked coordinate: its first and last vertex in the drawn text, its (x, y), and its boxes (one per line it occupies) in the text's own space.</summary>
    public sealed class CoordInfo
    {
        public CoordInfo(int startIndex, int endIndex, Vector2 coord)
        {
            StartIndex = startIndex;
            EndIndex = endIndex;
            Coord = coord;
        }

        /// <summary>The first vertex of the coordinate (four per character of the drawn text).</summary>
        public int StartIndex { get; set; }

        /// <summary>The last vertex of the coordinate.</summary>
        public int EndIndex { get; set; }

        public Vector2 Coord { get; }

        /// <summary>The rectangles the coordinate covers, rebuilt on each redraw.</summary>
        public List<Rect> Boxes { get; } = [];
    }
}
