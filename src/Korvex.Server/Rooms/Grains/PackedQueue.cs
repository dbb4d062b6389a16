namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Up to a count of byte strings, the oldest dropped first, held end to end in one buffer. Thousands
/// of rooms each keep hundreds of small packed updates for minutes: as an array each they cost a
/// header and a reference apiece and gave every collection that many more objects to trace.
/// </summary>
internal sealed class PackedQueue(int capacity)
{
    private const int FirstBytes = 256;
    private const int FirstItems = 8;
    private byte[] _bytes = [];
    private int[] _starts = [];
    private int _first;
    private int _end;

    public int Count { get; private set; }

    /// <summary>The bytes of the items held.</summary>
    public int Bytes => _end - Oldest;

    /// <summary>The item at <paramref name="index"/>, counted from the oldest; valid until the next change.</summary>
    public ReadOnlyMemory<byte> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            var start = Start(index);
            var end = index + 1 < Count ? Start(index + 1) : _end;
            return _bytes.AsMemory(start, end - start);
        }
    }

    public IEnumerable<ReadOnlyMemory<byte>> From(int index)
    {
        for (var i = Math.Max(0, index); i < Count; i++) yield return this[i];
    }

    public void Enqueue(ReadOnlySpan<byte> item)
    {
        if (Count == capacity)
        {
            _first = (_first + 1) % _starts.Length;
            Count--;
        }
        if (Count == _starts.Length) GrowStarts();
        if (_end + item.Length > _bytes.Length) MakeRoom(item.Length);
        item.CopyTo(_bytes.AsSpan(_end));
        _starts[(_first + Count) % _starts.Length] = _end;
        Count++;
        _end += item.Length;
    }

    public void Clear()
    {
        _bytes = [];
        _starts = [];
        _first = 0;
        _end = 0;
        Count = 0;
    }

    private int Oldest => Count == 0 ? _end : _starts[_first];

    private int Start(int index) => _starts[(_first + index) % _starts.Length];

    private void GrowStarts()
    {
        var grown = new int[Math.Min(capacity, Math.Max(FirstItems, _starts.Length * 2))];
        for (var i = 0; i < Count; i++) grown[i] = Start(i);
        _starts = grown;
        _first = 0;
    }

    /// <summary>
    /// Moves the held bytes to the front, into a larger buffer when they would fill more than three
    /// quarters of this one: a buffer stays within twice what it holds, and each byte is moved a few
    /// times at most on average.
    /// </summary>
    private void MakeRoom(int needed)
    {
        var oldest = Oldest;
        var held = _end - oldest;
        var target = held + needed <= _bytes.Length * 3 / 4 ? _bytes : new byte[Math.Max(FirstBytes, (held + needed) * 3 / 2)];
        Buffer.BlockCopy(_bytes, oldest, target, 0, held);
        _bytes = target;
        for (var i = 0; i < Count; i++) _starts[(_first + i) % _starts.Length] -= oldest;
        _end = held;
    }
}
