namespace Vexa.BundleBuilder;

/// <summary>
/// The game database the build writes into the shipped directory: its file name, the source folder of its
/// tables, and the deployment setting (in the source folder's "settings.json") that holds its key.
/// </summary>
public sealed record DatabaseDescription(string File, string Tables, string KeySetting);
