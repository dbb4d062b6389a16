namespace Korvex.Engine.Storage;

/// <summary>
/// Where the program keeps its files: settings (config), logs (state), downloaded data (data) and
/// sockets (runtime). Resolved from the XDG variables; a profile gives every directory its own
/// subdirectory so two profiles never share a file.
/// </summary>
public sealed record AppDirectories(string ConfigDir, string StateDir, string DataDir, string RuntimeDir)
{
    /// <summary>The folder name under each XDG base directory.</summary>
    public const string AppName = "korvex";

    /// <summary>Longest profile name accepted.</summary>
    public const int MaxProfileLength = 64;

    private const string ProfilesFolder = "profiles";

    private const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The directories for the current process's environment.</summary>
    public static AppDirectories FromEnvironment(string? profile = null, string? overrideRoot = null) =>
        Resolve(Environment.GetEnvironmentVariable, profile, overrideRoot);

    /// <summary>
    /// The directories for an environment. With <paramref name="overrideRoot"/> all four live under that
    /// directory (config/, state/, data/, runtime/) and the environment is not consulted.
    /// </summary>
    /// <exception cref="ArgumentException">The profile name is not letters, digits, '-' and '_'.</exception>
    /// <exception cref="InvalidOperationException">Neither the XDG variables nor HOME say where home is.</exception>
    public static AppDirectories Resolve(Func<string, string?> environment, string? profile = null, string? overrideRoot = null)
    {
        if (profile is not null && !IsValidProfileName(profile))
        {
            throw new ArgumentException(
                $"Profile names are 1 to {MaxProfileLength} letters, digits, '-' or '_'.", nameof(profile));
        }

        if (overrideRoot is not null)
        {
            var root = Path.GetFullPath(overrideRoot);
            return new AppDirectories(
                WithProfile(Path.Combine(root, "config"), profile),
                WithProfile(Path.Combine(root, "state"), profile),
                WithProfile(Path.Combine(root, "data"), profile),
                WithProfile(Path.Combine(root, "runtime"), profile));
        }

        string Base(string variable, string homeRelative) =>
            AbsoluteOrNull(environment(variable)) ?? Path.Combine(Home(environment), homeRelative);

        var runtimeBase = AbsoluteOrNull(environment("XDG_RUNTIME_DIR")) ?? PrivateTempDir(environment);
        return new AppDirectories(
            WithProfile(Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppName), profile),
            WithProfile(Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppName), profile),
            WithProfile(Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppName), profile),
            // The runtime base itself holds the default instance's socket; profiles get their own folder.
            profile is null ? runtimeBase : Path.Combine(runtimeBase, AppName, ProfilesFolder, profile));
    }

    public static bool IsValidProfileName(string name) =>
        name.Length is > 0 and <= MaxProfileLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Creates the directories that are missing, for this user only. The runtime directory may be the
    /// shared temp fallback, so it is also narrowed to this user (which fails if someone else owns it).
    /// </summary>
    public void EnsureCreated()
    {
        foreach (var dir in new[] { ConfigDir, StateDir, DataDir, RuntimeDir })
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dir);
            }
            else
            {
                Directory.CreateDirectory(dir, PrivateMode);
            }
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(RuntimeDir) & ~PrivateMode) != 0)
        {
            File.SetUnixFileMode(RuntimeDir, PrivateMode);
        }
    }

    private static string WithProfile(string dir, string? profile) =>
        profile is null ? dir : Path.Combine(dir, ProfilesFolder, profile);

    // Relative XDG paths are invalid and must be ignored.
    private static string? AbsoluteOrNull(string? path) =>
        string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;

    private static string Home(Func<string, string?> environment) =>
        AbsoluteOrNull(environment("HOME")) ?? AbsoluteOrNull(environment("USERPROFILE"))
        ?? throw new InvalidOperationException("HOME is not set, so the user's directories cannot be found.");

    private static string PrivateTempDir(Func<string, string?> environment)
    {
        var temp = AbsoluteOrNull(environment("TMPDIR")) ?? (OperatingSystem.IsWindows() ? Path.GetTempPath() : "/tmp");
        var user = environment("USER") ?? environment("USERNAME") ?? "user";
        var safeUser = new string(user.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        return Path.Combine(temp, $"{AppName}-{(safeUser.Length > 0 ? safeUser : "user")}");
    }
}
