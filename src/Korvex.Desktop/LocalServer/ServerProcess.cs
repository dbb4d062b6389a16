using System.Diagnostics;

namespace Korvex.Desktop.LocalServer;

/// <summary>Starts this program in its serving mode as a process that outlives the window.</summary>
internal static class ServerProcess
{
    // A session of its own (setsid where util-linux has it), so neither closing the terminal nor Ctrl+C
    // there reaches the server, and no stdio shared with the window: a reader of the window's output
    // would otherwise wait for the server too. The program and its arguments pass as "$@", unparsed.
    private const string DetachScript =
        "if command -v setsid >/dev/null 2>&1; then exec setsid \"$@\" </dev/null >/dev/null 2>&1; fi; "
        + "exec \"$@\" </dev/null >/dev/null 2>&1";

    /// <summary>Starts <c>--serve</c> with these arguments; the process's id is the server's.</summary>
    public static Process Start(IEnumerable<string> serveArguments)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        var program = ProgramCommand.Current();
        if (OperatingSystem.IsWindows())
        {
            start.FileName = program[0];
            start.CreateNoWindow = true;
            AddAll(start, program.Skip(1));
        }
        else
        {
            start.FileName = "/bin/sh";
            AddAll(start, ["-c", DetachScript, "korvex-server", .. program]);
        }
        AddAll(start, serveArguments);
        return Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
    }

    private static void AddAll(ProcessStartInfo start, IEnumerable<string> args)
    {
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
    }
}
