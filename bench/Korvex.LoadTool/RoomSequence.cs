namespace Korvex.LoadTool;

/// <summary>
/// The room's sequence numbers one player has seen. The writer's own updates come in its reply and
/// the others' as callbacks, so they may arrive out of order; what never arrives is missing.
/// </summary>
public sealed class RoomSequence
{
    private readonly SortedSet<long> _ahead = [];
    private long _last = -1;

    /// <summary>Starts from a snapshot: everything up to <paramref name="sequence"/> is known.</summary>
    public void Start(long sequence)
    {
        lock (_ahead)
        {
            _last = sequence;
            _ahead.RemoveWhere(s => s <= sequence);
            Advance();
        }
    }

    /// <summary>One update arrived (the snapshot comes first, so nothing arrives before <see cref="Start"/>).</summary>
    public void Saw(long sequence)
    {
        lock (_ahead)
        {
            if (_last < 0 || sequence <= _last) return;
            _ahead.Add(sequence);
            Advance();
        }
    }

    /// <summary>Numbers below the highest seen that have not arrived.</summary>
    public long Missing
    {
        get
        {
            lock (_ahead)
            {
                return _ahead.Count == 0 ? 0 : _ahead.Max - _last - _ahead.Count;
            }
        }
    }

    private void Advance()
    {
        while (_ahead.Remove(_last + 1)) _last++;
    }
}
