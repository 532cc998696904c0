using System.Text;
using Vexa.Engine;

namespace VexaLib.Framework.Utils;

/// <summary>What <see cref="GLobal"/> keeps for one engine host: the last ring search, the shared text builder and the pointer probe. Main thread.</summary>
internal sealed class GLobalState
{
    /// <summary>The service of the current engine host, made on first use.</summary>
    public static GLobalState Current => EngineHost.Current.Services.GetOrAdd(static _ => new GLobalState());

    public List<string> RoundPid { get; set; } = [];

    public StringBuilder StringBuilder { get; } = new(1024);

    /// <summary>The pointer data of the last probe, remade when the event system changes.</summary>
    public PointerEventData? TouchData { get; set; }

    public List<RaycastResult> RaycastResults { get; } = [];
}
