using System.Runtime.CompilerServices;

namespace Korvex.Desktop.Tests;

/// <summary>A fact that needs a graphical display; skipped with the reason where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Why window tests cannot run here, or null; asked once per test run.</summary>
    internal static readonly string? SkipReason =
        DisplayCheck.Problem() is { } problem ? $"{problem} Window tests run under xvfb-run." : null;

    public DisplayFactAttribute([CallerMemberName] string test = "")
    {
        Skip = SkipReason;
        DisplayName = NameWhenSkipped(test);
    }

    /// <summary>
    /// The reason in the skipped test's name, since `dotnet test` lists skipped tests by name only and
    /// shows xunit's reasons at a detailed console verbosity alone; null (the method's own name) when it runs.
    /// </summary>
    internal static string? NameWhenSkipped(string test) => SkipReason is null ? null : $"{test} ({SkipReason})";
}
