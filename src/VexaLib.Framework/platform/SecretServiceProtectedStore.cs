using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Secrets in the desktop's Secret Service (org.freedesktop.secrets, through libsecret), one password per key in the
/// default collection, told apart from other data directories' by the attribute "data". The AES-GCM file store of the
/// same directory stays behind it: an entry found only there (written before the service was available) is read
/// from it and moved into the service, and a call the service fails goes to the file, with a warning. Main thread.
/// </summary>
internal sealed class SecretServiceProtectedStore : IProtectedStore
{
    private readonly string _data;
    private readonly FileProtectedStore _file;

    private SecretServiceProtectedStore(string persistentDataPath, FileProtectedStore file)
    {
        _data = Path.GetFullPath(persistentDataPath);
        _file = file;
    }

    public string Description => "the Secret Service of the session bus";

    /// <summary>
    /// The store of <paramref name="persistentDataPath"/> when libsecret loads and a Secret Service answers on the
    /// session bus; otherwise null and the reason in <paramref name="whyNot"/>.
    /// </summary>
    public static SecretServiceProtectedStore? TryOpen(string persistentDataPath, FileProtectedStore file, out string whyNot)
    {
        // Without a known address GLib would start a bus of its own through X11, which would outlive the game.
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            && (string.IsNullOrEmpty(runtimeDir) || !File.Exists(Path.Combine(runtimeDir, "bus"))))
        {
            whyNot = "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
            return null;
        }
        if (!LibSecret.TryLoad(out whyNot)) return null;
        var store = new SecretServiceProtectedStore(persistentDataPath, file);
        try
        {
            LibSecret.EnsureSessionBus();
        }
        catch (SecretServiceException e)
        {
            whyNot = "the session bus does not answer (" + e.Message + ")";
            return null;
        }
        try
        {
            // No entry has the empty key, so this asks the service without unlocking anything.
            _ = LibSecret.Lookup(store._data, "");
        }
        catch (SecretServiceException e)
        {
            whyNot = "no Secret Service answers on the session bus (" + e.Message + ")";
            return null;
        }
        whyNot = "";
        return store;
    }

    public string? Get(string key)
    {
        string? value;
        try
        {
            value = LibSecret.Lookup(_data, key);
        }
        catch (SecretServiceException e)
        {
            EngineLog.LogWarning("The Secret Service cannot read \"" + key + "\" (" + e.Message + "); " + _file.Description + " is read instead.");
            return _file.Get(key);
        }
        if (value != null) return value;
        value = _file.Get(key);
        if (value != null && TryStore(key, value)) _file.Delete(key);
        return value;
    }

    public void Set(string key, string value)
    {
        value ??= "";
        if (TryStore(key, value))
        {
            _file.Delete(key);
            return;
        }
        _file.Set(key, value);
        // An older value the service still holds would otherwise hide this one.
        TryClear(key);
    }

    public void Delete(string key)
    {
        TryClear(key);
        _file.Delete(key);
    }

    private bool TryStore(string key, string value)
    {
        try
        {
            LibSecret.Store(_data, key, "Vexa " + key + " (" + _data + ")", value);
            return true;
        }
        catch (SecretServiceException e)
        {
            EngineLog.LogWarning("The Secret Service cannot keep \"" + key + "\" (" + e.Message + "); it goes to " + _file.Description + ".");
            return false;
        }
    }

    private void TryClear(string key)
    {
        try
        {
            LibSecret.Clear(_data, key);
        }
        catch (SecretServiceException e)
        {
            EngineLog.LogWarning("The Secret Service cannot remove \"" + key + "\" (" + e.Message + ").");
        }
    }
}
