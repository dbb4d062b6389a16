using Korvex.Hosted;

namespace Korvex.Game.Tests.Accounts;

/// <summary>An accounts service whose calls wait until the test answers them, on the game's own thread.</summary>
public sealed class PendingAuth : IAuthService
{
    private Action? _stateChanged;

    public int Subscribers { get; private set; }

    public TaskCompletionSource<IAuthAccount> SignIn { get; private set; } = new();
    public TaskCompletionSource<IAuthAccount> Create { get; private set; } = new();
    public TaskCompletionSource ProfileUpdate { get; private set; } = new();

    public event Action? StateChanged
    {
        add
        {
            _stateChanged += value;
            Subscribers++;
        }
        remove
        {
            _stateChanged -= value;
            Subscribers--;
        }
    }

    public IAuthAccount? CurrentUser { get; private set; }

    /// <summary>The service signs an account in: it becomes the current one, the notification goes out, and the pending call gets it.</summary>
    public void SignsIn(TaskCompletionSource<IAuthAccount> call, Account account)
    {
        CurrentUser = account;
        _stateChanged?.Invoke();
        call.SetResult(account);
    }

    public Task<int> CheckDependencies() => Task.FromResult(0);
    public Task<IAuthAccount> CreateUserWithEmailAndPassword(string email, string password) => Create.Task;
    public Task<IAuthAccount> SignInWithEmailAndPassword(string email, string password) => SignIn.Task;
    public Task<IAuthAccount> SignInWithProvider(ProviderGrant grant) => SignIn.Task;
    public Task ConnectProvider(ProviderGrant grant) => Task.CompletedTask;
    public Task UpdateUserProfile(IAuthAccount account, string displayName) => ProfileUpdate.Task;
    public Task UploadProfilePhoto(IAuthAccount account, byte[] picture) => Task.CompletedTask;

    public void SignOut()
    {
        CurrentUser = null;
        _stateChanged?.Invoke();
    }

    public Task<string?> GetAccessToken() => Task.FromResult<string?>(null);

    /// <summary>An account record; one object per sign-in.</summary>
    public sealed class Account(string userId, string? displayName, string? photoUrl = null) : IAuthAccount
    {
        public string UserId => userId;
        public string? DisplayName => displayName;
        public string Email => userId + "@example.org";
        public string? PhotoUrl => photoUrl;
    }
}
