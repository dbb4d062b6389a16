using System.Net;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvex.Testing.Server;

/// <summary>What the provider answered a page's form with: its status and, for a redirect, where to.</summary>
public sealed record PageAnswer(HttpStatusCode Status, Uri? Location)
{
    /// <summary>A value of the redirect address's query, or null.</summary>
    public string? this[string key] =>
        Location is null ? null : QueryHelpers.ParseQuery(Location.Query).TryGetValue(key, out var values) ? values.ToString() : null;
}
