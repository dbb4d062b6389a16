using System.Runtime.CompilerServices;

namespace Korvex.Desktop.Tests;

/// <summary>A theory that needs a graphical display; skipped with the reason where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute([CallerMemberName] string test = "")
    {
        Skip = DisplayFactAttribute.SkipReason;
        DisplayName = DisplayFactAttribute.NameWhenSkipped(test);
    }
}
