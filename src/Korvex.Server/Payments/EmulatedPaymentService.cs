using System.Text;

namespace Korvex.Server.Payments;

/// <summary>The relay's calls answered by the emulator in this process; its checkout pages are on the relayed request's origin.</summary>
public sealed class EmulatedPaymentService(PaymentEmulator emulator, IHttpContextAccessor accessor) : IPaymentService
{
    public Task<string?> Send(string body, string hmac, CancellationToken cancel)
    {
        var request = accessor.HttpContext?.Request;
        var origin = request is null ? "" : $"{request.Scheme}://{request.Host}";
        return Task.FromResult<string?>(emulator.Answer(Encoding.UTF8.GetBytes(body), hmac, origin));
    }
}
