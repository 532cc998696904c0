using System.Runtime.InteropServices;
using System.Text;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The calls of libsecret, and of the GLib under it, that the Secret Service store makes: passwords of one schema with
/// the text attributes "data" (the persistent data directory) and "key", kept in the default collection. Nothing is
/// loaded until <see cref="TryLoad"/>. Any thread: libsecret's synchronous calls run a GLib loop of their own.
/// </summary>
internal static unsafe partial class LibSecret
{
    public const string Library = "libsecret-1.so.0";
    public const string SchemaName = "VexaLib.Framework.ProtectedStore";
    public const string DataAttribute = "data";
    public const string KeyAttribute = "key";

    private const string GLib = "libglib-2.0.so.0";
    private const string Gio = "libgio-2.0.so.0";
    private const int SessionBusType = 2; // G_BUS_TYPE_SESSION
    private const int SchemaSize = 592; // sizeof(SecretSchema) on 64-bit: name, flags, 32 attributes, reserved fields
    private const int ErrorMessageOffset = 8; // GError: GQuark domain, gint code, gchar *message

    // Process-wide like the library itself: built once, never freed.
    private static readonly Lazy<nint> s_schema = new(CreateSchema);
    private static readonly Lazy<(nint Hash, nint Equal)> s_stringHashing = new(static () =>
    {
        var glib = NativeLibrary.Load(GLib);
        return (NativeLibrary.GetExport(glib, "g_str_hash"), NativeLibrary.GetExport(glib, "g_str_equal"));
    });

    // The session bus connection stays referenced for the process: libsecret asks GLib for the same shared connection,
    // which is told here not to end the process when the bus goes away.
    private static readonly Lazy<nint> s_sessionBus = new(ConnectSessionBus, LazyThreadSafetyMode.PublicationOnly);

    /// <summary>Loads libsecret; false, with the loader's reason, when it is not installed.</summary>
    public static bool TryLoad(out string whyNot)
    {
        whyNot = "";
        if (!Environment.Is64BitProcess)
        {
            whyNot = "the Secret Service binding is laid out for 64-bit processes";
            return false;
        }
        try
        {
            NativeLibrary.Load(Library);
            return true;
        }
        catch (DllNotFoundException e)
        {
            whyNot = Library + " cannot be loaded (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Connects to the session bus, once per process.</summary>
    /// <exception cref="SecretServiceException">No session bus answers at its address.</exception>
    public static void EnsureSessionBus() => _ = s_sessionBus.Value;

    /// <summary>The password of <paramref name="data"/> and <paramref name="key"/>; null when the service has none.</summary>
    /// <exception cref="SecretServiceException">The service failed or does not answer.</exception>
    public static string? Lookup(string data, string key)
    {
        using var attributes = new Attributes(data, key);
        var password = secret_password_lookupv_sync(s_schema.Value, attributes.Table, 0, out var error);
        ThrowOnError(error);
        if (password == 0) return null;
        try
        {
            return Marshal.PtrToStringUTF8(password);
        }
        finally
        {
            secret_password_free(password); // wipes it too
        }
    }

    /// <summary>Stores <paramref name="password"/> (no NUL in it) under <paramref name="label"/>, in place of any earlier one.</summary>
    /// <exception cref="SecretServiceException">The service failed or does not answer.</exception>
    public static void Store(string data, string key, string label, string password)
    {
        if (password.Contains('\0', StringComparison.Ordinal)) throw new ArgumentException("A password for the Secret Service cannot hold NUL.", nameof(password));
        using var attributes = new Attributes(data, key);
        var nativeLabel = Utf8(label);
        var nativePassword = Utf8(password);
        try
        {
            _ = secret_password_storev_sync(s_schema.Value, attributes.Table, 0, nativeLabel, nativePassword, 0, out var error);
            ThrowOnError(error);
        }
        finally
        {
            Free(nativeLabel);
            Free(nativePassword);
        }
    }

    /// <summary>Removes the password of <paramref name="data"/> and <paramref name="key"/>, if any.</summary>
    /// <exception cref="SecretServiceException">The service failed or does not answer.</exception>
    public static void Clear(string data, string key)
    {
        using var attributes = new Attributes(data, key);
        _ = secret_password_clearv_sync(s_schema.Value, attributes.Table, 0, out var error);
        ThrowOnError(error);
    }

    private static nint ConnectSessionBus()
    {
        var bus = g_bus_get_sync(SessionBusType, 0, out var error);
        ThrowOnError(error);
        g_dbus_connection_set_exit_on_close(bus, false);
        return bus;
    }

    private static nint CreateSchema()
    {
        var schema = (byte*)NativeMemory.AllocZeroed(SchemaSize);
        *(nint*)schema = Utf8(SchemaName);
        // flags SECRET_SCHEMA_NONE (0): the schema name is matched too; attribute type 0 is SECRET_SCHEMA_ATTRIBUTE_STRING
        *(nint*)(schema + 16) = Utf8(DataAttribute);
        *(nint*)(schema + 32) = Utf8(KeyAttribute);
        return (nint)schema;
    }

    private static void ThrowOnError(nint error)
    {
        if (error == 0) return;
        var message = Marshal.PtrToStringUTF8(*(nint*)(error + ErrorMessageOffset)) ?? "unknown error";
        g_error_free(error);
        throw new SecretServiceException(message);
    }

    private static nint Utf8(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        var native = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(native, length));
        native[length] = 0;
        return (nint)native;
    }

    // Wiped first: the text may be a password.
    private static void Free(nint native)
    {
        var text = (byte*)native;
        NativeMemory.Clear(text, (nuint)MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text).Length);
        NativeMemory.Free(text);
    }

    [LibraryImport(Gio)]
    private static partial nint g_bus_get_sync(int busType, nint cancellable, out nint error);

    [LibraryImport(Gio)]
    private static partial void g_dbus_connection_set_exit_on_close(nint connection, [MarshalAs(UnmanagedType.Bool)] bool exitOnClose);

    [LibraryImport(GLib)]
    private static partial nint g_hash_table_new(nint hashFunc, nint equalFunc);

    [LibraryImport(GLib)]
    private static partial int g_hash_table_insert(nint table, nint key, nint value);

    [LibraryImport(GLib)]
    private static partial void g_hash_table_unref(nint table);

    [LibraryImport(GLib)]
    private static partial void g_error_free(nint error);

    [LibraryImport(Library)]
    private static partial int secret_password_storev_sync(nint schema, nint attributes, nint collection, nint label, nint password, nint cancellable, out nint error);

    [LibraryImport(Library)]
    private static partial nint secret_password_lookupv_sync(nint schema, nint attributes, nint cancellable, out nint error);

    [LibraryImport(Library)]
    private static partial int secret_password_clearv_sync(nint schema, nint attributes, nint cancellable, out nint error);

    [LibraryImport(Library)]
    private static partial void secret_password_free(nint password);

    /// <summary>A GHashTable of the two attributes, owning its native texts.</summary>
    private readonly struct Attributes : IDisposable
    {
        private readonly nint _data;
        private readonly nint _key;
        private readonly nint _dataValue;
        private readonly nint _keyValue;

        public Attributes(string data, string key)
        {
            var (hash, equal) = s_stringHashing.Value;
            Table = g_hash_table_new(hash, equal);
            _data = Utf8(DataAttribute);
            _dataValue = Utf8(data);
            _key = Utf8(KeyAttribute);
            _keyValue = Utf8(key);
            _ = g_hash_table_insert(Table, _data, _dataValue);
            _ = g_hash_table_insert(Table, _key, _keyValue);
        }

        public nint Table { get; }

        public void Dispose()
        {
            g_hash_table_unref(Table);
            Free(_data);
            Free(_dataValue);
            Free(_key);
            Free(_keyValue);
        }
    }
}
