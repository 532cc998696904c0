/*
 * Checks that PriorityQueue returns the greatest element under its comparer first, for fixed,
 * random and interleaved input, and that it grows from any starting capacity. Most tests push
 * values and empty the queue through Drain, comparing the whole sequence.
 */
using VexaLib.Framework.Pool;

namespace VexaLib.Framework.Tests.Pool;

public sealed class PriorityQueueTests
{
    [Fact]
    public void Pops_greatest_first()
    {
        var queue = new PriorityQueue<int>();
        foreach (var v in new[] { 5, 1, 9, 3 }) queue.Push(v);

        Assert.Equal(9, queue.Top());
        Assert.Equal([9, 5, 3, 1], Drain(queue));
        Assert.Equal(0, queue.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Small_capacities_grow(int capacity)
    {
        // Five pushes exceed each capacity. Zero is the edge case, since doubling alone would
        // never get past it.
        var queue = new PriorityQueue<int>(capacity);
        for (var i = 0; i < 5; i++) queue.Push(i);

        Assert.Equal([4, 3, 2, 1, 0], Drain(queue));
    }

    [Fact]
    public void Matches_a_sort_on_random_input_with_duplicates_and_a_reversed_comparer()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(1234);
        for (var round = 0; round < 50; round++)
        {
            // Values fall in -20 to 19, just 40 different numbers, so longer rounds of up to 199
            // values must contain duplicates.
            var values = Enumerable.Range(0, random.Next(1, 200)).Select(_ => random.Next(-20, 20)).ToArray();
            var max = new PriorityQueue<int>(3);
            // Swapping the arguments reverses the order, so the smallest value counts as greatest
            // and pops first.
            var min = new PriorityQueue<int>(Comparer<int>.Create((a, b) => b.CompareTo(a)));
            foreach (var v in values)
            {
                max.Push(v);
                min.Push(v);
            }

            Assert.Equal(values.OrderByDescending(v => v), Drain(max));
            Assert.Equal(values.Order(), Drain(min));
        }
    }

    [Fact]
    public void Pops_interleaved_with_pushes_keep_the_order()
    {
        // A null comparer means the natural order. Popping 8 leaves 4; after 6, 1 and 7 go in, 7
        // pops next and 6, 4, 1 remain.
        var queue = new PriorityQueue<int>(1, null);
        queue.Push(4);
        queue.Push(8);
        Assert.Equal(8, queue.Pop());
        queue.Push(6);
        queue.Push(1);
        queue.Push(7);
        Assert.Equal(7, queue.Pop());
        Assert.Equal([6, 4, 1], Drain(queue));
    }

    [Fact]
    public void Empty_queue_fails_and_the_text_form_lists_storage_order()
    {
        var queue = new PriorityQueue<string>();
        Assert.Equal("the queue is empty", Assert.Throws<InvalidOperationException>(queue.Top).Message);
        Assert.Equal("the queue is empty", Assert.Throws<InvalidOperationException>(() => queue.Pop()).Message);

        queue.Push("b");
        queue.Push("c");
        queue.Push("a");
        // The text follows the storage and not the order of popping: c moves ahead of b when
        // pushed, and a stays at the end.
        Assert.Equal("c|b|a|", queue.ToString());

        queue.Clear();
        // Clearing empties the text as well, and the queue must accept pushes again afterwards.
        Assert.Equal((0, ""), (queue.Count, queue.ToString()));
        queue.Push("z");
        Assert.Equal("z", queue.Pop());
    }

    /// <summary>
    /// Pops until nothing is left, so the queue is empty afterwards and the list holds the order of
    /// popping.
    /// </summary>
    private static List<T> Drain<T>(PriorityQueue<T> queue)
    {
        var popped = new List<T>();
        while (queue.Count > 0) popped.Add(queue.Pop());
        return popped;
    }
}
