using System.Collections.Concurrent;
using Korvex.Hosted;

namespace Korvex.Game.Tests.Economy;

/// <summary>A payment API whose calls wait until the test answers them, each with the fields it was sent.</summary>
public sealed class PendingPayments : IPaymentApi
{
    private readonly ConcurrentQueue<Call> _calls = new();

    public sealed record Call(string Command, Dictionary<string, string> Fields)
    {
        public TaskCompletionSource<CreateTxResponse> Created { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource<TxInfoResponse> Info { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource<PurchaseClaim> Claimed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public IReadOnlyList<Call> Calls => [.. _calls];

    /// <summary>The calls not yet answered, oldest first.</summary>
    public IEnumerable<Call> Open => _calls.Where(c => !c.Created.Task.IsCompleted && !c.Info.Task.IsCompleted && !c.Claimed.Task.IsCompleted);

    public Task<CreateTxResponse> CallApi(string cmd, IDictionary<string, string>? parms) => Add(cmd, parms).Created.Task;

    public Task<TxInfoResponse> GetInfo(string cmd, IDictionary<string, string>? parms) => Add(cmd, parms).Info.Task;

    public Task<PurchaseClaim> Claim(string transactionId) => Add("claim", new Dictionary<string, string> { ["txid"] = transactionId }).Claimed.Task;

    public static CreateTxResponse CreatedTx(string txnId, decimal amount = 0.5m) => new("ok", new CreateTxInfo
    {
        Amount = amount, Address = "mAddr" + txnId, TxnId = txnId, ConfirmsNeeded = 2, CheckoutUrl = "http://127.0.0.1:5480/emulator/checkout?txn=" + txnId,
    });

    public static TxInfoResponse Status(int status, string text, decimal amountf = 0.50000000m) =>
        new("ok", new TxInfo { Status = status, StatusText = text, Coin = "LTCT", Amountf = amountf, PaymentAddress = "mAddr" });

    private Call Add(string cmd, IDictionary<string, string>? parms)
    {
        var call = new Call(cmd, new Dictionary<string, string>(parms ?? new Dictionary<string, string>()));
        _calls.Enqueue(call);
        return call;
    }
}
