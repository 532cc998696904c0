using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The socket manager service on "Main".</summary>
// TODO(pending): numbered sockets, their per-frame update and heartbeats.
internal sealed class VXSocketManager : Behaviour;
