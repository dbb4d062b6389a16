/*
 * Checks RoomLog by comparison: Fill appends to a log while building a plain list of the same
 * updates, and AssertAnswersLike works out from that list what After and Range must return. Cached
 * events are compared separately, since they outlive the history window until ClearCache. The
 * restore test also moves records through Take, which stands in for a journal, and rebuilds a
 * second log from them. Sequences start at 1 and rise by one per accepted update, and the expected
 * values rest on that.
 */
using Korvex.Protocol;
using Korvex.Server.Rooms.Grains;

namespace Korvex.Server.Tests;

/// <summary>
/// A room's log against a plain list of everything appended: gap fetches, repeated batches and the event
/// cache answer the same wherever the updates fall in the log's chunks, through a rematch and a restore.
/// </summary>
public sealed class RoomLogTests
{
    /// <summary>
    /// Both limits are at their maximum, so no page is cut short and answers can be compared with
    /// whole lists.
    /// </summary>
    private static readonly PageBounds Whole = new(int.MaxValue, long.MaxValue);

    /// <summary>
    /// The pairs cover a history of one, one filled exactly (16 of 16), one overrun (8 of 100) and
    /// one never filled (256 with 120).
    /// </summary>
    public static TheoryData<int, int, int> Logs => new()
    {
        // history kept, updates appended, one update in how many a cached event
        { 1, 40, 3 },
        { 8, 100, 4 },
        { 16, 16, 2 },
        { 20, 300, 5 },
        { 256, 120, 1 },
        { 256, 600, 7 },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void Fetches_and_the_cache_answer_as_the_whole_list_does(int history, int appended, int cachedEvery)
    {
        var log = new RoomLog(history, 10_000, long.MaxValue);
        var all = Fill(log, appended, cachedEvery);

        AssertAnswersLike(log, all, history);
        Assert.Equal(Shape(all.Where(u => u.Cached).Select(u => u.Update)), Shape(log.Cached(-1, log.Sequence, Whole).Updates));
        // The lower bound is exclusive and the upper inclusive: with every third update cached,
        // this would expect 12, 15 and so on to 30.
        Assert.Equal(Shape(all.Where(u => u.Cached && u.Update.Sequence is > 10 and <= 30).Select(u => u.Update)),
            Shape(log.Cached(10, 30, Whole).Updates));
    }

    [Theory]
    [InlineData(8, 100)]
    [InlineData(256, 100)]
    public void A_cleared_cache_keeps_its_events_in_the_history_only(int history, int appended)
    {
        var log = new RoomLog(history, 10_000, long.MaxValue);
        var all = Fill(log, appended, 3);
        log.ClearCache();
        Assert.Empty(log.Cached(-1, log.Sequence, Whole).Updates);
        AssertAnswersLike(log, all, history);

        // Appending both kinds after the clear shows that the cache takes new events again, and
        // only those added through AppendCached.
        var next = log.AppendCached(1, 9, new() { ["after"] = EntryValue.Of(1) })!;
        log.Append(RoomUpdateKind.RoomEntries, 1, entries: new() { ["k"] = EntryValue.Of(2) });
        Assert.Equal([next.Sequence], log.Cached(-1, log.Sequence, Whole).Updates.Select(u => u.Sequence));
    }

    [Theory]
    [InlineData(64, 300, 4, false)]
    [InlineData(8, 50, 2, false)]
    [InlineData(64, 300, 4, true)]
    public void A_log_restored_from_what_the_journal_took_answers_as_the_original(int journalHistory, int appended, int cachedEvery, bool rematch)
    {
        var log = new RoomLog(256, 10_000, long.MaxValue, journaled: true);
        var history = new List<byte[]>();
        var cached = new List<byte[]>();
        var all = Fill(log, appended / 2, cachedEvery);
        Take(log, history, cached);
        if (rematch) log.ClearCache();
        // Numbering goes on from the first half, so Fill picks cached events by their true
        // sequences. Taking in two halves puts the clear between two journal writes.
        all.AddRange(Fill(log, appended - appended / 2, cachedEvery, firstSequence: log.Sequence + 1));
        Take(log, history, cached);
        // The model must forget what the clear dropped: with 300 appended, events up to 150 stay
        // in the history but no longer count as cached.
        if (rematch) all = [.. all.Select(u => u.Update.Sequence <= appended / 2 ? u with { Cached = false } : u)];

        // The restored log may hold 256 updates but gets only the last journalHistory records, so
        // its window is the smaller number. The cached records are passed in full, as they may be
        // older than that window.
        var restored = RoomLog.Restore(256, 10_000, long.MaxValue, log.Sequence, history.TakeLast(journalHistory).ToList(), cached);

        AssertAnswersLike(restored, all, journalHistory);
        Assert.Equal(Shape(all.Where(u => u.Cached).Select(u => u.Update)), Shape(restored.Cached(-1, restored.Sequence, Whole).Updates));
        var more = restored.Append(RoomUpdateKind.Scene, 1, text: "next");
        Assert.Equal(log.Sequence + 1, more.Sequence);
    }

    [Fact]
    public void The_cache_refuses_by_count_and_bytes_and_numbers_nothing_it_refuses()
    {
        var byCount = new RoomLog(256, 2, long.MaxValue);
        Assert.NotNull(byCount.AppendCached(1, 2, new()));
        Assert.NotNull(byCount.AppendCached(1, 2, new()));
        Assert.Null(byCount.AppendCached(1, 2, new()));
        // The refused third event used no number; a gap here would look to clients like a lost
        // update.
        Assert.Equal(2, byCount.Sequence);

        var byBytes = new RoomLog(256, 100, 300);
        Assert.NotNull(byBytes.AppendCached(1, 2, new() { ["pad"] = EntryValue.Of(new string('p', 200)) }));
        Assert.Null(byBytes.AppendCached(1, 2, new() { ["pad"] = EntryValue.Of(new string('p', 200)) }));
        // One 200-character event fits in 300 bytes and two do not, yet a small one still does: a
        // refusal does not shut the cache.
        Assert.NotNull(byBytes.AppendCached(1, 2, new() { ["n"] = EntryValue.Of(1) }));
        Assert.Equal(2, byBytes.Sequence);
    }

    private static void AssertAnswersLike(RoomLog log, List<Appended> all, int history)
    {
        var sequence = all[^1].Update.Sequence;
        // With 100 updates and a history of 8, the oldest one kept is 100 - 8 + 1 = 93.
        var oldest = sequence - Math.Min(history, all.Count) + 1;
        for (var after = 0L; after <= sequence; after++)
        {
            var page = log.After(after, Whole);
            // After is exclusive, so in that example 92 still gets 93 to 100, while 91 would need
            // the dropped 92 and gets null rather than a partial page. Asking after the newest
            // gives an empty page, not null.
            if (after + 1 < oldest && after < sequence) Assert.Null(page);
            else Assert.Equal(Shape(all.Where(u => u.Update.Sequence > after).Select(u => u.Update)), Shape(page!.Updates));
        }
        for (var first = 1L; first <= sequence; first++)
        {
            var range = log.Range(first, 3);
            // A range is all or nothing: with 93 to 100 kept, 98 gives three updates and 99 gives
            // null, because 101 does not exist.
            if (first < oldest || first + 2 > sequence) Assert.Null(range);
            else Assert.Equal(Shape(all.Where(u => u.Update.Sequence >= first).Take(3).Select(u => u.Update)), Shape(range!));
        }
    }

    /// <summary>Entry changes, events and cached events of varied size, as a match writes them, now and then one larger than a chunk.</summary>
    private static List<Appended> Fill(RoomLog log, int count, int cachedEvery, long firstSequence = 1)
    {
        var appended = new List<Appended>();
        for (var i = 0; i < count; i++)
        {
            var content = new Dictionary<string, EntryValue?> { ["n"] = EntryValue.Of(i), ["pad"] = EntryValue.Of(new string('p', i % 50 == 49 ? 6000 : i * 37 % 300)) };
            // firstSequence + i is the number the log is about to assign, so callers must pass the
            // log's next sequence.
            var cached = (firstSequence + i) % cachedEvery == 0;
            // AppendCached returns null when the cache is full; callers here give limits that Fill
            // does not reach.
            var update = cached ? log.AppendCached(2, 2, content)!
                : i % 2 == 0 ? log.Append(RoomUpdateKind.RoomEntries, 1, entries: content)
                : log.Append(RoomUpdateKind.Event, 1, entries: content, eventCode: 5);
            appended.Add(new Appended(update, cached));
        }
        return appended;
    }

    private static void Take(RoomLog log, List<byte[]> history, List<byte[]> cached)
    {
        var (newHistory, newCached, cleared) = log.TakeAppended();
        // Clear before adding: the new cached records belong after the clear and must survive it.
        if (cleared) cached.Clear();
        history.AddRange(newHistory);
        cached.AddRange(newCached);
    }

    /// <summary>
    /// Flattens updates to strings so that they compare by content and order, not by dictionary
    /// reference. Texts count by length only.
    /// </summary>
    private static IEnumerable<string> Shape(IEnumerable<RoomUpdate> updates) =>
        updates.Select(u => $"{u.Sequence}:{u.Kind}:{u.EventCode}:{string.Join(',', (u.Entries ?? []).Select(e => $"{e.Key}={e.Value?.Number}/{e.Value?.Text?.Length}"))}:{u.Text}");

    private sealed record Appended(RoomUpdate Update, bool Cached);
}
