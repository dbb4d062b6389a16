using System.Text.Json;

namespace Korvex.Desktop.Tests;

/// <summary>
/// The runtime's report of a crash of the program under test: its crashing thread's frames, so that a
/// rare native crash shows where it happened instead of an exit code alone.
/// </summary>
internal static class CrashReport
{
    /// <summary>Asks the runtime of a process about to start to write its crash report into <paramref name="folder"/>.</summary>
    public static void Enable(IDictionary<string, string?> environment, string folder)
    {
        environment["DOTNET_DbgEnableMiniDump"] = "1";
        environment["DOTNET_DbgMiniDumpType"] = "1";
        environment["DOTNET_EnableCrashReport"] = "1";
        environment["DOTNET_DbgMiniDumpName"] = Path.Combine(folder, "crash.dmp");
    }

    /// <summary>The crashing thread's frames from the report in <paramref name="folder"/>, or "" when there is none.</summary>
    public static string Frames(string folder)
    {
        var file = Path.Combine(folder, "crash.dmp.crashreport.json");
        if (!File.Exists(file))
        {
            return "";
        }
        using var report = JsonDocument.Parse(File.ReadAllText(file));
        var threads = report.RootElement.GetProperty("payload").GetProperty("threads").EnumerateArray();
        var crashed = threads.FirstOrDefault(t => t.TryGetProperty("crashed", out var c) && c.GetString() == "true");
        if (crashed.ValueKind != JsonValueKind.Object)
        {
            return "";
        }
        var frames = crashed.GetProperty("stack_frames").EnumerateArray().Take(40).Select(Frame);
        return "\ncrashed thread:\n  " + string.Join("\n  ", frames);
    }

    private static string Frame(JsonElement frame)
    {
        string? Text(string name) => frame.TryGetProperty(name, out var value) ? value.GetString() : null;
        var where = Text("method_name") ?? Text("unmanaged_name") ?? Text("native_image_offset");
        return $"{Text("native_module") ?? Text("filename")}!{where}";
    }
}
