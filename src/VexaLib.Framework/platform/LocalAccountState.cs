namespace VexaLib.Framework.Platform;

/// <summary>The login dialog's class-wide texts for one engine host. Main thread.</summary>
internal sealed class LocalAccountState
{
    public string Account { get; set; } = "";

    public string Passwords { get; set; } = "";

    public string MobileNumber { get; set; } = "";
}
