using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Utils;

/// <summary>The mini-map mapping and the border mesh cache of <see cref="GLobal.SmallMapTool"/> for one engine host, whose meshes they are. Main thread.</summary>
internal sealed class SmallMapToolState
{
    /// <summary>The service of the current engine host, made on first use.</summary>
    public static SmallMapToolState Current => EngineHost.Current.Services.GetOrAdd(static _ => new SmallMapToolState());

    /// <summary>Border meshes by the code they were made for.</summary>
    public Dictionary<int, Mesh> Meshes { get; } = [];

    /// <summary>The world's left-top corner (x, z).</summary>
    public Vector2 LeftTop { get; set; }

    public float WorldWidth { get; set; }

    public float WorldHeight { get; set; }

    public float MapWidth { get; set; }

    public float MapHeight { get; set; }
}
