using Korvex.Hosted;

namespace Korvex.Game.Tests.Economy;

/// <summary>The server's records of the account, each call waiting until the test answers it.</summary>
public sealed class PendingRecords : IAccountRecords
{
    public List<TaskCompletionSource<long>> BalanceReads { get; } = [];
    public List<(string? After, int Count, TaskCompletionSource<PlayedMatchPage> Answer)> PageReads { get; } = [];

    public Task<long> ReadBalance()
    {
        var read = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        BalanceReads.Add(read);
        return read.Task;
    }

    public Task<PlayedMatchPage> ListMatches(string? after, int count)
    {
        var read = new TaskCompletionSource<PlayedMatchPage>(TaskCreationOptions.RunContinuationsAsynchronously);
        PageReads.Add((after, count, read));
        return read.Task;
    }

    /// <summary>Answers the latest balance read.</summary>
    public void Balance(long figure) => BalanceReads[^1].SetResult(figure);

    public void BalanceFails(RecordsFailure failure) => BalanceReads[^1].SetException(new RecordsFailedException(failure));
}
