using System.Text;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>The current engine host's shared builder for game code that assembles texts on the main thread; empty it before use.</summary>
    public static StringBuilder StringBuilder => GLobalState.Current.StringBuilder;

    /// <summary><paramref name="str"/> split at every <paramref name="mark1"/>, each piece split at every <paramref name="mark2"/>; empty pieces are kept.</summary>
    public static string[][] ParseWithMarks(string str, string mark1, string mark2)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentException.ThrowIfNullOrEmpty(mark1);
        ArgumentException.ThrowIfNullOrEmpty(mark2);
        var pieces = str.Split(mark1);
        var result = new string[pieces.Length][];
        for (var i = 0; i < pieces.Length; i++) result[i] = pieces[i].Split(mark2);
        return result;
    }
}
