using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Identity;

/// <summary>One issuer of the development provider: its name under /idp/ and the algorithm its ID tokens are signed with.</summary>
/// <param name="HashesNonce">Its clients send the hex SHA-256 of their nonce, which the token then carries, as Apple's do.</param>
public sealed record DevIssuer(string Name, string Algorithm, bool HashesNonce)
{
    public const string Google = "google";
    public const string Apple = "apple";
    public const string Facebook = "facebook";

    public static readonly IReadOnlyList<DevIssuer> All =
    [
        new(Google, SecurityAlgorithms.RsaSha256, false),
        new(Apple, SecurityAlgorithms.EcdsaSha256, true),
        new(Facebook, SecurityAlgorithms.RsaSha256, false),
    ];

    public static DevIssuer? Find(string? name) => All.FirstOrDefault(i => i.Name == name);

    /// <summary>The path its addresses start with.</summary>
    public string Path => PathOf(Name);

    public static string PathOf(string name) => $"/idp/{name}";
}
