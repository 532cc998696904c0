namespace VexaLib.Framework.Update;

/// <summary>The code loader kind in use, per host.</summary>
internal sealed class CodeLoaderState
{
    public CodeLoaderType Type = CodeLoaderType.Interpreted;
}
