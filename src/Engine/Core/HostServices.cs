using System.Diagnostics.CodeAnalysis;

namespace Vexa.Engine;

/// <summary>
/// The services of one <see cref="EngineHost"/>: one instance per type, made on first use and disposed in
/// reverse order of creation when the host is disposed. The framework keeps every piece of mutable state in
/// such a service, so a new host is a clean framework. A lookup is an array read, cheap enough for the hot
/// static entry points that forward to these services. Any thread: a service made by two threads at once is
/// made once; what the service itself allows is its own affair.
/// </summary>
public sealed class HostServices
{
    private static int s_typeCount;

    private readonly EngineHost _host;
    private readonly List<object> _created = [];
    private readonly Lock _adding = new();
    private volatile object?[] _slots = new object?[16];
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
        var slots = _slots;
        service = (uint)slot < (uint)slots.Length ? slots[slot] as T : null;
        return service != null;
    }

    /// <summary>Disposes every disposable service, the last made first; one that fails is logged and the rest still go.</summary>
    internal void Dispose()
    {
        List<object> created;
        lock (_adding)
        {
            if (_disposed) return;
            _disposed = true;
            created = [.. _created];
            _created.Clear();
        }
        // The services stay findable while they are disposed: one may still read another on its way out.
        for (var i = created.Count - 1; i >= 0; i--)
        {
            if (created[i] is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        _slots = new object?[_slots.Length];
    }

    private T Add<T>(int slot, Func<EngineHost, T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (_adding)
        {
            ObjectDisposedException.ThrowIf(_disposed, _host);
            if ((uint)slot < (uint)_slots.Length && _slots[slot] is T existing) return existing;
            // The factory may itself add services (the lock is re-entrant); the table is read again after it.
            var service = factory(_host) ?? throw new InvalidOperationException("The factory of service " + typeof(T).Name + " returned null.");
            if ((uint)slot < (uint)_slots.Length && _slots[slot] is T made) return made;
            var slots = _slots;
            if (slot >= slots.Length)
            {
                var grown = new object?[Math.Max(slot + 1, slots.Length * 2)];
                slots.CopyTo(grown, 0);
                slots = grown;
            }
            slots[slot] = service;
            _slots = slots;
            _created.Add(service);
            return service;
        }
    }

    // One process-wide slot number per service type, so a lookup indexes an array instead of hashing a type.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_typeCount) - 1;
    }
}
