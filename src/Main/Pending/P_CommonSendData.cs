namespace Vexa.Boot.Pending;

/// <summary>The name of a general-purpose SDK function and its argument.</summary>
// TODO(pending): moves to the platform bridge with its JSON form.
internal sealed record P_CommonSendData(string func, string param = "");
