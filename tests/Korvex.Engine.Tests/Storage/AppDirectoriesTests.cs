/*
 * Checks how the config, state, data and runtime directories are worked out from environment
 * variables, a profile name and an optional root. Env replaces the real environment with a lookup
 * over a few pairs, so resolving does not depend on the machine. The tests compare paths as text
 * and touch the disk only in the last one, which creates the directories under a temporary root.
 */
using Korvex.Engine.Storage;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Storage;

public class AppDirectoriesTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The expected paths stand in the order config, state, data, runtime, which the test below
    /// relies on. A given XDG_RUNTIME_DIR is used as it is, while the other three get "korvex"
    /// appended. Without it, the runtime directory goes under TMPDIR or /tmp with the user name in
    /// it. That name is reduced first: "a/../nn" loses its slashes and dots and becomes "ann".
    /// </summary>
    public static TheoryData<string, (string, string)[], string[]> Environments => new()
    {
        {
            "XDG variables set",
            [("HOME", "/home/ann"), ("XDG_CONFIG_HOME", "/cfg"), ("XDG_STATE_HOME", "/st"), ("XDG_DATA_HOME", "/dat"), ("XDG_RUNTIME_DIR", "/run/user/1000")],
            ["/cfg/korvex", "/st/korvex", "/dat/korvex", "/run/user/1000"]
        },
        {
            "only HOME",
            [("HOME", "/home/ann"), ("USER", "ann")],
            ["/home/ann/.config/korvex", "/home/ann/.local/state/korvex", "/home/ann/.local/share/korvex", "/tmp/korvex-ann"]
        },
        {
            "relative and empty XDG values are ignored",
            [("HOME", "/home/ann"), ("XDG_CONFIG_HOME", "cfg"), ("XDG_STATE_HOME", ""), ("XDG_RUNTIME_DIR", "run"), ("TMPDIR", "/var/tmp"), ("USER", "a/../nn")],
            ["/home/ann/.config/korvex", "/home/ann/.local/state/korvex", "/home/ann/.local/share/korvex", "/var/tmp/korvex-ann"]
        },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Resolves_from_the_environment(string because, (string, string)[] vars, string[] expected)
    {
        var dirs = AppDirectories.Resolve(Env(vars));
        Assert.True(expected.SequenceEqual([dirs.ConfigDir, dirs.StateDir, dirs.DataDir, dirs.RuntimeDir]),
            $"{because}: got {dirs}");
    }

    [Fact]
    public void Profiles_and_the_default_share_no_directory()
    {
        var env = Env(("HOME", "/home/ann"), ("XDG_RUNTIME_DIR", "/run/user/1000"));
        // Five cases: the default, two profiles, and a profile and the default under the root /x.
        // Their 20 paths must all differ, so the same profile under another root shares nothing
        // either.
        AppDirectories[] all = [AppDirectories.Resolve(env), AppDirectories.Resolve(env, "alice"), AppDirectories.Resolve(env, "bob"),
            AppDirectories.Resolve(env, "alice", "/x"), AppDirectories.Resolve(env, null, "/x")];

        var paths = all.SelectMany(d => new[] { d.ConfigDir, d.StateDir, d.DataDir, d.RuntimeDir }).ToList();
        Assert.Equal(paths.Count, paths.Distinct().Count());
        Assert.Equal("/home/ann/.config/korvex/profiles/alice", all[1].ConfigDir);
        Assert.Equal("/x/config/profiles/alice", all[3].ConfigDir);
        // No profile directory lies inside another profile's.
        Assert.DoesNotContain(paths, p => p.StartsWith(all[1].ConfigDir + "/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("a b")]
    [InlineData("a.b")]
    [InlineData("ünï")]
    [InlineData("/abs")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void Rejects_a_profile_name_that_could_leave_its_directory(string profile)
    {
        // HOME is set, so the profile name is the only reason left to throw. Plain letters such as
        // "alice" are accepted, so the long run of them is refused for its length.
        Assert.Throws<ArgumentException>(() => AppDirectories.Resolve(Env(("HOME", "/h")), profile));
    }

    [Fact]
    public void Without_home_the_error_says_so() =>
        Assert.Contains("HOME", Assert.Throws<InvalidOperationException>(() => AppDirectories.Resolve(Env())).Message);

    [Fact]
    public void Creates_missing_directories_for_this_user_only()
    {
        using var temp = new TempDirectory();
        // No variable is set here, not even HOME: with an explicit root, resolving does not need
        // it.
        var dirs = AppDirectories.Resolve(Env(), "p1", temp.Path);

        dirs.EnsureCreated();

        foreach (var dir in new[] { dirs.ConfigDir, dirs.StateDir, dirs.DataDir, dirs.RuntimeDir })
        {
            Assert.True(Directory.Exists(dir));
            // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
            // 0700, so group and others get no access.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            }
        }
    }
}
