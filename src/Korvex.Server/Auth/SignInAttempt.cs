namespace Korvex.Server.Auth;

/// <summary>A sign-in counted as failed until it succeeds.</summary>
public sealed class SignInAttempt(Func<Task> forgive)
{
    public Task Succeeded() => forgive();
}
