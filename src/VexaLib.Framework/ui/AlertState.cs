using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>The alerts' state of one host: the stacking root, the remembered check-box answers and the class-wide open callbacks.</summary>
internal sealed class AlertState
{
    public static AlertState Current => EngineHost.Current.Services.GetOrAdd(static _ => new AlertState());

    public Transform? Root { get; set; }

    public Dictionary<string, (bool IsYes, Action Callback)> YesNoCheckNameTab { get; } = [];

    public Action? OkOpen { get; set; }

    public Action? YesNoOpen { get; set; }

    public Action? YesNoCheckOpen { get; set; }

    public Action? CustomOpen { get; set; }
}
