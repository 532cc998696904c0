namespace VexaLib.Framework.Platform;

/// <summary>A call to the Secret Service or its session bus failed; the message is the service's own error text.</summary>
internal sealed class SecretServiceException(string message) : Exception(message);
