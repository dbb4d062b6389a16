namespace Korvex.Desktop.Tests;

/// <summary>A fact that needs a graphical display; skipped with the reason where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Why window tests cannot run here, or null; asked once per test run.</summary>
    internal static readonly string? SkipReason =
        DisplayCheck.Problem() is { } problem ? $"{problem} Window tests run under xvfb-run." : null;

    public DisplayFactAttribute() => Skip = SkipReason;
}
