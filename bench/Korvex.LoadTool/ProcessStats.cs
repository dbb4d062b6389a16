using System.Globalization;

namespace Korvex.LoadTool;

/// <summary>A process's memory, threads and CPU time as Linux reports them in /proc.</summary>
public sealed record ProcessStats(double RssMb, double PeakRssMb, int Threads, double CpuSeconds)
{
    private const double ClockTicks = 100;

    /// <summary>The figures of a running process, or null once it has gone.</summary>
    public static ProcessStats? TryOf(int pid)
    {
        try
        {
            return Of(pid);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static ProcessStats Of(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        double Kb(string field) => status.Where(l => l.StartsWith(field, StringComparison.Ordinal))
            .Select(l => double.Parse(l[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)).FirstOrDefault();
        // Fields after the command name, which is in parentheses and may hold spaces: utime and stime are the 12th and 13th.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ClockTicks;
        return new ProcessStats(Kb("VmRSS:") / 1024, Kb("VmHWM:") / 1024, (int)Kb("Threads:"), cpu);
    }

    /// <summary>The soft limit on open files of this process (children inherit it).</summary>
    public static long OpenFileLimit()
    {
        var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var parts = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts is { Length: >= 4 } && long.TryParse(parts[3], out var soft) ? soft : -1;
    }
}
