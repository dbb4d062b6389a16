namespace Korvex.Server.Balances;

/// <summary>Wires the points balances over the accounts database; call after <c>AddAuth</c>, whose migration must run first.</summary>
public static class BalancesExtensions
{
    public static WebApplicationBuilder AddBalances(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(BalanceOptions.Section).Get<BalanceOptions>() ?? new BalanceOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException($"{BalanceOptions.Section}: {problem}");
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<SqlBalanceLedger>();
        builder.Services.AddSingleton<IBalanceLedger>(sp => sp.GetRequiredService<SqlBalanceLedger>());
        builder.Services.AddHostedService<StakeRecovery>();
        return builder;
    }
}
