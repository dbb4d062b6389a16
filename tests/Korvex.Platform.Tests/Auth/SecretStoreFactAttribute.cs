namespace Korvex.Platform.Tests.Auth;

/// <summary>A test of the desktop's secret store: skipped, saying why, where no session bus runs; CI always runs it.</summary>
public sealed class SecretStoreFactAttribute : FactAttribute
{
    public SecretStoreFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is not { Length: > 0 } && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no session bus: run under dbus-run-session with gnome-keyring-daemon --unlock --components=secrets (.ci/run does)";
    }
}
