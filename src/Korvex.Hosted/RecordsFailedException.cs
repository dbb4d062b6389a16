namespace Korvex.Hosted;

/// <summary>A read of the account's records that failed, and why.</summary>
public sealed class RecordsFailedException(RecordsFailure failure)
    : Exception($"The account's records could not be read: {failure}.")
{
    public RecordsFailure Failure { get; } = failure;
}
