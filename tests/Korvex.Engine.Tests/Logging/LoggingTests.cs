/*
 * Checks the log setup and its size-limited file by writing through them and reading the results
 * back from disk. Each test has its own temporary directory, since xUnit builds a new instance of
 * the class per test case and disposes it afterwards. The writer is closed before the files are
 * read, so the assertions see finished files.
 */
using Korvex.Engine.Logging;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Engine.Tests.Logging;

public sealed class LoggingTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Info_warnings_and_errors_reach_the_file_as_plain_lines()
    {
        var state = _dir.Combine("state");
        using (var factory = LoggingSetup.Create(state, console: false))
        {
            var log = factory.CreateLogger("Korvex.Lobby");
            log.LogDebug("too chatty");
            log.LogInformation("Joined room {Room}", "R1");
            log.LogWarning("Slow reply");
            log.LogError(new InvalidOperationException("boom"), "Payment failed");
            // The line break must not begin a new entry: the text after it is expected indented by
            // four spaces, so logged data cannot pass for an entry of its own.
            log.LogInformation("first\nforged 2025-01-01 00:00:00.000 error Korvex: fake");
            factory.CreateLogger("Microsoft.AspNetCore.Hosting").LogInformation("framework noise");
        }

        var lines = File.ReadAllLines(Path.Combine(state, LoggingSetup.LogFileName));
        // Continuation lines start with a space, so this keeps the first line of each entry.
        // Assert.Collection then demands exactly four, which also shows that the debug line and
        // the framework's information line were dropped.
        var entries = lines.Where(l => !l.StartsWith(' ')).ToList();

        Assert.Collection(entries,
            l => Assert.EndsWith(" info Korvex.Lobby: Joined room R1", l),
            l => Assert.EndsWith(" warn Korvex.Lobby: Slow reply", l),
            l => Assert.EndsWith(" error Korvex.Lobby: Payment failed", l),
            l => Assert.EndsWith(" info Korvex.Lobby: first", l));
        Assert.Contains(lines, l => l.StartsWith("    System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains("    forged 2025-01-01 00:00:00.000 error Korvex: fake", lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_file_rolls_at_its_size_limit_keeping_the_newest_entries(int keep)
    {
        var path = _dir.Combine("korvex.log");
        const int limit = 400;
        using (var file = new RollingLogFile(path, limit, keep))
        {
            for (var i = 0; i < 60; i++)
            {
                file.Write($"entry {i:D3} ................................");
            }
        }

        // Looks one number past the allowed count so that a surplus file would be found: with keep
        // 2 it tries .1, .2 and .3 and expects three files in all.
        var files = new[] { path }.Concat(Enumerable.Range(1, keep + 1).Select(n => $"{path}.{n}")).Where(File.Exists).ToList();
        Assert.Equal(keep + 1, files.Count);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, limit));

        // Oldest file first, the entries run on without a gap and end with the last one written.
        var numbers = files.AsEnumerable().Reverse().SelectMany(File.ReadAllLines).Select(l => int.Parse(l[6..9])).ToList();
        Assert.Equal(59, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_restart_appends_and_rolls_an_already_full_file()
    {
        var path = _dir.Combine("korvex.log");
        File.WriteAllText(path, new string('x', 500) + "\n");

        using (var file = new RollingLogFile(path, maxBytes: 400, keepOldFiles: 1))
        {
            file.Write("after restart");
        }

        Assert.Equal(["after restart"], File.ReadAllLines(path));
        // 500 characters plus the newline: the full file is moved aside whole, neither cut nor
        // added to.
        Assert.Equal(501, new FileInfo(path + ".1").Length);
    }
}
