using System.Text.Json.Nodes;
using Vexa.Engine;

namespace VexaLib.Framework.Net;

/// <summary>
/// The request tables, counters and switches of <see cref="BaseRpc"/> for one host. The tables are shared by the
/// main thread (recording) and the receive threads (taking out) under <see cref="Lock"/>; the counters and the
/// switches are the main thread's. Requests that came back through <see cref="BaseRpc.OnGame"/> are kept for reuse,
/// so that sending allocates nothing once the pool is warm.
/// </summary>
internal sealed class BaseRpcState
{
    private const int PoolLimit = NetworkConfig.MAX_MESSAGE_IN_QUEUE;

    private readonly Stack<Request> _free = new();

    public Lock Lock { get; } = new();

    /// <summary>Open requests by socket index and request index; slot 0 is never used. Under <see cref="Lock"/>.</summary>
    public Dictionary<int, Request?[]> Tables { get; } = [];

    /// <summary>The next request index of each socket. Main thread.</summary>
    public Dictionary<int, int> NextIndex { get; } = [];

    public Action<JsonNode?>? OnServerClose { get; set; }

    public bool GameLogined { get; set; }

    /// <summary>The loading-indicator object made by <see cref="BaseRpc.Init"/>, or none. Main thread.</summary>
    public GameObject? NetworkLoading { get; set; }

    /// <summary>The touch-blocker object made by <see cref="BaseRpc.Init"/>, or none. Main thread.</summary>
    public GameObject? TouchBlockLayer { get; set; }

    /// <summary>A request to fill, from the pool when it has one. Under <see cref="Lock"/>.</summary>
    public Request Rent() => _free.TryPop(out var request) ? request : new Request();

    /// <summary>Keeps a request no one else holds for reuse. Under <see cref="Lock"/>.</summary>
    public void Return(Request request)
    {
        if (_free.Count >= PoolLimit) return;
        request.Set("null", 0, null, null, 0);
        _free.Push(request);
    }
}
