namespace Korvex.Engine.Core;

/// <summary>
/// Whether the game changes by itself, and how soon: a running tween, a routine due or polling, work posted
/// from another thread, a component not yet started, a blinking caret, or a component that asked. The window
/// asks after each frame and, while nothing is due, waits for input instead of drawing the same picture again.
/// </summary>
public sealed class FrameSchedule
{
    private readonly EngineHost _host;
    private double _requestedAt = double.PositiveInfinity;

    internal FrameSchedule(EngineHost host) => _host = host;

    /// <summary>
    /// Asks for a frame within this many real seconds, for a component that changes with time by itself (a
    /// countdown on screen, say). A request lasts until the next frame, so such a component asks every frame.
    /// </summary>
    public void Request(double withinSeconds = 0) =>
        _requestedAt = Math.Min(_requestedAt, _host.Time.RealTime + Math.Max(0, withinSeconds));

    /// <summary>Real seconds until the game needs its next frame: 0 for at once, null when only input can change it.</summary>
    public double? NextIn()
    {
        if (_host.MainThread.HasPending || _host.Lifecycle.HasPendingStart || _host.Scenes.IsLoading || _host.Tweens.Count > 0)
        {
            return 0;
        }
        var next = _requestedAt - _host.Time.RealTime;
        if (_host.Routines.SecondsToNextResume() is { } routine)
        {
            next = Math.Min(next, routine);
        }
        if (_host.Ui.Focused is { } field)
        {
            next = Math.Min(next, field.SecondsToCaretBlink());
        }
        return double.IsPositiveInfinity(next) ? null : Math.Max(0, next);
    }

    internal void BeginFrame() => _requestedAt = double.PositiveInfinity;
}
