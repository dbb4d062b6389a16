namespace Korvex.Game.Tests.Menu;

/// <summary>Tests that build objects with static single instances (wallet, sound, menu) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingleInstances
{
    public const string Name = "single instances";
}
