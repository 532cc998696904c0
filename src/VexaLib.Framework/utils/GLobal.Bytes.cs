namespace VexaLib.Framework.Utils;

/// <summary>The framework's static toolbox for game code and framework alike. Any thread.</summary>
public static partial class GLobal
{
    /// <summary>A new array holding <paramref name="first"/> followed by <paramref name="second"/>.</summary>
    public static byte[] ConnectByteArray(byte[] first, byte[] second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var joined = new byte[first.Length + second.Length];
        first.CopyTo(joined, 0);
        second.CopyTo(joined, first.Length);
        return joined;
    }
}
