using Microsoft.Extensions.Logging;

namespace Korvex.Testing.Server;

/// <summary>The real server with its payment relay in front of the emulator, test keys and three products.</summary>
public static class PaymentServer
{
    public const string ClientPublicKey = "c1e7a5f0b2d4968e3a7c1f5b9d2e6a4c8f0b3d7e1a5c9f2b6d0e4a8c3f7b1d5e";
    public const string ClientPrivateKey = "5e1d7b3f8c4a0e6d2b9f5c1a7e3d0b8f4c6a2e9d5b1f7c3a0e8d4b6f2c9a5e1d";
    public const string MerchantPublicKey = "0d9c8b7a6f5e4d3c2b1a0f9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b3a2f1e0d9c";
    public const string MerchantPrivateKey = "e0f1a2b3c4d5e6f7a8b9c0d1e2f3a4b5c6d7e8f9a0b1c2d3e4f5a6b7c8d9e0f1";

    /// <summary>The products for sale: price in LTCT, points.</summary>
    public static readonly (decimal Price, long Points)[] Products = [(0.5m, 1000), (1m, 2500), (2m, 6000)];

    public static Task<AuthServer> Start(bool guests = false, string? dataDirectory = null, ILoggerProvider? logs = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>
        {
            ["Payments:Emulator"] = "true",
            ["Payments:ServiceUrl"] = "",
            ["Payments:GuestPurchases"] = guests ? "true" : "false",
            ["Payments:MerchantPublicKey"] = MerchantPublicKey,
            ["Payments:MerchantPrivateKey"] = MerchantPrivateKey,
            [$"Payments:ClientKeys:{ClientPublicKey}"] = ClientPrivateKey,
        };
        for (var i = 0; i < Products.Length; i++)
        {
            all[$"Payments:Products:{i}:Price"] = Products[i].Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            all[$"Payments:Products:{i}:Currency"] = "LTCT";
            all[$"Payments:Products:{i}:Points"] = Products[i].Points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) all[key] = value;
        return AuthServer.Start(AccountStoreKind.Sqlite, settings: all, logs: logs, dataDirectory: dataDirectory);
    }
}
