using Korvex.Protocol.Payments;
using Korvex.Server.Auth;

namespace Korvex.Server.Payments;

/// <summary>Wires the payment relay, the purchase store, the claim and, in development or when switched on, the emulator.</summary>
public static class PaymentsExtensions
{
    public static WebApplicationBuilder AddPayments(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(PaymentsOptions.Section).Get<PaymentsOptions>() ?? new PaymentsOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException($"{PaymentsOptions.Section}: {problem}");
        // Development passes calls to the emulator unless a service address was chosen on purpose.
        options.Emulator |= builder.Environment.IsDevelopment() && options.ServiceUrl.Length == 0;
        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<IPurchaseStore>(sp =>
        {
            var dir = sp.GetRequiredService<AuthOptions>().ResolvedDataDirectory;
            Directory.CreateDirectory(dir);
            return new SqlitePurchaseStore(Path.Combine(dir, SqlitePurchaseStore.FileName), TimeProvider.System);
        });
        services.AddHostedService<PurchaseStoreMigration>();
        services.AddSingleton<PaymentRelay>();
        if (options.Emulator)
        {
            services.AddHttpContextAccessor();
            services.AddSingleton(sp => new PaymentEmulator(options, TimeProvider.System));
            services.AddSingleton<IPaymentService, EmulatedPaymentService>();
        }
        else
        {
            services.AddHttpClient<IPaymentService, HttpPaymentService>(http => http.Timeout = TimeSpan.FromSeconds(options.ServiceTimeoutSeconds));
        }
        return builder;
    }

    public static WebApplication MapPayments(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<PaymentsOptions>();
        app.MapPost(PaymentPaths.Api, (HttpContext context, PaymentRelay relay, CancellationToken cancel) =>
            // The emulator answers on this machine only: a relay reached from elsewhere has no service behind it.
            options.Emulator && !Loopback.Only(context)
                ? Task.FromResult(ServiceReply.Refuse("Payments are not available on this server", StatusCodes.Status503ServiceUnavailable))
                : relay.Handle(context, cancel));
        // Under the accounts calls' address limit, like every other bearer call.
        app.MapPost(PaymentPaths.Claim, ClaimEndpoint.Claim).AddEndpointFilter<AuthCallFilter>().RequireAuthorization();
        if (options.Emulator) EmulatorEndpoints.Map(app, options);
        return app;
    }
}
