using Vexa.Engine;

namespace Vexa.I18n;

public sealed partial class GameObjectI18N
{
    /// <summary>A language and the object to show for it (may be empty).</summary>
    [Serializable]
    public sealed class LocalizeSetting
    {
        public string Language = "";
        public GameObject? Target;
    }
}
