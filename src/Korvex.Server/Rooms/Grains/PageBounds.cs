namespace Korvex.Server.Rooms.Grains;

/// <summary>How much one page of updates may carry: a page holds at least one update, then stops at either bound.</summary>
internal readonly record struct PageBounds(int Updates, long Bytes)
{
    public static PageBounds Of(RoomsOptions options) => new(options.ReplayPageUpdates, options.ReplayPageBytes);
}
