namespace VexaLib.Framework.Platform;

/// <summary>The result code of an SDK answer, for the game code (the framework reads none).</summary>
public enum CodeType
{
    FAIL = 0,
    SUCCESS = 1,
    FINISH = 2,
}
