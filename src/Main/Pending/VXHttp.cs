using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The HTTP client service on "Main".</summary>
// TODO(pending): requests to the main server with retries and enciphered bodies.
internal sealed class VXHttp : Behaviour;
