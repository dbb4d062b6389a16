using System.Diagnostics;
using Korvex.Desktop.Platform;
using Korvex.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Desktop.Tests;

/// <summary>The korvex scheme's registration, written into a temporary XDG data and config home.</summary>
public sealed class UrlSchemeRegistrationTests : IDisposable
{
    private readonly TempDirectory _home = new();

    private string DataHome => _home.Combine("data");
    private string ConfigHome => _home.Combine("config");

    private UrlSchemeRegistration Registration(params string[] command) =>
        new(UrlSchemeRegistration.ApplicationsDir(name => name == "XDG_DATA_HOME" ? DataHome : null), command, "korvex", NullLogger.Instance,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = DataHome, ["XDG_CONFIG_HOME"] = ConfigHome });

    [Fact]
    public async Task The_desktop_entry_runs_this_program_with_open_and_the_address_and_handles_the_scheme()
    {
        var registration = Registration("/opt/kor vex/Korvex.Desktop", "--profile", "two");

        var failure = await registration.RegisterAsync();

        var lines = await File.ReadAllLinesAsync(Path.Combine(DataHome, "applications", "korvex.desktop"));
        Assert.Contains("Exec=\"/opt/kor vex/Korvex.Desktop\" --profile two --open %u", lines);
        Assert.Contains("MimeType=x-scheme-handler/korvex;", lines);
        Assert.Equal("[Desktop Entry]", lines[0]);
        if (!OnPath("xdg-mime"))
        {
            Assert.Equal("xdg-mime is not installed (package xdg-utils)", failure);
            return;
        }
        Assert.Null(failure);
        Assert.Equal("korvex.desktop", Query("xdg-mime", "query", "default", "x-scheme-handler/korvex"));
    }

    [Theory]
    [InlineData("/a/b\"c", "Exec=\"/a/b\\\\\"c\" --open %u")]
    [InlineData("/a/$HOME`x`", "Exec=\"/a/\\\\$HOME\\\\`x\\\\`\" --open %u")]
    [InlineData("/a/back\\slash", "Exec=\"/a/back\\\\\\\\slash\" --open %u")]
    [InlineData("/a/100%", "Exec=/a/100%% --open %u")]
    [InlineData("/usr/bin/korvex", "Exec=/usr/bin/korvex --open %u")]
    public void Characters_the_entry_format_reserves_are_quoted_and_escaped_so_the_path_stays_one_argument(string program, string exec)
    {
        Assert.Contains(exec, Registration(program).Entry().Split('\n'));
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private string Query(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        arguments.ToList().ForEach(start.ArgumentList.Add);
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return output;
    }

    public void Dispose() => _home.Dispose();
}
