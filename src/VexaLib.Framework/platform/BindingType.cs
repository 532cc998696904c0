namespace VexaLib.Framework.Platform;

/// <summary>The result of an account binding, for the game code (the framework reads none).</summary>
public enum BindingType
{
    CANCEL = 0,
    SUCCESS = 1,
}
