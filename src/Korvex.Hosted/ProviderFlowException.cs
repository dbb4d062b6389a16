namespace Korvex.Hosted;

/// <summary>
/// A browser sign-in or dialog that the provider ended with an error other than the player's own cancel
/// (which is an <see cref="OperationCanceledException"/>). <see cref="Error"/> is the provider's error code.
/// </summary>
public sealed class ProviderFlowException(string error, string description) : Exception($"{error}: {description}")
{
    public string Error { get; } = error;
    public string Description { get; } = description;
}
