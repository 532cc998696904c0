using System.Numerics;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests.Net;

public sealed class RepeatingXorTests
{
    private static readonly int s_step = Vector<byte>.Count * 4;

    // Lengths on both sides of one vector, of one four-vector step and of a step and its tail; key lengths that divide
    // the step, do not, and exceed it; phases at the start, inside and at the end of the key.
    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        var width = Vector<byte>.Count;
        foreach (var keyLength in new[] { 1, 7, 16, s_step + 3 })
        {
            foreach (var length in new[] { 0, 1, width - 1, width, width + 1, s_step - 1, s_step, s_step + 1, 2 * s_step + width + 5, 4099 })
            {
                foreach (var phase in new[] { 0, keyLength / 2, keyLength - 1, keyLength + 2 }.Distinct()) cases.Add(keyLength, length, phase);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pattern_made_once_gives_the_xor_of_the_key_in_place_and_into_another_span(int keyLength, int length, int phase)
    {
        var key = Enumerable.Range(0, keyLength).Select(i => (char)(0x3100 + 37 * i)).ToArray();
        var source = Enumerable.Range(0, length).Select(i => (byte)(i * 11 + 3)).ToArray();
        var expected = source.Select((b, i) => (byte)(b ^ (byte)key[(phase + i) % keyLength])).ToArray();
        var pattern = RepeatingXor.Pattern(key);

        // One byte past the end on each side catches a store outside the span.
        var target = new byte[length + 2];
        RepeatingXor.Apply(pattern, keyLength, phase, source, target.AsSpan(1, length));
        Assert.Equal(expected, target[1..^1]);
        Assert.Equal((0, 0), (target[0], target[^1]));

        var inPlace = (byte[])source.Clone();
        RepeatingXor.Apply(pattern, keyLength, phase, inPlace, inPlace);
        Assert.Equal(expected, inPlace);

        var fromKey = new byte[length];
        RepeatingXor.Apply(key, phase, source, fromKey);
        Assert.Equal(expected, fromKey);
    }
}
