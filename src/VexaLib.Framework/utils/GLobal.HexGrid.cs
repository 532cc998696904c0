using System.Globalization;
using System.Numerics;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    private const float HalfSqrt3 = 0.8660254f;

    /// <summary>x step per direction from an odd row.</summary>
    public static readonly int[] OffsetxJ = [0, 1, 0, -1, -1, -1];

    /// <summary>x step per direction from an even row.</summary>
    public static readonly int[] OffsetxO = [1, 1, 1, 0, -1, 0];

    /// <summary>Row step per direction (0 up-right, 1 right, 2 down-right, 3 down-left, 4 left, 5 up-left; up is lower z).</summary>
    public static readonly int[] Offsetz = [-1, 0, 1, 1, 0, -1];

    /// <summary>The ring the last <see cref="SearchAroud(int, int, int)"/> of the current engine host returned; each search replaces it.</summary>
    public static List<string> RoundPid
    {
        get => GLobalState.Current.RoundPid;
        private set => GLobalState.Current.RoundPid = value;
    }

    /// <summary>Moves the cell (<paramref name="x"/>, <paramref name="z"/>) one step in <paramref name="direction"/> (0 to 5); odd rows sit half a cell left of even ones.</summary>
    public static void SearchOneDirection(ref int x, ref int z, int direction)
    {
        x += (z & 1) != 0 ? OffsetxJ[direction] : OffsetxO[direction];
        z += Offsetz[direction];
    }

    /// <summary>
    /// The ring of cells at <paramref name="distance"/> steps around (<paramref name="x"/>, <paramref name="y"/>) as
    /// "x,z" texts: 6 × distance cells (distance 0 gives the centre six times). The list becomes
    /// <see cref="RoundPid"/> and is replaced by the next search. Main thread.
    /// </summary>
    public static List<string> SearchAroud(int x, int y, int distance)
    {
        var ring = new List<string>(6 * Math.Max(distance, 1));
        for (var d = 0; d < 6; d++)
        {
            int cx = x, cz = y;
            for (var i = 0; i < distance; i++) SearchOneDirection(ref cx, ref cz, d);
            ring.Add(CellId(cx, cz));
            var side = (d + 2) % 6;
            for (var added = 1; added < distance; added++)
            {
                SearchOneDirection(ref cx, ref cz, side);
                ring.Add(CellId(cx, cz));
            }
        }
        RoundPid = ring;
        return ring;
    }

    /// <summary>The ring around the cell named by <paramref name="pid"/> ("x,z").</summary>
    public static List<string> SearchAroud(string pid, int distance)
    {
        ArgumentNullException.ThrowIfNull(pid);
        var comma = pid.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0) throw new FormatException("A cell identifier is \"x,z\": " + pid);
        var x = int.Parse(pid.AsSpan(0, comma), NumberStyles.Integer, CultureInfo.InvariantCulture);
        var z = int.Parse(pid.AsSpan(comma + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return SearchAroud(x, z, distance);
    }

    /// <summary>The world position of map cell (pos.X, pos.Z): columns √3 apart, rows 1.5 apart towards negative z, odd rows half a cell left.</summary>
    public static Vector3 GetWorldPosByMapPos(Vector3 pos) =>
        new((2 * pos.X - pos.Z % 2) * HalfSqrt3, 0, pos.Z * -1.5f);

    private static string CellId(int x, int z) =>
        x.ToString(CultureInfo.InvariantCulture) + "," + z.ToString(CultureInfo.InvariantCulture);
}
