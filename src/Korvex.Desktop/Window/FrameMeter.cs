using System.Diagnostics;
using System.Globalization;

namespace Korvex.Desktop.Window;

/// <summary>
/// Measures a stretch of wall time: the process's CPU time (every thread, the GL driver's included) per
/// frame drawn and as a share of one core. The bare board in bench/ links this same file, so both sides
/// of a comparison are measured alike.
/// </summary>
internal sealed class FrameMeter(double seconds)
{
    // Time the measured program is left to settle first (code compiled, textures uploaded, panels opened).
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(2);

    private readonly Stopwatch _wall = new();
    private readonly Stopwatch _settling = new();
    private TimeSpan _cpuAtStart;
    private int _frames;

    public bool IsDone => _wall.IsRunning && _wall.Elapsed.TotalSeconds >= seconds;

    /// <summary>Starts measuring once the program has been ready for the warm-up time.</summary>
    public void Poll(bool ready)
    {
        if (_wall.IsRunning)
        {
            return;
        }
        if (!ready)
        {
            _settling.Reset();
            return;
        }
        _settling.Start();
        if (_settling.Elapsed >= s_warmUp)
        {
            _frames = 0;
            _cpuAtStart = CpuTime();
            _wall.Start();
        }
    }

    public void CountFrame()
    {
        if (_wall.IsRunning)
        {
            _frames++;
        }
    }

    /// <summary>One line: frames, wall seconds, CPU milliseconds per frame and percent of a core.</summary>
    public string Report()
    {
        var wall = _wall.Elapsed.TotalSeconds;
        var cpu = (CpuTime() - _cpuAtStart).TotalMilliseconds;
        var perFrame = _frames > 0 ? (cpu / _frames).ToString("F2", CultureInfo.InvariantCulture) : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"measure: frames={_frames} wall_s={wall:F2} fps={_frames / wall:F1} cpu_ms_per_frame={perFrame} cpu_core_percent={cpu / 10 / wall:F1}");
    }

    private static TimeSpan CpuTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
