namespace VexaLib.Framework.Update;

/// <summary>How the game's code module is run: already in the process, isolated in the interpreter domain, or loaded into the process from bytes.</summary>
public enum CodeLoaderType
{
    None = 0,
    Interpreted = 1,
    Reflection = 2,
}
