using Korvex.Desktop.Demo;

namespace Korvex.Desktop.Tests;

/// <summary>The demo scene after 30 frames.</summary>
public sealed class DemoScreenshot : ProgramScreenshot
{
    protected override IEnumerable<string> Arguments(string dir) => ["--frames", "30", "--scene", DemoSceneBuilder.Name];
}
