using Korvex.Hosted;

namespace Korvex.Platform.Tests.Matches;

/// <summary>An accounts service that is signed in as one account with a fixed access token, or signed out.</summary>
public sealed class SignedInStub(string? userId, string? token = MatchesContractServer.Token) : IAuthService
{
    public event Action? StateChanged { add { } remove { } }

    public IAuthAccount? CurrentUser { get; } = userId is null ? null : new Account(userId);

    public Task<int> CheckDependencies() => Task.FromResult(0);
    public Task<IAuthAccount> CreateUserWithEmailAndPassword(string email, string password) => throw new NotSupportedException();
    public Task<IAuthAccount> SignInWithEmailAndPassword(string email, string password) => throw new NotSupportedException();
    public Task<IAuthAccount> SignInWithProvider(ProviderGrant grant) => throw new NotSupportedException();
    public Task ConnectProvider(ProviderGrant grant) => throw new NotSupportedException();
    public Task UpdateUserProfile(IAuthAccount account, string displayName) => throw new NotSupportedException();
    public Task UploadProfilePhoto(IAuthAccount account, byte[] picture) => throw new NotSupportedException();
    public void SignOut() => throw new NotSupportedException();
    public Task<string?> GetAccessToken() => Task.FromResult(CurrentUser is null ? null : token);

    private sealed record Account(string UserId) : IAuthAccount
    {
        public string? DisplayName => null;
        public string Email => UserId + "@example.org";
        public string? PhotoUrl => null;
    }
}
