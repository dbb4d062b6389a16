namespace Korvex.Rules;

/// <summary>Turn-taking on a <see cref="Side"/>.</summary>
public static class SideExtensions
{
    /// <summary>The other player.</summary>
    public static Side Other(this Side side) => side == Side.Local ? Side.Remote : Side.Local;
}
