namespace Korvex.Desktop;

/// <summary>How this program is started again: its own executable, or the dotnet host with its assembly.</summary>
internal static class ProgramCommand
{
    public static List<string> Current()
    {
        var assembly = typeof(ProgramCommand).Assembly.Location;
        var process = Environment.ProcessPath ?? "dotnet";
        // Compared whole: the program's own name has a dot in it.
        var file = Path.GetFileName(process);
        var own = Path.GetFileNameWithoutExtension(assembly);
        return file == own || file == own + ".exe" ? [process]
            : [Path.GetFileNameWithoutExtension(file) == "dotnet" ? process : "dotnet", assembly];
    }
}
