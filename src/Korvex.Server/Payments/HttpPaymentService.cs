using Korvex.Protocol.Payments;

namespace Korvex.Server.Payments;

/// <summary>The real payment service over HTTPS, with the system's certificate checks and a time limit.</summary>
public sealed class HttpPaymentService(HttpClient http, PaymentsOptions options, ILogger<HttpPaymentService> log) : IPaymentService
{
    public async Task<string?> Send(string body, string hmac, CancellationToken cancel)
    {
        using var request = PaymentForm.Request(new Uri(options.ServiceUrl), body, hmac);
        try
        {
            using var response = await http.SendAsync(request, cancel);
            if (!response.IsSuccessStatusCode)
            {
                log.LogWarning("The payment service answered {Status}", (int)response.StatusCode);
                return null;
            }
            return await response.Content.ReadAsStringAsync(cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            log.LogWarning("The payment service could not be reached: {Failure}", e.Message);
            return null;
        }
    }
}
