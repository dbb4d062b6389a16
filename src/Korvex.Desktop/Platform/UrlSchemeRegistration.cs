using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.Platform;

/// <summary>
/// Registers the game's URL scheme for the user the freedesktop way: a desktop entry in the user's
/// applications directory that runs this program with --open and the address, made the scheme's default
/// handler with xdg-mime. Both run as argument lists, never through a shell.
/// </summary>
internal sealed class UrlSchemeRegistration(string applicationsDir, IReadOnlyList<string> command, string scheme, ILogger log,
    IReadOnlyDictionary<string, string?>? childEnvironment = null) : IUrlSchemeRegistrar
{
    public const string FileName = "korvex.desktop";

    private static readonly TimeSpan ToolPatience = TimeSpan.FromSeconds(10);

    // Characters of the desktop entry format that make an argument need quotes.
    private const string ReservedCharacters = "\"'\\><~|&;$*?#()`";

    public string EntryPath => Path.Combine(applicationsDir, FileName);

    public string MimeType => "x-scheme-handler/" + scheme;

    /// <summary>The user's applications directory: $XDG_DATA_HOME/applications, else ~/.local/share/applications.</summary>
    public static string ApplicationsDir(Func<string, string?> environment)
    {
        var data = environment("XDG_DATA_HOME") is { Length: > 0 } set && Path.IsPathRooted(set)
            ? set
            : Path.Combine(environment("HOME") ?? throw new InvalidOperationException("HOME is not set."), ".local", "share");
        return Path.Combine(data, "applications");
    }

    /// <summary>The desktop entry's text.</summary>
    public string Entry() =>
        $"""
        [Desktop Entry]
        Type=Application
        Name=Korvex
        Comment=Two-player board game
        Exec={string.Join(' ', command.Select(Quoted))} --open %u
        Terminal=false
        NoDisplay=true
        MimeType={MimeType};
        Categories=Game;BoardGame;

        """;

    public Task<string?> RegisterAsync() => Task.Run(Register);

    /// <summary>Writes the entry and makes it the default; the reason it failed, or null.</summary>
    public async Task<string?> Register()
    {
        try
        {
            Directory.CreateDirectory(applicationsDir);
            var temporary = EntryPath + ".tmp";
            await File.WriteAllTextAsync(temporary, Entry(), new UTF8Encoding(false)).ConfigureAwait(false);
            File.Move(temporary, EntryPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The desktop entry could not be written: {Reason}", e.Message);
            return "the desktop entry could not be written";
        }
        var failure = await Run("xdg-mime", "default", FileName, MimeType).ConfigureAwait(false);
        if (failure is null)
        {
            log.LogInformation("{Scheme} links now open this program", scheme);
        }
        return failure;
    }

    // One argument of Exec. Plain words stay bare (simple launchers split at spaces and take quotes for
    // letters); a word with a character the format reserves is quoted, with the quoting's own characters
    // escaped, then the value's escapes applied (a backslash doubled) and a literal percent sign doubled.
    private static string Quoted(string argument)
    {
        if (argument.Length > 0 && !argument.Any(c => ReservedCharacters.Contains(c) || char.IsWhiteSpace(c)))
        {
            return argument.Replace("%", "%%");
        }
        var quoted = new StringBuilder("\"");
        foreach (var c in argument)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                quoted.Append('\\');
            }
            quoted.Append(c);
        }
        quoted.Append('"');
        return quoted.ToString().Replace("\\", "\\\\").Replace("%", "%%");
    }

    private async Task<string?> Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in childEnvironment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }
        try
        {
            using var process = Process.Start(start)!;
            using var patience = new CancellationTokenSource(ToolPatience);
            await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            if (process.ExitCode == 0)
            {
                return null;
            }
            log.LogWarning("{Tool} failed with exit code {Code}", tool, process.ExitCode);
            return $"{tool} failed (exit code {process.ExitCode})";
        }
        catch (Win32Exception)
        {
            log.LogWarning("{Tool} is not installed", tool);
            return $"{tool} is not installed (package xdg-utils)";
        }
        catch (OperationCanceledException)
        {
            return $"{tool} did not finish";
        }
    }
}
