using Vexa.Engine;

namespace VexaLib.Core;

/// <summary>The directories <see cref="FileStrategy"/> keeps for one host, read from the engine on first use. Main thread.</summary>
internal sealed class FileStrategyState
{
    private string _writableDir = "";
    private string? _writableAssetBundleDir;

    public string WritableDir
    {
        get
        {
            if (_writableDir.Length == 0) _writableDir = Application.PersistentDataPath;
            return _writableDir;
        }
    }

    public string WritableAssetBundleDir => _writableAssetBundleDir ??= WritableDir + "/AssetBundle";
}
