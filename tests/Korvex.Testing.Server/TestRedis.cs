namespace Korvex.Testing.Server;

/// <summary>
/// The Redis server the cluster tests use, named by a configuration string (host:port) in the
/// environment (<c>.ci/run</c> starts one on a loopback port). Each test takes a cluster id of its own.
/// </summary>
public static class TestRedis
{
    public const string Variable = "KORVEX_TEST_REDIS";

    public static string? Configuration => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>Why Redis cases cannot run here, or null when they can. On CI they always must.</summary>
    public static string? SkipReason =>
        Configuration is not null || Environment.GetEnvironmentVariable("CI") == "true" ? null
        : $"no Redis here: set {Variable} to host:port of a Redis server (.ci/run starts one and sets it)";

    public static string RequiredConfiguration =>
        Configuration ?? throw new InvalidOperationException($"{Variable} is not set, so Redis cases cannot run.");

    /// <summary>A cluster id no other test uses, so tests sharing the server never meet in it.</summary>
    public static string NewClusterId() => "test" + Guid.NewGuid().ToString("N")[..12];
}
