using System.Text.Json;

namespace Korvex.Hosted;

/// <summary>
/// A graph query's result: an error text or none, the raw reply, the reply as a JSON object when it is one,
/// and the picture's bytes for a picture query.
/// </summary>
public sealed record GraphResult(string? Error, string RawResult, JsonElement? Result = null, byte[]? Picture = null)
{
    public static GraphResult Failed(string error) => new(error, "");
}
