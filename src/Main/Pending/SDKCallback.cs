using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The component on "Main" that receives the native SDK's answers.</summary>
// TODO(pending): the native answers (login, payment, common callbacks) of the SDK callbacks.
internal sealed class SDKCallback : Behaviour;
