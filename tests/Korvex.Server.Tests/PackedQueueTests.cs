using Korvex.Server.Rooms.Grains;

namespace Korvex.Server.Tests;

/// <summary>Packed items kept end to end: the newest of the capacity, byte for byte, through growth and compaction.</summary>
public sealed class PackedQueueTests
{
    [Theory]
    [InlineData(1, 10, 7)]
    [InlineData(5, 3, 1)]
    [InlineData(8, 200, 33)]
    [InlineData(256, 2_000, 60)]
    [InlineData(3, 50, 700)]
    public void It_holds_the_newest_items_unchanged(int capacity, int added, int longest)
    {
        var queue = new PackedQueue(capacity);
        var expected = new Queue<byte[]>();
        for (var i = 0; i < added; i++)
        {
            // Sizes that vary (an empty item among them) so that items straddle every compaction and growth.
            var item = Enumerable.Range(0, i * 7919 % (longest + 1)).Select(b => (byte)(i + b)).ToArray();
            queue.Enqueue(item);
            expected.Enqueue(item);
            if (expected.Count > capacity) expected.Dequeue();

            Assert.Equal(expected.Count, queue.Count);
            Assert.Equal(expected.Sum(e => e.Length), queue.Bytes);
            Assert.Equal(expected.Peek(), queue[0].ToArray());
            Assert.Equal(item, queue[queue.Count - 1].ToArray());
        }
        var held = expected.ToArray();
        for (var i = 0; i < held.Length; i++) Assert.Equal(held[i], queue[i].ToArray());
        Assert.Equal(held.Skip(1).Select(e => e.ToArray()), queue.From(1).Select(m => m.ToArray()));
        Assert.Throws<ArgumentOutOfRangeException>(() => queue[held.Length]);
    }

    [Fact]
    public void A_cleared_queue_holds_nothing_and_takes_items_again()
    {
        var queue = new PackedQueue(4);
        foreach (var n in new[] { 300, 5, 9 }) queue.Enqueue(new byte[n]);
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.Bytes);
        Assert.Empty(queue.From(0));

        queue.Enqueue([1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, queue[0].ToArray());
    }
}
