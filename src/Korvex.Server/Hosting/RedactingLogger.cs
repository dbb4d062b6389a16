namespace Korvex.Server.Hosting;

/// <summary>A logger that writes a redacted copy of any entry whose text, values or exception may hold a token.</summary>
internal sealed class RedactingLogger(ILogger inner) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel)) return;
        var message = formatter(state, exception);
        var values = state as IEnumerable<KeyValuePair<string, object?>>;
        var failure = exception?.ToString();
        if (!TokenRedaction.MayHold(message) && !TokenRedaction.MayHold(failure) && (values is null || !values.Any(v => TokenRedaction.MayHold(Text(v.Value)))))
        {
            inner.Log(logLevel, eventId, state, exception, formatter);
            return;
        }
        var redacted = new RedactedState(
            TokenRedaction.Redact(message),
            values?.Select(v => new KeyValuePair<string, object?>(v.Key, Text(v.Value) is { } text ? TokenRedaction.Redact(text) : v.Value)).ToArray() ?? []);
        var cleaned = failure is not null && TokenRedaction.MayHold(failure) ? new RedactedException(TokenRedaction.Redact(failure)) : exception;
        inner.Log(logLevel, eventId, redacted, cleaned, static (s, _) => s.Message);
    }

    /// <summary>The values that may carry a request's address; others are left as they are.</summary>
    private static string? Text(object? value) => value switch
    {
        string text => text,
        Uri or QueryString or PathString or HostString => value.ToString(),
        _ => null,
    };
}
