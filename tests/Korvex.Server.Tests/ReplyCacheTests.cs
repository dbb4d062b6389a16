using Korvex.Server.Rooms.Grains;

namespace Korvex.Server.Tests;

/// <summary>The window of remembered replies: repeats answered from it, ids that fell out of it known as forgotten.</summary>
public sealed class ReplyCacheTests
{
    [Theory]
    [InlineData(3, 2)]
    [InlineData(20, 20)]
    [InlineData(20, 50)]
    [InlineData(64, 200)]
    public void The_newest_replies_are_kept_in_a_window_of_the_capacity(int capacity, int added)
    {
        var cache = new ReplyCache<string>(capacity);
        // Ids with gaps, as other calls of the session take ids in between.
        for (var i = 1; i <= added; i++) cache.Add(3 * i, $"r{i}");

        var kept = Math.Min(capacity, added);
        for (var i = 1; i <= added; i++)
        {
            var remembered = i > added - kept;
            Assert.Equal(remembered, cache.TryGet(3 * i, out var reply));
            if (remembered) Assert.Equal($"r{i}", reply);
            Assert.Equal(!remembered, cache.IsForgotten(3 * i));
            Assert.False(cache.TryGet(3 * i + 1, out _));
        }
        Assert.False(cache.IsForgotten(3 * added + 1));
    }

    [Fact]
    public void A_cleared_cache_forgets_everything_and_refuses_nothing()
    {
        var cache = new ReplyCache<string>(2);
        foreach (var id in new long[] { 1, 2, 3 }) cache.Add(id, "x");
        Assert.True(cache.IsForgotten(1));
        cache.Clear();
        Assert.False(cache.IsForgotten(1));
        Assert.False(cache.TryGet(3, out _));
        cache.Add(1, "again");
        Assert.True(cache.TryGet(1, out var reply));
        Assert.Equal("again", reply);
    }
}
