using System.Diagnostics;

namespace Korvex.Desktop.Tests;

/// <summary>Runs the built desktop program as its own process and collects what it printed (and, if it crashed, where).</summary>
internal static class DesktopProcess
{
    // One program at a time: several opening their windows at once on one busy X server were now and then
    // refused a connection ("cannot open the display", or past that check the window layer's own failing).
    private static readonly Lock OneAtATime = new();

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs with the given arguments; environment entries set to null are removed.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var program = typeof(DisplayCheck).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        var crashes = Directory.CreateTempSubdirectory("korvex-crash-").FullName;
        CrashReport.Enable(start.Environment, crashes);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
        try
        {
            using var scope = OneAtATime.EnterScope();
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The desktop program did not exit.");
            }
            return new Result(process.ExitCode, output.Result, errors.Result + CrashReport.Frames(crashes));
        }
        finally
        {
            Directory.Delete(crashes, recursive: true);
        }
    }
}
