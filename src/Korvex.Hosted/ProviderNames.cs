namespace Korvex.Hosted;

/// <summary>The identity providers a player may sign in with, by the names the accounts service knows them.</summary>
public static class ProviderNames
{
    public const string Google = "google";
    public const string Apple = "apple";
    public const string Facebook = "facebook";

    public static readonly IReadOnlyList<string> All = [Google, Apple, Facebook];
}
