namespace Korvex.Server.Hosting;

/// <summary>Stands in a log entry for an exception whose text held a token: the same text, redacted.</summary>
internal sealed class RedactedException(string text) : Exception(text)
{
    public override string ToString() => Message;
}
