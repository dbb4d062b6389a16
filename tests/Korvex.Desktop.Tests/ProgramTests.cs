namespace Korvex.Desktop.Tests;

/// <summary>The program's start-up: what it does without a display and with a bad command line.</summary>
public sealed class ProgramTests
{
    private static readonly Dictionary<string, string?> s_noDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    [Theory]
    [InlineData(null, "needs a graphical display")]
    [InlineData(":987", "cannot open the display :987")]
    public void Without_a_reachable_display_it_says_so_and_exits_with_an_error(string? display, string message)
    {
        var result = DesktopProcess.Run([], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        });

        Assert.Equal(DesktopProgram.ExitNoDisplay, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    [Theory]
    [InlineData("--frames", "many", "Frames")]
    [InlineData("--frames", "0", "frames")]
    [InlineData("--profile", "../elsewhere", "Profile names")]
    [InlineData("--Auth:ServerUrl", "ftp://example.org", "not an http or https address")]
    [InlineData("--Rooms:ServerUrl", "nowhere", "not an http or https address")]
    [InlineData("--Links:UrlScheme", "korvex\nExec=evil", "Links:UrlScheme")]
    [InlineData("--Links:InvitationHost", "ftp://example.org", "Links:InvitationHost")]
    public void A_bad_option_is_reported_before_anything_opens(string option, string value, string message)
    {
        var result = DesktopProcess.Run(["--screenshot", "x.png", option, value], s_noDisplay);

        Assert.Equal(DesktopProgram.ExitBadSettings, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    [Theory]
    [InlineData(new[] { "korvex://join/AB12" }, "korvex://join/AB12", 0)]
    [InlineData(new[] { "https://play.example/i?code=AB12", "--profile", "two" }, "https://play.example/i?code=AB12", 2)]
    [InlineData(new[] { "--profile", "two" }, "", 2)]
    [InlineData(new[] { "/tmp/file.png" }, "", 1)]
    [InlineData(new[] { "--profile", "two", "--open", "korvex://friend?friend&id=42&nick=Ann%20Lee" }, "korvex://friend?friend&id=42&nick=Ann%20Lee", 2)]
    [InlineData(new[] { "--open=korvex://x?game", "--profile", "two" }, "korvex://x?game", 2)]
    public void Only_a_leading_address_is_taken_as_the_launch_address(string[] args, string address, int optionCount)
    {
        var (launch, options) = LaunchArguments.Split(args);

        Assert.Equal(address, launch);
        Assert.Equal(optionCount, options.Length);
    }

    [Theory]
    [InlineData("korvex://friend?friend&id=42&nick=Ann", true)]
    [InlineData("KORVEX://open?link=x", true)]
    [InlineData("http://127.0.0.1:5480/l?link=x", true)]
    [InlineData("http://127.0.0.1:5480/index.html?room=abcdefghij", true)]
    [InlineData("http://127.0.0.1:5481/index.html?room=abcdefghij", false)]
    [InlineData("https://127.0.0.1:5480/index.html?room=abcdefghij", false)]
    [InlineData("http://evil.example/index.html?room=abcdefghij", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("other://x", false)]
    [InlineData("", false)]
    public void Only_the_games_scheme_and_the_invitation_host_are_taken_as_addresses(string address, bool accepted)
    {
        Assert.Equal(accepted, LaunchArguments.IsAccepted(address, new Korvex.Hosted.LinkSettings()));
    }
}
