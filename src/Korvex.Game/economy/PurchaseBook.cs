using System.Text.Json;
using Korvex.Engine.Storage;

namespace Korvex.Economy;

/// <summary>
/// The purchases of this device in the settings store, written at once on every change, so a purchase paid
/// before a quit or a crash is still claimed after it, and a claimed one never again.
/// </summary>
public sealed class PurchaseBook(ISettingsStore settings)
{
    public const string Key = "coinPurchases";

    /// <summary>Claimed purchases kept beyond this many go, oldest first; the others stay until claimed.</summary>
    public const int MaxClaimedKept = 50;

    public IReadOnlyList<KeptPurchase> All
    {
        get
        {
            try
            {
                return JsonSerializer.Deserialize<List<KeptPurchase>>(settings.GetString(Key, "[]")) ?? [];
            }
            catch (JsonException)
            {
                return [];
            }
        }
    }

    public KeptPurchase? Find(string txnId) => All.FirstOrDefault(p => p.TxnId == txnId);

    /// <summary>The owner's purchases in this state, newest first.</summary>
    public IEnumerable<KeptPurchase> Of(string owner, PurchaseState state) => All.Where(p => p.Owner == owner && p.State == state).Reverse();

    /// <summary>Forgets a purchase the service gave up on (timed out or cancelled).</summary>
    public void Remove(string txnId) => Write(All.Where(p => p.TxnId != txnId).ToList());

    /// <summary>Keeps the purchase, replacing the one of the same transaction, and writes the store.</summary>
    public void Put(KeptPurchase purchase)
    {
        var all = All.Where(p => p.TxnId != purchase.TxnId).Append(purchase).ToList();
        var claimed = all.Where(p => p.State == PurchaseState.Claimed).ToList();
        foreach (var old in claimed.Take(Math.Max(0, claimed.Count - MaxClaimedKept))) all.Remove(old);
        Write(all);
    }

    private void Write(List<KeptPurchase> all)
    {
        settings.SetString(Key, JsonSerializer.Serialize(all));
        settings.Save();
    }
}
