using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Window;

/// <summary>
/// Paces the window's frames: at most the target rate while the game changes; while it does not, the window
/// waits for input, work posted to the main thread or the game's next scheduled change instead of drawing the
/// same picture again. Raylib cannot wait for an event with a time limit, so the wait polls the window system
/// every few milliseconds, which costs next to nothing. A target of 0 runs unthrottled and never waits (for
/// measuring).
/// </summary>
internal sealed class FramePacer(int targetFps, InputPump input)
{
    // Input and posted work are seen within this much time while waiting: under half a frame at 60 fps.
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(8);

    // Raylib does not say when the window has been uncovered, so a still picture is drawn again this often.
    private static readonly TimeSpan s_refresh = TimeSpan.FromSeconds(1);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _period = targetFps > 0 ? TimeSpan.FromSeconds(1.0 / targetFps) : TimeSpan.Zero;
    private TimeSpan _lastFrame;
    private TimeSpan _nextSlot;
    private bool _still;

    /// <summary>
    /// Real seconds since the last frame began. A stall while things moved (dragging the window, a breakpoint)
    /// is cut to the longest step; a wait while nothing moved counts in full, so the clocks stay right.
    /// </summary>
    public float BeginFrame(float longestStep)
    {
        var now = _clock.Elapsed;
        var seconds = (float)(now - _lastFrame).TotalSeconds;
        _lastFrame = now;
        return _still ? seconds : MathF.Min(seconds, longestStep);
    }

    /// <summary>
    /// Waits until the next frame should begin. <paramref name="nextIn"/> is when the game needs it (0 at once,
    /// null not until input); <paramref name="wake"/> ends a wait early (posted work, a request to stop).
    /// </summary>
    public void WaitForNextFrame(double? nextIn, Func<bool> wake)
    {
        if (_period == TimeSpan.Zero)
        {
            return;
        }
        var now = _clock.Elapsed;
        // Frames keep to a grid of slots, so that rounding in the sleeps does not drift the rate.
        _nextSlot = now - _nextSlot > _period ? now + _period : _nextSlot + _period;
        _still = nextIn is not 0;
        if (!_still)
        {
            SleepUntil(_nextSlot);
            PollInputEvents();
            input.Collect();
            return;
        }
        var due = now + (nextIn is { } seconds && seconds < s_refresh.TotalSeconds ? TimeSpan.FromSeconds(seconds) : s_refresh);
        for (var left = due - now; left > TimeSpan.Zero && !wake(); left = due - _clock.Elapsed)
        {
            Thread.Sleep(left < s_poll ? left : s_poll);
            PollInputEvents();
            if (input.Collect())
            {
                break;
            }
        }
        SleepUntil(_nextSlot);
    }

    private void SleepUntil(TimeSpan moment)
    {
        var left = moment - _clock.Elapsed;
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep((int)Math.Round(left.TotalMilliseconds));
        }
    }
}
