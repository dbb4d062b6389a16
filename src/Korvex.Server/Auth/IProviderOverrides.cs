namespace Korvex.Server.Auth;

/// <summary>Providers that take the place of configured ones of the same name, such as the development provider's issuers while it is on.</summary>
public interface IProviderOverrides
{
    ProviderSettings? Find(string name);
}
