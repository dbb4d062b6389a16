/*
 * Lets test classes share one AuthServers instance under a common name.
 */
namespace Korvex.Server.Tests.Auth;

[CollectionDefinition(Name)]
public sealed class AuthCollection : ICollectionFixture<AuthServers>
{
    public const string Name = "auth servers";
}
