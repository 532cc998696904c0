namespace VexaLib.Framework.Platform;

/// <summary>
/// Secrets of this user kept out of the plain preference store, by key: the system's credential storage where there
/// is one, otherwise an encrypted file of the persistent data directory. Main thread.
/// </summary>
internal interface IProtectedStore
{
    /// <summary>What keeps the secrets, for messages (never a secret itself).</summary>
    string Description { get; }

    /// <summary>The secret under <paramref name="key"/>; null when there is none.</summary>
    string? Get(string key);

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>, durably, in place of any earlier one.</summary>
    void Set(string key, string value);

    /// <summary>Removes the secret under <paramref name="key"/>, if any.</summary>
    void Delete(string key);
}
