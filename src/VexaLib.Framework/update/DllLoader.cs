using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.Update;

/// <summary>Fetches the bytes of the game's code module for the code loaders. Main thread.</summary>
public static class DllLoader
{
    /// <summary>
    /// The bytes of the text asset "__Scripts" (<see cref="VxPath.HotfixName"/>), loaded through
    /// <see cref="VXResources.Load{T}(string, bool)"/> and released again; empty when there is no such asset (the
    /// resource facade has logged it).
    /// </summary>
    public static byte[] LoadDll()
    {
        var asset = VXResources.Load<TextAsset>(VxPath.HotfixName);
        if (asset == null) return [];
        var bytes = asset.Bytes.ToArray();
        VXResources.Unload(VxPath.HotfixName);
        return bytes;
    }

    /// <summary>Always empty: no debug symbols are shipped.</summary>
    public static byte[] LoadPdb() => [];
}
