using System.Diagnostics.CodeAnalysis;

namespace Vexa.Engine;

/// <summary>
/// The services of one <see cref="EngineHost"/>: one instance per type, made on first use and disposed in
/// reverse order of creation when the host is disposed. The framework keeps every piece of mutable state in
/// such a service, so a new host is a clean framework. A lookup is an array read, cheap enough for the hot
/// static entry points that forward to these services. Main thread.
/// </summary>
public sealed class HostServices
{
    private static int s_typeCount;

    private readonly EngineHost _host;
    private readonly List<object> _created = [];
    private object?[] _slots = new object?[16];
    private bool _disposed;

    internal HostServices(EngineHost host) => _host = host;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="factory"/> if the host has none yet.</summary>
    /// <exception cref="ObjectDisposedException">The host has been disposed.</exception>
    public T GetOrAdd<T>(Func<EngineHost, T> factory) where T : class
    {
        var slot = Slot<T>.Index;
        var slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is T found) return found;
        return Add(slot, factory);
    }

    /// <summary>The service of type <typeparamref name="T"/> when one was made; nothing is made here.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        var slot = Slot<T>.Index;
        service = (uint)slot < (uint)_slots.Length ? _slots[slot] as T : null;
        return service != null;
    }

    /// <summary>Disposes every disposable service, the last made first; one that fails is logged and the rest still go.</summary>
    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = _created.Count - 1; i >= 0; i--)
        {
            if (_created[i] is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        _created.Clear();
        Array.Clear(_slots);
    }

    private T Add<T>(int slot, Func<EngineHost, T> factory) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, _host);
        ArgumentNullException.ThrowIfNull(factory);
        var service = factory(_host) ?? throw new InvalidOperationException("The factory of service " + typeof(T).Name + " returned null.");
        // A factory may itself add services, growing the table; read it again.
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        if (_slots[slot] is T made) return made;
        _slots[slot] = service;
        _created.Add(service);
        return service;
    }

    // One process-wide slot number per service type, so a lookup indexes an array instead of hashing a type.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_typeCount) - 1;
    }
}
