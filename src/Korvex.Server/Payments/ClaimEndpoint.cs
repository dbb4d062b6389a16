using Korvex.Protocol.Payments;
using Korvex.Server.Auth;
using Korvex.Server.Balances;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Payments;

/// <summary>A signed-in player's claim: the points of a paid transaction of theirs, credited once, and the balance after them.</summary>
public static class ClaimEndpoint
{
    public static async Task<IResult> Claim(HttpRequest request, IPurchaseStore store, IBalanceLedger ledger, CancellationToken cancel)
    {
        if (AccessTokens.UserIdOf(request.HttpContext.User) is not { } userId) return Results.Unauthorized();
        PurchaseClaimRequest claim;
        try
        {
            claim = await BoundedBody.Json<PurchaseClaimRequest>(request, cancel);
        }
        catch (AuthRefusal)
        {
            return Results.BadRequest();
        }
        if (claim.TransactionId is not { Length: > 0 } txnId || await store.Find(txnId, cancel) is not { } purchase || purchase.UserId != userId)
            return Results.NotFound();
        if (!purchase.Paid) return Results.Conflict();
        // The ledger applies a transaction once; asking again only reads the balance it left.
        var balance = await ledger.CreditPurchase(userId, txnId, purchase.Points, cancel);
        return Results.Ok(new PurchaseClaimReply(purchase.Points, balance));
    }
}
