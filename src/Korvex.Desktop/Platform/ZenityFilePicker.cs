using System.Diagnostics;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.Platform;

/// <summary>The file dialog of zenity, where it is installed; run with an argument list, never through a shell.</summary>
internal sealed class ZenityFilePicker(ILogger log) : IFilePicker
{
    private const string Program = "zenity";

    public bool IsAvailable { get; } = FindOnPath(Program) is not null;

    public async Task<string?> ChoosePicture()
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--file-selection", "--title=Choose a photo", "--file-filter=Pictures | *.png *.jpg *.jpeg" })
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using var dialog = Process.Start(start);
            if (dialog is null) return null;
            var chosen = await dialog.StandardOutput.ReadToEndAsync();
            await dialog.WaitForExitAsync();
            // 1: the player closed the dialog without choosing.
            return dialog.ExitCode == 0 && chosen.Trim() is { Length: > 0 } path ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.LogWarning("The file dialog could not be shown: {Reason}", e.Message);
            return null;
        }
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
