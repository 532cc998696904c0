using System.Text;

namespace VexaLib.Framework.Pool;

/// <summary>
/// A binary heap whose top is the greatest element by its comparer. Element 0 is the top and has one child,
/// element 1; every element k ≥ 1 has the children 2k and 2k + 1. Equal elements leave in no guaranteed order.
/// Main thread.
/// </summary>
public sealed class PriorityQueue<T>
{
    private const int DefaultCapacity = 16;
    private const int GrowthFromEmpty = 4;

    private readonly IComparer<T> comparer;
    private T[] heap;

    public PriorityQueue()
        : this(DefaultCapacity, null)
    {
    }

    public PriorityQueue(int capacity)
        : this(capacity, null)
    {
    }

    public PriorityQueue(IComparer<T>? comparer)
        : this(DefaultCapacity, comparer)
    {
    }

    /// <summary>A queue with room for <paramref name="capacity"/> elements before it grows (0 is allowed); <paramref name="comparer"/> defaults to T's natural order.</summary>
    public PriorityQueue(int capacity, IComparer<T>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        this.comparer = comparer ?? Comparer<T>.Default;
        heap = new T[capacity];
    }

    public int Count { get; private set; }

    public void Push(T v)
    {
        if (Count == heap.Length) Array.Resize(ref heap, Count == 0 ? GrowthFromEmpty : Count * 2);
        var n = Count++;
        while (n > 0)
        {
            var parent = n / 2;
            if (comparer.Compare(v, heap[parent]) <= 0) break;
            heap[n] = heap[parent];
            n = parent;
        }
        heap[n] = v;
    }

    /// <summary>Removes and returns the top; fails with "the queue is empty" when there is none.</summary>
    public T Pop()
    {
        var top = Top();
        var last = --Count;
        var v = heap[last];
        heap[last] = default!;
        if (last > 0)
        {
            var n = 0;
            while (true)
            {
                var child = n == 0 ? 1 : n * 2;
                if (child >= Count) break;
                if (child + 1 < Count && n > 0 && comparer.Compare(heap[child + 1], heap[child]) > 0) child++;
                if (comparer.Compare(v, heap[child]) >= 0) break;
                heap[n] = heap[child];
                n = child;
            }
            heap[n] = v;
        }
        return top;
    }

    /// <summary>The greatest element; fails with "the queue is empty" when there is none.</summary>
    public T Top() => Count > 0 ? heap[0] : throw new InvalidOperationException("the queue is empty");

    /// <summary>Empties the queue; the storage keeps its size.</summary>
    public void Clear()
    {
        Array.Clear(heap, 0, Count);
        Count = 0;
    }

    /// <summary>Each element's text followed by "|", top first, in storage order.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Count; i++) text.Append(heap[i]).Append('|');
        return text.ToString();
    }
}
