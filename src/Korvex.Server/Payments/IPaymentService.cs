namespace Korvex.Server.Payments;

/// <summary>Where the relay passes a signed call on to: the real payment service, or the emulator in this process.</summary>
public interface IPaymentService
{
    /// <returns>The service's JSON reply, or null when it could not be had (no answer, an error status).</returns>
    Task<string?> Send(string body, string hmac, CancellationToken cancel);
}
