using Korvex.Engine.Core;

namespace Korvex.Engine.Routines;

/// <summary>Runs routines in the frame loop: the main pass after updates and the end-of-frame pass after tweens.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _buffer = [];
    private readonly Time _time;

    internal RoutineScheduler(Time time) => _time = time;

    /// <summary>Routines that have not ended.</summary>
    public int Count => _routines.Count;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine Start(Component owner, IEnumerator<object?> body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is { IsRunning: true })
        {
            routine.IsRunning = false;
            _routines.Remove(routine);
        }
    }

    /// <summary>Stops every routine the component started.</summary>
    public void StopAll(Component owner)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].IsRunning = false;
                _routines.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Real seconds until a routine may go on: 0 when one waits a frame or polls a condition, null when none runs
    /// (or time stands still for all that wait).
    /// </summary>
    internal double? SecondsToNextResume()
    {
        double? next = null;
        foreach (var routine in _routines)
        {
            var seconds = routine.Waiting switch
            {
                Wait.SecondsWait when _time.TimeScale <= 0 => double.PositiveInfinity,
                Wait.SecondsWait => (routine.ResumeAt - _time.TotalTime) / _time.TimeScale,
                _ => 0,
            };
            next = Math.Min(next ?? double.PositiveInfinity, Math.Max(0, seconds));
        }
        return next is double.PositiveInfinity ? null : next;
    }

    internal void Tick() => Pass(endOfFrame: false);

    internal void TickEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        if (_routines.Count == 0)
        {
            return;
        }
        _buffer.Clear();
        _buffer.AddRange(_routines);
        foreach (var routine in _buffer)
        {
            if (!routine.IsRunning)
            {
                continue;
            }
            // A routine dies with its owner, and with it being switched off, as a scene object's routines do.
            if (!routine.Owner.IsLive() || !routine.Owner.SceneObject.ActiveInHierarchy)
            {
                Stop(routine);
                continue;
            }
            if (IsReady(routine, endOfFrame))
            {
                Advance(routine);
            }
        }
        _buffer.Clear();
    }

    private bool IsReady(Routine routine, bool endOfFrame)
    {
        var wait = routine.Waiting;
        if (wait is Wait.EndOfFrameWait)
        {
            return endOfFrame;
        }
        if (endOfFrame || _time.FrameCount < routine.NotBeforeFrame)
        {
            return false;
        }
        return wait switch
        {
            Wait.SecondsWait => _time.HasReached(routine.ResumeAt),
            Wait.UntilWait until => until.Condition(),
            _ => true,
        };
    }

    private void Advance(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch
        {
            Stop(routine);
            throw;
        }
        if (!more || !routine.IsRunning)
        {
            Stop(routine);
            return;
        }
        var yielded = routine.Body.Current as Wait;
        routine.Waiting = yielded;
        routine.NotBeforeFrame = _time.FrameCount + 1;
        if (yielded is Wait.SecondsWait seconds)
        {
            routine.ResumeAt = _time.TotalTime + seconds.Duration;
        }
    }
}
