namespace Vexa.Config;

/// <summary>A deployment setting is missing, malformed, or its settings file cannot be read.</summary>
public sealed class DeploymentSettingException : Exception
{
    public DeploymentSettingException(string settingName, string message)
        : base(message)
    {
        SettingName = settingName;
    }

    /// <summary>The dotted name of the setting, such as "net.defaultSocketKey".</summary>
    public string SettingName { get; }
}
