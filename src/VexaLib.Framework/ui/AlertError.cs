namespace VexaLib.Framework.UI;

/// <summary>The two-button dialog that shows error texts, made from its own template "AlertError"; it behaves as <see cref="AlertYesNo"/>.</summary>
public sealed class AlertError : AlertYesNo;
