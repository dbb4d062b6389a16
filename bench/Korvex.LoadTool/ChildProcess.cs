using System.Diagnostics;
using System.Threading.Channels;

namespace Korvex.LoadTool;

/// <summary>
/// A process this tool started: its stdout lines are queued for reading, its stderr is echoed with a
/// prefix (a bounded number of lines, then only counted), and it is killed when disposed.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private const int EchoedErrorLines = 10;
    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private int _errorLines;

    private ChildProcess(Process process, string name)
    {
        _process = process;
        Name = name;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _lines.Writer.TryComplete();
            else _lines.Writer.TryWrite(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && Interlocked.Increment(ref _errorLines) <= EchoedErrorLines) Console.Error.WriteLine($"[{name}] {e.Data}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Lines written to stderr beyond those echoed.</summary>
    public int HiddenErrorLines => Math.Max(0, _errorLines - EchoedErrorLines);

    public static ChildProcess Start(string name, string file, IEnumerable<string> args, IDictionary<string, string>? env = null, string? directory = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory ?? Environment.CurrentDirectory,
        };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var (key, value) in env ?? new Dictionary<string, string>()) info.Environment[key] = value;
        return new ChildProcess(Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}"), name);
    }

    public Task Send(string line) => _process.StandardInput.WriteLineAsync(line);

    /// <summary>The next stdout line starting with <paramref name="prefix"/>, skipping others; fails at the deadline or exit.</summary>
    public async Task<string> Expect(string prefix, TimeSpan within)
    {
        using var deadline = new CancellationTokenSource(within);
        try
        {
            await foreach (var line in _lines.Reader.ReadAllAsync(deadline.Token))
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Trim();
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Name} said no '{prefix}' within {within.TotalSeconds:0} s");
        }
        throw new InvalidOperationException($"{Name} exited without '{prefix}'");
    }

    public async Task WaitForExit(TimeSpan within)
    {
        using var deadline = new CancellationTokenSource(within);
        try
        {
            await _process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
